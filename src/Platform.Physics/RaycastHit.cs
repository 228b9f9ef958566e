using System.Numerics;
using Platform.SceneGraph;

namespace Platform.Physics;

/// <summary>One collider found by a ray cast or sweep.</summary>
/// <param name="Collider">The collider that was hit.</param>
/// <param name="Point">World point on the collider's surface (for a sweep that starts inside: see the sweep).</param>
/// <param name="Normal">Surface normal at the point, pointing out of the collider.</param>
/// <param name="Distance">Distance travelled along the ray or sweep before the hit; 0 for a sweep's initial overlap.</param>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    /// <summary>The rigid body the collider belongs to, if any.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>The transform of the hit rigid body, or of the collider when it has none.</summary>
    public Transform Transform => Rigidbody?.Transform ?? Collider.Transform;
}
