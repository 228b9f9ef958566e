using System.Numerics;
using Platform.Diagnostics;
using Platform.Input;
using Platform.Routines;
using Platform.Timing;
using Platform.Tweening;

namespace Platform.SceneGraph;

/// <summary>
/// The frame loop and the owner of every engine service. One frame, in this fixed order:
/// <list type="number">
/// <item>pending scene activation; input poll; systems' frame start</item>
/// <item>first-frame hook of every enabled component that has not had it, by execution order, then creation order</item>
/// <item>physics steps (fixed step of scaled time, accumulated, capped per frame): per-step hooks, then the
/// physics system pushes transforms, steps, pulls results and sends trigger and collision notifications</item>
/// <item>per-frame hooks; routines resume; tweens advance</item>
/// <item>animation: pose, IK pass per layer (the IK hook), IK solve</item>
/// <item>after-frame hooks</item>
/// <item>deferred destruction; systems' frame end; then the back end draws</item>
/// </list>
/// </summary>
public sealed class Engine
{
    [ThreadStatic] private static Engine? _current;

    private readonly List<Component> _components = [];
    private readonly List<Component> _iteration = [];
    private readonly List<IEngineSystem> _systems = [];
    private readonly Dictionary<Type, object> _services = [];
    private readonly List<SceneObject> _destroyObjects = [];
    private readonly List<Component> _destroyComponents = [];
    private readonly Queue<Action> _frameStartActions = new();
    private long _nextCreationId;
    private double _physicsAccumulator;
    private bool _sortDirty;

    public Engine(int seed = 0)
    {
        Time = new GameTime();
        Log = new Logger();
        Random = new RandomSource(seed);
        Routines = new RoutineScheduler(Time);
        Tweens = new TweenRunner();
        Input = new InputService();
        PersistentScene = new Scene(this, "DontDestroyOnLoad", -1);
        ActiveScene = new Scene(this, "Untitled", -1);
        MakeCurrent();
    }

    /// <summary>The engine running on this thread (each test builds its own).</summary>
    public static Engine Current => _current ?? throw new InvalidOperationException("No engine is running on this thread.");

    public static bool HasCurrent => _current is not null;

    public GameTime Time { get; }

    public Logger Log { get; }

    public RandomSource Random { get; }

    public RoutineScheduler Routines { get; }

    public TweenRunner Tweens { get; }

    public InputService Input { get; }

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds objects that survive scene loads.</summary>
    public Scene PersistentScene { get; }

    /// <summary>Screen size in pixels, kept up to date by the host (1280x720 headless).</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Most physics steps one frame may run; the rest of the time is dropped.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 8;

    public IReadOnlyList<Component> AllComponents => _components;

