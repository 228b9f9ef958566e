using Platform.SceneGraph;

namespace Platform.Scenes;

/// <summary>
/// One entry of an event list: a registered method on a component of the target object (or on the object itself
/// when no component is named), with an optional argument. Validated against the registries when it is made.
/// </summary>
[ConfigRecord]
public sealed class SceneCall
{
    private readonly SceneObject? _target;
    private readonly string? _component;
    private readonly Type? _componentType;
    private readonly SceneCallable _callable;
    private readonly object? _argument;

    private SceneCall(SceneObject? target, string? component, Type? componentType, SceneCallable callable, object? argument)
    {
        _target = target;
        _component = component;
        _componentType = componentType;
        _callable = callable;
        _argument = argument;
    }

    public SceneObject? Target => _target;

    /// <summary>Registered component name, or null when the method belongs to the object itself.</summary>
    public string? Component => _component;

    public string Method => _callable.Method;

    public object? Argument => _argument;

    /// <summary>The argument type the method takes, or null when it takes none.</summary>
    public Type? ArgumentType => _callable.ArgumentType;

    /// <summary>Makes a call of a component and method that <paramref name="types"/> knows; fails with
    /// <see cref="ArgumentException"/> when it does not know them or the argument does not fit.</summary>
    public static SceneCall Create(ContentTypes types, SceneObject? target, string? component, string method, object? argument = null)
    {
        Type targetType = typeof(SceneObject);
        Type? componentType = null;
        if (component is not null)
        {
            if (!types.TryGetComponent(component, out var type))
                throw new ArgumentException($"'{component}' is not a registered component type.");
            targetType = componentType = type;
        }
        if (!types.TryFindCallable(targetType, method, out var callable))
        {
            var known = types.CallablesOf(targetType);
            throw new ArgumentException($"'{method}' is not a registered callable of {component ?? "the object"}" +
                                        (known.Count == 0 ? " (it has none)." : $" (registered: {string.Join(", ", known)})."));
        }
        if (callable.ArgumentType is null && argument is not null)
            throw new ArgumentException($"'{method}' takes no argument.");
        if (callable.ArgumentType is { } argType && (argument is null || argument.GetType() != argType))
            throw new ArgumentException($"'{method}' takes {Describe(argType)} argument.");
        return new SceneCall(target, component, componentType, callable, argument);
    }

    internal static string Describe(Type argType) =>
        argType == typeof(int) ? "an int" : argType == typeof(float) ? "a float" : argType == typeof(bool) ? "a bool" : "a string";

    /// <summary>Calls the method; a missing target or component is logged to <paramref name="engine"/> as an error
    /// and skipped.</summary>
    public void Invoke(Engine engine)
    {
        if (!SceneObject.Exists(_target))
        {
            engine.Log.Error($"Event call {_component ?? "object"}.{Method}: the target object is missing.");
            return;
        }
        object receiver = _target!;
        if (_componentType is not null)
        {
            var c = _target!.GetComponent(_componentType);
            if (c is null)
            {
                engine.Log.Error($"Event call {_component}.{Method}: '{_target!.Name}' has no {_component}.", _target);
                return;
            }
            receiver = c;
        }
        _callable.Invoke(receiver, _argument);
    }
}
