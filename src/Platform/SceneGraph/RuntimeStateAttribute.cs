namespace Platform.SceneGraph;

/// <summary>
/// Marks a public field that is run-time state rather than configuration: scene data may not set it and copies of a
/// template start it from the constructor's value.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RuntimeStateAttribute : Attribute;
