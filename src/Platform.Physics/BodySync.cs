using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Platform.Physics;

/// <summary>
/// Moves state between the scene and Jitter for one body: transforms and queued forces and moves pushed in before a
/// step, poses and velocities pulled back after it.
/// </summary>
internal static class BodySync
{
    /// <summary>Position moves longer than this share of the body's thinnest half extent per step are swept.</summary>
    private const float MoveSweepFraction = 0.25f;

    public static void Teleport(BodyLink body)
    {
        var t = body.Owner.Transform;
        var position = t.Position.ToJitter();
        var orientation = t.Rotation.ToJitter();
        if (!position.Equals(body.LastPosition)) body.Jitter.Position = position;
        if (!orientation.Equals(body.LastOrientation)) body.Jitter.Orientation = orientation;
        body.LastPosition = position;
        body.LastOrientation = orientation;
        body.Version = t.Version;
    }

    public static void PushBody(BodyLink body, float dt)
    {
        var rb = body.Rigidbody;
        if (rb is null)
        {
            if (body.Owner.Transform.Version != body.Version) Teleport(body);
            return;
        }
        var jitter = body.Jitter;
        var motion = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (jitter.MotionType != motion) jitter.MotionType = motion;
        if (jitter.AffectedByGravity != rb.UseGravity) jitter.AffectedByGravity = rb.UseGravity;
        var axes = rb.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
        if (jitter.AllowedMotion != axes) jitter.AllowedMotion = axes;
        if (body.AppliedMass != rb.Mass) body.ApplyMass(rb.Mass);
        if (rb.IsKinematic) PushKinematic(body, rb, dt);
        else PushDynamic(body, rb, dt);
        rb.PendingForces.Clear();
        rb.PendingForcesAtPoint.Clear();
        rb.PendingExplosions.Clear();
        rb.PendingMovePosition = null;
        rb.PendingMoveRotation = null;
    }

    /// <summary>
    /// A kinematic body is given the velocity that carries it to its target within the step, so it sweeps through
    /// what lies between and pushes dynamic bodies on the way.
    /// </summary>
    private static void PushKinematic(BodyLink body, Rigidbody rb, float dt)
    {
        var jitter = body.Jitter;
        var t = body.Owner.Transform;
        body.MovedByCode = rb.PendingMovePosition.HasValue || rb.PendingMoveRotation.HasValue;
        body.SweepWanted = false;
        var target = rb.PendingMovePosition ?? t.Position;
        var targetRotation = rb.PendingMoveRotation ?? t.Rotation;
        if (body.SweepFrom is { } from)
        {
            jitter.Position = from.Position;
            jitter.Orientation = from.Orientation;
            body.SweepFrom = null;
        }
        var velocity = (target - jitter.Position.ToNumerics()) / dt;
        var angular = Vector3.Zero;
        if (rb.FreezeRotation) jitter.Orientation = targetRotation.ToJitter();
        else angular = JitterMath.AngularVelocityBetween(jitter.Orientation.ToNumerics(), targetRotation, dt);
        jitter.Velocity = velocity.ToJitter();
        jitter.AngularVelocity = angular.ToJitter();
        body.PreStepVelocity = velocity;
        body.KinematicTarget = (target, targetRotation);
        rb.Velocity = velocity;
        rb.AngularVelocity = angular;
    }

    private static void PushDynamic(BodyLink body, Rigidbody rb, float dt)
    {
        var jitter = body.Jitter;
        if (body.Owner.Transform.Version != body.Version) Teleport(body);
        if (rb.PendingMoveRotation is { } turn)
        {
            var o = turn.ToJitter();
            jitter.Orientation = o;
            body.LastOrientation = o;
            body.Owner.Transform.Rotation = turn;
        }

        var velocity = rb.Velocity / (1f + MathF.Max(rb.Drag, 0f) * dt);
        var angular = rb.AngularVelocity / (1f + MathF.Max(rb.AngularDrag, 0f) * dt);
        if (velocity != jitter.Velocity.ToNumerics()) jitter.Velocity = velocity.ToJitter();
        if (angular != jitter.AngularVelocity.ToNumerics()) jitter.AngularVelocity = angular.ToJitter();

        float mass = body.AppliedMass;
        foreach (var (value, mode) in rb.PendingForces)
        {
            var impulse = Impulse(value, mode, mass, dt).ToJitter();
            jitter.ApplyImpulse(impulse);
        }
        foreach (var (force, point) in rb.PendingForcesAtPoint)
        {
            var impulse = (force * dt).ToJitter();
            var at = point.ToJitter();
            jitter.ApplyImpulse(impulse, at);
        }
        foreach (var e in rb.PendingExplosions) Explode(body, e.Force, e.Center, e.Radius, e.Upwards, e.Mode, dt);

        body.PreMoveVelocity = jitter.Velocity.ToNumerics();
        body.MovedByCode = rb.PendingMovePosition.HasValue;
        body.MoveVelocity = Vector3.Zero;
        if (rb.PendingMovePosition is { } target)
        {
            body.MoveVelocity = (target - jitter.Position.ToNumerics()) / dt;
            jitter.Velocity = (body.PreMoveVelocity + body.MoveVelocity).ToJitter();
        }
        // Without continuous collision a body sinks into what it meets by up to one step's travel before the contact
        // is found and pushes it out. That is fine at walking pace; faster bodies and faster position moves are swept,
        // which costs several times more per body; the sweep gate turns the sweep on only where something is in reach.
        var v = jitter.Velocity.ToNumerics();
        float limit = body.MovedByCode ? MoveSweepFraction * body.ThinnestHalfExtent : body.ThinnestHalfExtent;
        body.SweepWanted = rb.ContinuousCollision || v.Length() * dt > limit;
        body.PreStepVelocity = v;
    }

