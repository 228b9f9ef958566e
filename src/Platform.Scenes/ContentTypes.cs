using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Platform.SceneGraph;

namespace Platform.Scenes;

/// <summary>
/// Everything that content loaded into one engine may name: component types with their first-frame order, the
/// methods event lists may call, the expanders of compact source formats, the resource types and the layer names.
/// Nothing else can be named by a file. It belongs to its engine (<see cref="Of"/>) and is filled by the modules and
/// content installed into it, so engines in one process may know different names and never see each other's.
/// Adding the same entry again changes nothing, so set-up code may run more than once.
/// </summary>
public sealed class ContentTypes
{
    // What an assembly's attributes declare never changes, so it is looked up once per process and then copied into
    // each engine's own tables.
    private static readonly ConcurrentDictionary<Assembly, Declared> DeclaredByAssembly = new();

    private readonly Engine _engine;
    private readonly Dictionary<string, Type> _components = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, string> _componentNames = [];
    private readonly Dictionary<(Type, string), SceneCallable> _callables = [];
    private readonly Dictionary<string, Func<SceneExpansion, string>> _expanders = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, Type> _resources = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _layers = new(StringComparer.Ordinal);

    private ContentTypes(Engine engine) => _engine = engine;

    /// <summary>The content types of an engine, made empty on first use.</summary>
    public static ContentTypes Of(Engine engine)
    {
        var types = engine.GetService<ContentTypes>();
        if (types is null)
        {
            types = new ContentTypes(engine);
            engine.SetService(types);
        }
        return types;
    }

    /// <summary>
    /// Adds every component type of the assembly marked <see cref="SceneComponentAttribute"/>, and every method
    /// marked <see cref="EventCallableAttribute"/>.
    /// </summary>
    public void AddAssembly(Assembly assembly)
    {
        var declared = DeclaredByAssembly.GetOrAdd(assembly, Declare);
        foreach (var (type, order) in declared.Components) AddComponent(type, type.Name, order);
        foreach (var callable in declared.Callables) AddCallable(callable);
    }

    public void AddComponent<T>(string name, int executionOrder = 0) where T : Component, new() =>
        AddComponent(typeof(T), name, executionOrder);

