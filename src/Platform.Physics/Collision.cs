using System.Numerics;

namespace Platform.Physics;

/// <summary>A contact that started this physics step: the other collider and the first contact point. A value, so
/// reporting contacts allocates nothing.</summary>
/// <param name="Collider">The collider that was hit (the other object's).</param>
/// <param name="Own">This object's collider that touched it.</param>
/// <param name="Point">First contact point, in world space.</param>
/// <param name="Normal">Contact normal, pointing out of the surface that was hit (out of <paramref name="Collider"/>).</param>
/// <param name="RelativeVelocity">Velocity of this body relative to the other at the moment of contact.</param>
public readonly record struct Collision(Collider Collider, Collider Own, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity);