    private static Vector3 Impulse(Vector3 value, ForceMode mode, float mass, float dt) => mode switch
    {
        ForceMode.Force => value * dt,
        ForceMode.Acceleration => value * (mass * dt),
        ForceMode.Impulse => value,
        _ => value * mass,
    };

    private static void Explode(BodyLink body, float force, Vector3 center, float radius, float upwards, ForceMode mode, float dt)
    {
        var closest = ClosestPoint(body, center);
        float distance = Vector3.Distance(closest, center);
        if (radius > 0 && distance > radius) return;
        float falloff = radius > 0 ? 1f - distance / radius : 1f;
        var apparent = center - new Vector3(0, upwards, 0);
        var push = closest - apparent;
        if (push.LengthSquared() < 1e-10f) push = body.Jitter.Position.ToNumerics() - apparent;
        push = push.LengthSquared() < 1e-10f ? Vector3.UnitY : Vector3.Normalize(push);
        var impulse = Impulse(push * (force * falloff), mode, body.AppliedMass, dt).ToJitter();
        var at = closest.ToJitter();
        body.Jitter.ApplyImpulse(impulse, at);
    }

    /// <summary>The point of the body's solid colliders nearest to <paramref name="point"/> (the point itself when inside).</summary>
    private static Vector3 ClosestPoint(BodyLink body, Vector3 point)
    {
        var query = Jitter2.Collision.SupportPrimitives.CreatePoint();
        var identity = JQuaternion.Identity;
        var at = point.ToJitter();
        var best = body.Jitter.Position.ToNumerics();
        float bestDistance = float.PositiveInfinity;
        foreach (var link in body.Colliders)
        {
            if (link.IsTrigger) continue;
            foreach (var shape in link.Shapes)
            {
                if (!shape.Distance(query, identity, at, out _, out var onShape, out _, out float d)) return point;
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = onShape.ToNumerics();
                }
            }
        }
        return best;
    }

    public static void PullBody(BodyLink body)
    {
        var rb = body.Rigidbody;
        if (rb is null) return;
        var jitter = body.Jitter;
        var t = body.Owner.Transform;
        if (rb.IsKinematic)
        {
            // The transform already holds the target; writing Jitter's slightly different arrival back would make
            // still kinematic bodies creep.
            if (body.MovedByCode) t.SetPositionAndRotation(body.KinematicTarget.Position, body.KinematicTarget.Rotation);
        }
        else
        {
            var position = jitter.Position;
            var orientation = jitter.Orientation;
            if (!position.Equals(body.LastPosition)) t.Position = position.ToNumerics();
            if (!orientation.Equals(body.LastOrientation)) t.Rotation = orientation.ToNumerics();
            var velocity = jitter.Velocity.ToNumerics();
            if (body.MovedByCode)
            {
                velocity = WithoutMove(velocity, body.MoveVelocity, body.PreMoveVelocity);
                jitter.Velocity = velocity.ToJitter();
            }
            rb.Velocity = velocity;
            rb.AngularVelocity = jitter.AngularVelocity.ToNumerics();
        }
        body.LastPosition = jitter.Position;
        body.LastOrientation = jitter.Orientation;
        body.Version = t.Version;
        foreach (var link in body.Colliders) link.Version = link.Collider.Transform.Version;
    }

    /// <summary>
    /// Takes a position move's velocity back out after the step, so the body does not keep gliding. Where a wall or
    /// friction stopped the move, the removal would leave a velocity pointing away from the wall; the part of what
    /// the contacts did that only cancelled the move is dropped with it. A move at a slant to a wall would otherwise
    /// leave the body gliding back from the wall and along it, and fighting every move after.
    /// </summary>
    private static Vector3 WithoutMove(Vector3 after, Vector3 move, Vector3 before)
    {
        var rest = after - move;
        var pushed = rest - before;
        float size = pushed.Length();
        if (size < 1e-9f) return rest;
        var direction = pushed / size;
        float against = -Vector3.Dot(move, direction);
        return against > 0 ? rest - direction * MathF.Min(size, against) : rest;
    }
}
