using System.Numerics;
using System.Runtime.InteropServices;
using Platform.Diagnostics;
using Platform.Routines;
using Platform.Threading;
using Platform.Timing;
using Platform.Tweening;

namespace Platform.SceneGraph;

/// <summary>
/// The frame loop and the container of engine services: modules register their services and systems into it
/// (<see cref="SetService{T}"/>, <see cref="AddSystem"/>) and reach each other through it. One frame runs these steps, in this order (each names its
/// <see cref="FrameStage"/>; a test holds the code to this list):
/// <list type="number">
/// <item><c>SceneActivation</c>: actions queued for the next frame start, then systems activate loaded scenes</item>
/// <item><c>InputPoll</c>: systems read their input devices</item>
/// <item><c>FrameStart</c>: systems' frame start</item>
/// <item><c>FirstFrameHooks</c>: first-frame hook of every enabled component that has not had it, by execution
/// order, then creation order</item>
/// <item><c>PhysicsStepHooks</c>: for each physics step (fixed step of scaled time, accumulated, capped per frame),
/// the per-step hooks</item>
/// <item><c>PhysicsStep</c>: then, in the same step, the physics system pushes transforms, steps, pulls results and
/// sends trigger and collision notifications</item>
/// <item><c>FrameHooks</c>: per-frame hooks</item>
/// <item><c>Routines</c>: routines resume</item>
/// <item><c>Tweens</c>: tweens advance</item>
/// <item><c>Animation</c>: pose, IK pass per layer (the IK hook), IK solve</item>
/// <item><c>AfterFrameHooks</c>: after-frame hooks</item>
/// <item><c>DeferredDestruction</c>: objects and components destroyed this frame go</item>
/// <item><c>FrameEnd</c>: systems' frame end; then the back end draws</item>
/// </list>
/// </summary>
public sealed class Engine
{
    [ThreadStatic] private static Engine? _current;

    // Every registered component, and those that still wait for their first frame or override a per-frame hook, each
    // kept in execution order, then creation order: the loop walks only what it calls.
    private readonly List<Component> _components = [];
    private readonly List<Component> _startPending = [];
    private readonly List<Component> _updateHooked = [];
    private readonly List<Component> _stepHooked = [];
    private readonly List<Component> _lateHooked = [];
    private readonly List<Component> _iteration = [];
    private readonly List<IEngineSystem> _systems = [];
    private readonly List<IEngineSystem> _activators = [];
    private readonly List<IEngineSystem> _pollers = [];
    private readonly List<IEngineSystem> _frameStarters = [];
    private readonly List<IEngineSystem> _steppers = [];
    private readonly List<IEngineSystem> _animators = [];
    private readonly List<IEngineSystem> _frameEnders = [];
    private readonly Dictionary<Type, object> _services = [];
    private readonly Dictionary<Type, IEnabledSet> _enabledSets = [];
    private readonly Dictionary<Type, int> _executionOrders = [];
    private readonly Dictionary<Type, IEnabledSet[]> _enabledSetsByType = [];
    private readonly List<SceneObject> _destroyObjects = [];
    private readonly List<Component> _destroyComponents = [];
    // Beside the list, so that asking for the same component twice costs no walk over everything pending.
    private readonly HashSet<Component> _destroyComponentSet = [];
    private readonly Queue<Action> _frameStartActions = new();
    // Which of the lists above hold a component destroyed since they were last compacted: a fight destroys shots every
    // frame, and walking every list of thousands for them would cost more than the shots.
    private bool _componentsDirty, _startPendingDirty, _updateHookedDirty, _stepHookedDirty, _lateHookedDirty;
    private readonly List<Component> _destroyedSinceCompaction = [];
    private readonly List<int> _removeAt = [];
    private long _nextCreationId;
    private double _physicsAccumulator;
    private WorkerGang? _workers;