    /// <summary>Adds a component type under a scene-data name; its execution order becomes this engine's for it.</summary>
    public void AddComponent(Type type, string name, int executionOrder = 0)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"'{type.Name}' is not a concrete component type with a parameterless constructor.");
        if (_components.TryGetValue(name, out var existing) && existing != type)
            throw new InvalidOperationException($"Component name '{name}' is already registered for {existing.FullName}.");
        _components[name] = type;
        _componentNames[type] = name;
        if (_engine.ExecutionOrderOf(type) != executionOrder) _engine.SetExecutionOrder(type, executionOrder);
    }

    public bool TryGetComponent(string name, out Type type) => _components.TryGetValue(name, out type!);

    public string? NameOf(Type componentType) => _componentNames.GetValueOrDefault(componentType);

    public IReadOnlyCollection<string> ComponentNames => _components.Keys;

    public void AddCallable<T>(string method, Action<T> action) where T : class =>
        AddCallable(new SceneCallable(typeof(T), method, null, (target, _) => action((T)target)));

    public void AddCallable<T, TArg>(string method, Action<T, TArg> action) where T : class
    {
        CheckArgument(typeof(TArg));
        AddCallable(new SceneCallable(typeof(T), method, typeof(TArg), (target, arg) => action((T)target, (TArg)arg!)));
    }

    public bool IsCallable(Type targetType, string method) => TryFindCallable(targetType, method, out _);

    /// <summary>Names callable on the type, including those added for its base types.</summary>
    public IReadOnlyList<string> CallablesOf(Type targetType) =>
        _callables.Keys.Where(k => k.Item1.IsAssignableFrom(targetType)).Select(k => k.Item2).Distinct().Order(StringComparer.Ordinal).ToArray();

    internal bool TryFindCallable(Type targetType, string method, out SceneCallable callable)
    {
        for (var t = targetType; t is not null; t = t.BaseType)
        {
            if (_callables.TryGetValue((t, method), out callable!)) return true;
        }
        callable = null!;
        return false;
    }

    /// <summary>Adds the expander for files ending in <paramref name="extension"/> (with its dot, e.g. ".level"),
    /// which turns such a file's text into the JSON of one object.</summary>
    public void AddExpander(string extension, Func<SceneExpansion, string> expand)
    {
        if (!extension.StartsWith('.') || extension.Length < 2) throw new ArgumentException($"An extension starts with a dot: '{extension}'.");
        _expanders[extension] = expand;
    }

    internal bool TryFindExpander(string extension, out Func<SceneExpansion, string> expand) => _expanders.TryGetValue(extension, out expand!);

    /// <summary>Adds a type that a resource file may name in its <c>"type"</c>.</summary>
    public void AddResource<T>(string typeName) where T : class, new()
    {
        if (_resources.TryGetValue(typeName, out var existing) && existing != typeof(T))
            throw new InvalidOperationException($"Resource type name '{typeName}' is already registered for {existing.FullName}.");
        _resources[typeName] = typeof(T);
    }

    public bool TryGetResource(string typeName, out Type type) => _resources.TryGetValue(typeName, out type!);

    public string? ResourceNameOf(Type type)
    {
        foreach (var (name, t) in _resources)
        {
            if (t == type) return name;
        }
        return null;
    }

    public IReadOnlyCollection<string> ResourceNames => _resources.Keys;

    /// <summary>Names a layer, so that scene data can write the name instead of the number.</summary>
    public void AddLayer(string name, int layer)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A layer needs a non-empty name.", nameof(name));
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are numbered 0 to 31.");
        if (_layers.TryGetValue(name, out int existing) && existing != layer)
            throw new InvalidOperationException($"Layer name '{name}' is already registered for layer {existing}.");
        _layers[name] = layer;
    }

    public bool TryGetLayer(string name, out int layer) => _layers.TryGetValue(name, out layer);

    /// <summary>The layer names in layer order, for error messages.</summary>
    public string[] LayerNames() =>
        [.. _layers.OrderBy(static p => p.Value).ThenBy(static p => p.Key, StringComparer.Ordinal).Select(static p => p.Key)];

    private void AddCallable(SceneCallable callable)
    {
        if (typeof(SceneObject) != callable.TargetType && !typeof(Component).IsAssignableFrom(callable.TargetType))
            throw new ArgumentException($"Event calls target components or scene objects, not {callable.TargetType.Name}.");
        if (string.IsNullOrWhiteSpace(callable.Method)) throw new ArgumentException("A callable needs a method name.");
        _callables[(callable.TargetType, callable.Method)] = callable;
    }

    private static void CheckArgument(Type argument)
    {
        if (argument != typeof(int) && argument != typeof(float) && argument != typeof(string) && argument != typeof(bool))
            throw new ArgumentException($"Event calls take an int, float, string or bool argument, not {argument.Name}.");
    }

    private sealed record Declared((Type Type, int Order)[] Components, SceneCallable[] Callables);

    private static Declared Declare(Assembly assembly)
    {
        var components = new List<(Type, int)>();
        var callables = new List<SceneCallable>();
        // In metadata order, so that every process adds them in the same order.
        foreach (var type in assembly.GetTypes().OrderBy(static t => t.MetadataToken))
        {
            if (type.GetCustomAttribute<SceneComponentAttribute>() is { } component) components.Add((type, component.ExecutionOrder));
            // Every method, so that a mark on one that events cannot call is refused instead of passed over.
            const BindingFlags Methods = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
            foreach (var method in type.GetMethods(Methods).OrderBy(static m => m.MetadataToken))
            {
                if (method.IsDefined(typeof(EventCallableAttribute))) callables.Add(Bind(method));
            }
        }
        return new Declared([.. components], [.. callables]);
    }

    /// <summary>A marked method as a call on an untyped target and argument, compiled once.</summary>
    private static SceneCallable Bind(MethodInfo method)
    {
        var owner = method.DeclaringType!;
        var parameters = method.GetParameters();
        if (!method.IsPublic || method.IsStatic || method.IsGenericMethodDefinition || parameters.Length > 1)
            throw new ArgumentException($"{owner.Name}.{method.Name} cannot be called by events: it must be a public instance method taking at most one argument.");
        var argumentType = parameters.Length == 1 ? parameters[0].ParameterType : null;
        if (argumentType is not null) CheckArgument(argumentType);
        var target = Expression.Parameter(typeof(object), "target");
        var argument = Expression.Parameter(typeof(object), "argument");
        Expression[] arguments = argumentType is null ? [] : [Expression.Convert(argument, argumentType)];
        var call = Expression.Call(Expression.Convert(target, owner), method, arguments);
        var invoke = Expression.Lambda<Action<object, object?>>(call, target, argument).Compile();
        return new SceneCallable(owner, method.Name, argumentType, invoke);
    }
}
