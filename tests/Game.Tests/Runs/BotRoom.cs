using Platform.Scenes;
using Platform.Storage;

namespace Game.Tests.Runs;

/// <summary>
/// A one-level game of the components the real levels are built from: a start beside a health pack and a shotgun
/// on the floor and a closet behind a sliding door, a doorway with another sliding door into a room whose spawn
/// trigger locks that door and brings two waves of two gunners ten seconds apart, and a goal in the room's far
/// corner. The player starts hurt. The game's content plus these files, in a
/// temporary content folder.
/// </summary>
internal sealed class BotRoom : IDisposable
{
    public const string Scene = "scenes/bot-room.json";

    public BotRoom(int seed = 1)
    {
        Root = Path.Combine(Path.GetTempPath(), "lockdown-bot-room", Guid.NewGuid().ToString("N"));
        CopyDirectory(ContentPaths.Find(), Root);
        CopyDirectory(Path.Combine(AppContext.BaseDirectory, "Runs", "BotRoom"), Root);
        Game = new GameHost(seed, contentRoot: Root);
        // The progress store lives beside the content, not in it: the content folder's digest is the game's version.
        Game.Engine.SetService(KeyValueStore.Open(Root + "-data", Game.Engine.Log));
        DesktopAdService.Install(Game.Engine, new AdSettings());
    }

    public string Root { get; }

    public GameHost Game { get; }

    public void Dispose()
    {
        Directory.Delete(Root, recursive: true);
        if (Directory.Exists(Root + "-data")) Directory.Delete(Root + "-data", recursive: true);
    }

    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), overwrite: true);
        foreach (var d in Directory.GetDirectories(from)) CopyDirectory(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
