/*
 * Settles a whole shot in one call from Fire, which sets _startPoint first: cast, damage, trail,
 * impact effect, then the end of the shot.
 */
using System.Numerics;
using Platform.Physics;

namespace Varnel;

// An instant ray shot: the first collider on the line is hit, and the line is drawn to it.
public sealed partial class Projectile
{
    public void FireRaycast()
    {
        var dir = Transform.Forward;
        var world = Engine.GetService<PhysicsWorld>();
        RaycastHit hit = default;
        bool didHit = world is not null && world.Raycast(_startPoint, dir, out hit, Stats.MaxDistance, Mask);
        if (didHit)
        {
            _victimGo = StruckObject(hit.Collider);
            _victim = _victimGo.GetComponent<Subject>();
            if (_victim is not null) ApplyDamageTo(_victim);
            // Must be set before GetImpactNormalGoal runs, which for ray shots reads this field
            // and ignores its argument.
            _endNormal = hit.Normal;
            _endPoint = hit.Point;
            if (LogDebug) Engine.Log.Info(SceneObject.Name + " registered a Hit on " + _victimGo.Name, SceneObject);
        }
        else
        {
            _endPoint = _startPoint + dir * Stats.MaxDistance;
            if (Owner is not null) Owner.Stats.ShotsMissed += 1;
            if (LogDebug) Engine.Log.Info(SceneObject.Name + " registered a Miss", SceneObject);
        }
        DrawRayFx(_startPoint, _endPoint);
        if (didHit) PopFx(GetCorrectFx(hit.Collider.SceneObject), hit.Point, GetImpactNormalGoal(hit.Normal));
        else PopFx(0, _endPoint, GetImpactNormalGoal(dir));
        // Comes last because it starts the trail's fade, whose texture scale is taken from the
        // distance between _startPoint and _endPoint.
        FinishImpact();
    }
}
