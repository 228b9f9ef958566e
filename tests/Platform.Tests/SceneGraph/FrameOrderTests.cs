/*
 * Records what runs during a frame and compares it with the expected order, down to the step list
 * in the frame loop's own doc comment. Recorder logs the hooks of single components, while
 * EveryHook, EverySystemStage and PollRecorder log stage names into one shared StageLog. Other
 * tests make a system, device, tween or queued action throw and check that the rest of the frame
 * still runs. The last group covers the clock: time scale, waits in seconds, and routines that
 * wait for each other.
 */
using System.Collections;
using System.Text.RegularExpressions;
using Platform.Headless;
using Platform.Input;
using Platform.Routines;
using Platform.SceneGraph;
using Platform.Scenes;

namespace Platform.Tests.SceneGraph;

public sealed class FrameOrderTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Create and enable are logged inside Attach, so Id and a shared list have to be set in
        /// the object initializer, before the component is attached.
        /// </summary>
        public List<string> Calls = [];
        public string Id = "";

        protected internal override void OnCreate() => Calls.Add(Id + ":create");
        protected internal override void OnEnable() => Calls.Add(Id + ":enable");
        protected internal override void OnDisable() => Calls.Add(Id + ":disable");
        protected internal override void OnStart() => Calls.Add(Id + ":start");
        protected internal override void OnUpdate() => Calls.Add(Id + ":update");
        protected internal override void OnPhysicsStep() => Calls.Add(Id + ":step");
        protected internal override void OnLateUpdate() => Calls.Add(Id + ":late");
        protected internal override void OnDestroy() => Calls.Add(Id + ":destroy");
    }

    private sealed class Early : Component
    {
        public List<string>? Calls;
        protected internal override void OnStart() => Calls!.Add("early:start");
    }

    /// <summary>Writes the stage of every call it gets into one shared list, the way the frame sees them.</summary>
    private sealed class StageLog
    {
        public readonly List<string> Calls = [];

        public void Add(string stage)
        {
            // Only repeats side by side are merged: A, A, B, A is kept as A, B, A. Many components
            // in one stage thus give one entry, while a stage that comes back after another still
            // shows up as an error.
            if (Calls.Count == 0 || Calls[^1] != stage) Calls.Add(stage);
        }
    }

    private sealed class EverySystemStage(StageLog log, bool fail = false) : IEngineSystem
    {
        public SystemStages Stages => SystemStages.SceneActivation | SystemStages.FrameStart | SystemStages.PhysicsStep | SystemStages.Animation | SystemStages.FrameEnd;

        public void ActivateScenes() => log.Add(nameof(FrameStage.SceneActivation));

        /// <summary>
        /// The throw happens while the argument is worked out, so a failing FrameStart leaves no
        /// entry in the log.
        /// </summary>
        public void FrameStart(float unscaledDelta) => log.Add(fail ? throw new InvalidOperationException("bad frame") : nameof(FrameStage.FrameStart));

        public void PhysicsStep(float stepDelta) => log.Add(nameof(FrameStage.PhysicsStep));

        public void Animate(float delta) => log.Add(nameof(FrameStage.Animation));

        public void FrameEnd() => log.Add(nameof(FrameStage.FrameEnd));
    }

    private sealed class EveryHook : Component
    {
        public StageLog Log = null!;
        public bool DestroyAfterFrame;

        protected internal override void OnStart()
        {
            Log.Add(nameof(FrameStage.FirstFrameHooks));
            // The body runs to its first yield at once and logs only after it, so the Routines
            // stage first shows up one frame after the start.
            StartRoutine(Resume());
            // The setter does nothing but log, which makes the tween a probe for its stage.
            Engine.Tweens.To(this, () => 0f, _ => Log.Add(nameof(FrameStage.Tweens)), 1f, 1f);
        }

        protected internal override void OnPhysicsStep() => Log.Add(nameof(FrameStage.PhysicsStepHooks));

        protected internal override void OnUpdate() => Log.Add(nameof(FrameStage.FrameHooks));

        protected internal override void OnLateUpdate()
        {
            Log.Add(nameof(FrameStage.AfterFrameHooks));
            // Asked for in the late hook, so the destruction falls into the same frame's
            // DeferredDestruction stage.
            if (DestroyAfterFrame) Engine.Destroy(SceneObject);
        }

        protected internal override void OnDestroy() => Log.Add(nameof(FrameStage.DeferredDestruction));

        private IEnumerator Resume()
        {
            yield return null;
            Log.Add(nameof(FrameStage.Routines));
        }
    }

    private sealed class PollRecorder(StageLog log) : IInputDevice
    {
        public void Poll(InputState state, float unscaledDelta) => log.Add(nameof(FrameStage.InputPoll));
    }

    /// <summary>The steps listed in the frame loop's own documentation, in order.</summary>
    private static List<string> DocumentedFrameOrder()
    {
        // Walks up from the test binaries to the folder that holds the solution file, so the tests
        // must run from inside the source tree. Elsewhere the loop ends with null and the assert
        // below fails.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Lockdown.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        string source = File.ReadAllText(Path.Combine(dir.FullName, "src", "Platform", "SceneGraph", "Engine.cs"));
        // Takes the name from lines written as an item that opens with a c tag, so "InputPoll" in
        // that form becomes one entry. A step documented in another form is missed, and the
        // comparison with the enum then fails.
        return Regex.Matches(source, @"/// <item><c>(\w+)</c>").Select(m => m.Groups[1].Value).ToList();
    }

    [Fact]
    public void EveryHookAndSystemStageRunsInTheOrderTheFrameLoopDocuments()
    {
        var documented = DocumentedFrameOrder();
        // GetNames returns the names in order of their values, so the enum, its values and the doc
        // comment have to be changed together.
        Assert.Equal(Enum.GetNames<FrameStage>().Where(n => n != nameof(FrameStage.None)), documented);

        var engine = PlatformModules.NewEngine();
        var log = new StageLog();
        engine.AddSystem(new EverySystemStage(log));
        engine.Input.AddDevice(new PollRecorder(log));
        var first = new EveryHook { Log = log };
        engine.CreateObject("a").Attach(first);
        engine.Frame(0.02f);

        // The first routine waits one frame, so the second frame passes through every step: a new component for
        // the first-frame hook, a queued action for scene activation, the first one destroying itself.
        log.Calls.Clear();
        // The system's ActivateScenes logs this same name. The two make one entry only if no other
        // stage runs between them.
        engine.AtNextFrameStart(() => log.Add(nameof(FrameStage.SceneActivation)));
        engine.CreateObject("b").Attach(new EveryHook { Log = log });
        first.DestroyAfterFrame = true;
        engine.Frame(0.02f);

        Assert.Equal(documented, log.Calls);
        // Between frames the engine reports no stage.
        Assert.Equal(FrameStage.None, engine.Stage);
    }

    [Fact]
    public void AFailingSystemIsLoggedWithItsStageAndTheFrameGoesOn()
    {
        var engine = PlatformModules.NewEngine();
        engine.Log.Capture();
        var log = new StageLog();
        engine.AddSystem(new EverySystemStage(log, fail: true));
        var calls = new List<string>();
        engine.CreateObject("a").Attach(new Recorder { Id = "a", Calls = calls });
        engine.Run(2, 0.02f);
        // Two frames of four stages each: only FrameStart is missing, and the stages after it run
        // in both frames.
        Assert.Equal(["SceneActivation", "PhysicsStep", "Animation", "FrameEnd", "SceneActivation", "PhysicsStep", "Animation", "FrameEnd"], log.Calls);
        Assert.Contains("a:late", calls);
        // The failure may be logged once per frame, so only the first match is taken. Single then
        // fails just when there is none.
        var error = Assert.Single(engine.Log.Entries.Where(e => e.Message.Contains("FrameStart")).Take(1));
        Assert.Equal("EverySystemStage threw InvalidOperationException in the FrameStart stage: bad frame", error.Message);
    }

    private sealed class Counting(Engine engine, bool leaveAfterFirst) : IEngineSystem
    {
        public int Runs;

        /// <summary>
        /// The one stage declared matches the one method written here; the interface supplies the
        /// others.
        /// </summary>
        public SystemStages Stages => SystemStages.Animation;

        public void Animate(float delta)
        {
            Runs++;
            // Changes the engine's systems while the engine is going through them, which is the
            // case the test below needs.
            if (leaveAfterFirst) engine.RemoveSystem(this);
        }
    }

    [Fact]
    public void ASystemThatRemovesItselfRunsNoMoreAndTheOneAfterItStillRunsThatFrame()
    {
        var engine = PlatformModules.NewEngine();
        var leaving = new Counting(engine, leaveAfterFirst: true);
        var staying = new Counting(engine, leaveAfterFirst: false);
        engine.AddSystem(leaving);
        engine.AddSystem(staying);
        engine.Run(3, 0.02f);
        // If the removal made the engine skip the next system, staying would miss the first frame
        // and count 2 instead of 3.
        Assert.Equal((1, 3), (leaving.Runs, staying.Runs));
    }

    private sealed class BrokenDevice : IInputDevice
    {
        public void Poll(InputState state, float unscaledDelta) => throw new InvalidOperationException("unplugged");
    }

    /// <summary>
    /// What the engine runs besides hooks and systems (an input device, a tween, an action queued for the next frame)
    /// may throw too: it is logged with what it was, and the rest of the frame still runs, every frame.
    /// </summary>
    [Theory]
    [InlineData("device", "Input device BrokenDevice threw InvalidOperationException: unplugged")]
    [InlineData("tween", "A tween of 'a' threw InvalidOperationException: stuck; it was stopped")]
    [InlineData("queued action", "An action queued for the frame start threw InvalidOperationException: late")]
    public void AFailingDeviceTweenOrQueuedActionIsLoggedAndTheFrameGoesOn(string what, string message)
    {
        var engine = PlatformModules.NewEngine();
        engine.Log.Capture();
        var obj = engine.CreateObject("a");
        var calls = new List<string>();
        obj.Attach(new Recorder { Id = "a", Calls = calls });
        switch (what)
        {
            case "device": engine.Input.AddDevice(new BrokenDevice()); break;
            case "tween": engine.Tweens.To(obj, () => 0f, _ => throw new InvalidOperationException("stuck"), 1f, 1f); break;
            // Stands for the "queued action" row, the only one without a case of its own.
            default: engine.AtNextFrameStart(() => throw new InvalidOperationException("late")); break;
        }

        engine.Run(3, 0.02f);

        Assert.Equal(3, calls.Count(c => c == "a:late"));
        var errors = engine.Log.Entries.Where(e => e.Level == Platform.Diagnostics.LogLevel.Error).ToList();
        // Assert.All passes on an empty list, so the errors must first be shown to exist.
        Assert.NotEmpty(errors);
        Assert.All(errors, e => Assert.Equal(message, e.Message));
        // A device is polled again each frame and may fail each time. The tween is stopped after
        // its first failure and the queued action runs once, so each of those logs a single error.
        if (what != "device") Assert.Single(errors);
    }

    [Fact]
    public void OneFrameRunsTheHooksInTheDocumentedOrder()
    {
        var engine = PlatformModules.NewEngine();
        var obj = engine.CreateObject("a");
        var calls = new List<string>();
        var r = new Recorder { Id = "a", Calls = calls };
        obj.Attach(r);
        // Both hooks run inside Attach, before any frame.
        Assert.Equal(["a:create", "a:enable"], calls);

        engine.Frame(0.02f);
        Assert.Equal(["a:create", "a:enable", "a:start", "a:step", "a:update", "a:late"], calls);

        calls.Clear();
        engine.Frame(0.04f);
        // A frame of 0.04 holds two physics steps where 0.02 held one, while update and late still
        // run once per frame.
        Assert.Equal(["a:step", "a:step", "a:update", "a:late"], calls);

        calls.Clear();
        obj.SetActive(false);
        // Destroy only marks the object: it stays alive until the next frame. It is already
        // disabled by then, so the disable hook must not run a second time.
        engine.Destroy(obj);
        Assert.True(obj.IsAlive);
        engine.Frame(0.01f);
        Assert.Equal(["a:disable", "a:destroy"], calls);
        Assert.False(obj.IsAlive);
        Assert.False(SceneObject.Exists(obj));
    }

    [Fact]
    public void DestroyingSomeComponentsLeavesTheRestInTheirOrder()
    {
        var engine = new Engine();
        var calls = new List<string>();
        var objects = Enumerable.Range(0, 8).Select(i =>
        {
            var obj = engine.CreateObject("o" + i);
            obj.Attach(new Recorder { Id = "r" + i, Calls = calls });
            return obj;
        }).ToArray();
        // Gets the start hooks of the first eight out of the way, so that r8 is the only one left
        // to log a start later.
        engine.Frame(0.001f);

        // The first, a pair side by side, and the last two: one as an object, one as a lone component.
        foreach (int i in new[] { 0, 2, 3, 6 }) engine.Destroy(objects[i]);
        engine.Destroy(objects[7].GetComponent<Recorder>());
        // The removals are carried out in this frame. The new recorder is attached after it and
        // must line up behind the survivors.
        engine.Frame(0.001f);
        engine.CreateObject("o8").Attach(new Recorder { Id = "r8", Calls = calls });
        calls.Clear();
        engine.Frame(0.001f);

        Assert.Equal(["r8:start", "r1:update", "r4:update", "r5:update", "r8:update", "r1:late", "r4:late", "r5:late", "r8:late"], calls);
        // The cast holds because the test attaches nothing but Recorders to this engine.
        Assert.Equal(["r1", "r4", "r5", "r8"], engine.AllComponents.Select(c => ((Recorder)c).Id));
    }

    [Fact]
    public void FirstFrameHooksFollowTheRegisteredExecutionOrder()
    {
        var engine = PlatformModules.NewEngine();
        // Recorder has no order of its own here, so -100 puts Early in front of it although its
        // object is created second.
        ContentTypes.Of(engine).AddComponent<Early>("test.Early", -100);
        var calls = new List<string>();
        engine.CreateObject("late").Attach(new Recorder { Id = "late", Calls = calls });
        engine.CreateObject("early").Attach(new Early { Calls = calls });
        engine.Frame(0.001f);
        // Only the start hooks change places; create and enable were logged at once when the
        // recorder was attached. The frame of 0.001 is too short for a physics step, so none is
        // logged.
        Assert.Equal(["late:create", "late:enable", "early:start", "late:start", "late:update", "late:late"], calls);
    }

    [Fact]
    public void TimeScaleZeroFreezesScaledTimeAndPhysicsButNotUnscaledTime()
    {
        var engine = PlatformModules.NewEngine();
        engine.Time.TimeScale = 0;
        var calls = new List<string>();
        engine.CreateObject("a").Attach(new Recorder { Id = "a", Calls = calls });
        engine.Run(10, 0.02f);
        Assert.Equal(0, engine.Time.Time);
        // Ten frames of 0.02 make 0.2; comparing four decimals leaves room for float rounding.
        Assert.Equal(0.2f, engine.Time.UnscaledTime, 4);
        Assert.DoesNotContain("a:step", calls);
    }

    private sealed class Waiter : Component
    {
        /// <summary>
        /// No frame has this number, so -1 means that the wait has not ended.
        /// </summary>
        public long EndedFrame = -1;
        public double EndedAt;
        public float Seconds;

        public IEnumerator Body()
        {
            yield return Wait.Seconds(Seconds);
            EndedFrame = Engine.Time.FrameCount;
            EndedAt = Engine.Time.TimeAsDouble;
        }
    }

    /// <summary>
    /// The wait ends on the first frame whose clock reaches the span: 2 / 0.02 is 100 frames and 2
    /// / 0.25 is 8. With 0.3, six frames give only 1.8, so it takes a seventh at 2.1. A wait of
    /// zero seconds still takes one frame.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.02f, 100)]
    [InlineData(2f, 0.25f, 8)]
    [InlineData(2f, 0.3f, 7)]
    [InlineData(0f, 0.02f, 1)]
    public void SecondsWaitEndsOnTheFrameTheScaledClockPassesTheSpan(float seconds, float dt, int frames)
    {
        var engine = PlatformModules.NewEngine();
        var w = engine.CreateObject("w").AddComponent<Waiter>();
        w.Seconds = seconds;
        w.StartRoutine(w.Body());
        // Three frames more than needed, so a wait that ends late shows its wrong frame number and
        // not just -1.
        engine.Run(frames + 3, dt);
        Assert.Equal(frames, w.EndedFrame);
    }

    [Fact]
    public void WaitsFreezeAtTimeScaleZeroAndStopWhenTheObjectIsDeactivated()
    {
        var engine = PlatformModules.NewEngine();
        var w = engine.CreateObject("w").AddComponent<Waiter>();
        w.Seconds = 1;
        w.StartRoutine(w.Body());
        engine.Time.TimeScale = 0;
        engine.Run(200, 0.02f);
        Assert.Equal(-1, w.EndedFrame);
        engine.Time.TimeScale = 1;
        engine.Run(50, 0.02f);
        // The frame count runs on while scaled time stands still: 200 frozen frames plus the 50
        // that make up one second.
        Assert.Equal(250, w.EndedFrame);

        var v = engine.CreateObject("v").AddComponent<Waiter>();
        v.Seconds = 0.1f;
        var routine = v.StartRoutine(v.Body());
        v.SceneObject.SetActive(false);
        Assert.Equal(RoutineState.Stopped, routine.State);
        v.SceneObject.SetActive(true);
        // These 20 frames cover 0.4 seconds, well past the 0.1 of the wait, so a routine revived
        // by the reactivation would have ended.
        engine.Run(20, 0.02f);
        Assert.Equal(-1, v.EndedFrame);
    }

    private sealed class Chain : Component
    {
        public List<string> Log = [];

        public IEnumerator Inner()
        {
            Log.Add("inner-start");
            yield return null;
            Log.Add("inner-end@" + Engine.Time.FrameCount);
        }

        public IEnumerator Outer(Routine other, string name = "outer")
        {
            Log.Add(name + "-start");
            yield return other;
            Log.Add(name + "-resumed@" + Engine.Time.FrameCount);
            // By now the other routine has finished, so this second wait must fall through within
            // the same frame.
            yield return other;
            Log.Add(name + "-again@" + Engine.Time.FrameCount);
        }
    }

    [Fact]
    public void WaitingForAnotherRoutineResumesInTheFrameItEndsAndFinishedOnesDoNotWait()
    {
        var engine = PlatformModules.NewEngine();
        var c = engine.CreateObject("c").AddComponent<Chain>();
        var inner = c.StartRoutine(c.Inner());
        c.StartRoutine(c.Outer(inner));
        c.StartRoutine(c.Outer(inner, "second"));
        c.StartRoutine(c.Outer(inner, "third"));
        // StartRoutine runs each body up to its first yield, so all four entries are there before
        // any frame.
        Assert.Equal(["inner-start", "outer-start", "second-start", "third-start"], c.Log);
        engine.Frame(0.02f);
        // Every routine waiting resumes, in the order they began to wait.
        Assert.Equal(["inner-start", "outer-start", "second-start", "third-start", "inner-end@1",
            "outer-resumed@1", "outer-again@1", "second-resumed@1", "second-again@1", "third-resumed@1", "third-again@1"], c.Log);
        Assert.Equal(RoutineState.Finished, inner.State);
    }
}
