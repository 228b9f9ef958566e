using Game.Tests.Shell;
using Platform.Diagnostics;
using Platform.Input;
using Platform.Timing;
using Varnel;

namespace Game.Tests.Runs;

/// <summary>
/// Best runs in one running game, as the window plays them: each win faster than every one before replaces the
/// kept run, a win no faster leaves it; watching the kept run after some time in the menus plays it into the same
/// game, to the recorded summary and final state hash, and a recording whose hash is not the game's is caught.
/// </summary>
public sealed class BestRunTests : IDisposable
{
    private const string Level = """
        name Test Yard
        map
        ##################
        #......#.......#G#
        #.S....D...e...DG#
        #..h...#.......#G#
        #......#...e...#.#
        ##################
        end
        room A 7,0 15,5
          wave 2 every 3: knife-runner x2
        """;

    private readonly ShellRig _rig = new();

    public BestRunTests() => BestTimes.Install(_rig.Engine, _rig.DataDir);

    public void Dispose() => _rig.Dispose();

    private static string Key => BestTimes.KeyOf("yard");

    private BestTimes Best => BestTimes.Of(_rig.Engine)!;

    [Fact]
    public void AWinReplacesTheKeptRunOnlyWhenFasterAndWatchingItEndsInTheRunsState()
    {
        var plays = new List<(string Summary, double Seconds)>();
        var replay = Best.ReplayPath(Key);
        foreach (var seed in new[] { 3, 8, 13, 3 })
        {
            var before = File.Exists(replay) ? File.ReadAllBytes(replay) : null;
            double? bestBefore = Best.Best(Key);
            var run = Play(seed);
            Assert.Equal(LevelRun.Result.Won, run.Outcome);
            plays.Add((run.Summary, run.PlaySeconds));
            bool faster = bestBefore is null || run.PlaySeconds < bestBefore;
            Assert.Equal(Math.Min(bestBefore ?? double.MaxValue, run.PlaySeconds), Best.Best(Key));
            if (faster) Assert.Equal(run.Summary, Recording(replay).Summary);
            else Assert.Equal(before, File.ReadAllBytes(replay));
        }
        // The last play repeats the first seed: the same time, which is no new best.
        Assert.Equal(plays[0], plays[^1]);
        var fastest = plays.MinBy(p => p.Seconds).Summary;
        Assert.Equal(fastest, Recording(replay).Summary);

        var watch = Watch(replay);
        Assert.True(watch.SameState, "the watched run did not end in the state its recording ended in");
        Assert.Equal(fastest, watch.Run!.Summary);
        Assert.Equal(Recording(replay).Frames, watch.FramesPlayed);
        Assert.Equal(fastest, Recording(replay).Summary);
        Assert.DoesNotContain(_rig.Engine.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void AWatchedRunThatEndsInAnotherStateThanItsRecordingSaysSo()
    {
        Play(5);
        var kept = Recording(Best.ReplayPath(Key));
        var edited = Path.Combine(_rig.DataDir, "edited.replay");
        new RunRecording
        {
            GameVersion = kept.GameVersion,
            Level = kept.Level,
            Seed = kept.Seed,
            God = kept.God,
            Frames = kept.Frames,
            Summary = kept.Summary,
            ExitCode = kept.ExitCode,
            CustomName = kept.CustomName,
            CustomText = kept.CustomText,
            FinalStateHash = kept.FinalStateHash ^ 1,
            Inputs = kept.Inputs,
        }.Save(edited);
        Assert.False(Watch(edited).SameState);
    }

    [Fact]
    public void AKeptRunReplaysInAnotherGameWithTheAxisSmoothingItWasPlayedWith()
    {
        // The player's bindings file smooths the movement slower than the game's default.
        foreach (var axis in new[] { InputNames.Horizontal, InputNames.Vertical })
            _rig.Engine.Input.Configure(axis, new Platform.Input.AxisSettings(3, 3));
        Play(4);
        var kept = Recording(Best.ReplayPath(Key));

        using var other = new ShellRig();
        var engine = other.Engine;
        CustomLevelSlot.Of(engine)!.Current = CustomLevel.FromText(kept.CustomName, kept.CustomText, "yard.level", null, other.Game.Host.ContentRoot);
        var play = LevelPlay.Of(engine)!;
        play.NextSeed = kept.Seed;
        play.Records = false;
        other.Game.Host.Scenes.LoadNow(CustomLevelSlot.GameplayScene);
        if (kept.God) LevelPlay.MakePlayersUnhurtable(engine);
        engine.Input.RemoveDevice(other.Keys);
        var device = new ReplayDevice(engine, kept);
        engine.Input.AddDevice(device);
        while (!play.Run!.Finished && device.NextFrame(out float delta)) other.Game.Step(1, delta);
        Assert.Equal((kept.Summary, kept.FinalStateHash), (play.Run.Summary, play.FinalStateHash));
    }

    private RunRecording Recording(string path) => RunRecording.Load(path, GameVersion.Of(_rig.Game.Host.ContentRoot));

    /// <summary>One play of the level by the unhurtable bot, from the gameplay scene's entry to its end.</summary>
    private LevelRun Play(int seed)
    {
        var engine = _rig.Engine;
        CustomLevelSlot.Of(engine)!.Current = CustomLevel.FromText("yard", Level, "yard.level", null, _rig.Game.Host.ContentRoot);
        var play = LevelPlay.Of(engine)!;
        play.NextSeed = seed;
        play.God = true;
        _rig.Game.Host.Scenes.LoadNow(CustomLevelSlot.GameplayScene);
        LevelPlay.MakePlayersUnhurtable(engine);
        var bot = new LevelBot(engine, seed);
        engine.Input.AddDevice(bot);
        var run = play.Run!;
        for (int frame = 0; frame < 36_000 && !run.Finished; frame++) _rig.Game.Step(1);
        engine.Input.RemoveDevice(bot);
        return run;
    }

    /// <summary>Some time in the menus first, then the kept run watched as the window does, frame by frame.</summary>
    private ReplayWatch Watch(string path)
    {
        var engine = _rig.Engine;
        _rig.Game.Load("MainMenu");
        _rig.Game.Step(437, 0.0173f);
        Assert.Null(ReplayWatch.Start(engine, path));
        var watch = ReplayWatch.Of(engine)!;
        var pacer = FramePacer.For(engine);
        // The window presses the button between frames, and the frame it had timed by the clock comes first.
        _rig.Game.Step(1, 0.0173f);
        bool briefing = false;
        for (int frame = 0; frame < 36_000 && watch.SameState is null; frame++)
        {
            _rig.Game.Step(1, pacer.Next() ?? 1 / 60f);
            briefing |= engine.AllComponents.OfType<MissionUI>().Any(m => m.panelMission is { ActiveInHierarchy: true });
        }
        Assert.NotNull(watch.SameState);
        Assert.False(briefing, "the briefing showed over the watched run");
        return watch;
    }
}
