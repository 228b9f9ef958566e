namespace Platform.SceneGraph;

/// <summary>
/// Marks a plain configuration record (statistics, weapon settings and the like) that a component owns by value:
/// spawning a copy of a template copies the record instead of sharing it, and scene data merges into it field by field.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ConfigRecordAttribute : Attribute;
