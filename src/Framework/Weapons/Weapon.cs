using System.Collections;
using Platform.Animation;
using Platform.Audio;
using Platform.Physics;
using Platform.Rendering;
using Platform.Routines;
using Platform.SceneGraph;
using Platform.Scenes;
using Quaternion = System.Numerics.Quaternion;

namespace Varnel;

/// <summary>
/// A held weapon: the ranged loop that turns a held trigger (player) or an attack order (AI) into shots, with
/// rate of fire, spread, ammunition, magazines, reloads and cooldowns. It does nothing until its owner is set and
/// activates it.
/// </summary>
[SceneComponent]
public sealed partial class Weapon : Component
{
    public WeaponStats Stats = new();
    public SceneObject[] ProjectileSpawnPoints = [];
    public List<AudioClip?> FireSounds = [];
    public List<SceneObject> AttackPrefabs = [];
    [RuntimeState] public List<MeleeAttack?> Attacks = [];
    public List<string> ImpactTagNames = [];
    public List<AudioClip?> ImpactSounds = [];
    public List<SceneObject?> ImpactEffects = [];
    public int Mask;
    public SceneObject? PickupReference;
    [RuntimeState] public Subject? Owner;
    [RuntimeState] public Collider? MyOwnerCollider;
    private Animator? _thisAnimator;
    private PlayerController? _thisUsersControls;
    private ParticleEmitter? _ejector;
    private int _nextSpawnPt;
    [RuntimeState] public bool IsReloading;
    [RuntimeState] public bool Attacking;
    [RuntimeState] public bool Attacking2;
    [RuntimeState] public bool DoingMeleeSwing;
    private bool _thisIsPlayer;
    private int _currentAttack;
    private MeleeAttack? _thisAttack;
    private Collider? _myCollider;
    private readonly List<Collider> _hitsDuringThisSwing = [];
    private SceneObject? _victimObject;
    private Subject? _victimSubject;
    private string _firingInputName = "Fire1";
    [RuntimeState] public bool InputPermission = true;
    [RuntimeState] public bool WeaponIsOnCooldown;
    private float _timeTriggerDown;
    private Animator? _reloadAnimator;

    public override void ResetToDefaults()
    {
        AttackPrefabs = [];
        FireSounds = [];
        ImpactSounds = [];
        ImpactEffects = [];
        Stats = WeaponStats.CreateDefault();
    }

    /// <summary>Seconds the weapon has been attacking without a pause.</summary>
    public float TimeTriggerDown => _timeTriggerDown;

    public int NextSpawnPoint => _nextSpawnPt;

    public bool IsPlayerWeapon => _thisIsPlayer;

    public string FiringInputName => _firingInputName;

    /// <summary>The owner's animator, taken when the weapon is enabled; empty for owners without one.</summary>
    public Animator? OwnerAnimator => _thisAnimator;

    protected override void OnCreate()
    {
        Attacks = [];
        foreach (var prefab in AttackPrefabs) Attacks.Add(prefab?.GetComponent<MeleeAttack>());
        _myCollider = GetComponent<Collider>();
        // Every weapon starts with a full magazine, whatever the configuration says.
        Stats.CurrentAmmo = Stats.MagazineSize;
    }

    protected override void OnEnable()
    {
        WeaponIsOnCooldown = false;
        _currentAttack = 0;
        _nextSpawnPt = 0;
        IsReloading = false;
        Attacking = false;
        if (Owner is null || !Owner.IsAlive) return;
        if (Owner.Stats.SubjectGroup != SubjectGroup.Player)
        {
            _thisIsPlayer = false;
        }
        else
        {
            _thisUsersControls = Owner.GetComponent<PlayerController>();
            if (_thisUsersControls is not null) _thisIsPlayer = true;
            else Engine.Log.Warning(SceneObject.Name + " could not initialize! Subject is Player, but is missing a PlayerController script for input relays.", SceneObject);
        }
        _thisAnimator = Owner.GetAnimator();
        _ejector = Stats.AmmoEjector;
        StartRoutine(Stats.WeaponType == WeaponType.Melee ? WeaponLoopMelee() : WeaponLoopRanged());
    }

    protected override void OnStart()
    {
        if (Stats.WeaponType == WeaponType.Melee) PrepareHitVolume();
    }

    protected override void OnDisable()
    {
        if (Stats.WeaponType == WeaponType.Melee) EndInterruptedSwing();
    }

