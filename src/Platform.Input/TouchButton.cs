using System.Numerics;

namespace Platform.Input;

/// <summary>
/// A round on-screen button: its centre is an anchor on the screen (0-1 from the bottom-left) plus an offset, and
/// its radius, both in reference pixels that scale with the screen's height.
/// </summary>
public sealed record TouchButton(string Label, string Input, TouchControlKind Kind, Vector2 Anchor, Vector2 Offset, float Radius);
