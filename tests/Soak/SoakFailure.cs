namespace Soak;

/// <summary>A soak that could not go on: a level lost, a screen that never came, a button not there.</summary>
public sealed class SoakFailure(string message) : Exception(message);
