/*
 * Carries an actor from set-up to removal. OnCreate gathers components and resets state, OnEnable
 * spawns the entry effect and fetches the collider, and OnStart finds the weapon attachment, adds
 * the IK proxy and stocks the inventory, in that order. Hits then arrive through DoDamage, pass to
 * the Armor and Health setters and may lead to Die, CrippleAndDie and DeSpawn, unless Revive steps
 * in. Stats holds both settings and running totals, and the small Do methods let other components
 * raise the subject's events.
 */
using System.Collections;
using System.Numerics;
using Platform.Animation;
using Platform.Audio;
using Platform.Physics;
using Platform.Routines;
using Platform.SceneGraph;

namespace Varnel;

/// <summary>
/// Makes a scene object an actor: it owns the statistics, health and armour, the weapons, and the events through
/// which other components learn what happens to it. It decides damage, death, removal and revival.
/// The weapon inventory is in Subject.Inventory.cs; the hand IK and the AI brain join through the partial hooks
/// declared at the end of this file.
/// </summary>
public sealed partial class Subject : Component, IDeSpawnReceiver
{
    /// <summary>
    /// The argument is null when no weapon is left, so handlers must accept that.
    /// </summary>
    public delegate void SwitchedWeapon(SceneObject? newWeapon);
    public delegate void Reload();
    public delegate void Fire(Subject shooter);
    public delegate void Death();
    public delegate void Attacked();
    public delegate void MagazineEmpty();
    public delegate void HealthChanged();
    public delegate void GetPowerup();
    public delegate void LevelChange();

    public SubjectStats Stats = new();
    public PlayerControllerStats ControlStats = new();
    /// <summary>
    /// Templates to spawn at the start; the spawned copies go to WeaponListRuntime. An empty list
    /// ends OnStart before _initialized is set.
    /// </summary>
    public List<SceneObject> WeaponListEditor = [];
    /// <summary>
    /// The position in this list is the slot number, so removing an entry moves later weapons down
    /// and _currentWeapon has to be adjusted with it.
    /// </summary>
    [RuntimeState] public List<SceneObject> WeaponListRuntime = [];
    public AudioClip? SwapSound;
    public bool LogDebug;
    public SceneObject? WeaponRestPoint;
    [RuntimeState] public bool IsDead;
    [RuntimeState] public int LastDamage;
    private Subject? _lastAttacker;
    public bool UnlimitedAmmo;
    public bool GodMode;
    /// <summary>
    /// Gates weapon cycling and dropping in InputLoop; movement and firing have their own flags on
    /// the controller and the weapon.
    /// </summary>
    [RuntimeState] public bool InputPermission;
    public bool ShowGunDebug;
    public bool InvertHandForward;
    public Vector3 ThumbDirection = new(0, 0, -1);
    public Vector3 PalmDirection = new(0, 1, 0);
    public Vector3 DominantHandPosCorrection;
    public Vector3 DominantHandRotCorrection = new(90, -90, 0);
    public Vector3 NonDominantHandPosCorrection;
    public Vector3 NonDominantHandRotCorrection;
    public Vector3 WeaponPositionInHandCorrection;
    public int RightHandIkLayer;
    public int LeftHandIkLayer = 1;
    [RuntimeState] public Animator? MyAnimator;
    [RuntimeState] public Rigidbody? MyRigidbody;
    [RuntimeState] public Collider? MyCollider;
    /// <summary>
    /// Index into WeaponListRuntime. It can be -1 for a moment after the last weapon is dropped, so
    /// readers check the range first.
    /// </summary>
    private int _currentWeapon;
    private PlayerController? _myControls;
    private bool _isControllable;
    /// <summary>
    /// Where new weapons are spawned: the right-hand bone with hand IK, otherwise the mount point.
    /// While it is null, CreateNewWeapon refuses to make a weapon.
    /// </summary>
    private Transform? _hand;
    /// <summary>
    /// Stays false while OnStart stocks the inventory, which keeps PickupWeapon from starting a
    /// switch for each starting weapon.
    /// </summary>
    private bool _initialized;