    protected override void OnUpdate()
    {
        if (Attacking) _timeTriggerDown += Engine.Time.DeltaTime;
        else _timeTriggerDown = 0;
    }

    public bool MagIsFull() => Stats.CurrentAmmo >= Stats.MagazineSize;

    public bool MagIsEmpty() => Stats.CurrentAmmo <= 0;

    public bool HasMags() => Stats.CurrentMagazines > 0;

    public void AddMagazine(int amount) => Stats.CurrentMagazines = Clamp(Stats.CurrentMagazines + amount, 0, Stats.MagazineMaxCount);

    public void SetMagazineCount(int value) => Stats.CurrentMagazines = Clamp(value, 0, Stats.MagazineMaxCount);

    public void AddAmmoToMagazine(int amount) => Stats.CurrentAmmo = Clamp(Stats.CurrentAmmo + amount, 0, Stats.MagazineSize);

    public void SetAmmoInMagazineTo(int amount) => Stats.CurrentAmmo = Clamp(amount, 0, Stats.MagazineSize);

    /// <summary>Lower bound first: with hi below lo the result is lo for values under lo, otherwise hi.</summary>
    private static int Clamp(int x, int lo, int hi) => x < lo ? lo : x > hi ? hi : x;

    public void DoMuzzleEffect()
    {
        if (FireSounds.Count == 0) return;
        var clip = FireSounds[Engine.Random.Range(0, FireSounds.Count)];
        if (clip is not null) StaticUtil.PlaySound(clip, Transform.Position);
    }

    private bool OwnerIsDead => Owner is null || !Owner.IsAlive || Owner.IsDead;

    /// <summary>
    /// The ranged weapon's one routine for its whole life. A shot and what follows it (a cooldown, or the reload an
    /// empty magazine starts) wait inline, so firing starts no routine; the player's reloads run as a nested step of
    /// this routine. Either way the waits end in the same frames as routines of their own would.
    /// </summary>
    public IEnumerator WeaponLoopRanged()
    {
        while (true)
        {
            if (IsReloading || Owner is null || !Owner.IsAlive || !InputPermission)
            {
                yield return null;
                continue;
            }
            if (_thisIsPlayer && _thisUsersControls is not null)
            {
                if (!OwnerIsDead && _thisUsersControls.GetInputReload) yield return Reload();
                Attacking = _thisUsersControls.GetInputFire1 > 0;
            }
            if (Attacking)
            {
                var pause = Fire();
                if (pause == Pause.Reload)
                {
                    yield return Wait.Seconds(ReloadSeconds);
                    EndReload();
                }
                for (int i = 0; i < Cooldowns(pause); i++)
                {
                    WeaponIsOnCooldown = true;
                    if (CooldownWait() is { } wait) yield return wait;
                    while (SemiAutoTriggerHeld) yield return null;
                    WeaponIsOnCooldown = false;
                }
            }
            yield return null;
        }
    }

    /// <summary>What an action leaves the weapon waiting for before it may act again.</summary>
    private enum Pause
    {
        Cooldown,
        TwoCooldowns,
        Reload,
    }

    private static int Cooldowns(Pause pause) => pause switch
    {
        Pause.Cooldown => 1,
        Pause.TwoCooldowns => 2,
        _ => 0,
    };

    /// <summary>One trigger pull: a shot, or a reload or an empty click when the magazine cannot pay for it.</summary>
    private Pause Fire()
    {
        if (Stats.CurrentAmmo < Stats.AmmoCost)
        {
            if (Stats.CurrentAmmo <= 0 && Stats.AutoReload) return BeginReload();
            SignalNoAmmo();
            return Pause.Cooldown;
        }
        DoMuzzleEffect();
        var points = Stats.ProjectileSpawnPoints;
        if (points.Count == 0 || _nextSpawnPt >= points.Count || points[_nextSpawnPt] is not { IsAlive: true } muzzle)
        {
            Engine.Log.Error($"{SceneObject.Name} has no muzzle point to fire from.", SceneObject);
            return Pause.Cooldown;
        }
        var position = muzzle.Transform.Position;
        var rotation = muzzle.Transform.Rotation;
        if (Stats.Accuracy < 1)
        {
            float f = Math.Clamp(Stats.AccuracyCurve.Evaluate(_timeTriggerDown), 0f, 1f);
            float halfWidth = 0.2f * (1f - f);
            float d = Engine.Random.Range(-halfWidth, halfWidth);
            rotation = Quaternion.Normalize(new Quaternion(rotation.X, rotation.Y + d, rotation.Z, rotation.W));
        }
        if (Stats.FiresProjectile is not null) Projectile.CheckImpactLists(Stats.FiresProjectile, Engine.Log);
        var shot = StaticUtil.SpawnPooled(Stats.FiresProjectile, position, rotation);
        var projectile = shot?.GetComponent<Projectile>();
        if (projectile is not null)
        {
            projectile.Owner = Owner;
            projectile.OwnerCollider = MyOwnerCollider;
        }
        else if (shot is not null)
        {
            Engine.Log.Error($"The projectile template of {SceneObject.Name} has no Projectile component.", SceneObject);
        }
        if (_ejector is not null && _ejector.IsAlive) _ejector.Emit(1);
        if (points.Count >= 2)
        {
            _nextSpawnPt++;
            if (_nextSpawnPt > points.Count - 1) _nextSpawnPt = 0;
        }
        Stats.CurrentAmmo -= Stats.AmmoCost;
        Owner?.DoWeaponFire();
        return Pause.Cooldown;
    }

