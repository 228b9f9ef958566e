/*
 * Checks that a routine handle goes on meaning its own run after that run has ended, and that
 * starting routines allocates nothing once the engine is warm. Runner's iterators log a name and
 * the frame count, so one list shows both the order and the frame of each ending. Reusable hands
 * out the same iterator again and again, which keeps the test's own iterators out of the
 * measurement.
 */
using System.Collections;
using Platform.Headless;
using Platform.Routines;
using Platform.SceneGraph;
using TestSupport;

namespace Platform.Tests.Routines;

public sealed class RoutinePoolTests
{
    private sealed class Runner : Component
    {
        public readonly List<string> Log = [];

        public IEnumerator Frames(string name, int frames)
        {
            for (int i = 0; i < frames; i++) yield return null;
            Log.Add(name + "@" + Engine.Time.FrameCount);
        }

        public IEnumerator WaitFor(Routine other, string name)
        {
            yield return other;
            Log.Add(name + "@" + Engine.Time.FrameCount);
        }
    }

    /// <summary>A body that can be run again without making a new iterator: waits <see cref="Frames"/> frames.</summary>
    private sealed class Reusable : IEnumerator
    {
        private int _left;

        public int Frames;

        public object? Current => null;

        public IEnumerator Again()
        {
            _left = Frames;
            return this;
        }

        /// <summary>
        /// Again has to set the counter before each run. With Frames = 1 the first call sees 1 and
        /// returns true, and the second sees 0 and ends the run.
        /// </summary>
        public bool MoveNext() => _left-- > 0;

        public void Reset() => _left = Frames;
    }

    [Fact]
    public void AHandleKeptAfterItsRunEndedStillSaysFinishedAndNeitherStopsNorWaitsForTheNextRun()
    {
        var engine = PlatformModules.NewEngine();
        var runner = engine.CreateObject("r").AddComponent<Runner>();
        var first = runner.StartRoutine(runner.Frames("first", 1));
        engine.Frame(0.02f);
        Assert.Equal(RoutineState.Finished, first.State);

        var second = runner.StartRoutine(runner.Frames("second", 3));
        // Had this reached the run started after it, second would read Stopped below.
        first.Stop();
        runner.StartRoutine(runner.WaitFor(first, "waited-for-first"));

        Assert.Equal((RoutineState.Finished, RoutineState.Running), (first.State, second.State));
        Assert.NotEqual(first, second);
        engine.Run(3, 0.02f);
        // The wait on a finished run falls through at once, in frame 1. The second body starts
        // after frame 1 and waits three more, so it ends in frame 4.
        Assert.Equal(["first@1", "waited-for-first@1", "second@4"], runner.Log);

        var third = runner.StartRoutine(runner.Frames("third", 5));
        third.Stop();
        second.Stop();
        Assert.Equal((RoutineState.Finished, RoutineState.Finished, RoutineState.Stopped), (first.State, second.State, third.State));
    }

    [Fact]
    public void StartingRoutinesOnceWarmAllocatesNothing()
    {
        var engine = PlatformModules.NewEngine();
        var runner = engine.CreateObject("r").AddComponent<Runner>();
        var atOnce = new Reusable { Frames = 0 };
        var nextFrame = new Reusable { Frames = 1 };
        void Round()
        {
            for (int i = 0; i < 50; i++)
            {
                // One counter serves one run at a time, and both runs are over before the next
                // pass calls Again.
                runner.StartRoutine(atOnce.Again());
                runner.StartRoutine(nextFrame.Again());
                engine.Frame(0.02f);
            }
        }
        // One round outside the measurement lets buffers grow to the size they need.
        Round();

        Assert.Equal(0, SteadyAllocation.Measure(Round));
    }
}
