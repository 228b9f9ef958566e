using Platform.Ads;
using Platform.App;
using Platform.Diagnostics;
using Platform.SceneGraph;
using Platform.Storage;

namespace Game.Tests.Shell;

/// <summary>A game engine with a progress store in a fresh temporary folder, the ad service and a recording app.</summary>
internal sealed class ShellRig : IDisposable
{
    public ShellRig(AdSettings? ads = null, string? dataDir = null)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "lockdown-shell-tests", Guid.NewGuid().ToString("N"));
        Game = new GameHost(seed: 1);
        Store = KeyValueStore.Open(DataDir, Engine.Log);
        Engine.SetService(Store);
        Ads = DesktopAdService.Install(Engine, ads ?? new AdSettings { LoadDelay = 1f });
        Launcher = new RecordingLauncher();
        App = new AppServices(Launcher, Engine.Log, "opener");
        Engine.SetService<IAppServices>(App);
    }

    public string DataDir { get; }

    public GameHost Game { get; }

    public Engine Engine => Game.Engine;

    public KeyValueStore Store { get; }

    public DesktopAdService Ads { get; }

    public AppServices App { get; }

    public RecordingLauncher Launcher { get; }

    public Preference Progress => Preference.For(Engine);

    public void Step(int frames) => Game.Step(frames);

    public void Seconds(double seconds) => Game.Step(Platform.Scenes.HeadlessHost.FramesFor(seconds));

    public IEnumerable<string> Lines(LogLevel? level = null) =>
        Engine.Log.Entries.Where(e => level is null || e.Level == level).Select(e => e.Message);

    public void Dispose()
    {
        if (Directory.Exists(DataDir)) Directory.Delete(DataDir, recursive: true);
    }

    internal sealed class RecordingLauncher : IProcessLauncher
    {
        public List<string> Opened { get; } = [];

        public void Start(System.Diagnostics.ProcessStartInfo info) => Opened.AddRange(info.ArgumentList);
    }
}
