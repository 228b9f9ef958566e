using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.Audio;
using Platform.Diagnostics;
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.SceneGraph;

namespace Varnel;

/// <summary>
/// One shot: a flying body that hits by contact, an instant ray, or a thick beam that pierces everything up to
/// the first object that stops beams; any of them may burst for area damage. Ray shots draw a fading line.
/// </summary>
public sealed class Projectile : Component, IDeSpawnReceiver
{
    public enum ImpactType
    {
        ReflectOffHit = 0,
        HitPointNormal = 1,
        InLineWithShot = 2,
    }

    public const string MissTag = "Miss";

    public ProjectileStats Stats = new();
    public int Mask;
    public int StopMask;
    public SceneObject? AttackEffect;
    public List<string> ImpactTagNames = [];
    public List<AudioClip?> ImpactSounds = [];
    public List<SceneObject?> ImpactEffects = [];
    public ImpactType ImpactStyle = ImpactType.InLineWithShot;
    [RuntimeState] public Subject? Owner;
    [RuntimeState] public Collider? OwnerCollider;
    public SceneObject? DetachOnDestroy;
    public LineRenderer? TrailLine;
    private SceneObject? _go;
    private Vector3 _startPoint;
    private Vector3 _endPoint;
    private Vector3 _endNormal;
    private Subject? _victim;
    private SceneObject? _victimGo;
    public Curve TrailAlphaStart = new();
    public Curve TrailAlphaEnd = new();
    public Curve TrailUvCurve = new();
    public Color TrailStartColor = Color.White;
    public Color TrailEndColor = Color.White;
    public float TrailUvSpeed = 5;
    public Vector2 TrailTiling = Vector2.One;
    public float OffsetRngMin;
    public float OffsetRngMax = 10;
    private float _offsetRng;
    private Material? _trailMat;
    private Color _liveStartColor = Color.White;
    private Color _liveEndColor = Color.White;
    private float _timer;
    private Collider? _myCollider;
    private Vector3 _velocityCache;
    private bool _despawning;
    private bool _canContinue;
    public bool LogDebug;
    private bool _fireAsStandard;
    private float _distance;
    private Vector3 _heading;
    private bool _firstShot;
    private Vector3 _lastPos;
    private Vector3 _thisPos;
    private Rigidbody? _rb;
    private bool _doneApplyingForces;
    private bool _finished;
    private readonly List<RaycastHit> _hits = [];

    /// <summary>How far past the stopping surface a beam hit may lie and still count as on it (rounding).</summary>
    private const float BeamStopTolerance = 1e-3f;

    public override void ResetToDefaults()
    {
        TrailStartColor = Color.White;
        TrailEndColor = Color.White;
        TrailAlphaStart = new Curve();
        TrailUvCurve = new Curve();
        TrailUvSpeed = 5;
        ImpactSounds = [];
        ImpactEffects = [];
        AttackEffect = null;
        Stats = ProjectileStats.CreateDefault();
    }

    public Vector3 StartPoint => _startPoint;

    public Vector3 EndPoint => _endPoint;

    public bool IsLaunched => _go is not null;

    public bool IsFinished => _finished;

    public float OffsetRng => _offsetRng;

    public Vector3 LaunchVelocity => _velocityCache;

    protected override void OnCreate() => Launch();

    protected override void OnEnable()
    {
        _despawning = false;
        _timer = 0;
        _startPoint = _endPoint = _endNormal = Vector3.Zero;
        _liveStartColor = TrailStartColor;
        _liveEndColor = TrailEndColor;
        _victim = null;
        _victimGo = null;
        _offsetRng = Engine.Random.Range(OffsetRngMin, OffsetRngMax);
    }

    protected override void OnStart()
    {
        _canContinue = true;
        if (_go is null) Launch();
    }

    private void Launch()
    {
        if (!_canContinue || Owner is null) return;
        if (TrailLine is not null && TrailLine.IsAlive) _trailMat = TrailLine.Material;
        _fireAsStandard = false;
        _go = SceneObject;
        Lifetimer.AddTimer(SceneObject, Stats.Lifetime, true);
        _firstShot = true;
        _rb = GetComponent<Rigidbody>();
        if (Stats.weaponType == ProjectileStats.WeaponType.Standard && _rb is null)
            Engine.Log.Error($"The projectile {SceneObject.Name} must have a Rigidbody to fly.", SceneObject);
        Fire(Transform.Position);
        _myCollider = GetComponent<Collider>() ?? GetComponentInChildren<Collider>();
        if (Stats.weaponType == ProjectileStats.WeaponType.Standard && _myCollider is not null && OwnerCollider is not null)
            Engine.GetService<PhysicsWorld>()?.IgnoreCollision(_myCollider, OwnerCollider);
    }

