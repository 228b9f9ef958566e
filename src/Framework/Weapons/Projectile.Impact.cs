using System.Numerics;
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.SceneGraph;

namespace Varnel;

// What a hit shows: the muzzle flash, the impact sound and effect chosen by the struck object's tag, and the
// fading line of ray shots.
public sealed partial class Projectile
{
    /// <summary>
    /// What a ray, beam or burst strikes is the collider's body, as for contacts, so an actor whose collider sits on a
    /// child object is hit the same way by every kind; the impact entry still follows the collider's own tag.
    /// </summary>
    private static SceneObject StruckObject(Collider collider) => collider.AttachedRigidbody?.SceneObject ?? collider.SceneObject;

    public void DoMuzzleFlash()
    {
        if (AttackEffect is not null && AttackEffect.IsAlive) StaticUtil.SpawnPooled(AttackEffect, Transform.Position, Transform.Rotation);
        FeedbackEffects.Of(Engine)?.ReportShot(Transform.Position);
    }

    public void DrawRayFx(Vector3 start, Vector3 end)
    {
        if (TrailLine is null || !TrailLine.IsAlive) return;
        TrailLine.SetPosition(0, start);
        TrailLine.SetPosition(1, end);
    }

    public Vector3 GetImpactNormalGoal(Vector3 hitNormal)
    {
        var n = Stats.weaponType == ProjectileStats.WeaponType.Standard ? hitNormal : _endNormal;
        var f = Transform.Forward;
        return ImpactStyle switch
        {
            ImpactType.ReflectOffHit => f - 2 * Vector3.Dot(f, n) * n,
            ImpactType.HitPointNormal => n,
            _ => -f,
        };
    }

    public int GetCorrectFx(SceneObject? victim)
    {
        if (ImpactEffects.Count < 2 || victim is null) return 0;
        for (int i = 0; i < ImpactTagNames.Count; i++)
        {
            if (ImpactTagNames[i] != MissTag && victim.CompareTag(ImpactTagNames[i])) return i;
        }
        return 0;
    }

    public void PopFx(int index, Vector3 position, Vector3 normal)
    {
        // Entries past the end of a list count as unset, like empty ones.
        var sound = index >= 0 && index < ImpactSounds.Count ? ImpactSounds[index] : null;
        if (sound is not null) StaticUtil.PlaySound(sound, position);
        else if (LogDebug)
            Engine.Log.Warning(SceneObject.Name + " cannot spawn Impact sound because it is null. This may just be a projectile that hit nothing and can be ignored. Disable LogDebug to supress this message.", SceneObject);
        var effect = index >= 0 && index < ImpactEffects.Count ? ImpactEffects[index] : null;
        if (effect is not null && effect.IsAlive)
        {
            var rotation = normal == Vector3.Zero ? Quaternion.Identity : MathX.LookRotation(normal, Vector3.UnitY);
            StaticUtil.SpawnPooled(effect, position, rotation);
        }
        else if (LogDebug)
        {
            Engine.Log.Info(SceneObject.Name + " cannot spawn Impact effect because it is null. This may just be a projectile that hit nothing and can be ignored. Disable LogDebug to supress this message.", SceneObject);
        }
        // A window adds its own particles for the surface; headless there is nobody to tell.
        FeedbackEffects.Of(Engine)?.ReportImpact(position, normal, SceneObject.Exists(_victimGo) ? _victimGo : null, Stats.CauseAoeDamage);
    }

    /// <summary>One frame's step of the trail's fade, at most one a frame, until the shot's lifetime has run.</summary>
    private void FadeLineTrail()
    {
        long frame = Engine.Time.FrameCount;
        if (_fadedInFrame == frame) return;
        _fadedInFrame = frame;
        if (_timer >= Stats.Lifetime)
        {
            _fading = false;
            return;
        }
        _timer += Engine.Time.DeltaTime;
        float u = Stats.Lifetime > 0 ? _timer / Stats.Lifetime : 1;
        _liveStartColor = _liveStartColor.WithAlpha(TrailAlphaStart.Evaluate(u));
        _liveEndColor = _liveEndColor.WithAlpha(TrailAlphaEnd.Evaluate(u));
        if (TrailLine is not null && TrailLine.IsAlive)
        {
            TrailLine.StartColor = _liveStartColor;
            TrailLine.EndColor = _liveEndColor;
        }
        if (_trailMat is not null)
        {
            // A frame of zero length would divide by zero; the scroll then stays at its random start.
            float scroll = _timer > 0 ? TrailUvCurve.Evaluate(u) * (TrailUvSpeed / _timer) : 0;
            _trailMat.TextureOffset = new Vector2(scroll + _offsetRng * 100, 0);
            float tilingX = TrailTiling.X != 0 ? TrailTiling.X : 1;
            _trailMat.TextureScale = new Vector2(Vector3.Distance(_startPoint, _endPoint) / tilingX * 2, TrailTiling.Y);
        }
    }
}
