namespace Platform.SceneGraph;

/// <summary>
/// Marks a private field as configuration under the name of the property in front of it: scene data sets it by that
/// name and copies take it from their template, while code goes through the property, whose setter can tell a
/// system of the edit (a collider's size reaching the physics bridge).
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ConfigFieldAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}
