using System.Numerics;
using Platform.Maths;

namespace Platform.Rendering;

/// <summary>One live particle of an emitter, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Color Color;
    public float Size;
    public float RemainingLifetime;
    public float StartLifetime;
}
