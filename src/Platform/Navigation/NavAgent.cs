using System.Numerics;
using Platform.SceneGraph;

namespace Platform.Navigation;

/// <summary>
/// Moves its object along paths of the level's navigation surface toward a destination.
/// </summary>
public sealed class NavAgent : Component
{
    public float Speed = 3.5f;

    public float Acceleration = 8f;

    /// <summary>Turning speed in degrees per second.</summary>
    public float AngularSpeed = 120f;

    public float StoppingDistance;

    public bool AutoBraking = true;

    public float Radius = 0.5f;

    [RuntimeState] public Vector3 Destination;

    /// <summary>Stopped agents keep their path but do not move.</summary>
    [RuntimeState] public bool IsStopped;
}
