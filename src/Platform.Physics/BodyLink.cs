using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Platform.SceneGraph;

namespace Platform.Physics;

/// <summary>
/// One Jitter body and the scene object it follows: a <see cref="Rigidbody"/>'s object with every collider attached
/// to it, or a single static collider's object.
/// </summary>
internal sealed class BodyLink
{
    public BodyLink(RigidBody jitter, SceneObject owner, Rigidbody? rigidbody)
    {
        Jitter = jitter;
        Owner = owner;
        Rigidbody = rigidbody;
        jitter.Tag = this;
        // Drag is applied by the bridge with the component's per-second meaning; Jitter's own damping would double it.
        jitter.Damping = (0, 0);
    }

    public RigidBody Jitter { get; }

    public SceneObject Owner { get; }

    public Rigidbody? Rigidbody { get; }

    public List<ColliderLink> Colliders { get; } = [];

    public int Index;

    /// <summary>The owner's transform version after the bridge last wrote or read it.</summary>
    public int Version = -1;

    public JVector LastPosition;

    public JQuaternion LastOrientation;

    /// <summary>Velocity of the body as the solver started the last step (for contact reports).</summary>
    public Vector3 PreStepVelocity;

    /// <summary>The part of this step's velocity that only carries out a <see cref="Rigidbody.MovePosition"/>.</summary>
    public Vector3 MoveVelocity;

    public bool MovedByCode;

    /// <summary>Velocity before a position move was added to it.</summary>
    public Vector3 PreMoveVelocity;

    /// <summary>Where a kinematic body is going this step.</summary>
    public (Vector3 Position, Quaternion Rotation) KinematicTarget;

    /// <summary>Where a kinematic body was before a query pulled it to its transform, so the next step still sweeps.</summary>
    public (JVector Position, JQuaternion Orientation)? SweepFrom;

    public float AppliedMass = float.NaN;

    /// <summary>Half the thinnest extent of the body's solid shapes; faster bodies get continuous collision.</summary>
    public float ThinnestHalfExtent = float.PositiveInfinity;

    /// <summary>The dynamic body is to be swept this step (asked for, or for its speed); see <see cref="SweepGate"/>.</summary>
    public bool SweepWanted;

    private TimeSpan _sleepAfter;

    public bool IsDynamic => Rigidbody is { IsKinematic: false };

    public void Attach(ColliderLink link)
    {
        Colliders.Add(link);
        foreach (var s in link.Shapes) Jitter.AddShape(s, MassInertiaUpdateMode.Preserve);
        MassDirty();
    }

    public void Detach(ColliderLink link)
    {
        Colliders.Remove(link);
        foreach (var s in link.Shapes)
        {
            if (s.RigidBody == Jitter) Jitter.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        MassDirty();
    }

    public void MassDirty() => AppliedMass = float.NaN;

    /// <summary>
    /// Keeps the Jitter body of a despawned pooled copy for the copy's next life: Jitter's removal of a body is final,
    /// so a copy that came back would otherwise need a new one at every spawn. The body has no shapes left by now, so
    /// it touches nothing; it is stopped, and kept from sleeping so it comes back awake, as a new body starts.
    /// </summary>
    public void Park()
    {
        var jitter = Jitter;
        jitter.Velocity = JVector.Zero;
        jitter.AngularVelocity = JVector.Zero;
        jitter.AffectedByGravity = false;
        if (jitter.EnableCcd) jitter.EnableCcd = false;
        _sleepAfter = jitter.DeactivationTime;
        jitter.DeactivationTime = TimeSpan.MaxValue;
    }

    /// <summary>Brings a parked body back as a new one would be; the registry then places and shapes it.</summary>
    public void Unpark()
    {
        var jitter = Jitter;
        jitter.AffectedByGravity = true;
        jitter.DeactivationTime = _sleepAfter;
        // Restarts the sleep countdown that ran while the body was parked.
        jitter.SetActivationState(true);
        Version = -1;
        // The next teleport writes whatever differs from where the body is; the orientation always, as for a new link.
        LastPosition = jitter.Position;
        LastOrientation = default;
        PreStepVelocity = default;
        MoveVelocity = default;
        MovedByCode = false;
        PreMoveVelocity = default;
        KinematicTarget = default;
        SweepFrom = null;
        AppliedMass = float.NaN;
        ThinnestHalfExtent = float.PositiveInfinity;
        SweepWanted = false;
    }

    /// <summary>
    /// Inertia comes from the solid primitives only: triggers weigh nothing and triangles have no volume. The total is
    /// then scaled to the component's mass.
    /// </summary>
    public void ApplyMass(float requested)
    {
        float mass = float.IsFinite(requested) ? Math.Clamp(requested, 1e-4f, PhysicsLimits.Mass) : 1f;
        var sum = JSymmetricMatrix.Zero;
        float shapesMass = 0;
        float thinnest = float.PositiveInfinity;
        foreach (var link in Colliders)
        {
            if (link.IsTrigger) continue;
            foreach (var shape in link.Shapes)
            {
                if (shape is TriangleShape) continue;
                shape.CalculateMassInertia(out var inertia, out _, out float m);
                sum = JSymmetricMatrix.Add(sum, inertia);
                shapesMass += m;
            }
            thinnest = MathF.Min(thinnest, link.ThinnestHalfExtent);
        }
        var unit = JSymmetricMatrix.Identity;
        var scaled = shapesMass > 0
            ? JSymmetricMatrix.Multiply(sum, mass / shapesMass)
            : JSymmetricMatrix.Multiply(unit, 0.1f * mass);
        try
        {
            Jitter.SetMassInertia(scaled, mass);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            // Shapes squashed to nothing (a zero scale) or blown up have no usable inertia; a plain one keeps the
            // body simulated.
            Jitter.SetMassInertia(JSymmetricMatrix.Multiply(unit, 0.1f * mass), mass);
        }
        AppliedMass = requested;
        ThinnestHalfExtent = thinnest;
    }
}
