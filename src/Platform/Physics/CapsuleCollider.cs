namespace Platform.Physics;

/// <summary>An upright capsule along the object's local Y axis; <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;

    public float Height = 2f;
}
