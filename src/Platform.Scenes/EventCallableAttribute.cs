namespace Platform.Scenes;

/// <summary>
/// Lets scene event lists call a public method of a component, by its name: it takes nothing, or one int, float,
/// string or bool. <see cref="ContentTypes.AddAssembly"/> finds every method so marked.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class EventCallableAttribute : Attribute;