    private void SignalNoAmmo()
    {
        Owner?.DoMagazineIsEmpty();
        if (Stats.NoAmmoSound is not null) StaticUtil.PlaySound(Stats.NoAmmoSound, Transform.Position);
    }

    /// <summary>A reload for as long as the reload time runs, or, without a magazine to take or with a full one, two
    /// cooldowns. The firing loop writes the same waits out in itself, so that a shot starts no iterator.</summary>
    public IEnumerator Reload()
    {
        var run = _idleReloads is { Count: > 0 } idle ? idle.Pop() : new ReloadRun(this);
        run.Restart();
        return run;
    }

    /// <summary>Takes a magazine and starts the reload pose, or signals an empty weapon.</summary>
    private Pause BeginReload()
    {
        if (Stats.CurrentMagazines < 1 || MagIsFull())
        {
            SignalNoAmmo();
            return Pause.TwoCooldowns;
        }
        Stats.CurrentMagazines -= 1;
        Stats.CurrentAmmo = Stats.MagazineSize;
        Owner?.DoWeaponReload();
        if (Stats.ReloadSound is not null) StaticUtil.PlaySound(Stats.ReloadSound, Transform.Position);
        IsReloading = true;
        _reloadAnimator = ReloadPose ? Owner!.MyAnimator : null;
        if (_reloadAnimator is not null)
        {
            _reloadAnimator.SetBool(Owner!.ControlStats.AnimatorReload, true);
            _reloadAnimator.SetLayerWeight(Owner.ControlStats.AnimatorOverrideLayerId, 1);
        }
        return Pause.Reload;
    }

    private void EndReload()
    {
        if (_reloadAnimator is not null && _reloadAnimator.IsAlive)
        {
            _reloadAnimator.SetBool(Owner!.ControlStats.AnimatorReload, false);
            _reloadAnimator.SetLayerWeight(Owner.ControlStats.AnimatorOverrideLayerId, 0);
        }
        _reloadAnimator = null;
        IsReloading = false;
    }

    private bool ReloadPose => Owner is not null && Owner.Stats.UseWeaponIk && !string.IsNullOrEmpty(Owner.ControlStats.AnimatorReload);

    private float ReloadSeconds => Stats.ReloadTime + 0.1f;

    /// <summary>The wait of one cooldown: the weapon's cooldown time, or a melee weapon's current attack's (none when
    /// that is zero).</summary>
    private Wait? CooldownWait()
    {
        if (Stats.WeaponType != WeaponType.Melee) return Wait.Seconds(Stats.TimeToCooldown);
        var attack = _currentAttack >= 0 && _currentAttack < Attacks.Count ? Attacks[_currentAttack] : null;
        return attack is not null && attack.Cooldown > 0 ? Wait.Seconds(attack.Cooldown) : null;
    }

    /// <summary>A semi-automatic gun in the player's hands stays on cooldown until the trigger is let go.</summary>
    private bool SemiAutoTriggerHeld =>
        Stats.WeaponType != WeaponType.Melee && Stats.FireStyle == FireStyle.SemiAuto && _thisUsersControls is not null
        && _thisUsersControls.IsAlive && _thisUsersControls.GetInputFire1 > 0;

    public IEnumerator FireCooldown()
    {
        WeaponIsOnCooldown = true;
        if (CooldownWait() is { } wait) yield return wait;
        while (SemiAutoTriggerHeld) yield return null;
        WeaponIsOnCooldown = false;
    }
}
