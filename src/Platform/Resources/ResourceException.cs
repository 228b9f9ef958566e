namespace Platform.Resources;

/// <summary>A resource that does not exist, or exists with another type than the one asked for.</summary>
public sealed class ResourceException(string message) : Exception(message);