    public void MakeCurrent() => _current = this;

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T RequireService<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"The engine has no {typeof(T).Name}.");

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    public void AddSystem(IEngineSystem system)
    {
        if (!_systems.Contains(system)) _systems.Add(system);
    }

    public Scene CreateScene(string name, int buildIndex) => new(this, name, buildIndex);

    /// <summary>Makes the scene active; the previous active scene's objects are destroyed at once.</summary>
    public void SwitchToScene(Scene scene)
    {
        if (scene == ActiveScene) return;
        var old = ActiveScene;
        ActiveScene = scene;
        foreach (var root in old.RootObjects.ToArray()) DestroyNow(root);
        CompactComponents();
    }

    /// <summary>Keeps an object (a root) alive across scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root.Scene != PersistentScene) root.MoveToScene(PersistentScene);
    }

    /// <summary>Runs an action at the start of the next frame (scene activation).</summary>
    public void AtNextFrameStart(Action action) => _frameStartActions.Enqueue(action);

    public SceneObject CreateObject(string name) => new(name, ActiveScene);

    /// <summary>
    /// Spawns a copy of a template (or of a live object) into the active scene. References inside the copy are
    /// remapped to the copy; references outside it are kept.
    /// </summary>
    public SceneObject Spawn(SceneObject template, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null)
    {
        if (!template.IsAlive) throw new InvalidOperationException($"Cannot spawn '{template.Name}': it has been destroyed.");
        return Place(ObjectCloner.Clone(template), position, rotation, parent);
    }

    /// <summary>Puts a copy that belongs to no scene into one and activates it: its creation and enable hooks run.</summary>
    internal SceneObject Place(SceneObject copy, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        if (parent is not null)
        {
            copy.Transform.SetParentDetached(parent);
        }
        if (position.HasValue) copy.Transform.Position = position.Value;
        if (rotation.HasValue) copy.Transform.Rotation = rotation.Value;
        var scene = parent?.SceneObject.Scene ?? ActiveScene;
        copy.EnterScene(scene);
        copy.RefreshActivity();
        return copy;
    }

    /// <summary>Destroys the object and its children at the end of this frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj is null || !obj.IsAlive || obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        _destroyObjects.Add(obj);
    }

    /// <summary>Removes a component from its object at the end of this frame.</summary>
    public void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed || _destroyComponents.Contains(component)) return;
        _destroyComponents.Add(component);
    }

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds.</summary>
    public void Frame(float unscaledDelta)
    {
        MakeCurrent();
        Time.BeginFrame(unscaledDelta);

        // 1. Scene activation, input, systems.
        while (_frameStartActions.Count > 0) _frameStartActions.Dequeue()();
        Input.Poll(Time.UnscaledDeltaTime);
        foreach (var s in _systems) s.FrameStart(unscaledDelta);

        // 2. First-frame hooks; components spawned by a first-frame hook get theirs in the same frame.
        RunStarts();

        // 3. Physics steps.
        _physicsAccumulator += Math.Min(Time.DeltaTime, Time.MaximumDeltaTime);
        int steps = 0;
        float step = Time.FixedDeltaTime;
        while (_physicsAccumulator >= step - 1e-7 && steps < MaxPhysicsStepsPerFrame)
        {
            _physicsAccumulator -= step;
            steps++;
            Time.EnterPhysicsStep();
            RunHook(HookMask.PhysicsStep);
            foreach (var s in _systems) s.PhysicsStep(step);
            Time.LeavePhysicsStep();
        }
        if (steps == MaxPhysicsStepsPerFrame && _physicsAccumulator > step) _physicsAccumulator = 0;

        // 4. Per-frame hooks, routines, tweens.
        RunHook(HookMask.Update);
        Routines.Tick();
        Tweens.Tick(Time.DeltaTime, Time.UnscaledDeltaTime);

        // 5. Animation and IK.
        foreach (var s in _systems) s.Animate(Time.DeltaTime);

        // 6. After-frame hooks.
        RunHook(HookMask.LateUpdate);

        // 7. Deferred destruction.
        FlushDestroyed();
        foreach (var s in _systems) s.FrameEnd();
    }

    /// <summary>Runs frames of a fixed length (headless hosts and tests).</summary>
    public void Run(int frames, float delta)
    {
        for (int i = 0; i < frames; i++) Frame(delta);
    }

    internal void Register(Component component)
    {
        if (component.IsRegistered) return;
        component.IsRegistered = true;
        component.CreationId = _nextCreationId++;
        component.ExecutionOrder = ComponentRegistry.ExecutionOrderOf(component.GetType());
        component.Hooks = HookMasks.Of(component.GetType());
        _components.Add(component);
        _sortDirty = true;
    }

    private void EnsureSorted()
    {
        if (!_sortDirty) return;
        _sortDirty = false;
        _components.Sort(static (a, b) =>
        {
            int c = a.ExecutionOrder.CompareTo(b.ExecutionOrder);
            return c != 0 ? c : a.CreationId.CompareTo(b.CreationId);
        });
    }

    private void RunStarts()
    {
        for (int pass = 0; pass < 8; pass++)
        {
            EnsureSorted();
            _iteration.Clear();
            foreach (var c in _components)
            {
                if (!c.HasStarted && c.IsActiveAndEnabled) _iteration.Add(c);
            }
            if (_iteration.Count == 0) return;
            foreach (var c in _iteration)
            {
                if (c.HasStarted || !c.IsActiveAndEnabled) continue;
                c.HasStarted = true;
                Guard(c, static x => x.OnStart());
            }
        }
    }

    private void RunHook(HookMask hook)
    {
        EnsureSorted();
        _iteration.Clear();
        foreach (var c in _components)
        {
            if ((c.Hooks & hook) != 0) _iteration.Add(c);
        }
        foreach (var c in _iteration)
        {
            if (!c.HasStarted || !c.IsActiveAndEnabled) continue;
            switch (hook)
            {
                case HookMask.Update: Guard(c, static x => x.OnUpdate()); break;
                case HookMask.PhysicsStep: Guard(c, static x => x.OnPhysicsStep()); break;
                case HookMask.LateUpdate: Guard(c, static x => x.OnLateUpdate()); break;
            }
        }
        _iteration.Clear();
    }

    /// <summary>A failing hook is logged with its object and the frame goes on, as in any engine.</summary>
    internal void Guard(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception ex)
        {
            Log.Error($"{c.GetType().Name} on '{c.Name}' threw {ex.GetType().Name}: {ex.Message}", c.IsAlive ? c.SceneObject : null);
        }
    }

    private void FlushDestroyed()
    {
        if (_destroyObjects.Count == 0 && _destroyComponents.Count == 0) return;
        for (int i = 0; i < _destroyComponents.Count; i++)
        {
            var c = _destroyComponents[i];
            if (c.IsDestroyed) continue;
            c.MarkDestroyed();
            if (c.SceneObjectOrNull is { } owner) owner.RemoveComponent(c);
        }
        _destroyComponents.Clear();
        for (int i = 0; i < _destroyObjects.Count; i++)
        {
            // A pooled copy goes back to its pool here, at the frame's end, never in the middle of a physics step.
            var obj = _destroyObjects[i];
            if (obj.IsAlive && obj.Pooled is { } pooled && pooled.TryRelease()) continue;
            DestroyNow(obj);
        }
        _destroyObjects.Clear();
        CompactComponents();
    }

    /// <summary>Destroys an object and its subtree immediately: disable and destroy hooks, then gone.</summary>
    internal void DestroyNow(SceneObject obj)
    {
        if (!obj.IsAlive) return;
        var parent = obj.Transform.Parent;
        DestroySubtree(obj);
        parent?.DetachChildForDestroy(obj.Transform);
    }

    private static void DestroySubtree(SceneObject obj)
    {
        foreach (var child in obj.Transform.Children.ToArray()) DestroySubtree(child.SceneObject);
        foreach (var c in obj.Components.ToArray()) c.MarkDestroyed();
        obj.MarkDestroyed();
    }

    private void CompactComponents() => _components.RemoveAll(static c => c.IsDestroyed || !c.IsAlive);
}