    public void Fire(Vector3 fromPos)
    {
        _startPoint = fromPos;
        DoMuzzleFlash();
        switch (Stats.weaponType)
        {
            case ProjectileStats.WeaponType.PiercingRaycast: FireRaycastPierce(); break;
            case ProjectileStats.WeaponType.Raycast: FireRaycast(); break;
            default: FireStandard(); break;
        }
    }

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

    protected override void OnUpdate()
    {
        // The range test needs the shooter in the scene; one that has been removed is never touched.
        if (Owner is null || !Owner.IsAlive) return;
        if (Vector3.Distance(Transform.Position, Owner.Transform.Position) > Stats.MaxDistance) FinishImpact();
    }

    protected override void OnCollision(Collision collision)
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

    public void ApplyDamageTo(Subject victim)
    {
        victim.DoDamage(Stats.Damage, Stats.DamageType, Owner);
        if (Owner is not null) Owner.Stats.DamageDealt += Stats.Damage;
    }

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
        FinishImpact();
    }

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

    public void ApplyDamageAoe()
    {
        var world = Engine.GetService<PhysicsWorld>();
        _hits.Clear();
        world?.SphereCastAll(Transform.Position, Stats.AoeRadius, Vector3.UnitY, 1f, Mask, _hits);
        var centre = Transform.Position;
        foreach (var hit in _hits.ToArray())
        {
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
            FinishImpact();
        }
        if (Stats.AoeEffect is not null && Stats.AoeEffect.IsAlive) StaticUtil.SpawnPooled(Stats.AoeEffect, centre, Quaternion.Identity);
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

    /// <summary>
    /// What a ray, beam or burst strikes is the collider's body, as for contacts, so an actor whose collider sits on a
    /// child object is hit the same way by every kind; the impact entry still follows the collider's own tag.
    /// </summary>
    private static SceneObject StruckObject(Collider collider) => collider.AttachedRigidbody?.SceneObject ?? collider.SceneObject;

    public void DoMuzzleFlash()
    {
        if (AttackEffect is not null && AttackEffect.IsAlive) StaticUtil.SpawnPooled(AttackEffect, Transform.Position, Transform.Rotation);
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

    /// <summary>Ends the projectile's active part, once: a ray left behind by a moving shooter would restart its fade.</summary>
    public void FinishImpact()
    {
        if (_finished) return;
        _finished = true;
        if (DetachOnDestroy is not null && DetachOnDestroy.IsAlive) DetachOnDestroy.Transform.SetParent(null, true);
        if (Stats.weaponType == ProjectileStats.WeaponType.Standard) DeSpawn();
        else StartRoutine(FadeLineTrail());
    }

    public IEnumerator FadeLineTrail()
    {
        while (_timer < Stats.Lifetime)
        {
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
            yield return null;
        }
    }

    public void DeSpawn()
    {
        if (Stats.CauseAoeDamage && Stats.Bouncer && !_despawning)
        {
            _despawning = true;
            ApplyDamageAoe();
        }
        StaticUtil.DeSpawn(SceneObject);
    }

    public void Spawn() => SceneObject.SetActive(true);

    // Templates already reported, so a misconfigured one is named once however often it is fired.
    private static readonly ConditionalWeakTable<SceneObject, object> ReportedTemplates = [];

    /// <summary>
    /// Warns, once per template, when its impact lists (tags, sounds, effects) differ in length: they are read by
    /// the same index, so a shorter list silently leaves the later tags without a sound or an effect.
    /// </summary>
    public static void CheckImpactLists(SceneObject template, Logger log)
    {
        var p = template.GetComponent<Projectile>();
        if (p is null) return;
        int tags = p.ImpactTagNames.Count, sounds = p.ImpactSounds.Count, effects = p.ImpactEffects.Count;
        if (tags == sounds && sounds == effects) return;
        if (!ReportedTemplates.TryAdd(template, template)) return;
        log.Warning($"The projectile {template.Name} has {tags} impact tags, {sounds} impact sounds and {effects} impact effects; " +
                    "they go together by position, so entries missing from the shorter lists count as unset.", template);
    }
}