    public event SwitchedWeapon? OnSwitchedWeapon;
    public event Reload? OnReload;
    public event Fire? OnFire;
    public event Death? OnDeath;
    public event Attacked? OnAttacked;
    public event MagazineEmpty? OnMagazineEmpty;
    public event HealthChanged? OnHealthChanged;
    public event GetPowerup? OnGetPowerup;
    public event LevelChange? OnLevelChange;

    /// <summary>Dealer of the last hit that passed the team test; a dealer that has since been removed reads as empty.</summary>
    public Subject? LastAttacker
    {
        get => _lastAttacker is not null && _lastAttacker.IsAlive ? _lastAttacker : null;
        set => _lastAttacker = value;
    }

    public bool IsInitialized => _initialized;

    public int CurrentWeaponSlot => _currentWeapon;

    public Transform? Hand => _hand;

    /// <summary>
    /// Restores settings such as statistics, hand directions and IK layers. Runtime state such as
    /// IsDead and WeaponListRuntime is left alone, because OnCreate sets it.
    /// </summary>
    public override void ResetToDefaults()
    {
        Stats = SubjectStats.CreateDefault();
        ControlStats = new PlayerControllerStats();
        WeaponListEditor = [];
        UnlimitedAmmo = false;
        GodMode = false;
        ThumbDirection = new Vector3(0, 0, -1);
        PalmDirection = new Vector3(0, 1, 0);
        DominantHandPosCorrection = Vector3.Zero;
        DominantHandRotCorrection = new Vector3(90, -90, 0);
        NonDominantHandPosCorrection = Vector3.Zero;
        NonDominantHandRotCorrection = Vector3.Zero;
        WeaponPositionInHandCorrection = Vector3.Zero;
        RightHandIkLayer = 0;
        LeftHandIkLayer = 1;
    }

    public int Health
    {
        // The cast drops the fraction, so 0.9 health reads as 0 and counts as death when Min is 0.
        get => (int)Stats.Health.Actual;
        set
        {
            // God mode blocks healing as well as harm, since any write through this setter stops
            // here, without the event.
            if (GodMode) return;
            Stats.Health.Actual = value;
            if (LogDebug) Engine.Log.Info("Health After Damage: " + StaticUtil.ToText(Health), SceneObject);
            if (Stats.Health.Min >= Health) Die();
            // Healing past the limit is cut back: writing 120 with a Max of 100 leaves 100.
            if (Stats.Health.Max < Health) Stats.Health.Actual = Stats.Health.Max;
            OnHealthChanged?.Invoke();
        }
    }

    public int Armor
    {
        get => (int)Stats.Armor.Actual;
        set
        {
            if (GodMode) return;
            Stats.Armor.Actual = value;
            if (LogDebug) Engine.Log.Info("Armor After Damage: " + StaticUtil.ToText(Armor), SceneObject);
            // Armour is held at its lower limit too, whereas health at its lower limit leads to
            // Die.
            if (Stats.Armor.Min > Armor) Stats.Armor.Actual = Stats.Armor.Min;
            if (Stats.Armor.Max < Armor) Stats.Armor.Actual = Stats.Armor.Max;
            // Armour has no event of its own, so listeners to OnHealthChanged should refresh both
            // values.
            OnHealthChanged?.Invoke();
        }
    }

    protected override void OnCreate()
    {
        IsDead = false;
        InputPermission = true;
        MyRigidbody = GetComponent<Rigidbody>();
        WeaponListRuntime = [];
        _myControls = GetComponent<PlayerController>();
        if (Stats.SubjectGroup == SubjectGroup.Intellect) LookUpIntellect();
        // Having a PlayerController is what makes a subject player-controlled; Die and
        // GetController go by this flag.
        _isControllable = _myControls is not null;
        if (Stats.UseKinetor) MyAnimator = GetAnimator();
    }

