using System.Numerics;

namespace Platform.SceneGraph;

/// <summary>
/// A named object of a scene with a transform, a layer (0-31), a tag and components. Objects that belong to no
/// scene are templates: their components never run and they are only copied.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private int _layer;
    private bool _activeSelf = true;
    private bool _activeInHierarchyCache;

    internal SceneObject(string name, Scene? scene)
    {
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
        scene?.AddRoot(this);
        _activeInHierarchyCache = ComputeActiveInHierarchy();
    }

    /// <summary>Creates a template object that belongs to no scene.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null);

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
            if (_layer == value) return;
            _layer = value;
            Transform.NotifyWatcher();
        }
    }

    public Transform Transform { get; }

    public Scene? Scene { get; private set; }

    public bool IsTemplate => Scene is null;

    /// <summary>The engine of the object's scene; a template has none.</summary>
    public Engine Engine => Scene?.Engine ?? throw new InvalidOperationException($"'{Name}' is a template: it belongs to no scene and has no engine.");

    /// <summary>False once the object has been destroyed; destroyed objects count as missing everywhere.</summary>
    public bool IsAlive { get; private set; } = true;

    public bool IsDestroyPending { get; internal set; }

    /// <summary>The scene whose root list holds this object, if any.</summary>
    internal Scene? RootOf;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchyCache;

    public ListView<Component> Components => new(_components);

    public bool CompareTag(string tag) => Tag == tag;

    public static bool Exists(SceneObject? obj) => obj is not null && obj.IsAlive;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActivity();
    }

    /// <summary>Adds a component with its default configuration, exactly as scene data starts one; a component
    /// made with <c>new</c> and attached keeps its constructor's values instead.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        component.ResetToDefaults();
        return (T)Attach(component);
    }

    public Component AddComponent(Type type) => Attach(Component.CreateConfigured(type));

    /// <summary>Attaches a component built elsewhere (the scene loader configures it first).</summary>
    public Component Attach(Component component)
    {
        if (!IsAlive) throw new InvalidOperationException($"'{Name}' has been destroyed.");
        component.Bind(this);
        _components.Add(component);
        Scene?.Engine.Register(component);
        if (_activeInHierarchyCache) component.Activate();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        }
        return null;
    }

    /// <summary>First component of the type on this object or its descendants, depth first; inactive objects are
    /// skipped unless <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate) return null;
        if (!includeInactive && IsTemplate && !ActiveSelf) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>First component of the type on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// Sends the self-despawn message to every component that answers it. No receiver is not an error.
    /// </summary>
    public void SendDeSpawn()
    {
        // Despawning is deferred, so the list keeps its members while the message goes round; a component added by a
        // receiver does not get it.
        int count = _components.Count;
        for (int i = 0; i < count && i < _components.Count; i++)
        {
            var c = _components[i];
            if (c is IDeSpawnReceiver r && !c.IsDestroyed) r.DeSpawn();
        }
    }

    public override string ToString() => Name;

    internal void OnParentChanged(bool wasActive)
    {
        var parentScene = Transform.Parent?.SceneObject.Scene;
        if (Transform.Parent is null) Scene?.AddRoot(this);
        else
        {
            Scene?.RemoveRoot(this);
            if (parentScene is not null && parentScene != Scene) SetSceneRecursive(parentScene);
        }
        if (wasActive != ComputeActiveInHierarchy()) RefreshActivity();
        else RefreshCachesDown();
    }

    /// <summary>Adds a component without registering or activating it (copies are activated as a whole).</summary>
    internal void AddComponentRaw(Component component) => _components.Add(component);

    internal void SetActiveSilently(bool active) => _activeSelf = active;

    /// <summary>Set on the root of a copy that goes back to its pool when despawned.</summary>
    internal PooledCopy? Pooled { get; set; }

    /// <summary>Brings a pooled object back to life with no components; its copy plan adds them again.</summary>
    internal void ReviveForReuse()
    {
        IsAlive = true;
        IsDestroyPending = false;
        _activeInHierarchyCache = false;
        _components.Clear();
    }

    /// <summary>Takes every component off a pooled object after its destroy hooks have run.</summary>
    internal void ClearComponentsForPool() => _components.Clear();

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal void MarkDestroyed()
    {
        IsAlive = false;
        Scene?.RemoveRoot(this);
        Scene = null;
    }

    internal void MoveToScene(Scene scene)
    {
        if (Transform.Parent is not null) throw new InvalidOperationException("Only root objects move between scenes.");
        Scene?.RemoveRoot(this);
        Scene = scene;
        scene.AddRoot(this);
        foreach (var child in Transform.Children) child.SceneObject.SetSceneRecursive(scene);
    }

    /// <summary>Places a template-created object into a scene (used when spawning copies).</summary>
    internal void EnterScene(Scene scene)
    {
        SetSceneRecursive(scene);
        if (Transform.Parent is null) scene.AddRoot(this);
    }

    private void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var c in _components) scene.Engine.Register(c);
        foreach (var child in Transform.Children) child.SceneObject.SetSceneRecursive(scene);
    }

    internal void RefreshActivity()
    {
        bool before = _activeInHierarchyCache;
        bool after = ComputeActiveInHierarchy();
        _activeInHierarchyCache = after;
        if (before != after)
        {
            using var components = new Snapshot<Component>(_components);
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.IsDestroyed) continue;
                if (after) c.Activate();
                else c.Deactivate();
            }
        }
        using var children = new Snapshot<Transform>(Transform.Children);
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.RefreshActivity();
    }

    private void RefreshCachesDown()
    {
        _activeInHierarchyCache = ComputeActiveInHierarchy();
        foreach (var child in Transform.Children) child.SceneObject.RefreshCachesDown();
    }

    private bool ComputeActiveInHierarchy() =>
        IsAlive && Scene is not null && _activeSelf && (Transform.Parent?.SceneObject.ActiveInHierarchy ?? true);

    /// <summary>World position shortcut.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }
}
