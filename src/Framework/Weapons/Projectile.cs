using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.Audio;
using Platform.Diagnostics;
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.Routines;
using Platform.SceneGraph;
using Platform.Scenes;

namespace Varnel;

/// <summary>
/// One shot: a flying body that hits by contact, an instant ray, or a thick beam that pierces everything up to
/// the first object that stops beams; any of them may burst for area damage. Ray shots draw a fading line.
/// This file holds the shot's settings, its launch and its end; each kind has its own file (Projectile.Flight.cs,
/// Projectile.Ray.cs, Projectile.Beam.cs, Projectile.Burst.cs) and what a hit shows is in Projectile.Impact.cs.
/// </summary>
[SceneComponent]
public sealed partial class Projectile : Component, IDeSpawnReceiver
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
    [ConfigRange(-ConfigLimits.Speed, ConfigLimits.Speed)] public float TrailUvSpeed = 5;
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
    // A ray's trail fades a step a frame from its impact on; the fade is kept here rather than in a routine per shot.
    private bool _fading;
    private long _fadedInFrame = -1;
    // The shot's life runs from its launch; when it is over the shot despawns, wherever it is.
    private Deadline _expiry = Deadline.Never;
    private readonly List<RaycastHit> _hits = [];
    // A burst walks its own copy of the hits: what it sets off (damage, effects, its own end) must not change the
    // list under it.
    private readonly List<RaycastHit> _burstHits = [];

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
        _expiry = Deadline.After(Engine.Time, Stats.Lifetime);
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

    protected override void OnUpdate()
    {
        if (_expiry.IsOver(Engine.Time))
        {
            _expiry = Deadline.Never;
            SceneObject.SendDeSpawn();
            return;
        }
        if (_fading) FadeLineTrail();
        // The range test needs the shooter in the scene; one that has been removed is never touched.
        if (Owner is null || !Owner.IsAlive) return;
        if (Vector3.Distance(Transform.Position, Owner.Transform.Position) > Stats.MaxDistance) FinishImpact();
    }

    public void ApplyDamageTo(Subject victim)
    {
        victim.DoDamage(Stats.Damage, Stats.DamageType, Owner);
        if (Owner is not null) Owner.Stats.DamageDealt += Stats.Damage;
    }

    /// <summary>Ends the projectile's active part, once: a ray left behind by a moving shooter would restart its fade.</summary>
    public void FinishImpact()
    {
        if (_finished) return;
        _finished = true;
        if (DetachOnDestroy is not null && DetachOnDestroy.IsAlive) DetachOnDestroy.Transform.SetParent(null, true);
        if (Stats.weaponType == ProjectileStats.WeaponType.Standard) DeSpawn();
        else
        {
            _fading = true;
            FadeLineTrail();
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