    public Engine(int seed = 0)
    {
        Time = new GameTime();
        Log = new Logger();
        Random = new RandomSource(seed);
        Routines = new RoutineScheduler(Time);
        Tweens = new TweenRunner();
        PersistentScene = new Scene(this, "DontDestroyOnLoad", -1);
        ActiveScene = new Scene(this, "Untitled", -1);
        MakeCurrent();
    }

    /// <summary>The engine running on this thread (each test builds its own).</summary>
    public static Engine Current => _current ?? throw new InvalidOperationException("No engine is running on this thread.");

    public static bool HasCurrent => _current is not null;

    public GameTime Time { get; }

    /// <summary>
    /// Lets the engine's systems spread work that can be split over worker threads (physics steps, navigation agents
    /// finding their neighbours). Results are the same either way.
    /// </summary>
    public bool MultiThreaded { get; set; }

    /// <summary>
    /// The helper threads those systems share. They run one after another on the frame's thread, never at once, so
    /// one gang serves them all instead of each keeping threads of its own.
    /// </summary>
    internal WorkerGang Workers => _workers ??= new WorkerGang(Math.Clamp(Environment.ProcessorCount - 1, 1, 7));

    public Logger Log { get; }

    public RandomSource Random { get; }

    public RoutineScheduler Routines { get; }

    public TweenRunner Tweens { get; }

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds objects that survive scene loads.</summary>
    public Scene PersistentScene { get; }

    /// <summary>Screen size in pixels, kept up to date by the host (1280x720 headless).</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Most physics steps one frame may run; the rest of the time is dropped.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 8;

    public ListView<Component> AllComponents => new(_components);

    /// <summary>The step of the frame running now; <see cref="FrameStage.None"/> between frames.</summary>
    public FrameStage Stage { get; private set; }

    public void MakeCurrent() => _current = this;

    /// <summary>
    /// The live, enabled components that are a <typeparamref name="T"/> (a component type or an interface), kept up
    /// to date from now on. Ask once and keep the set.
    /// </summary>
    public EnabledSet<T> Enabled<T>() where T : class
    {
        if (_enabledSets.TryGetValue(typeof(T), out var known)) return (EnabledSet<T>)known;
        var set = new EnabledSet<T>();
        IEnabledSet filler = set;
        foreach (var c in _components)
        {
            if (c is T && c.IsEnableHookLive) filler.Add(c);
        }
        _enabledSets.Add(typeof(T), set);
        _enabledSetsByType.Clear();
        return set;
    }

    /// <summary>
    /// This engine's first-frame execution order of a component type (lower runs first): 0 unless the content
    /// installed into this engine or <see cref="SetExecutionOrder"/> gave it another.
    /// </summary>
    public int ExecutionOrderOf(Type type) => _executionOrders.GetValueOrDefault(type);

    /// <summary>Gives a component type another execution order in this engine only, live components included.</summary>
    public void SetExecutionOrder(Type type, int order)
    {
        _executionOrders[type] = order;
        foreach (var c in _components)
        {
            if (c.GetType() == type) c.ExecutionOrder = order;
        }
        foreach (var list in (ReadOnlySpan<List<Component>>)[_components, _startPending, _updateHooked, _stepHooked, _lateHooked])
            list.Sort(InExecutionOrder);
    }

    internal void NoteEnabled(Component component)
    {
        foreach (var set in EnabledSetsOf(component.GetType())) set.Add(component);
    }

    internal void NoteDisabled(Component component)
    {
        foreach (var set in EnabledSetsOf(component.GetType())) set.Remove(component);
    }

