namespace Platform.Physics;

/// <summary>A component told when a collider of its object starts a physical contact.</summary>
public interface ICollisionReceiver
{
    void OnCollision(Collision collision);
}
