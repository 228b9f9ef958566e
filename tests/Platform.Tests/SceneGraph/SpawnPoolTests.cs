/*
 * Checks that SpawnPool can hand out a despawned copy again as if it were new. A copy is spawned
 * from a template, changed, destroyed and parked during the next frame, and the following Spawn
 * either resets it or makes a new one. Reference checks tell the two apart, and Reuses and
 * FreeCopies confirm it. The remaining tests cover the copies that must be turned down, references
 * inside a copy, and what a parked copy may still hold.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.Headless;
using Platform.SceneGraph;
using Platform.Scenes;
using Platform.UI;

namespace Platform.Tests.SceneGraph;

public sealed class SpawnPoolTests
{
    private sealed class Hooks : Component
    {
        /// <summary>
        /// Static, so the copies log into one list, which tests must clear before they count on it.
        /// xUnit runs the tests of one class one after another, so they do not mix.
        /// </summary>
        public static readonly List<string> Calls = [];
        public int Setting;
        public SceneObject? Child;
        private int _frames;
        /// <summary>
        /// A readonly list cannot be replaced by plain assignment, so a reset has to deal with its
        /// contents.
        /// </summary>
        private readonly List<int> _seen = [];

        public int Frames => _frames;

        public int Seen => _seen.Count;

        protected internal override void OnCreate() => Calls.Add("create");

        protected internal override void OnEnable() => Calls.Add("enable");

        protected internal override void OnStart() => Calls.Add("start");

        protected internal override void OnUpdate()
        {
            _frames++;
            _seen.Add(_frames);
        }

        protected internal override void OnDisable() => Calls.Add("disable");

        protected internal override void OnDestroy() => Calls.Add("destroy");
    }

    private sealed class Extra : Component;

    /// <summary>Picks up objects of the scene it plays in: in run-time state, in a list, and in a setting.</summary>
    private sealed class Remembers : Component
    {
        public SceneObject? Aim;
        /// <summary>
        /// Marked as run-time state, unlike Aim, so the two public fields take different roads
        /// through a reset. The private field and the list below add two more places where a
        /// reference could stay behind.
        /// </summary>
        [RuntimeState] public SceneObject? Owner;
        private SceneObject? _last;
        private readonly List<SceneObject> _hits = [];

        public void Meet(SceneObject other)
        {
            Aim = Owner = _last = other;
            _hits.Add(other);
        }
    }

    /// <summary>Holds an object its constructor made that no reset could bring back without sharing it.</summary>
    private sealed class Opaque : Component
    {
        /// <summary>
        /// The fixed seed makes the first number known, so a test can tell a new generator from a
        /// used one.
        /// </summary>
        private readonly Random _own = new(1);

        public int Next() => _own.Next();
    }

    private static (Engine Engine, SpawnPool Pool, SceneObject Template) Setup()
    {
        Hooks.Calls.Clear();
        var engine = PlatformModules.NewEngine();
        var template = SceneObject.CreateTemplate("t");
        var child = SceneObject.CreateTemplate("child");
        child.Transform.SetParent(template.Transform, false);
        var hooks = template.AddComponent<Hooks>();
        hooks.Setting = 4;
        // Points inside the template, so each copy must have this reference turned to its own
        // child.
        hooks.Child = child;
        return (engine, SpawnPool.Of(engine), template);
    }

    [Fact]
    public void AReusedCopyLivesItsLifeAgainFromTheTemplate()
    {
        var (engine, pool, template) = Setup();
        var first = pool.Spawn(template, new Vector3(1, 0, 0));
        var hooks = first.GetComponent<Hooks>()!;
        engine.Run(3, 0.02f);
        // The changed setting, the extra component and the scale, along with three counted frames,
        // give the reset something to undo.
        hooks.Setting = 99;
        first.AddComponent<Extra>();
        first.Transform.LocalScale = new Vector3(2, 2, 2);
        engine.Destroy(first);
        engine.Frame(0.02f);
        Assert.False(first.IsAlive);
        Assert.True(hooks.IsDestroyed);
        // The copy is parked only once the frame has carried out the destruction.
        Assert.Equal(1, pool.FreeCopies(template));

        Hooks.Calls.Clear();
        // Changing the template between the two lives shows where the values come from: 5 is its
        // present value, 4 the one the first life began with and 99 the one it ended with.
        template.GetComponent<Hooks>()!.Setting = 5;
        var second = pool.Spawn(template, new Vector3(0, 2, 0));
        Assert.Same(first, second);
        Assert.Same(hooks, second.GetComponent<Hooks>());
        // The component is the same instance, yet its create hook runs again, so OnCreate must
        // cope with being called once per life.
        Assert.Equal(["create", "enable"], Hooks.Calls);
        Assert.True(second.IsAlive);
        Assert.Null(second.GetComponent<Extra>());
        Assert.Single(second.Components);
        Assert.Equal(5, hooks.Setting);
        Assert.Equal(0, hooks.Frames);
        Assert.Equal(0, hooks.Seen);
        Assert.Same(second.Transform.Children[0].SceneObject, hooks.Child);
        Assert.Equal(Vector3.One, second.Transform.LocalScale);
        Assert.Equal(new Vector3(0, 2, 0), second.Transform.Position);
        engine.Frame(0.02f);
        Assert.Equal(["create", "enable", "start"], Hooks.Calls);
        // Its first life left no entry behind in the engine's lists, or the second would run twice a frame.
        Assert.Equal(1, hooks.Frames);
        Assert.Single(engine.AllComponents, c => c == hooks);
        Assert.Equal(1, pool.Reuses);
    }

    [Fact]
    public void AReusedCopyIsDisabledAndDestroyedAtItsDespawnLikeAnyOther()
    {
        var (engine, pool, template) = Setup();
        var copy = pool.Spawn(template);
        engine.Frame(0.02f);
        Hooks.Calls.Clear();
        // The pool keeps the copy, but its hooks must still run and the scene must still let go of
        // it.
        engine.Destroy(copy);
        engine.Frame(0.02f);
        Assert.Equal(["disable", "destroy"], Hooks.Calls);
        Assert.DoesNotContain(copy, engine.ActiveScene.RootObjects);
    }

    /// <summary>
    /// The first three change the copy while it is in play. The last changes the template after the
    /// copy was parked, so it has to be noticed at the next spawn.
    /// </summary>
    public static TheoryData<string> Broken => ["detached child", "destroyed child", "added child", "template changed"];

    [Theory]
    [MemberData(nameof(Broken))]
    public void ACopyThatNoLongerMatchesItsTemplateIsNeverReused(string change)
    {
        var (engine, pool, template) = Setup();
        var copy = pool.Spawn(template);
        var child = copy.Transform.Children[0].SceneObject;
        switch (change)
        {
            case "detached child": child.Transform.SetParent(null, true); break;
            case "destroyed child": engine.Destroy(child); break;
            case "added child": engine.CreateObject("stranger").Transform.SetParent(copy.Transform, false); break;
        }
        // Lets the destruction of the child take effect before the copy itself goes.
        engine.Frame(0.02f);
        engine.Destroy(copy);
        engine.Frame(0.02f);
        if (change == "template changed") template.AddComponent<Extra>();
        var next = pool.Spawn(template);
        Assert.NotSame(copy, next);
        // Reusing the altered copy would show here: a lost child leaves none, and an added one
        // makes two.
        Assert.Single(next.Transform.Children);
        Assert.Equal(change == "template changed", next.GetComponent<Extra>() is not null);
        Assert.Equal(0, pool.Reuses);
    }

    [Fact]
    public void ATemplateWhoseStateCannotBeBroughtBackGetsNewCopies()
    {
        var engine = PlatformModules.NewEngine();
        var template = SceneObject.CreateTemplate("opaque");
        template.AddComponent<Opaque>();
        var pool = SpawnPool.Of(engine);
        var first = pool.Spawn(template);
        engine.Destroy(first);
        engine.Frame(0.02f);
        var second = pool.Spawn(template);
        Assert.NotSame(first, second);
        // Matches the first number of seed 1, so the generator in this copy has not been used.
        Assert.Equal(new Random(1).Next(), second.GetComponent<Opaque>()!.Next());
    }

    [Fact]
    public void EventListsInACopyCallTheCopysOwnObjectsFreshOrReused()
    {
        var engine = PlatformModules.NewEngine();
        var types = ContentTypes.Of(engine);
        PlatformComponents.AddTo(types);
        var template = SceneObject.CreateTemplate("button");
        var panel = SceneObject.CreateTemplate("panel");
        panel.Transform.SetParent(template.Transform, false);
        var outside = engine.CreateObject("outside");
        var button = template.AddComponent<UiButton>();
        // One target lies inside the template and one outside. A copy must turn the first to its
        // own panel and leave the second as it is.
        button.OnClick.Add(SceneCall.Create(types, panel, null, nameof(SceneObject.SetActive), false));
        button.OnClick.Add(SceneCall.Create(types, outside, null, nameof(SceneObject.SetActive), false));
        var pool = SpawnPool.Of(engine);
        // The second round gets the copy parked at the end of the first, which is the single reuse
        // counted below.
        foreach (var round in new[] { "fresh", "reused" })
        {
            var copy = pool.Spawn(template);
            var calls = copy.GetComponent<UiButton>()!.OnClick.Calls;
            Assert.Same(copy.Transform.Children[0].SceneObject, calls[0].Target);
            Assert.Same(outside, calls[1].Target);
            Assert.NotSame(button.OnClick.Calls[0], calls[0]);
            copy.GetComponent<UiButton>()!.OnClick.Invoke(engine);
            Assert.False(copy.Transform.Children[0].SceneObject.ActiveSelf);
            Assert.True(panel.ActiveSelf, round);
            // Invoke switched this off too, so it is put back for the next round.
            outside.SetActive(true);
            engine.Destroy(copy);
            engine.Frame(0.02f);
        }
        Assert.Equal(1, pool.Reuses);
    }

    [Fact]
    public void AParkedCopyKeepsNothingOfTheSceneItServed()
    {
        var engine = PlatformModules.NewEngine();
        var template = SceneObject.CreateTemplate("shot");
        template.AddComponent<Remembers>();
        var pool = SpawnPool.Of(engine);
        var met = ServeAndPark(engine, pool, template);
        // Carries out both destructions, so the engine has let go of the enemy before the
        // collection.
        engine.Frame(0.02f);
        Assert.Empty(engine.ActiveScene.RootObjects);
        // The second collection takes what was only waiting for its finalizer in the first.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // The copy must still be parked, or the check on the weak reference would prove nothing
        // about it.
        Assert.Equal(1, pool.FreeCopies(template));
        Assert.False(met.TryGetTarget(out _), "the parked copy still holds an object of the scene it served");
        Assert.Null(pool.Spawn(template).GetComponent<Remembers>()!.Aim);
    }

    /// <summary>Spawns a copy that meets an object of the scene, then despawns both. Kept out of line so no local
    /// of it outlives the call.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<SceneObject> ServeAndPark(Engine engine, SpawnPool pool, SceneObject template)
    {
        var other = engine.CreateObject("enemy");
        var copy = pool.Spawn(template);
        engine.Frame(0.02f);
        copy.GetComponent<Remembers>()!.Meet(other);
        engine.Destroy(copy);
        engine.Destroy(other);
        // A weak reference does not keep its target alive, so the enemy survives only if something
        // else still holds it.
        return new WeakReference<SceneObject>(other);
    }
}
