using System.Numerics;
using Platform.SceneGraph;

namespace Platform.Physics;

/// <summary>
/// A simulated body. Its state is read and written here; the physics system applies queued forces and moves at
/// the next step and writes the results back. With no physics system nothing moves.
/// </summary>
public sealed class Rigidbody : Component
{
    [ConfigRange(0, PhysicsLimits.Mass, AboveMin = true)]
    public float Mass = 1f;

    /// <summary>Linear damping per second.</summary>
    [ConfigRange(0, PhysicsLimits.Mass)]
    public float Drag;

    [ConfigRange(0, PhysicsLimits.Mass)]
    public float AngularDrag = 0.05f;

    public bool UseGravity = true;

    public bool IsKinematic;

    /// <summary>Keeps the body upright (rotation is driven by code, not by contacts).</summary>
    public bool FreezeRotation;

    /// <summary>Sweeps fast bodies so they cannot pass through thin walls.</summary>
    public bool ContinuousCollision;

    [RuntimeState] public Vector3 Velocity;

    [RuntimeState] public Vector3 AngularVelocity;

    internal readonly List<(Vector3 Value, ForceMode Mode)> PendingForces = [];

    internal readonly List<(Vector3 Force, Vector3 Point)> PendingForcesAtPoint = [];

    internal Vector3? PendingMovePosition;

    internal Quaternion? PendingMoveRotation;

    internal readonly List<(float Force, Vector3 Center, float Radius, float Upwards, ForceMode Mode)> PendingExplosions = [];

    internal bool PhysicsQueued;

    internal BodyLink? Link;

    /// <summary>The physics bridge's body of a despawned pooled copy, kept for the copy's next life.</summary>
    [ReusedStorage] internal BodyLink? Parked;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => PendingForces.Add((force, mode));

    /// <summary>A force applied at a world point, which also spins the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 point) => PendingForcesAtPoint.Add((force, point));

    /// <summary>
    /// Pushes the body away from <paramref name="center"/> with a strength that falls off linearly to 0 at
    /// <paramref name="radius"/> (measured to the closest point of the body's colliders), applied at that closest point
    /// so an off-centre push also spins it. A positive <paramref name="upwardsModifier"/> lowers the apparent centre by
    /// that much, which lifts what it pushes.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 center, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force) =>
        PendingExplosions.Add((force, center, radius, upwardsModifier, mode));

    /// <summary>Moves the body through the solver at the next step, so it stops at walls instead of passing them.</summary>
    public void MovePosition(Vector3 position) => PendingMovePosition = position;

    public void MoveRotation(Quaternion rotation) => PendingMoveRotation = rotation;

    protected internal override void OnEnable() => PhysicsWorld.Of(Engine)?.Queue(this);

    protected internal override void OnDisable() => PhysicsWorld.Of(Engine)?.Queue(this);

    protected internal override void OnDestroy() => PhysicsWorld.Of(Engine)?.Forget(this);

    internal override void OnReleasedToPool() => PhysicsWorld.Of(Engine)?.Park(this);
}
