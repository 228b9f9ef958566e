using Platform.SceneGraph;

namespace Platform.Physics;

/// <summary>An upright capsule along the object's local Y axis; <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    [ConfigRange(0, PhysicsLimits.Distance, AboveMin = true)]
    public float Radius = 0.5f;

    [ConfigRange(0, PhysicsLimits.Distance)]
    public float Height = 2f;
}
