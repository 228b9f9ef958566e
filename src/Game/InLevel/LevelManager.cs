using Platform.Navigation;
using Platform.SceneGraph;
using Platform.Scenes;
using Varnel;

/// <summary>Switches on the root object of the selected level; every level of the game lives in the one gameplay scene.</summary>
[SceneComponent(ExecutionOrder = ExecutionOrder)]
public sealed class LevelManager : Component
{
    /// <summary>The level manager picks the level (and settles a stored level out of range) before anything reads it.</summary>
    public const int ExecutionOrder = -50;

    /// <summary>One root object per level, index = level - 1, all inactive in the scene.</summary>
    public SceneObject[] Levels = [];

    [RuntimeState] public int curLevel;

    /// <summary>Test mode: always play <see cref="testLevelNum"/>.</summary>
    public bool testLevel;

    public int testLevelNum = 1;

    /// <summary>The player's level this scene plays instead of a numbered one, if any.</summary>
    public SceneObject? CustomRoot { get; private set; }

    /// <summary>The enemies the spawners built into a level's root will send, counted from the scene itself.</summary>
    public static int WaveEnemies(SceneObject root)
    {
        int total = 0;
        if (root.Transform.FindPath("Stock") is not { } stock) return 0;
        foreach (var child in stock.Children)
        {
            if (child.SceneObject.GetComponent<Varnel.Spawner>() is { } spawner) total += spawner.EnemyCounts.Sum() * spawner.FixedWaveCount;
        }
        return total;
    }

    protected override void OnStart()
    {
        var progress = Preference.Instance;
        if (CustomLevelSlot.Of(Engine)?.Current is { } custom && SceneObject.Scene?.Find(CustomLevel.RootName) is { } root)
        {
            CustomRoot = root;
            // A player's level is scaled to the difficulty as the numbered ones are.
            DifficultyScale.Of(SettingsService.DifficultyOf(Engine)).ApplyTo(root, Player());
            root.SetActive(true);
            Engine.GetService<NavSurface>()?.MarkDirty();
            Engine.Log.Info($"custom level {custom.Name}: {WaveEnemies(root)} enemies in its rooms' waves", SceneObject);
            return;
        }
        if (testLevel)
        {
            curLevel = testLevelNum;
            progress.Level = testLevelNum;
        }
        else
        {
            // A stored level outside the scene's levels would leave the player in an empty scene.
            if (Levels.Length > 0 && (progress.Level < 1 || progress.Level > Levels.Length))
            {
                int clamped = Math.Clamp(progress.Level, 1, Levels.Length);
                Engine.Log.Warning($"The saved level {progress.Level} is not one of the {Levels.Length} levels; playing level {clamped}.", SceneObject);
                progress.Level = clamped;
            }
            curLevel = progress.Level;
        }
        if (curLevel < 1 || curLevel > Levels.Length)
        {
            Engine.Log.Error($"Level {curLevel} has no root object (the level manager holds {Levels.Length}).", SceneObject);
            return;
        }
        var level = Levels[curLevel - 1];
        if (level is not null)
        {
            // Before the level wakes, so whatever it creates at once starts from the scaled numbers.
            DifficultyScale.Of(SettingsService.DifficultyOf(Engine)).ApplyTo(level, Player());
            level.SetActive(true);
        }
        // The level's floors and walls arrive now; a surface built before (by a query in an earlier step of this
        // frame) would not have them.
        Engine.GetService<NavSurface>()?.MarkDirty();
        Engine.Log.Info("level " + progress.Level, SceneObject);
    }

    private Subject? Player()
    {
        foreach (var s in Engine.Enabled<Subject>())
        {
            if (s.Stats.SubjectGroup == SubjectGroup.Player && s.GetController() is not null) return s;
        }
        return null;
    }
}
