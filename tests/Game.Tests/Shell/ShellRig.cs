using Platform.App;
using Platform.Diagnostics;
using Platform.Headless;
using Platform.Input;
using Platform.SceneGraph;
using Platform.Storage;
using Platform.UI;
using TestSupport;

namespace Game.Tests.Shell;

/// <summary>A game engine with a progress store in a fresh temporary folder, the ad service and a recording app.</summary>
internal sealed class ShellRig : IDisposable
{
    /// <summary>Ads that are ready as soon as they load, for tests of the cards and the game's fallback rather than
    /// of how often the service lets them come.</summary>
    public static readonly AdSettings Uncapped = new() { LoadDelay = 1f, FirstInterstitialAfter = 0f, InterstitialEvery = 0f, RewardedEvery = 1 };

    public ShellRig(AdSettings? ads = null, string? dataDir = null)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "lockdown-shell-tests", Guid.NewGuid().ToString("N"));
        Game = new GameHost(seed: 1);
        Store = KeyValueStore.Open(DataDir, Engine.Log);
        Engine.SetService(Store);
        Ads = DesktopAdService.Install(Engine, ads ?? Uncapped);
        Launcher = new RecordingLauncher();
        App = new AppServices(Launcher, Engine.Log, "opener");
        Engine.SetService<IAppServices>(App);
        Keys = new ScriptedInputDevice();
        Engine.Input.AddDevice(Keys);
    }

    /// <summary>A scripted keyboard or gamepad for the menus.</summary>
    public ScriptedInputDevice Keys { get; }

    /// <summary>Presses and releases a named button, a frame each.</summary>
    public void Tap(string button)
    {
        // The button needs a frame while down and another after release, so that a second Tap of
        // the same button counts as a new press.
        Keys.Hold(button);
        Step(1);
        Keys.Release(button);
        Step(1);
    }

    public Scene Scene => Engine.ActiveScene;

    public SceneObject Find(string path) => Scene.FindPath(path) ?? throw new InvalidOperationException($"No '{path}' in scene '{Scene.Name}'.");

    public T Get<T>(string path) where T : class =>
        Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"'{path}' has no {typeof(T).Name}.");

    public UiButton? Focused => Engine.GetService<UiNavigation>()?.Focused;

    public string DataDir { get; }

    public GameHost Game { get; }

    public Engine Engine => Game.Engine;

    public KeyValueStore Store { get; }

    public DesktopAdService Ads { get; }

    public AppServices App { get; }

    public RecordingLauncher Launcher { get; }

    public Preference Progress => Preference.For(Engine);

    public void Step(int frames) => Game.Step(frames);

    public void Seconds(double seconds) => Game.Step(HeadlessHost.FramesFor(seconds));

    /// <summary>Loads the gameplay scene at a level and closes its briefing.</summary>
    public void StartLevel(int level)
    {
        Progress.Level = level;
        Game.Load("Gameplay");
        Step(2);
        Get<MissionUI>("Managers").btnCloseBriefing();
    }

    /// <summary>
    /// A null level lets every entry through. The query is lazy, so it reads the log when
    /// enumerated, not when called.
    /// </summary>
    public IEnumerable<string> Lines(LogLevel? level = null) =>
        Engine.Log.Entries.Where(e => level is null || e.Level == level).Select(e => e.Message);

    public void Dispose()
    {
        if (Directory.Exists(DataDir)) Directory.Delete(DataDir, recursive: true);
    }
}
