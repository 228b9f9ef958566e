using System.Globalization;
using Platform.SceneGraph;
using Platform.Scenes;
using Platform.UI;

/// <summary>
/// The results of a level at its end, on the level-complete and game-over panels: time played, kills, damage taken,
/// accuracy and the level's best time. A win faster than every one before is kept as the new best (see
/// <see cref="BestTimes"/>) and the panel says so.
/// </summary>
[SceneComponent]
public sealed class LevelResults : Component
{
    public UiText? completeText;

    public UiText? gameOverText;

    /// <summary>The watch of this level's run (see <see cref="LevelPlay"/>).</summary>
    public LevelRun? Run { get; private set; }

    /// <summary>The key of the level's best time: numbered or the player's own.</summary>
    public string Key { get; private set; } = "";

    /// <summary>Whether this run's win set a new best time.</summary>
    public bool NewBest { get; private set; }

    protected override void OnStart()
    {
        int level = Preference.Instance.Level;
        var custom = CustomLevelSlot.Of(Engine)?.Current;
        Key = custom is null ? BestTimes.KeyOf(level) : BestTimes.KeyOf(custom.Name);
        Run = LevelPlay.Of(Engine)?.Run;
        if (Run is not null) Run.Ended += Show;
    }

    protected override void OnDestroy()
    {
        if (Run is not null) Run.Ended -= Show;
    }

    private void Show(LevelRun run)
    {
        var best = BestTimes.Of(Engine);
        if (run.Outcome == LevelRun.Result.Won && best is not null && LevelPlay.Of(Engine)?.CountsAsRun != false) NewBest = best.Offer(Key, run.PlaySeconds);
        if (NewBest) LevelPlay.Of(Engine)?.KeepAsBest(Key);
        var text = Text(run, best?.Best(Key), NewBest);
        var target = run.Outcome == LevelRun.Result.Won ? completeText : gameOverText;
        if (target is not null) target.Text = text;
        Engine.Log.Info($"Results: {text.Replace('\n', ' ')}", SceneObject);
    }

    /// <summary>The panel's lines, e.g. "Time 41.2 s   Kills 12   Damage taken 30\nAccuracy 64%   Best 38.0 s".</summary>
    public static string Text(LevelRun run, double? best, bool newBest)
    {
        var c = CultureInfo.InvariantCulture;
        var lines = string.Create(c, $"Time {run.PlaySeconds:0.0} s   Kills {run.Kills}   Damage taken {run.DamageTaken}\n") +
                    (run.Shots == 0 ? "Accuracy -   " : string.Create(c, $"Accuracy {run.Accuracy * 100:0}%   ")) +
                    (best is { } b ? string.Create(c, $"Best time {b:0.0} s") : "Best time: none yet");
        return newBest ? lines + "\nNew best time!" : lines;
    }
}
