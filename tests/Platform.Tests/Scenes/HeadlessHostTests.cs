/*
 * Runs scenes without a window through HeadlessHost and checks frame count, clock, random seed and
 * log. One test loads the sandbox scene by name; the other registers Counter, steps an inline
 * scene and compares the logged message between runs with equal and different seeds.
 */
using Platform.Diagnostics;
using Platform.Headless;
using Platform.Rendering;
using Platform.SceneGraph;
using Platform.Scenes;

namespace Platform.Tests.Scenes;

public sealed class HeadlessHostTests
{
    private sealed class Counter : Component
    {
        [RuntimeState] public int Updates;

        /// <summary>
        /// Puts a random number into the log, so that runs can be compared by their messages.
        /// </summary>
        protected internal override void OnStart() => Engine.Log.Info($"seed roll {Engine.Random.Range(0, 1000)}");

        protected internal override void OnUpdate() => Updates++;
    }

    [Fact]
    public void TheShippedSandboxSceneHasAFloorALightAndTheMainCamera()
    {
        // The sandbox needs only engine components, so the engine's own host can run it.
        var host = new HeadlessHost();
        var scene = host.Load("sandbox");
        host.Step(HeadlessHost.FramesFor(3));

        Assert.Equal("Sandbox", scene.Name);
        // The index is compared with the host's own build list, so reordering that list does not
        // break the test.
        Assert.Equal(host.Scenes.BuildList.Find("Sandbox")!.BuildIndex, scene.BuildIndex);
        // Three seconds at 60 frames a second make 180 frames.
        Assert.Equal(180, host.FramesRun);
        Assert.NotNull(Camera.Main(host.Engine));
        Assert.Contains(host.Engine.AllComponents, c => c is Light);
        Assert.Contains(host.Engine.AllComponents, c => c is MeshRenderer);
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void AJsonSceneStepsAtTheFixedFrameTimeWithTheSeedAndCapturesTheLog()
    {
        string RunOnce(int seed)
        {
            var host = new HeadlessHost(seed);
            ContentTypes.Of(host.Engine).AddComponent<Counter>("TestCounter");
            host.LoadJson("""{"objects": [{"name": "C", "components": [{"type": "TestCounter"}]}]}""");
            host.Step(30);
            var counter = host.Engine.ActiveScene.FindPath("C")!.GetComponent<Counter>()!;
            Assert.Equal(30, counter.Updates);
            // Thirty frames of 1/60 second add up to 0.5 seconds, compared to four decimal places.
            Assert.Equal(0.5, host.Engine.Time.TimeAsDouble, 4);
            // Single also fails if anything besides the seed roll was logged during the run.
            return Assert.Single(host.Log.Entries).Message;
        }

        Assert.Equal(RunOnce(7), RunOnce(7));
        // This holds for the seeds 7 and 8, not for any two seeds, since rolls from a limited
        // range can coincide.
        Assert.NotEqual(RunOnce(7), RunOnce(8));
    }
}
