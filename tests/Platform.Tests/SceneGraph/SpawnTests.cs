/*
 * Checks what happens to scene objects from spawning to destruction: how a template is copied,
 * when a destroyed object really dies, how the despawn message is delivered, and what a throwing
 * creation hook does to a spawn. Each test builds its own engine, so no engine state passes
 * between them. Holder and Receiver record what the engine did to them in public fields, which the
 * tests read back.
 */
using System.Numerics;
using Platform.Headless;
using Platform.SceneGraph;

namespace Platform.Tests.SceneGraph;

public sealed class SpawnTests
{
    [ConfigRecord]
    public sealed class Settings
    {
        public int Value;
        public List<float> Numbers = [];
    }

    /// <summary>
    /// Its fields cover the cases a copy must tell apart: references inside the template (Child,
    /// Self), a reference outside it (Outside), and a config record that must be duplicated.
    /// </summary>
    private sealed class Holder : Component
    {
        public SceneObject? Child;
        public Holder? Self;
        public SceneObject? Outside;
        public Settings Settings = new();
        public int CreatedCount;
        protected internal override void OnCreate() => CreatedCount++;
    }

    [Fact]
    public void SpawnedCopiesRemapInnerReferencesCopyRecordsAndKeepOuterReferences()
    {
        var engine = PlatformModules.NewEngine();
        var outside = engine.CreateObject("outside");
        var template = SceneObject.CreateTemplate("t");
        var child = SceneObject.CreateTemplate("child");
        child.Transform.SetParent(template.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        var h = template.AddComponent<Holder>();
        h.Child = child;
        h.Self = h;
        h.Outside = outside;
        h.Settings.Value = 7;
        h.Settings.Numbers.Add(1.5f);
        // Adding a component to a template does not run its creation hook, so the count of 1 on
        // the copy comes from the spawn alone.
        Assert.Equal(0, h.CreatedCount);

        var copy = engine.Spawn(template, new Vector3(5, 0, 0), Quaternion.Identity);
        var ch = copy.GetComponent<Holder>()!;
        Assert.NotSame(h, ch);
        Assert.Same(copy.Transform.Children[0].SceneObject, ch.Child);
        Assert.Same(ch, ch.Self);
        Assert.Same(outside, ch.Outside);
        Assert.NotSame(h.Settings, ch.Settings);
        Assert.Equal(7, ch.Settings.Value);
        // The template's list still has one entry after this, which shows that the list inside the
        // record was copied too and not just the record around it.
        ch.Settings.Numbers.Add(2);
        Assert.Single(h.Settings.Numbers);
        Assert.Equal(1, ch.CreatedCount);
        // The spawn position (5, 0, 0) plus the child's local (0, 1, 0), with no rotation, gives
        // (5, 1, 0).
        Assert.Equal(new Vector3(5, 1, 0), ch.Child!.Transform.Position);
        Assert.Contains(copy, engine.ActiveScene.RootObjects);
    }

    [Fact]
    public void DespawnIsDeferredToTheEndOfTheFrame()
    {
        var engine = PlatformModules.NewEngine();
        var a = engine.CreateObject("a");
        var b = engine.CreateObject("b");
        b.Transform.SetParent(a.Transform);
        engine.Destroy(a);
        Assert.True(a.IsAlive);
        Assert.True(b.IsAlive);
        // One frame carries out the pending destruction, and b dies with a because it is a's
        // child.
        engine.Frame(0.02f);
        Assert.False(a.IsAlive);
        Assert.False(b.IsAlive);
        Assert.DoesNotContain(a, engine.ActiveScene.RootObjects);
    }

    private sealed class Receiver : Component, IDeSpawnReceiver
    {
        public int Count;
        public void DeSpawn() => Count++;
    }

    [Fact]
    public void DeSpawnMessageReachesReceiversAndIsHarmlessWithout()
    {
        var engine = PlatformModules.NewEngine();
        var a = engine.CreateObject("a");
        var r = a.AddComponent<Receiver>();
        a.SendDeSpawn();
        Assert.Equal(1, r.Count);
        var b = engine.CreateObject("b");
        b.SendDeSpawn();
        Assert.True(b.IsAlive);
    }

    private sealed class Faulty : Component
    {
        protected internal override void OnCreate() => throw new InvalidOperationException("broken on purpose");
    }

    [Fact]
    public void AHookThatThrowsIsLoggedAndTheSpawnGoesOn()
    {
        var engine = PlatformModules.NewEngine();
        // Capturing starts before the spawn because the entries it logs are read afterwards.
        engine.Log.Capture();
        var template = SceneObject.CreateTemplate("t");
        template.AddComponent<Faulty>();
        // Finding this second component on the copy shows that the throw neither aborted Spawn nor
        // cost the object its other components.
        template.AddComponent<Receiver>();
        var copy = engine.Spawn(template);
        Assert.NotNull(copy.GetComponent<Receiver>());
        Assert.Contains(engine.Log.Entries, e => e.Level == Platform.Diagnostics.LogLevel.Error && e.Message.Contains("broken on purpose"));
        // The engine must still get through a frame with the faulty component in the scene; an
        // escaping exception would fail the test here.
        engine.Frame(0.02f);
    }
}
