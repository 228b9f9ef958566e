using Platform.SceneGraph;

namespace Platform.Physics;

/// <summary>
/// The largest sizes, distances and masses the physics can work with. Far below what a float holds: the solver
/// squares and multiplies them, and its bounding boxes refuse coordinates much beyond a billion.
/// </summary>
public static class PhysicsLimits
{
    /// <summary>Largest position, size or offset, in world units.</summary>
    public const float Distance = TransformLimits.Distance;

    /// <summary>Largest scale factor of an object.</summary>
    public const float Scale = TransformLimits.Scale;

    public const float Mass = 1e6f;

    /// <summary>Largest shape the bridge builds at run time, when code has scaled or resized a collider.</summary>
    public const float ShapeExtent = 1e6f;
}
