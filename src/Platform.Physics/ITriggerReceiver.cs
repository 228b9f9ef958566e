namespace Platform.Physics;

/// <summary>A component told when a collider of its object starts or stops touching a trigger volume, or a collider
/// enters or leaves its object's trigger. Delivered after the physics step, in the object's component order; a receiver implements the one it needs.</summary>
public interface ITriggerReceiver
{
    void OnTriggerEnter(Collider other)
    {
    }

    void OnTriggerExit(Collider other)
    {
    }
}
