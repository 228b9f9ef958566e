/*
 * Sweeps up the colliders around the shot, pushes and damages what they belong to without falloff
 * for distance, and shows an impact at each hit. OnCollision starts it for shots that do not
 * bounce, DeSpawn for those that do.
 */
using System.Numerics;
using Platform.Physics;

namespace Varnel;

// An area burst: every collider in the radius is damaged and pushed.
public sealed partial class Projectile
{
    public void ApplyDamageAoe()
    {
        var world = Engine.GetService<PhysicsWorld>();
        _hits.Clear();
        world?.SphereCastAll(Transform.Position, Stats.AoeRadius, Vector3.UnitY, 1f, Mask, _hits);
        // Read before the loop, because FinishImpact can despawn the shot while later hits and the
        // closing effect still need this point.
        var centre = Transform.Position;
        _burstHits.Clear();
        _burstHits.AddRange(_hits);
        for (int i = 0; i < _burstHits.Count; i++)
        {
            var hit = _burstHits[i];
            _victimGo = StruckObject(hit.Collider);
            _victim = _victimGo.GetComponent<Subject>();
            if (Stats.AoeForce > 0)
            {
                var body = _victim is not null ? _victim.MyRigidbody : hit.Collider.AttachedRigidbody;
                if (body is not null && body.IsAlive) body.AddExplosionForce(Stats.AoeForce, centre, Stats.AoeRadius);
            }
            if (_victim is not null)
            {
                _victim.DoDamage(Stats.Damage, Stats.DamageType, Owner);
                if (Owner is not null) Owner.Stats.DamageDealt += Stats.Damage;
            }
            _endPoint = hit.Point;
            PopFx(GetCorrectFx(hit.Collider.SceneObject), hit.Point, Vector3.UnitY);
            // Takes effect on the first hit only. When DeSpawn started the burst, its _despawning
            // flag is already set, so coming back through it cannot burst again.
            FinishImpact();
        }
        if (Stats.AoeEffect is not null && Stats.AoeEffect.IsAlive) StaticUtil.SpawnPooled(Stats.AoeEffect, centre, Quaternion.Identity);
    }
}
