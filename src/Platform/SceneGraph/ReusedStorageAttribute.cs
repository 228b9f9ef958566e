namespace Platform.SceneGraph;

/// <summary>
/// Marks a private buffer whose contents beyond the live count carry no state (a particle array, say): a pooled
/// instance handed out again keeps its own buffer instead of starting from the constructor's, so reuse does not
/// allocate it again. The component must treat a buffer of the right size as empty when it starts.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ReusedStorageAttribute : Attribute;
