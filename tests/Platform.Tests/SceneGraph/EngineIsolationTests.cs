/*
 * Changes state on one engine and reads it from another, for everything that could leak between
 * two engines in one process. MakeCurrent is called on the engine that should not matter, so code
 * that looks up the current engine instead of the owning one gives a wrong result. DebugDraw is
 * the exception: it takes no engine and is meant to follow the current one.
 */
using System.Numerics;
using Platform.Audio;
using Platform.Headless;
using Platform.Maths;
using Platform.Rendering;
using Platform.SceneGraph;
using Platform.UI;

namespace Platform.Tests.SceneGraph;

/// <summary>Two engines in one process (parallel tests, a server beside a client) never see each other's state.</summary>
public sealed class EngineIsolationTests
{
    private sealed class Ordered : Component
    {
        public List<string>? Calls;

        protected internal override void OnStart() => Calls!.Add("ordered");
    }

    private sealed class Other : Component
    {
        public List<string>? Calls;

        protected internal override void OnStart() => Calls!.Add("other");
    }

    [Fact]
    public void ClicksPauseVolumeDebugLinesMeshesAndExecutionOrderBelongToOneEngine()
    {
        var a = PlatformModules.NewEngine();
        var b = PlatformModules.NewEngine();

        var clicked = new List<Engine>();
        a.Ui.ButtonClicked += _ => clicked.Add(a);
        b.Ui.ButtonClicked += _ => clicked.Add(b);
        var button = b.CreateObject("button").AddComponent<UiButton>();
        a.MakeCurrent();
        Assert.True(button.Click());
        Assert.Equal([b], clicked);

        a.Audio.Pause = true;
        a.Audio.Volume = 0.25f;
        var source = b.CreateObject("source").AddComponent<AudioSource>();
        source.Volume = 1;
        // The 0.25 volume and the pause set on a must not reach a source that belongs to b.
        Assert.Equal(1f, SpatialAudio.Mix(source, null).Volume);

        var lines = 0;
        b.DebugLines.Sink = (_, _, _) => lines++;
        a.MakeCurrent();
        DebugDraw.Line(Vector3.Zero, Vector3.One, Color.White);
        Assert.Equal(0, lines);
        b.MakeCurrent();
        DebugDraw.Line(Vector3.Zero, Vector3.One, Color.White);
        Assert.Equal(1, lines);

        Assert.NotSame(a.Meshes.Get(PrimitiveShape.Box), b.Meshes.Get(PrimitiveShape.Box));

        // Set on a alone: order 10 moves Ordered behind Other there, while b keeps the order of
        // creation.
        a.SetExecutionOrder(typeof(Ordered), 10);
        foreach (var engine in new[] { a, b })
        {
            var calls = new List<string>();
            // OnStart waits for the first frame, so the list can still be assigned after the
            // component is added.
            engine.CreateObject("ordered").AddComponent<Ordered>().Calls = calls;
            engine.CreateObject("other").AddComponent<Other>().Calls = calls;
            engine.Frame(0.01f);
            Assert.Equal(engine == a ? ["other", "ordered"] : ["ordered", "other"], calls);
        }
    }

    [Fact]
    public void AComponentReachesTheEngineOfItsSceneNotTheRunningOneAndATemplateHasNone()
    {
        var a = PlatformModules.NewEngine();
        var onA = a.CreateObject("on a").AddComponent<Ordered>();
        var template = SceneObject.CreateTemplate("template").AddComponent<Ordered>();
        // A third engine becomes current, so onA can only find a through its own scene. The
        // template is in no scene and its getter throws.
        PlatformModules.NewEngine().MakeCurrent();

        Assert.Same(a, onA.Engine);
        Assert.Throws<InvalidOperationException>(() => template.Engine);
    }
}