    protected override void OnEnable()
    {
        if (Stats.SpawnFx is not null && Stats.SpawnFx.IsAlive) StaticUtil.Spawn(Stats.SpawnFx, Transform.Position, Transform.Rotation);
        MyCollider = GetComponent<Collider>();
    }

    protected override void OnStart()
    {
        // Started before the early returns below, so a subject that begins without weapons still
        // has its input loop, which idles while the list is empty.
        StartRoutine(InputLoop());
        _currentWeapon = 0;
        // A model built when its own object is created (a procedural figure) has its animator only after ours.
        if (Stats.UseKinetor) MyAnimator ??= GetAnimator();
        if (!SetUpWeaponAttachment()) return;

        // The proxy must exist before the pickup loop, because CreateNewWeapon mounts through it;
        // without one, MountWithIk parents the weapon straight to the hand.
        if (Stats.UseKinetor && Stats.UseWeaponIk)
        {
            if (LogDebug) Engine.Log.Info(".... Weapon setup is okay, creating AnimatorProxy.", SceneObject);
            if (Stats.AnimatorHostObj is not null && Stats.AnimatorHostObj.IsAlive) CreateIkProxy(Stats.AnimatorHostObj);
            else Engine.Log.Warning("No Animator found! Check the reference to the Animator Host Obj and confirm that it has an Animator component.", SceneObject);
        }

        if (WeaponListEditor.Count == 0) return;
        foreach (var template in WeaponListEditor) PickupWeapon(template);
        // Stocking draws nothing, so one explicit switch brings out the first weapon. Setting
        // _initialized afterwards lets later pickups switch by themselves.
        StartRoutine(ChangeWeaponToSlot(0));
        _initialized = true;
    }

    /// <summary>Finds where weapons go; false when set-up stops (no weapons, no IK proxy).</summary>
    private bool SetUpWeaponAttachment()
    {
        // The bracket is left open on purpose of the messages below, which each close it.
        string who = $"{SceneObject.Name} ({Stats.Title}";
        var mount = Stats.WeaponMountPoint is not null && Stats.WeaponMountPoint.IsAlive ? Stats.WeaponMountPoint : null;
        if (Stats.RigType == AnimationRigType.NonBipedal)
        {
            // Hand IK needs a humanoid hand bone, so it is turned off here, before OnStart tests
            // the setting for the proxy.
            Stats.UseWeaponIk = false;
            if (LogDebug) Engine.Log.Info(who + ") is a Non Bipedal Rig Type.", SceneObject);
            if (mount is null)
            {
                // A missing mount point is reported only when there are starting weapons to hold,
                // but set-up stops either way.
                if (WeaponListEditor.Count > 0) Engine.Log.Error("No Weapon Mount Point is specified! Assign it on the Subject.", SceneObject);
                return false;
            }
            _hand = mount.Transform;
            return true;
        }
        if (Stats.UseKinetor)
        {
            if (LogDebug) Engine.Log.Info(who + ") is a Kinetor Driven Humanoid Rig Type", SceneObject);
            if (Stats.AnimatorHostObj is null || !Stats.AnimatorHostObj.IsAlive)
            {
                Engine.Log.Error("No Animator Component was found! Are you setting up a Humanoid Subject? Assign the Animator Host Obj on the Subject.", SceneObject);
                return false;
            }
            if (Stats.UseWeaponIk)
            {
                // With IK the hand bone is used even when a mount point is set. A missing animator
                // also gives null and ends in the error below.
                _hand = MyAnimator?.GetBoneTransform(HumanBone.RightHand);
                if (_hand is null)
                {
                    Engine.Log.Error("Could not locate Hand Bone for " + SceneObject.Name + ". Is the Imported Rig Type set to Humanoid?", SceneObject);
                    return false;
                }
                return true;
            }
            if (mount is not null)
            {
                _hand = mount.Transform;
                return true;
            }
            if (WeaponListEditor.Count > 0)
                Engine.Log.Warning(who + ") calls for Kinetor Support without IK but has no Weapon Mount. Have you assigned a Weapon Mount Point Gameobject?", SceneObject);
            return false;
        }
        // Without Kinetor a missing mount point does not stop set-up: the method still returns
        // true, with _hand left null.
        if (mount is not null) _hand = mount.Transform;
        else if (Stats.SubjectGroup != SubjectGroup.Other)
            Engine.Log.Warning(who + ") calls for not using Kinetor, but does not specify a Weapon Mount Point. Have you assigned one?", SceneObject);
        return true;
    }

