namespace Platform.Scenes;

/// <summary>
/// Lets scene data name a component type by its class name. <see cref="ContentTypes.AddAssembly"/> finds every type
/// so marked, so a new component needs no list of its own; a type left unmarked can never be named by a file.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class SceneComponentAttribute : Attribute
{
    /// <summary>The first-frame order of the type (lower runs first; most types leave it 0).</summary>
    public int ExecutionOrder { get; set; }
}
