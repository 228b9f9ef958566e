/*
 * Adds to Collider a single radius, whose declared range excludes zero itself.
 */
using Platform.SceneGraph;

namespace Platform.Physics;

public sealed class SphereCollider : Collider
{
    [ConfigRange(0, PhysicsLimits.Distance, AboveMin = true)]
    public float Radius = 0.5f;
}
