namespace Platform.Scenes;

/// <summary>One method that event lists may call: its target type, name, argument type (null: none) and the call.</summary>
internal sealed class SceneCallable(Type targetType, string method, Type? argumentType, Action<object, object?> invoke)
{
    public Type TargetType { get; } = targetType;

    public string Method { get; } = method;

    public Type? ArgumentType { get; } = argumentType;

    public void Invoke(object target, object? argument) => invoke(target, argument);
}
