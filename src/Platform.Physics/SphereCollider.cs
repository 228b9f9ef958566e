/*
 * Adds a radius to the base collider, 0.5 until set.
 */
using Platform.SceneGraph;

namespace Platform.Physics;

public sealed class SphereCollider : Collider
{
    [ConfigField(nameof(Radius)), ConfigRange(0, PhysicsLimits.Distance, AboveMin = true)]
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        // Passed by ref, so Edit can assign the field itself.
        set => Edit(ref _radius, value);
    }
}
