using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Platform.Physics;

/// <summary>A primitive placed in its body's frame; the placement is updated in place when a child collider moves.</summary>
internal sealed class ColliderShape(RigidBodyShape primitive, JVector translation, JMatrix rotation, ColliderLink link)
    : TransformedShape(primitive, translation, rotation), IColliderShape
{
    public ColliderLink Link { get; } = link;

    /// <summary>Whether the body it was built for is a static collider's own (read by the pair filter, so kept here).</summary>
    public readonly bool OnStaticBody = link.Body is { Rigidbody: null };
}
