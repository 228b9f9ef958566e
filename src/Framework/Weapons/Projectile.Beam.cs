using System.Numerics;
using Platform.Physics;

namespace Varnel;

// A thick beam: everything the beam sweeps up to the first surface that stops beams is hit.
public sealed partial class Projectile
{
    /// <summary>How far past the stopping surface a beam hit may lie and still count as on it (rounding).</summary>
    private const float BeamStopTolerance = 1e-3f;

    public void FireRaycastPierce()
    {
        var dir = Transform.Forward;
        var world = Engine.GetService<PhysicsWorld>();
        float length = Stats.MaxDistance;
        if (world is not null && world.Raycast(_startPoint, dir, out var stop, Stats.MaxDistance, StopMask))
            length = Vector3.Distance(_startPoint, stop.Point);
        _hits.Clear();
        world?.SphereCastAll(_startPoint + dir * Stats.BeamRadius, Stats.BeamRadius, dir, length, Mask, _hits);
        DropHitsBeyond(dir, length);
        _endPoint = _startPoint + dir * length;
        if (_hits.Count == 0)
        {
            if (Owner is not null) Owner.Stats.ShotsMissed += 1;
            if (LogDebug) Engine.Log.Info(SceneObject.Name + " registered a Miss", SceneObject);
        }
        foreach (var hit in _hits)
        {
            _victimGo = StruckObject(hit.Collider);
            _victim = _victimGo.GetComponent<Subject>();
            if (_victim is not null) ApplyDamageTo(_victim);
            PopFx(GetCorrectFx(hit.Collider.SceneObject), hit.Point, hit.Normal);
            if (LogDebug) Engine.Log.Info(SceneObject.Name + " registered a Hit on " + _victimGo.Name, SceneObject);
        }
        DrawRayFx(_startPoint, _endPoint);
        FinishImpact();
    }

    /// <summary>
    /// The sweep's sphere reaches up to two radii past where the beam stopped; what lies behind that surface is
    /// shielded by it.
    /// </summary>
    private void DropHitsBeyond(Vector3 dir, float length)
    {
        int kept = 0;
        for (int i = 0; i < _hits.Count; i++)
        {
            if (Vector3.Dot(_hits[i].Point - _startPoint, dir) <= length + BeamStopTolerance) _hits[kept++] = _hits[i];
        }
        _hits.RemoveRange(kept, _hits.Count - kept);
    }
}
