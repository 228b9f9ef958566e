namespace Platform.Physics;

/// <summary>A Jitter shape that knows which collider it was built for, so filters and queries need no look-up.</summary>
internal interface IColliderShape
{
    ColliderLink Link { get; }
}
