/*
 * Drives a level run by direct calls and checks its verdict, score line and exit code. Each case
 * causes the same damage, shots and kill, then differs only in how the level ends, so the expected
 * summaries share their counts. A second test checks that the navigation surface takes in a level
 * switched on after the surface was first asked for.
 */
using Platform.Navigation;
using Varnel;

namespace Game.Tests.Runs;

/// <summary>How a level run is judged and scored, on the one-room level with nobody at the controls.</summary>
public sealed class LevelRunTests : IDisposable
{
    private readonly BotRoom _room = new();

    public void Dispose() => _room.Dispose();

    /// <summary>
    /// The "time" row matches neither branch of the test, so that run goes on until its limit of
    /// two seconds.
    /// </summary>
    public static TheoryData<string, string> Endings => new()
    {
        { "goal", "level 1: won in 0.5 s, damage taken 30, shots 2, kills 1" },
        { "killed", "level 1: lost in 0.5 s, damage taken 30, shots 2, kills 1" },
        { "time", "level 1: lost (time limit) in 2.0 s, damage taken 30, shots 2, kills 1" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void ARunEndsWonAtLevelCompleteLostAtGameOverOrAtTheTimeLimitAndCountsWhatHappenedUntilThen(string ending, string summary)
    {
        var game = _room.Game;
        game.Load(BotRoom.Scene);
        var engine = game.Engine;
        var run = LevelRun.Watch(engine, 1, timeLimit: 2);
        game.Step(1);
        var player = engine.ActiveScene.Find("Player")!.GetComponent<Subject>()!;
        var manager = engine.ActiveScene.Find("Managers")!.GetComponent<GameManager>()!;
        var enemy = engine.Spawn(engine.ActiveScene.FindPath("Level 1/Room Trigger")!.GetComponent<SpawnTrigger>()!.SpawnerPrefabs[0]!
            .GetComponent<Spawner>()!.EnemyPrefabs[0]!).GetComponent<Subject>()!;
        game.Step(1);
        player.DoDamage(30, 0, enemy);
        player.DoWeaponFire();
        player.DoWeaponFire();
        enemy.Health = 0;
        // A friend falling counts for nothing.
        var friend = engine.Spawn(enemy.SceneObject).GetComponent<Subject>()!;
        // Set before the next frame runs, so the copy dies as a teammate and kills must stay at 1.
        friend.Stats.TeamId = player.Stats.TeamId;
        game.Step(1);
        friend.Health = 0;
        // With these, 29 frames have passed, 0.48 s at 60 a second, so a goal or a death now is
        // reported as 0.5 s.
        game.Step(26);
        Assert.False(run.Finished);

        if (ending == "goal") manager.LevelComplete();
        else if (ending == "killed") player.Health = 0;
        while (!run.Finished) game.Step(1);

        Assert.Equal(summary, run.Summary);
        Assert.Equal(ending == "goal" ? 0 : 1, run.ExitCode);
        // Once decided, the outcome stays.
        manager.LevelComplete();
        // A clock still running would turn 0.5 s into 0.6 s over these five frames.
        game.Step(5);
        Assert.Equal(summary, run.Summary);
    }

    [Fact]
    public void ALevelSwitchedOnAtItsStartIsOnTheNavigationSurfaceEvenIfTheSurfaceWasBuiltBeforeIt()
    {
        var game = _room.Game;
        game.Load(BotRoom.Scene);
        var nav = game.Navigation;
        // Anything that asks before the level manager's first frame gets a surface without the level.
        Assert.False(nav.IsWalkable(game.Engine.ActiveScene.FindPath("Level 1/Start")!.Transform.Position));
        game.Step(1);
        Assert.True(nav.IsWalkable(game.Engine.ActiveScene.FindPath("Level 1/Start")!.Transform.Position));
    }
}
