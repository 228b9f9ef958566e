using System.Collections;
using System.Numerics;
using Platform.Routines;

namespace Platform.SceneGraph;

/// <summary>
/// Base of everything attached to a scene object. The engine calls the hooks in the frame order documented on
/// <see cref="Engine"/>; creation and enable run at once inside the call that adds or activates, only the
/// first-frame hook is deferred.
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;
    private bool _enabled = true;
    // Empty and missing mean the same; a pooled instance keeps its emptied list.
    [ReusedStorage] private List<RoutineRun>? _routines;

    internal SceneObject? SceneObjectOrNull => _sceneObject;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    public Transform Transform => SceneObject.Transform;

    /// <summary>The engine of the object's scene; a template's components belong to none.</summary>
    public Engine Engine => SceneObject.Engine;

    public string Name => _sceneObject?.Name ?? GetType().Name;

    /// <summary>Switches the component's hooks on and off without touching its object.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsCreated || _sceneObject is null || !_sceneObject.ActiveInHierarchy || IsDestroyed) return;
            if (value) CallEnable();
            else CallDisable();
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && IsCreated && !IsDestroyed && (_sceneObject?.ActiveInHierarchy ?? false);

    public bool IsCreated { get; private set; }

    public bool HasStarted { get; internal set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive => !IsDestroyed && (_sceneObject?.IsAlive ?? false);

    public static bool Exists(Component? c) => c is not null && c.IsAlive;

    internal long CreationId { get; set; }

    internal bool IsRegistered { get; set; }

    // Taken from the type once, when the engine registers the component, so the frame loop never looks them up.
    internal int ExecutionOrder { get; set; }

    internal HookMask Hooks { get; set; }

    internal bool IsEnableHookLive { get; private set; }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    public Vector3 Position => Transform.Position;

    /// <summary>Starts a routine owned by this component; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        if (IsDestroyed || !(_sceneObject?.ActiveInHierarchy ?? false))
        {
            // A routine cannot run on an inactive object; it ends at once, as if it had been stopped. Stopped
            // routines never go back to a pool, so this one need not come from it (nor need an engine).
            var refused = new RoutineRun();
            refused.Begin(this, body);
            refused.Stop();
            return new Routine(refused);
        }
        var run = Engine.Routines.Take(this, body);
        (_routines ??= []).Add(run);
        var routine = new Routine(run);
        Engine.Routines.Start(run);
        return routine;
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        if (_routines is null) return;
        using (var routines = new Snapshot<RoutineRun>(_routines))
        {
            for (int i = 0; i < routines.Count; i++) routines[i].Stop();
        }
        _routines.Clear();
    }

    internal void ForgetRoutine(RoutineRun routine) => _routines?.Remove(routine);

    /// <summary>Called once, when the component first becomes active.</summary>
    protected internal virtual void OnCreate()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    /// <summary>Called once before the component's first frame.</summary>
    protected internal virtual void OnStart()
    {
    }

    protected internal virtual void OnUpdate()
    {
    }

    /// <summary>Called every fixed physics step, before the physics world advances.</summary>
    protected internal virtual void OnPhysicsStep()
    {
    }

    protected internal virtual void OnLateUpdate()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>
    /// Called when a pooled copy has been despawned, after its destroy hooks: an engine system that drops what it
    /// holds for a component only at its next sync drops it now, because the same instance will come back as a new
    /// copy before that sync may run.
    /// </summary>
    internal virtual void OnReleasedToPool()
    {
    }

    /// <summary>
    /// Sets the values the component gets when it is first added in scene data; scene data then overrides fields.
    /// The constructor's values are what code gets when it adds the component at run time.
    /// </summary>
    public virtual void ResetToDefaults()
    {
    }

    /// <summary>A new, unattached component of <paramref name="type"/> with its default configuration.</summary>
    public static Component CreateConfigured(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.Name}' is not a component type.", nameof(type));
        var component = (Component?)Activator.CreateInstance(type)
                        ?? throw new InvalidOperationException($"Could not create '{type.Name}'.");
        component.ResetToDefaults();
        return component;
    }

    internal void CopyEnabledFrom(Component template) => _enabled = template._enabled;

    /// <summary>Forgets a pooled instance's life so it is created, enabled and started again like a new copy.</summary>
    internal void ResetLifecycleForReuse()
    {
        _routines?.Clear();
        IsCreated = false;
        HasStarted = false;
        IsDestroyed = false;
        IsRegistered = false;
        IsEnableHookLive = false;
    }

    internal void Bind(SceneObject owner)
    {
        if (_sceneObject is not null) throw new InvalidOperationException($"{GetType().Name} is already attached to '{_sceneObject.Name}'.");
        _sceneObject = owner;
    }

    internal void Activate()
    {
        if (!IsCreated)
        {
            IsCreated = true;
            Guarded(static c => c.OnCreate());
            if (IsDestroyed || !(_sceneObject?.ActiveInHierarchy ?? false)) return;
        }
        if (_enabled) CallEnable();
    }

    internal void Deactivate()
    {
        StopAllRoutines();
        if (IsEnableHookLive) CallDisable();
    }

    internal void MarkDestroyed()
    {
        if (IsDestroyed) return;
        if (IsEnableHookLive) CallDisable();
        StopAllRoutines();
        IsDestroyed = true;
        if (IsRegistered) Engine.NoteDestroyed(this);
        if (IsCreated) Guarded(static c => c.OnDestroy());
    }

    /// <summary>A hook that throws is logged with its object and the call that triggered it goes on.</summary>
    private void Guarded(Action<Component> hook) => Engine.Guard(this, hook);

    private void CallEnable()
    {
        if (IsEnableHookLive) return;
        IsEnableHookLive = true;
        Engine.NoteEnabled(this);
        Guarded(static c => c.OnEnable());
    }

    private void CallDisable()
    {
        if (!IsEnableHookLive) return;
        IsEnableHookLive = false;
        Engine.NoteDisabled(this);
        Guarded(static c => c.OnDisable());
    }
}
