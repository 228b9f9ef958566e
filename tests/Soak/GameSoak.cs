using System.Diagnostics;
using System.Numerics;
using Platform.App;
using Platform.Diagnostics;
using Platform.Headless;
using Platform.Input;
using Platform.SceneGraph;
using Platform.Scenes;
using Platform.Storage;
using Platform.UI;
using Varnel;

namespace Soak;

/// <summary>One level of a soak: how it went and what it cost.</summary>
public sealed record SoakLevel(int Level, double SimulatedSeconds, TimeSpan Wall, int PeakEnemies, string Summary);

/// <summary>
/// A whole game played in one engine, the way a player goes through it: the consent screen, the splash, the main
/// menu's level selection, then every level in turn with the level bot in god mode at the controls, and between
/// levels the level-complete panel's Next button (or, where the panel offers none, its Main menu button and the
/// level selection) and the loading screen. The menus are worked with the named inputs a keyboard gives them: the
/// arrows move the highlight towards the button wanted and Submit presses it. Every warning and error the game
/// logs is kept, with the level it came in; an exception the frame loop catches is logged as an error, so it is
/// kept too.
/// </summary>
public sealed class GameSoak : IDisposable
{
    public const int Levels = 20;

    /// <summary>The longest a menu or the loading screen may take before the soak calls it stuck.</summary>
    public const double SceneTimeout = 30;

    /// <summary>Time the goal's panel may take to come up once the level is won.</summary>
    public const double PanelTimeout = 60;

    private readonly GameHost _game;
    private readonly ScriptedInputDevice _keys = new();
    private readonly List<(int Level, LogEntry Entry)> _problems = [];
    private readonly int _seed;
    private int _level;
    private int _levelsPlayed;

    public GameSoak(int seed, string dataDir)
    {
        _seed = seed;
        DataDir = dataDir;
        // The log is not captured: a long soak would keep every line. Warnings and errors are kept here instead.
        _game = new GameHost(seed, captureLog: false);
        Engine.Log.AddSink(e =>
        {
            if (e.Level != LogLevel.Info) _problems.Add((_level, e));
        });
        Store = KeyValueStore.Open(dataDir, Engine.Log);
        Engine.SetService(Store);
        SettingsService.Install(Engine, dataDir);
        DesktopAdService.Install(Engine, new AdSettings());
        Engine.SetService<IAppServices>(new AppServices(new NoLauncher(), Engine.Log));
        Engine.Input.AddDevice(_keys);
    }

    public Engine Engine => _game.Engine;

    public string DataDir { get; }

    public KeyValueStore Store { get; }

    public Preference Progress => Preference.For(Engine);

    /// <summary>The warnings and errors logged so far, each with the level under way (0 before the first).</summary>
    public IReadOnlyList<(int Level, LogEntry Entry)> Problems => _problems;

    /// <summary>Seconds of game time stepped so far, menus and loading screens included.</summary>
    public double SimulatedSeconds { get; private set; }

    /// <summary>
    /// From the first start of the game to the gameplay scene of level 1. Called again, it starts a new game in the
    /// same engine: the store is emptied (consent included) and the game opens on the consent screen once more.
    /// </summary>
    public void Start()
    {
        if (_levelsPlayed > 0) Progress.Reset();
        _level = 0;
        _game.Load("PrivacyPolicy");
        Step(1);
        Press("Agree");
        AwaitScene("MainMenu");
        Press("Play");
        Press("Level 1");
        AwaitScene("Gameplay");
    }

    /// <summary>
    /// Plays the level the gameplay scene has just started until its complete panel is up; then, unless it is the
    /// last, leaves it for the next one. <paramref name="afterWin"/> runs once the level is won, with the
    /// panel up. Throws <see cref="SoakFailure"/> when the level is lost or anything stalls.
    /// </summary>
    public SoakLevel PlayLevel(Action<int>? afterWin = null)
    {
        var manager = Single<GameManager>();
        _level = manager.LevelPlayed;
        if (manager.LevelPlayed != Progress.Level) Fail($"the gameplay scene plays level {manager.LevelPlayed}, the progress says {Progress.Level}");
        foreach (var s in Engine.Enabled<Subject>())
        {
            if (s.GetController() is not null) s.GodMode = true;
        }
        // Every level played gets its own seed for the bot, drawn from the soak's.
        var bot = new LevelBot(Engine, unchecked(_seed * 31 + ++_levelsPlayed));
        Engine.Input.AddDevice(bot);
        var run = LevelRun.Watch(Engine, _level);
        var panel = manager.pnLevelComplete ?? Fail<SceneObject>("the game manager has no level-complete panel");
        var clock = Stopwatch.StartNew();
        int peak = 0;
        double sinceWon = 0;
        try
        {
            while (!(run.Outcome == LevelRun.Result.Won && panel.ActiveInHierarchy))
            {
                Step(1);
                peak = Math.Max(peak, EnemiesAlive(Engine, manager.ply));
                if (run.Finished && run.Outcome != LevelRun.Result.Won) Fail(run.Summary);
                if (run.Outcome == LevelRun.Result.Won && (sinceWon += HeadlessHost.DefaultFrameTime) > PanelTimeout)
                    Fail($"won, but the level-complete panel did not come up within {PanelTimeout} s");
            }
        }
        finally
        {
            Engine.Input.RemoveDevice(bot);
        }
        var played = new SoakLevel(_level, run.Seconds, clock.Elapsed, peak, run.Summary);
        afterWin?.Invoke(_level);
        if (_level < Levels) GoOn(_level + 1);
        return played;
    }

