using Platform.SceneGraph;

namespace Platform.Physics;

/// <summary>An upright capsule along the object's local Y axis; <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    [ConfigField(nameof(Radius)), ConfigRange(0, PhysicsLimits.Distance, AboveMin = true)]
    private float _radius = 0.5f;

    [ConfigField(nameof(Height)), ConfigRange(0, PhysicsLimits.Distance)]
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set => Edit(ref _radius, value);
    }

    public float Height
    {
        get => _height;
        set => Edit(ref _height, value);
    }
}