    /// <summary>
    /// Takes one hit. The amount must be final before health is written, since that write can run
    /// Die at once.
    /// </summary>
    public void DoDamage(int damage, int damageType, Subject? dealer)
    {
        if (IsDead) return;
        // Hits without a dealer skip the team test, so they land whatever the friendly-fire
        // setting is.
        if (!StaticUtil.PreferencesOrDefault.FriendlyFire && dealer is not null && StaticUtil.SameTeam(this, dealer)) return;
        // Recorded before health falls, so an OnDeath handler can already read who struck the
        // blow.
        LastAttacker = dealer;

        // The product is cut toward zero, not rounded: 15 damage at a factor of 1.5 gives 22.
        int final = (int)(MultiplierFor(damageType) * damage);
        int armor = Armor;
        if (armor >= 1)
        {
            if (Stats.ArmorType == ArmorType.Nullify)
            {
                final = damage - armor;
            }
            else
            {
                Armor = armor - damage;
                if (Armor < 0)
                {
                    final = -Armor;
                    Armor = 0;
                }
                else
                {
                    final = 0;
                }
            }
        }
        // A negative amount, such as 5 damage against 20 nullifying armour, becomes 0, so a hit
        // cannot heal.
        if (final < 0) final = 0;
        else if (Stats.Health.Actual < final) final = (int)Stats.Health.Actual;

        // A hit that costs no health is silent unless ReactOnNoDmg is set.
        if (Stats.HitSound is not null && (final > 0 || Stats.ReactOnNoDmg)) StaticUtil.PlaySound(Stats.HitSound, Transform.Position);
        Health -= final;
        // Written after the health change, so handlers run by that write still see the previous
        // hit's value.
        LastDamage = final;
        Stats.DamageTaken += final;
        if (dealer is not null)
        {
            // A dealer removed from the scene still has its record; the credit lands there.
            dealer.Stats.DamageDealt += final;
            dealer.Stats.ShotsConnected += 1;
        }
        StaticUtil.SpawnFloatingText(SceneObject, Transform.Position, StaticUtil.ToText(final));
        OnAttacked?.Invoke();
    }

    /// <summary>
    /// The damage type is the index into the table: with three entries, types 0 to 2 are found and
    /// 3 gives the warning and a factor of 1.
    /// </summary>
    private float MultiplierFor(int damageType)
    {
        var m = Stats.DamageTypeMultipliers;
        if (m is not null && damageType >= 0 && damageType < m.Length) return m[damageType];
        Engine.Log.Warning($"Damage type {damageType} has no multiplier on {SceneObject.Name}; using 1.", SceneObject);
        return 1f;
    }

