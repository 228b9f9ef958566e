/*
 * Wires a level together by hand, so that a test can reach each part through a property without
 * loading a scene. The constructor does the whole job and its order matters: stored progress
 * first, then the objects, then the managers with their references, then the caller's changes and
 * a single step. After that a test acts on Manager, LevelManager or Shell and reads the results
 * from the panels, Progress or the log.
 */
using System.Numerics;
using Platform.SceneGraph;
using Platform.UI;
using Varnel;

namespace Game.Tests.Shell;

/// <summary>
/// A gameplay scene built in code: level roots, start points and completion triggers, the panels, the black
/// screen, the health bar and a player, run by a level manager and a game manager.
/// </summary>
internal sealed class LevelRig : IDisposable
{
    public LevelRig(int level = 1, int unlock = 1, int levels = 20, Action<GameManager>? configure = null)
    {
        Shell = new ShellRig();
        var engine = Shell.Engine;
        engine.MakeCurrent();
        // Progress goes into the store before the managers exist, so the chosen level and unlock
        // are there when they first run.
        Shell.Store.SetInt(Preference.LevelKey, level);
        Shell.Store.SetInt(Preference.LevelUnlockKey, unlock);

        Roots = new SceneObject[levels];
        Starts = new Transform[levels];
        Triggers = new SceneObject[levels];
        for (int i = 0; i < levels; i++)
        {
            Roots[i] = engine.CreateObject($"Level {i + 1}");
            // Each root starts switched off, so a root found active later was switched on by the
            // code under test.
            Roots[i].SetActive(false);
            var start = engine.CreateObject($"Start {i + 1}");
            // The starts lie 10 apart along X, so a position tells which one was used: level 3
            // starts at (20, 0, 3).
            start.Transform.Position = new Vector3(i * 10, 0, 3);
            Starts[i] = start.Transform;
            Triggers[i] = engine.CreateObject($"Goal {i + 1}");
        }

        var canvas = engine.CreateObject("UI");
        canvas.AddComponent<Canvas>();
        GamePlay = Panel(canvas, "GamePlay", true);
        Pause = Panel(canvas, "Pause", false);
        GameOver = Panel(canvas, "GameOver", false);
        LevelComplete = Panel(canvas, "LevelComplete", false);
        PleaseWait = Panel(canvas, "PleaseWait", false);
        // Active itself but hidden with its inactive parent, so it shows as soon as LevelComplete
        // does unless something switches it off.
        Next = Panel(LevelComplete, "Next", true);
        Black = Panel(canvas, "Black", false).AddComponent<UiImage>();
        Saved = Panel(canvas, "Saved", false).AddComponent<UiImage>();
        Health = Panel(GamePlay, "Health", true).AddComponent<UiImage>();

        var body = engine.CreateObject("Player");
        var subject = new Subject();
        // The defaults come first, because a reset after the lines below could undo them; the
        // subject is attached once its stats are set.
        subject.ResetToDefaults();
        subject.Stats.UseKinetor = false;
        subject.Stats.UseWeaponIk = false;
        subject.Stats.SubjectGroup = SubjectGroup.Player;
        body.Attach(subject);
        Player = subject;

        var managers = engine.CreateObject("Managers");
        LevelManager = managers.AddComponent<LevelManager>();
        LevelManager.Levels = Roots;
        Manager = managers.AddComponent<GameManager>();
        Manager.pnGamePlay = GamePlay;
        Manager.pnPause = Pause;
        Manager.pnGameOver = GameOver;
        Manager.pnLevelComplete = LevelComplete;
        Manager.pnPleaseWait = PleaseWait;
        Manager.nextButton = Next;
        Manager.blkScreen = Black;
        Manager.saved = Saved;
        Manager.health = Health;
        Manager.ply = subject;
        Manager.player = body.Transform;
        Manager.newPos = Starts;
        Manager.completeTrigger = Triggers;
        // Runs after the wiring and before the first step, so a test can replace or clear any
        // reference before the managers are stepped.
        configure?.Invoke(Manager);
        Shell.Step(1);
    }

    /// <summary>
    /// The parent must already belong to a scene, since its engine creates the child.
    /// </summary>
    private static SceneObject Panel(SceneObject parent, string name, bool active)
    {
        var o = parent.Scene!.Engine.CreateObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.SetActive(active);
        return o;
    }

    public ShellRig Shell { get; }

    public Preference Progress => Shell.Progress;

    public SceneObject[] Roots { get; }

    public Transform[] Starts { get; }

    public SceneObject[] Triggers { get; }

    public SceneObject GamePlay { get; }

    public SceneObject Pause { get; }

    public SceneObject GameOver { get; }

    public SceneObject LevelComplete { get; }

    public SceneObject PleaseWait { get; }

    public SceneObject Next { get; }

    public UiImage Black { get; }

    public UiImage Saved { get; }

    public UiImage Health { get; }

    public Subject Player { get; }

    public LevelManager LevelManager { get; }

    public GameManager Manager { get; }

    /// <summary>
    /// Counts log lines equal to the whole text, not lines containing it, so a test can tell a
    /// message logged once from one repeated.
    /// </summary>
    public int Count(string line) => Shell.Lines().Count(l => l == line);

    public void Dispose() => Shell.Dispose();
}