    private IEnabledSet[] EnabledSetsOf(Type type)
    {
        if (_enabledSetsByType.TryGetValue(type, out var sets)) return sets;
        var matching = new List<IEnabledSet>();
        foreach (var set in _enabledSets.Values)
        {
            if (set.ElementType.IsAssignableFrom(type)) matching.Add(set);
        }
        sets = matching.ToArray();
        _enabledSetsByType.Add(type, sets);
        return sets;
    }

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T RequireService<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"The engine has no {typeof(T).Name}.");

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    /// <summary>The service of type <typeparamref name="T"/>, made and registered first if the engine has none, so a
    /// module installed twice keeps what it had.</summary>
    public T GetOrSetService<T>(Func<T> create) where T : class
    {
        if (GetService<T>() is { } known) return known;
        var made = create();
        SetService(made);
        return made;
    }

    public void RemoveService<T>() where T : class => _services.Remove(typeof(T));

    public void AddSystem(IEngineSystem system)
    {
        if (_systems.Contains(system)) return;
        _systems.Add(system);
        var stages = system.Stages;
        if ((stages & SystemStages.SceneActivation) != 0) _activators.Add(system);
        if ((stages & SystemStages.InputPoll) != 0) _pollers.Add(system);
        if ((stages & SystemStages.FrameStart) != 0) _frameStarters.Add(system);
        if ((stages & SystemStages.PhysicsStep) != 0) _steppers.Add(system);
        if ((stages & SystemStages.Animation) != 0) _animators.Add(system);
        if ((stages & SystemStages.FrameEnd) != 0) _frameEnders.Add(system);
    }

    /// <summary>Takes a system out of the frame loop; a system may remove itself while it runs.</summary>
    public void RemoveSystem(IEngineSystem system)
    {
        if (!_systems.Remove(system)) return;
        _activators.Remove(system);
        _pollers.Remove(system);
        _frameStarters.Remove(system);
        _steppers.Remove(system);
        _animators.Remove(system);
        _frameEnders.Remove(system);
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
        if (component is null || component.IsDestroyed || !_destroyComponentSet.Add(component)) return;
        _destroyComponents.Add(component);
    }

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds, in the order listed on this class.</summary>
    /// <summary>Drops the part of a physics step that earlier frames left over, so the next frame steps as the
    /// first frame of a fresh engine would.</summary>
    public void ResetPhysicsPhase() => _physicsAccumulator = 0;

    public void Frame(float unscaledDelta)
    {
        MakeCurrent();
        Time.BeginFrame(unscaledDelta);

        Stage = FrameStage.SceneActivation;
        while (_frameStartActions.Count > 0)
        {
            var action = _frameStartActions.Dequeue();
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Log.Error($"An action queued for the frame start threw {ex.GetType().Name}: {ex.Message}");
            }
        }
        RunSystems(_activators, FrameStage.SceneActivation, 0f);

        RunSystems(_pollers, FrameStage.InputPoll, Time.UnscaledDeltaTime);

        RunSystems(_frameStarters, FrameStage.FrameStart, unscaledDelta);

        // Components spawned by a first-frame hook get theirs in the same frame.
        Stage = FrameStage.FirstFrameHooks;
        RunStarts();

        _physicsAccumulator += Math.Min(Time.DeltaTime, Time.MaximumDeltaTime);
        int steps = 0;
        float step = Time.FixedDeltaTime;
        while (_physicsAccumulator >= step - StepRoundingSlack && steps < MaxPhysicsStepsPerFrame)
        {
            _physicsAccumulator -= step;
            steps++;
            Time.EnterPhysicsStep();
            Stage = FrameStage.PhysicsStepHooks;
            RunHook(HookMask.PhysicsStep);
            RunSystems(_steppers, FrameStage.PhysicsStep, step);
            Time.LeavePhysicsStep();
        }
        if (steps == MaxPhysicsStepsPerFrame && _physicsAccumulator > step) _physicsAccumulator = 0;

        Stage = FrameStage.FrameHooks;
        RunHook(HookMask.Update);
        Stage = FrameStage.Routines;
        Routines.Tick();
        Stage = FrameStage.Tweens;
        Tweens.Tick(Time.DeltaTime, Time.UnscaledDeltaTime, Log);

        RunSystems(_animators, FrameStage.Animation, Time.DeltaTime);

        Stage = FrameStage.AfterFrameHooks;
        RunHook(HookMask.LateUpdate);

        Stage = FrameStage.DeferredDestruction;
        FlushDestroyed();
        RunSystems(_frameEnders, FrameStage.FrameEnd, 0f);
        Stage = FrameStage.None;
    }

    /// <summary>
    /// Frame times that add up to a step's length in floating point (three 1/150 s frames to a 0.02 s step) may fall
    /// short of it by rounding; this much short still runs the step.
    /// </summary>
    private const double StepRoundingSlack = 1e-7;

    /// <summary>A failing system is logged with the stage it failed in and the frame goes on without it.</summary>
    private void RunSystems(List<IEngineSystem> systems, FrameStage stage, float delta)
    {
        Stage = stage;
        for (int i = 0; i < systems.Count; i++)
        {
            var system = systems[i];
            try
            {
                switch (stage)
                {
                    case FrameStage.SceneActivation: system.ActivateScenes(); break;
                    case FrameStage.InputPoll: system.PollInput(delta); break;
                    case FrameStage.FrameStart: system.FrameStart(delta); break;
                    case FrameStage.PhysicsStep: system.PhysicsStep(delta); break;
                    case FrameStage.Animation: system.Animate(delta); break;
                    case FrameStage.FrameEnd: system.FrameEnd(); break;
                }
            }
            catch (Exception ex)
            {
                Log.Error($"{system.GetType().Name} threw {ex.GetType().Name} in the {stage} stage: {ex.Message}");
            }
            // One that took itself out leaves the next in its place, which still runs this frame.
            if (i < systems.Count && systems[i] != system) i--;
        }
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
        component.ExecutionOrder = ExecutionOrderOf(component.GetType());
        component.Hooks = HookMasks.Of(component.GetType());
        InsertInOrder(_components, component);
        InsertInOrder(_startPending, component);
        if ((component.Hooks & HookMask.Update) != 0) InsertInOrder(_updateHooked, component);
        if ((component.Hooks & HookMask.PhysicsStep) != 0) InsertInOrder(_stepHooked, component);
        if ((component.Hooks & HookMask.LateUpdate) != 0) InsertInOrder(_lateHooked, component);
    }

    private static readonly Comparison<Component> InExecutionOrder = static (a, b) =>
    {
        int c = a.ExecutionOrder.CompareTo(b.ExecutionOrder);
        return c != 0 ? c : a.CreationId.CompareTo(b.CreationId);
    };

    /// <summary>A new component has the highest creation number, so it goes after the last one of its execution
    /// order: found by halving, without sorting the list again.</summary>
    private static void InsertInOrder(List<Component> list, Component component)
    {
        int low = 0, high = list.Count;
        while (low < high)
        {
            int mid = (low + high) >>> 1;
            if (InExecutionOrder(list[mid], component) <= 0) low = mid + 1;
            else high = mid;
        }
        list.Insert(low, component);
    }

    private void RunStarts()
    {
        for (int pass = 0; pass < 8; pass++)
        {
            _iteration.Clear();
            foreach (var c in _startPending)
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
            _startPending.RemoveAll(static c => c.HasStarted || c.IsDestroyed);
        }
    }

    private void RunHook(HookMask hook)
    {
        _iteration.Clear();
        _iteration.AddRange(hook switch
        {
            HookMask.Update => _updateHooked,
            HookMask.PhysicsStep => _stepHooked,
            _ => _lateHooked,
        });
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

    internal void Guard(Component c, Action<Component> call) => Guard(c, call, static (x, hook) => hook(x));

    /// <summary>
    /// The one guard around every component hook: a failing hook is logged with its object and the call that ran it
    /// goes on. The state is passed through so callers keep static lambdas and allocate nothing.
    /// </summary>
    internal void Guard<TState>(Component c, TState state, Action<Component, TState> call)
    {
        try
        {
            call(c, state);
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
        _destroyComponentSet.Clear();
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
        using (var children = new Snapshot<Transform>(obj.Transform.Children))
        {
            for (int i = 0; i < children.Count; i++) DestroySubtree(children[i].SceneObject);
        }
        using var components = new Snapshot<Component>(obj.Components);
        for (int i = 0; i < components.Count; i++) components[i].MarkDestroyed();
        obj.MarkDestroyed();
    }

    /// <summary>Marks the lists a registered component sits in as holding one destroyed.</summary>
    internal void NoteDestroyed(Component component)
    {
        _destroyedSinceCompaction.Add(component);
        _componentsDirty = true;
        // One already started has left the pending list, or leaves it at the end of the pass that started it.
        if (!component.HasStarted) _startPendingDirty = true;
        if ((component.Hooks & HookMask.Update) != 0) _updateHookedDirty = true;
        if ((component.Hooks & HookMask.PhysicsStep) != 0) _stepHookedDirty = true;
        if ((component.Hooks & HookMask.LateUpdate) != 0) _lateHookedDirty = true;
    }

    private void CompactComponents()
    {
        // Every registered component is in the list of all of them: one destroyed that is not found there means
        // the order could not be followed, and then each list is walked instead.
        bool walk = _componentsDirty && Compact(_components, walk: false) < DestroyedStill();
        if (walk) Compact(_components, walk: true);
        _componentsDirty = false;
        Compact(_startPending, ref _startPendingDirty, walk);
        Compact(_updateHooked, ref _updateHookedDirty, walk);
        Compact(_stepHooked, ref _stepHookedDirty, walk);
        Compact(_lateHooked, ref _lateHookedDirty, walk);
        _destroyedSinceCompaction.Clear();
    }

    private void Compact(List<Component> list, ref bool dirty, bool walk)
    {
        if (!dirty) return;
        dirty = false;
        Compact(list, walk);
    }

    /// <summary>The components noted as destroyed that still are (a pooled copy may have been spawned again).</summary>
    private int DestroyedStill()
    {
        int n = 0;
        foreach (var c in _destroyedSinceCompaction)
        {
            if (c.IsDestroyed) n++;
        }
        return n;
    }

    /// <summary>
    /// Takes the destroyed components out of a list, keeping the order of the rest, and returns how many went. The
    /// lists are sorted by execution order, then creation, so each destroyed one is found by halving instead of by a
    /// walk that reads every component of the scene; one that came back to life meanwhile stays.
    /// </summary>
    private int Compact(List<Component> list, bool walk)
    {
        if (walk) return list.RemoveAll(static c => c.IsDestroyed || !c.IsAlive);
        _removeAt.Clear();
        foreach (var c in _destroyedSinceCompaction)
        {
            if (!c.IsDestroyed) continue;
            int at = IndexInOrder(list, c);
            if (at >= 0) _removeAt.Add(at);
        }
        if (_removeAt.Count == 0) return 0;
        _removeAt.Sort();
        var items = CollectionsMarshal.AsSpan(list);
        int write = _removeAt[0], removed = 0;
        for (int r = 0; r < _removeAt.Count; r++)
        {
            if (r > 0 && _removeAt[r] == _removeAt[r - 1]) continue;
            removed++;
            int next = r + 1;
            while (next < _removeAt.Count && _removeAt[next] == _removeAt[r]) next++;
            int from = _removeAt[r] + 1;
            int to = next < _removeAt.Count ? _removeAt[next] : items.Length;
            items[from..to].CopyTo(items[write..]);
            write += to - from;
        }
        list.RemoveRange(write, list.Count - write);
        return removed;
    }

    /// <summary>Where the component sits in a list kept in execution order, or -1 when it is not there.</summary>
    private static int IndexInOrder(List<Component> list, Component component)
    {
        int low = 0, high = list.Count - 1;
        while (low <= high)
        {
            int mid = (low + high) >>> 1;
            var at = list[mid];
            if (at == component) return mid;
            if (InExecutionOrder(at, component) < 0) low = mid + 1;
            else high = mid - 1;
        }
        return -1;
    }
}