    public void Die()
    {
        // A second death would repeat the event, the death count and the removal.
        if (IsDead) return;
        if (_isControllable)
        {
            SetInputPermission(false, false, false);
            _myControls?.ResetKinetorParameters();
        }
        if (MyRigidbody is not null && MyRigidbody.IsAlive)
        {
            MyRigidbody.Velocity = Vector3.Zero;
            MyRigidbody.AngularVelocity = Vector3.Zero;
            MyRigidbody.UseGravity = false;
        }
        SetIntellectAgentEnabled(false);
        if (MyCollider is not null && MyCollider.IsAlive) MyCollider.Enabled = false;
        if (MyAnimator is not null && Stats.UseKinetor && Stats.UseWeaponIk) SetIkHandsEnabled(false);
        if (Stats.UseKinetor && MyAnimator is not null) MyAnimator.SetTrigger(ControlStats.AnimatorDie);
        // Handlers run while IsDead is still false, before Deaths goes up and before the removal
        // routine starts.
        OnDeath?.Invoke();
        Stats.Deaths += 1;
        IsDead = true;
        // Removal is left to a routine, so Die does not wait for it and the Health setter can go
        // on to raise OnHealthChanged.
        StartRoutine(CrippleAndDie());
    }

    public IEnumerator CrippleAndDie()
    {
        if (Stats.CrippledTime > 0) yield return Wait.Seconds(Stats.CrippledTime);
        // Revive may have run during the wait, so death is tested again before anything is
        // removed.
        if (!IsDead) yield break;
        if (Stats.DeathFx is not null && Stats.DeathFx.IsAlive) StaticUtil.Spawn(Stats.DeathFx, Transform.Position, Transform.Rotation);
        var corpse = Stats.AnimatorHostObj;
        if (corpse is not null && corpse.IsAlive)
        {
            corpse.Transform.SetParent(null);
            var timer = corpse.AddComponent<Lifetimer>();
            timer.Lifetime = Stats.CorpseTime;
        }
        DeSpawn();
    }

    public void Revive(int newHealth)
    {
        if (!IsDead) return;
        // Reviving at or below the death threshold would only kill the subject again.
        if (newHealth <= Stats.Health.Min) return;
        // IsDead is cleared at the end of the method, so OnHealthChanged handlers run by this
        // write still see a dead subject.
        Health = newHealth;
        SetIntellectAgentEnabled(true);
        var capsule = GetComponent<CapsuleCollider>();
        if (capsule is not null) capsule.Enabled = true;
        if (MyRigidbody is not null && MyRigidbody.IsAlive) MyRigidbody.UseGravity = true;
        if (MyAnimator is not null && Stats.UseKinetor && Stats.UseWeaponIk)
        {
            SetIkHandsEnabled(true);
            var weapon = GetCurrentWeaponGo();
            weapon?.Transform.SetParent(Transform);
        }
        if (Stats.UseKinetor && MyAnimator is not null) MyAnimator.SetTrigger(ControlStats.AnimatorRevive);
        IsDead = false;
    }

    /// <summary>
    /// Sets three separate flags: weapon cycling on the subject, movement on the controller and
    /// firing on the weapon now selected. A missing controller or weapon is skipped.
    /// </summary>
    public void SetInputPermission(bool allowWeaponCycling, bool allowMovement, bool allowFiring)
    {
        InputPermission = allowWeaponCycling;
        if (_myControls is not null) _myControls.InputPermission = allowMovement;
        var weapon = GetCurrentWeaponComponent();
        if (weapon is not null) weapon.InputPermission = allowFiring;
    }

    /// <summary>The subject's player controller when it is player-controlled.</summary>
    public PlayerController? GetController() => _isControllable ? _myControls : null;

    public void DoWeaponFire() => OnFire?.Invoke(this);

    public void DoWeaponReload()
    {
        var weapon = GetCurrentWeaponComponent();
        // Refilled before the event goes out, so OnReload handlers find the starting number of
        // magazines.
        if (UnlimitedAmmo && weapon is not null) weapon.Stats.CurrentMagazines = weapon.Stats.StartingMagazines;
        OnReload?.Invoke();
    }

    public void DoMagazineIsEmpty() => OnMagazineEmpty?.Invoke();

    public void DoGrabPowerup() => OnGetPowerup?.Invoke();

    /// <summary>For collaborators that raise the weapon-switch event (the inventory).</summary>
    internal void RaiseSwitchedWeapon(SceneObject? weapon) => OnSwitchedWeapon?.Invoke(weapon);

