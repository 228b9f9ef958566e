/*
 * Checks start-up across separate runs: what is shown first, what is saved, and where.
 * PlayLevelOne drives the game inside this process with scripted input and leaves its progress in
 * a data folder, which a child process then reads. The remaining tests use child processes alone,
 * through a Run helper that can override environment variables. Unlike a helper that adds a data
 * folder itself, this one passes the arguments on unchanged, so each test chooses the folder.
 */
using Platform.Headless;
using Platform.Input;
using Platform.Scenes;
using Platform.UI;
using Varnel;

namespace Lockdown.Tests;

/// <summary>Start-up as a player meets it: consent, the splash, progress kept between runs, jumping into a level.</summary>
public sealed class ShellProcessTests : IDisposable
{
    private readonly string _work = Path.Combine(Path.GetTempPath(), "lockdown-tests", Guid.NewGuid().ToString("N"));

    public ShellProcessTests() => Directory.CreateDirectory(_work);

    public void Dispose() => Directory.Delete(_work, recursive: true);

    private Task<(int Code, string Out, string Err)> Run(IDictionary<string, string>? environment, params string[] args) =>
        GameProcess.Run(_work, args, start =>
        {
            if (environment is null) return;
            foreach (var (k, v) in environment) start.Environment[k] = v;
        });

    /// <summary>Plays consent, the menus, level 1 to its end and on into level 2 in this process, over a data folder.</summary>
    private static void PlayLevelOne(string dataDir)
    {
        var start = GameStart.Open(new LaunchOptions { DataDir = dataDir }, TextWriter.Null, TextWriter.Null, echoLog: false)!;
        var game = start.Game;
        var keys = new ScriptedInputDevice();
        game.Engine.Input.AddDevice(keys);
        // Holds the button for one frame and releases it for another; without the second frame,
        // two taps in a row would look like one long press.
        void Tap(string button)
        {
            keys.Hold(button);
            game.Step(1);
            keys.Release(button);
            game.Step(1);
        }
        game.Step(1);
        Tap(InputNames.Submit);
        // The waits are game time turned into frames, so they cost no real seconds. They must
        // outlast the screens they skip, or the next tap lands on the wrong one.
        game.Step(HeadlessHost.FramesFor(5.1));
        Tap(InputNames.Submit);
        Tap(InputNames.Submit);
        game.Step(HeadlessHost.FramesFor(9.4));
        Assert.Equal("Gameplay", game.Engine.ActiveScene.Name);
        // Ends the level by invoking the completion calls directly instead of playing it through.
        var finish = new SceneEvent();
        finish.Add(game.Engine.ActiveScene.Find("Managers")!, "GameManager", "LevelComplete");
        finish.Add(game.Engine.ActiveScene.FindPath("UI/LevelComplete")!, null, "SetActive", true);
        finish.Invoke(game.Engine);
        game.Step(1);
        // Submit acts on the focused control, so the focus is checked before the tap that should
        // open level 2.
        Assert.Equal("Next", game.Engine.GetService<UiNavigation>()?.Focused?.SceneObject.Name);
        Tap(InputNames.Submit);
        game.Step(HeadlessHost.FramesFor(9.4));
        Assert.True(game.Engine.ActiveScene.Find("Level 2")!.ActiveSelf);
    }

    [Fact]
    public async Task AfterLevelOneIsWonTheNextRunSkipsConsentAndFindsLevelTwoOpen()
    {
        var data = Path.Combine(_work, "data");
        // Has to finish first: the child process below starts from the progress saved here.
        PlayLevelOne(data);

        var (code, output, errors) = await Run(null, "--headless", "--seconds", "5.5", "--data-dir", data);

        Assert.True(code == 0, errors);
        Assert.Contains("Started scene 'PrivacyPolicy' (build index 0)", output);
        Assert.Contains("scene 'MainMenu' holds", output);
        Assert.Contains("Progress: level 2, levels open up to 2.", output);
    }

    [Fact]
    public async Task AFirstRunWaitsOnTheConsentScreen()
    {
        // Six seconds is longer than the 5.5 after which the returning player's run is in the main
        // menu, so still being on this screen means the game waits for consent.
        var (code, output, _) = await Run(null, "--headless", "--seconds", "6", "--data-dir", Path.Combine(_work, "fresh"));

        Assert.Equal(0, code);
        Assert.Contains("scene 'PrivacyPolicy' holds", output);
        Assert.Contains("Progress: level 1, levels open up to 1.", output);
    }

    [Fact]
    public async Task LevelJumpsStraightIntoTheLevelAndKeepsThePlayersOwnProgressUntouched()
    {
        var xdg = Path.Combine(_work, "xdg");
        var temp = Path.Combine(_work, "tmp");
        Directory.CreateDirectory(temp);
        // Points the user-data and temporary folders into the work folder, so the test can see
        // what is written and the real player's files stay out of it.
        var env = new Dictionary<string, string>
        {
            ["XDG_DATA_HOME"] = xdg,
            ["HOME"] = Path.Combine(_work, "home"),
            ["APPDATA"] = xdg,
            ["TMPDIR"] = temp,
        };

        var (code, output, errors) = await Run(env, "--headless", "--level", "7", "--seconds", "1");

        Assert.True(code == 0, errors);
        Assert.Contains("Started scene 'Gameplay'", output);
        Assert.Contains("level 7", output);
        Assert.Contains("keeps its progress in a fresh folder", output);
        // Jumping to level 7 sets the current level but unlocks nothing.
        Assert.Contains("Progress: level 7, levels open up to 1.", output);
        Assert.False(Directory.Exists(Path.Combine(xdg, "lockdown")));
        // Exactly one progress file under the temporary folder shows where the fresh progress
        // went.
        Assert.Single(Directory.GetFiles(temp, "progress.json", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task LevelWithADataFolderSavesTheLevelThere()
    {
        var data = Path.Combine(_work, "mine");
        var (code, _, errors) = await Run(null, "--headless", "--level", "4", "--frames", "2", "--data-dir", data);

        Assert.True(code == 0, errors);
        Assert.Contains("\"level\": 4", File.ReadAllText(Path.Combine(data, "progress.json")));
    }
}
