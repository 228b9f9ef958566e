using System.Numerics;
using Platform.Physics;

namespace Varnel;

// A flying shot: moved by its rigid body or, without physics, stepped along its heading with a thin sweep; it
// hits by contact.
public sealed partial class Projectile : ICollisionReceiver
{
    public void FireStandard() => _fireAsStandard = true;

    protected override void OnPhysicsStep()
    {
        if (!_fireAsStandard || _doneApplyingForces) return;
        if (Stats.UsePhysics) MoveByPhysics();
        else MoveByTranslate();
    }

    public void MoveByPhysics()
    {
        if (_rb is null) return;
        var f = Transform.Forward;
        if (Stats.ConstantForce) _rb.Velocity = f * Stats.Speed;
        else _rb.AddForce(f * Stats.Speed * 2, ForceMode.Force);
        _velocityCache = _rb.Velocity;
        _doneApplyingForces = true;
    }

    public void MoveByTranslate()
    {
        _lastPos = Transform.Position;
        Transform.Position += Transform.TransformDirection(new Vector3(0, 0, Stats.Speed * 0.03f));
        _thisPos = Transform.Position;
        _heading = _thisPos - _lastPos;
        if (_firstShot)
        {
            _distance = _heading.Length();
            _firstShot = false;
        }
        var world = Engine.GetService<PhysicsWorld>();
        if (world is null || _heading == Vector3.Zero) return;
        // A thin sweep instead of a ray, so the projectile's own collider, already moved ahead, can be skipped, and
        // like a ray it ignores what the step starts inside of (the shooter, at the first step).
        _hits.Clear();
        world.SphereCastAll(_lastPos, 0.001f, Vector3.Normalize(_heading), _distance, Mask, _hits);
        foreach (var hit in _hits)
        {
            if (hit.Distance <= 0 || hit.Collider.Transform.IsChildOf(Transform)) continue;
            Transform.Position = hit.Point;
            break;
        }
    }

    public void OnCollision(Collision collision)
    {
        if (Stats.CauseAoeDamage)
        {
            if (!Stats.Bouncer) ApplyDamageAoe();
            return;
        }
        var other = collision.Collider;
        _victimGo = StruckObject(other);
        bool isOwner = Owner is not null && _victimGo == Owner.SceneObject;
        if (isOwner || !StaticUtil.LayerMatchTest(Mask, _victimGo))
        {
            if (_myCollider is not null) Engine.GetService<PhysicsWorld>()?.IgnoreCollision(_myCollider, other);
            if (_rb is not null) _rb.Velocity = _velocityCache;
            return;
        }
        _victim = _victimGo.GetComponent<Subject>();
        if (_victim is not null) ApplyDamageTo(_victim);
        int index = GetCorrectFx(other.SceneObject);
        PopFx(index, collision.Point, GetImpactNormalGoal(collision.Normal));
        FinishImpact();
    }
}