    /// <summary>
    /// Looks on the host object itself and gives null when Kinetor is off or the host is gone, so
    /// callers must test the result.
    /// </summary>
    public Animator? GetAnimator()
    {
        if (!Stats.UseKinetor || Stats.AnimatorHostObj is null || !Stats.AnimatorHostObj.IsAlive) return null;
        return Stats.AnimatorHostObj.GetComponent<Animator>();
    }

    public void Spawn() => SceneObject.SetActive(true);

    public void DeSpawn() => StaticUtil.DeSpawn(SceneObject);

    /// <summary>
    /// Works on the record passed in and needs no subject. Running totals such as Deaths and
    /// DamageTaken are left as they are.
    /// </summary>
    public static void ResetCharacterStatValues(SubjectStats stats)
    {
        stats.Level = new Stat(1, 0, 100, 1, 0);
        stats.Experience = new Stat(0, 0, 50, 50, 0);
        stats.XpReward = new Stat(25, 25, 100, 25, 25);
        stats.Health = new Stat(100, 0, 100, 8, 99);
        stats.Armor = new Stat(100, 0, 100, 1, 0);
        stats.Strength = new Stat(0, 1, 100, 2.5f, 1);
        stats.Agility = new Stat(0, 1, 100, 1.25f, 1);
        stats.Dexterity = new Stat(0, 1, 100, 1.5f, 1);
        stats.Endurance = new Stat(0, 1, 100, 2, 1);
    }

    /// <summary>
    /// The test against Level.Max also ends the mutual calls with SetLevelAndStats. OnLevelChange
    /// goes out before the level rises, so handlers still read the old one.
    /// </summary>
    public void LevelUp()
    {
        if (Stats.Level.Actual >= Stats.Level.Max) return;
        OnLevelChange?.Invoke();
        if (Stats.LevelUpFx is not null && Stats.LevelUpFx.IsAlive) StaticUtil.Spawn(Stats.LevelUpFx, Transform.Position, Quaternion.Identity);
        SetLevelAndStats((int)Stats.Level.Actual + 1);
    }

    public void SetLevelAndStats(int level)
    {
        var s = Stats;
        // The old threshold has to be subtracted before Max is replaced below. With Min 0, 120
        // experience against 50 leaves 70, which may already exceed the next Max.
        s.Experience.Actual = s.Experience.Min + (int)(s.Experience.Actual - s.Experience.Max);
        s.Level.Actual = level;
        s.Experience.Max = StaticUtil.StatShouldBe(s.Experience, (int)s.Level.Actual);
        if (s.Experience.Actual > s.Experience.Max) LevelUp();
        // The outer call finishes after the nested one, so using the argument here would overwrite
        // the higher level's figures with lower ones.
        int now = (int)s.Level.Actual;
        s.XpReward.Actual = StaticUtil.StatShouldBe(s.XpReward, now);
        s.Health.Max = StaticUtil.StatShouldBe(s.Health, now);
        s.Armor.Max = StaticUtil.StatShouldBe(s.Armor, now);
        s.Agility.Actual = StaticUtil.StatShouldBe(s.Agility, now);
        s.Dexterity.Actual = StaticUtil.StatShouldBe(s.Dexterity, now);
        s.Endurance.Actual = StaticUtil.StatShouldBe(s.Endurance, now);
        s.Strength.Actual = StaticUtil.StatShouldBe(s.Strength, now);
    }

    // Hooks for the AI brain and the hand IK, which join later; each does nothing until its part exists.
    partial void LookUpIntellect();
    partial void CreateIkProxy(SceneObject animatorHost);
    /// <summary>
    /// Callers need no test for a brain: the hook looks the component up and does nothing when
    /// there is none.
    /// </summary>
    partial void SetIntellectAgentEnabled(bool enabled);
    partial void SetIkHandsEnabled(bool enabled);
}
