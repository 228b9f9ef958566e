/*
 * Checks how a level is decided from its victory rule, its targets and its listed players. Judge
 * configures a manager and attaches it, which starts the level; the tests then change health,
 * kills or targets, run frames and read GameStatus. The rules are weighed during a frame, so a
 * change shows only after one has run, and an outcome once reached stays.
 */
using Platform.Diagnostics;
using Platform.SceneGraph;
using Varnel;
using static Varnel.VarnelGameManager;

namespace Framework.Tests.Level;

public sealed class VarnelGameManagerTests
{
    private static VarnelGameManager Judge(World world, Action<VarnelGameManager> configure)
    {
        var judge = new VarnelGameManager();
        // Settings go in before Attach, since attaching already puts the level in progress.
        configure(judge);
        world.Engine.CreateObject("judge").Attach(judge);
        return judge;
    }

    /// <summary>Two listed players who together must reach three kills.</summary>
    private static (Subject One, Subject Two, VarnelGameManager Judge) TwoPlayersForThreeKills(World world)
    {
        var one = world.MakeSubject("one");
        var two = world.MakeSubject("two");
        var judge = Judge(world, j =>
        {
            j.VictoryRules = VictoryConditions.KillCount;
            j.VictoryKillCount = 3;
            j.RuntimePlayerList = [one, two];
        });
        return (one, two, judge);
    }

    [Fact]
    public void CreationStartsTheLevelAndPublishesTheManager()
    {
        var world = new World();
        var judge = new VarnelGameManager { VictoryRules = VictoryConditions.KillCount, VictoryKillCount = 1 };
        // A manager that is not attached is not playing. Attach alone starts the level and
        // publishes the manager, without a frame in between.
        Assert.Equal(GameStatusType.NotPlaying, judge.GameStatus);
        world.Engine.CreateObject("judge").Attach(judge);
        Assert.Equal(GameStatusType.InProgress, judge.GameStatus);
        Assert.Same(judge, VarnelGameManager.GameManager);
        Assert.Equal(world.Engine.ActiveScene.BuildIndex, judge.ThisSceneIndex);
    }

    /// <summary>
    /// With nothing to destroy or no kills asked for, the condition is met at once. The case that
    /// asks for one kill stays in progress, so an empty player list does not count as everyone
    /// being dead. For the time rule, 40 s on the clock passes the limit of 30 and 20 s does not.
    /// </summary>
    [Theory]
    [InlineData(VictoryConditions.TargetsDestroyed, 0, 0f, 0f, GameStatusType.Victory)]
    [InlineData(VictoryConditions.KillCount, 0, 0f, 0f, GameStatusType.Victory)]
    [InlineData(VictoryConditions.KillCount, 1, 0f, 0f, GameStatusType.InProgress)]
    [InlineData(VictoryConditions.Time, 0, 30f, 40f, GameStatusType.Victory)]
    [InlineData(VictoryConditions.Time, 0, 30f, 20f, GameStatusType.InProgress)]
    public void FirstFrameOutcomeWithNoPlayersAndNoTargets(VictoryConditions rule, int kills, float victoryTime, float clockBefore, GameStatusType expected)
    {
        var world = new World();
        // The clock counts from application start, not from the level's.
        world.Run(clockBefore);
        var judge = Judge(world, j =>
        {
            j.VictoryRules = rule;
            j.VictoryKillCount = kills;
            j.VictoryTime = victoryTime;
        });
        world.Frames(1);
        Assert.Equal(expected, judge.GameStatus);
    }

    [Fact]
    public void TargetsMustAllBeDestroyed()
    {
        var world = new World();
        var a = world.Engine.CreateObject("a");
        var b = world.Engine.CreateObject("b");
        // The null between the two objects counts as already destroyed: it must neither block
        // victory nor bring it early while b still stands.
        var judge = Judge(world, j => j.VictoryTargets = [a, null, b]);
        world.Frames(1);
        world.Engine.Destroy(a);
        world.Frames(2);
        Assert.Equal(GameStatusType.InProgress, judge.GameStatus);
        Assert.False(judge.CheckIfTargetsAreDestroyed());
        world.Engine.Destroy(b);
        world.Frames(2);
        Assert.Equal(GameStatusType.Victory, judge.GameStatus);
    }

    [Fact]
    public void DefeatWhenEveryListedPlayerIsDeadAndThenNothingChanges()
    {
        var world = new World();
        var (one, two, judge) = TwoPlayersForThreeKills(world);
        one.Health = 0;
        world.Frames(2);
        Assert.Equal(GameStatusType.InProgress, judge.GameStatus);
        two.Health = 0;
        world.Frames(1);
        Assert.Equal(GameStatusType.Defeat, judge.GameStatus);
        // Five kills would satisfy the rule of three, so a manager that still weighed the rules
        // would switch to victory here.
        one.Stats.Kills = 5;
        world.Frames(2);
        Assert.Equal(GameStatusType.Defeat, judge.GameStatus);
    }

    [Fact]
    public void VictoryWinsOverDefeatInTheSameFrameAndKillsAreSummed()
    {
        var world = new World();
        var (one, two, judge) = TwoPlayersForThreeKills(world);
        one.Stats.Kills = 1;
        world.Frames(1);
        Assert.Equal(1, judge.GetTotalKillCount());
        // Both conditions come true before the same frame: everyone is dead, and the kills add up
        // to 1 + 2 = 3. Victory must be looked at first.
        one.Health = 0;
        two.Health = 0;
        two.Stats.Kills = 2;
        world.Frames(1);
        Assert.Equal(GameStatusType.Victory, judge.GameStatus);
        // The sum drops back to 1 with both players dead, which would mean defeat if the outcome
        // were decided again.
        two.Stats.Kills = 0;
        world.Frames(1);
        Assert.Equal(GameStatusType.Victory, judge.GameStatus);
    }

    [Fact]
    public void AnEmptyPlayerEntryHoldsTheOutcomeAndIsReportedOnce()
    {
        var world = new World();
        var judge = Judge(world, j =>
        {
            j.VictoryRules = VictoryConditions.KillCount;
            // The kill count keeps its default, which a subject without kills meets, so the null
            // entry is all that holds the outcome back.
            j.RuntimePlayerList = [null];
        });
        world.Frames(3);
        Assert.Equal(GameStatusType.InProgress, judge.GameStatus);
        // Three frames ran over the same null entry, yet it may be logged only once and not on
        // every frame.
        Assert.Equal(1, world.Log.Count(LogLevel.Error));
        judge.RuntimePlayerList[0] = world.MakeSubject("late");
        world.Frames(1);
        Assert.Equal(GameStatusType.Victory, judge.GameStatus);
    }
}
