namespace Platform.SceneGraph;

/// <summary>
/// Marks a template field whose templates are copied as soon as the owner comes into play (an actor's starting
/// weapons, its arrival effect, a spawner's enemies). A template that reaches itself through such fields would make
/// every copy bring another copy, so the loader refuses it; other template references (what a weapon drops as, what
/// a pick-up gives) may point back freely.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SpawnsWithOwnerAttribute : Attribute;
