namespace Platform.Animation;

/// <summary>A parameter a controller declares, with the value an animator starts with.</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float Default = 0f);