    /// <summary>From the level-complete panel to the gameplay scene of <paramref name="next"/>.</summary>
    private void GoOn(int next)
    {
        if (Shown("Next") is not null)
        {
            Press("Next");
        }
        else
        {
            // The last levels' panel has no Next: back to the main menu and on from the level selection.
            Press("MainMenu");
            AwaitScene("MainMenu");
            Press("Play");
            Press($"Level {next}");
        }
        AwaitScene("LoadingScene");
        AwaitScene("Gameplay");
    }

    /// <summary>Moves the highlight to the shown button of that name with the arrows, then presses Submit.</summary>
    public void Press(string button)
    {
        var navigation = Engine.RequireService<UiNavigation>();
        for (int moves = 0; ; moves++)
        {
            var target = Shown(button) ?? Fail<UiButton>($"no button '{button}' is shown");
            if (moves > 40) Fail($"the arrows do not reach '{button}' (stuck on '{navigation.Focused?.SceneObject.Name}')");
            // A panel shown this frame takes the highlight at the start of the next.
            if (navigation.Focused is not { } focused)
            {
                Step(1);
                continue;
            }
            if (focused == target)
            {
                Tap(InputNames.Submit);
                return;
            }
            var screen = Engine.ScreenSize;
            var to = Centre(target.ScreenRect(screen)) - Centre(focused.ScreenRect(screen));
            // Screen y is up.
            Tap(MathF.Abs(to.X) > MathF.Abs(to.Y)
                ? to.X > 0 ? InputNames.UiRight : InputNames.UiLeft
                : to.Y > 0 ? InputNames.UiUp : InputNames.UiDown);
        }
    }

    private UiButton? Shown(string name)
    {
        foreach (var b in Engine.Enabled<UiButton>())
        {
            if (b.SceneObject.Name == name && b.IsShown && b.Interactable && b.Navigable) return b;
        }
        return null;
    }

    private void AwaitScene(string name)
    {
        double waited = 0;
        while (Engine.ActiveScene.Name != name)
        {
            if (waited > SceneTimeout) Fail($"still in '{Engine.ActiveScene.Name}' after {SceneTimeout} s, waiting for '{name}'");
            Step(1);
            waited += HeadlessHost.DefaultFrameTime;
        }
        // The scene's first frame: its components have started.
        Step(1);
    }

    private void Tap(string button)
    {
        _keys.Hold(button);
        Step(1);
        _keys.Release(button);
        Step(1);
    }

    private void Step(int frames)
    {
        _game.Step(frames);
        SimulatedSeconds += frames * (double)HeadlessHost.DefaultFrameTime;
    }

    /// <summary>Actors alive on a team other than the player's.</summary>
    public static int EnemiesAlive(Engine engine, Subject? player)
    {
        if (player is null) return 0;
        int alive = 0;
        foreach (var s in engine.Enabled<Subject>())
        {
            if (s != player && !s.IsDead && !StaticUtil.SameTeam(s, player)) alive++;
        }
        return alive;
    }

    private T Single<T>() where T : Component
    {
        foreach (var c in Engine.Enabled<T>()) return c;
        return Fail<T>($"the scene '{Engine.ActiveScene.Name}' has no {typeof(T).Name}");
    }

    private static Vector2 Centre(Platform.Maths.Rect r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    private void Fail(string what) => Fail<object>(what);

    /// <summary>Stops the soak, with the warnings and errors of the level under way: they usually say why.</summary>
    private T Fail<T>(string what)
    {
        var logged = _problems.Where(p => p.Level == _level).Take(5).Select(p => "\n  " + p.Entry);
        throw new SoakFailure($"seed {_seed}, level {_level}, scene '{Engine.ActiveScene.Name}': {what}{string.Concat(logged)}");
    }

    public void Dispose()
    {
        Store.Flush();
        if (Directory.Exists(DataDir)) Directory.Delete(DataDir, recursive: true);
    }

    private sealed class NoLauncher : IProcessLauncher
    {
        public void Start(ProcessStartInfo info)
        {
        }
    }
}
