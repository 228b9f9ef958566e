using Platform.Input;
using Platform.Storage;

namespace Game.Tests.Runs;

public sealed class AutopilotTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "lockdown-autopilot-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true);
    }

    /// <summary>
    /// Started on the main menu, the autopilot has the menu's device; when a level's scene arrives, as the menus
    /// and the loading screen bring it, the level bot takes over and closes the briefing.
    /// </summary>
    [Fact]
    public void ALevelReachedFromTheMenuGetsTheLevelBotWhichClosesTheBriefing()
    {
        var game = new GameHost(seed: 3);
        var engine = game.Engine;
        engine.SetService(KeyValueStore.Open(_dataDir, engine.Log));
        SettingsService.Install(engine, _dataDir);
        DesktopAdService.Install(engine, new AdSettings());
        var autopilot = new Autopilot(engine, BotKind.Full, seed: 3);
        engine.Input.AddDevice(autopilot);
        game.Load("MainMenu");
        game.Step(30);
        Assert.IsNotType<LevelBot>(autopilot.Current);

        Preference.For(engine).Level = 2;
        game.Load("Gameplay");
        var briefing = engine.AllComponents.OfType<MissionUI>().Single().panelMission!;
        game.Step(2);
        Assert.True(briefing.ActiveInHierarchy, "the level opened without its briefing");
        game.Step(60);

        Assert.IsType<LevelBot>(autopilot.Current);
        Assert.False(briefing.ActiveInHierarchy, "the briefing is still open a second into the level");
    }
}
