/*
 * Sets up an actor in stages and passes its events on to listeners. OnCreate gathers the
 * components on the same object, OnEnable plays the spawn effect, and OnStart finds where weapons
 * attach, adds the IK proxy if wanted, then picks up the listed weapons and selects slot 0. That
 * order matters: the proxy and the weapons depend on the hand transform being resolved first, and
 * a failed search ends the set-up. The Do methods are the entry points through which other code
 * raises the events.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Audio;
using Platform.Physics;
using Platform.SceneGraph;
using Platform.Scenes;

namespace Varnel;

/// <summary>
/// Makes a scene object an actor: it owns the statistics, health and armour, the weapons, and the events through
/// which other components learn what happens to it. It decides damage, death, removal and revival.
/// Taking damage is in Subject.Damage.cs, death and revival in Subject.Life.cs, levels in Subject.Levels.cs and the
/// weapon inventory in Subject.Inventory.cs; the hand IK and the AI brain join through the partial hooks
/// declared at the end of this file.
/// </summary>
[SceneComponent(ExecutionOrder = ExecutionOrder)]
public sealed partial class Subject : Component, IDeSpawnReceiver
{
    /// <summary>Subjects set up their weapons before anything that reads them (the AI counts them once).</summary>
    public const int ExecutionOrder = -100;

    /// <summary>
    /// A null weapon means that none is selected; UiCharacter then shows "none".
    /// </summary>
    public delegate void SwitchedWeapon(SceneObject? newWeapon);
    public delegate void Reload();
    public delegate void Fire(Subject shooter);
    public delegate void Death();
    public delegate void Attacked();
    public delegate void MagazineEmpty();
    /// <summary>
    /// Carries no value, so listeners read the current figures from the subject, as
    /// UiCharacter.UpdateVitals does.
    /// </summary>
    public delegate void HealthChanged();
    public delegate void GetPowerup();
    public delegate void LevelChange();

    public SubjectStats Stats = new();
    public PlayerControllerStats ControlStats = new();
    /// <summary>
    /// Templates given to PickupWeapon one by one in OnStart; their order is the pick-up order. An
    /// empty list ends the set-up early.
    /// </summary>
    [SpawnsWithOwner] public List<SceneObject> WeaponListEditor = [];
    [RuntimeState] public List<SceneObject> WeaponListRuntime = [];
    public AudioClip? SwapSound;
    public bool LogDebug;
    public SceneObject? WeaponRestPoint;
    [RuntimeState] public bool IsDead;
    [RuntimeState] public int LastDamage;
    /// <summary>
    /// Read it through LastAttacker, which turns a destroyed attacker into null; the raw reference
    /// stays non-null after the object is gone.
    /// </summary>
    private Subject? _lastAttacker;
    public bool UnlimitedAmmo;
    public bool GodMode;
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
    private int _currentWeapon;
    private PlayerController? _myControls;
    /// <summary>
    /// Decided once in OnCreate, so a PlayerController added later is not returned by
    /// GetController.
    /// </summary>
    private bool _isControllable;
    /// <summary>
    /// Transform that weapons are parented to: the right hand bone with weapon IK, otherwise the
    /// mount point. It can stay null even after a successful set-up without Kinetor, so code that
    /// mounts weapons has to check it.
    /// </summary>
    private Transform? _hand;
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

    /// <summary>
    /// Becomes true at the end of OnStart only. It stays false for a subject with no listed weapons
    /// or without a usable attachment, so it does not tell whether such a subject is alive or
    /// active.
    /// </summary>
    public bool IsInitialized => _initialized;

    public int CurrentWeaponSlot => _currentWeapon;

    public Transform? Hand => _hand;

    public override void ResetToDefaults()
    {
        // Creates new stats objects and a new list instead of clearing the old ones, so a holder
        // of the old ones sees no change.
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

    protected override void OnCreate()
    {
        IsDead = false;
        InputPermission = true;
        MyRigidbody = GetComponent<Rigidbody>();
        WeaponListRuntime = [];
        _myControls = GetComponent<PlayerController>();
        if (Stats.SubjectGroup == SubjectGroup.Intellect) LookUpIntellect();
        _isControllable = _myControls is not null;
        // May find nothing yet when the model is built later; OnStart tries again if this is still
        // null.
        if (Stats.UseKinetor) MyAnimator = GetAnimator();
    }

    protected override void OnEnable()
    {
        // Tied to enabling, not creation, so the effect plays again each time the object is
        // switched back on, for example through Spawn.
        if (Stats.SpawnFx is not null && Stats.SpawnFx.IsAlive) StaticUtil.Spawn(Stats.SpawnFx, Transform.Position, Transform.Rotation);
        MyCollider = GetComponent<Collider>();
    }

    protected override void OnStart()
    {
        // Started before the early returns below, so the loop also runs for subjects that end up
        // without weapons.
        StartRoutine(InputLoop());
        _currentWeapon = 0;
        // A model built when its own object is created (a procedural figure) has its animator only after ours.
        if (Stats.UseKinetor) MyAnimator ??= GetAnimator();
        // A false result skips the IK proxy and the weapons, and leaves IsInitialized false.
        if (!SetUpWeaponAttachment()) return;

        if (Stats.UseKinetor && Stats.UseWeaponIk)
        {
            if (LogDebug) Engine.Log.Info(".... Weapon setup is okay, creating AnimatorProxy.", SceneObject);
            if (Stats.AnimatorHostObj is not null && Stats.AnimatorHostObj.IsAlive) CreateIkProxy(Stats.AnimatorHostObj);
            else Engine.Log.Warning("No Animator found! Check the reference to the Animator Host Obj and confirm that it has an Animator component.", SceneObject);
        }

        if (WeaponListEditor.Count == 0) return;
        foreach (var template in WeaponListEditor) PickupWeapon(template);
        // Runs after the whole list has been picked up, so slot 0 is there to be selected.
        StartRoutine(ChangeWeaponToSlot(0));
        _initialized = true;
    }

    /// <summary>Finds where weapons go; false when set-up stops (no weapons, no IK proxy).</summary>
    private bool SetUpWeaponAttachment()
    {
        string who = $"{SceneObject.Name} ({Stats.Title}";
        var mount = Stats.WeaponMountPoint is not null && Stats.WeaponMountPoint.IsAlive ? Stats.WeaponMountPoint : null;
        if (Stats.RigType == AnimationRigType.NonBipedal)
        {
            // Overwrites the configured setting, because OnStart checks it afterwards and would
            // otherwise create a hand proxy for a rig without human hands.
            Stats.UseWeaponIk = false;
            if (LogDebug) Engine.Log.Info(who + ") is a Non Bipedal Rig Type.", SceneObject);
            if (mount is null)
            {
                // A creature with no listed weapons needs no mount point, so it stops here without
                // an error.
                if (WeaponListEditor.Count > 0) Engine.Log.Error("No Weapon Mount Point is specified! Assign it on the Subject.", SceneObject);
                return false;
            }
            _hand = mount.Transform;
            return true;
        }
        if (Stats.UseKinetor)
        {
            if (LogDebug) Engine.Log.Info(who + ") is a Kinetor Driven Humanoid Rig Type", SceneObject);
            // The host object is required on this path even when no weapons are listed, because
            // the animator is read from it.
            if (Stats.AnimatorHostObj is null || !Stats.AnimatorHostObj.IsAlive)
            {
                Engine.Log.Error("No Animator Component was found! Are you setting up a Humanoid Subject? Assign the Animator Host Obj on the Subject.", SceneObject);
                return false;
            }
            if (Stats.UseWeaponIk)
            {
                // A missing animator and a missing bone both give null here and end in the same
                // error.
                _hand = MyAnimator?.GetBoneTransform(HumanBone.RightHand);
                if (_hand is null)
                {
                    Engine.Log.Error("Could not locate Hand Bone for " + SceneObject.Name + ". Is the Imported Rig Type set to Humanoid?", SceneObject);
                    return false;
                }
                return true;
            }
            // Without IK the weapon hangs on the mount point, and the hand bone is not consulted.
            if (mount is not null)
            {
                _hand = mount.Transform;
                return true;
            }
            if (WeaponListEditor.Count > 0)
                Engine.Log.Warning(who + ") calls for Kinetor Support without IK but has no Weapon Mount. Have you assigned a Weapon Mount Point Gameobject?", SceneObject);
            return false;
        }
        // Without Kinetor a missing mount point does not stop the set-up: the result is still true
        // and the weapons are picked up with no hand to hold them. Subjects in the Other group
        // skip the warning.
        if (mount is not null) _hand = mount.Transform;
        else if (Stats.SubjectGroup != SubjectGroup.Other)
            Engine.Log.Warning(who + ") calls for not using Kinetor, but does not specify a Weapon Mount Point. Have you assigned one?", SceneObject);
        return true;
    }

    /// <summary>
    /// Sets three separate locks. For example, (true, false, false) lets the player cycle weapons
    /// while standing still and unable to fire. The firing flag is written only to the weapon held
    /// at the time of the call, so call this again after a switch if the new weapon must follow the
    /// same rule.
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
        // The refill comes before the event so that listeners read the new count. With 5 starting
        // magazines and 2 left, UiCharacter shows 5.
        if (UnlimitedAmmo && weapon is not null) weapon.Stats.CurrentMagazines = weapon.Stats.StartingMagazines;
        OnReload?.Invoke();
    }

    public void DoMagazineIsEmpty() => OnMagazineEmpty?.Invoke();

    public void DoGrabPowerup() => OnGetPowerup?.Invoke();

    /// <summary>For collaborators that raise the weapon-switch event (the inventory).</summary>
    internal void RaiseSwitchedWeapon(SceneObject? weapon) => OnSwitchedWeapon?.Invoke(weapon);

    /// <summary>
    /// Looks the animator up afresh on each call and does not use MyAnimator, so it also finds one
    /// added since. Null means that Kinetor is off, the host is missing or destroyed, or the host
    /// has no animator.
    /// </summary>
    public Animator? GetAnimator()
    {
        if (!Stats.UseKinetor || Stats.AnimatorHostObj is null || !Stats.AnimatorHostObj.IsAlive) return null;
        return Stats.AnimatorHostObj.GetComponent<Animator>();
    }

    public void Spawn() => SceneObject.SetActive(true);

    public void DeSpawn() => StaticUtil.DeSpawn(SceneObject);

    // Hooks for the AI brain and the hand IK, which join later; each does nothing until its part exists.
    partial void LookUpIntellect();
    partial void CreateIkProxy(SceneObject animatorHost);
    partial void SetIntellectAgentEnabled(bool enabled);
    /// <summary>
    /// Switches both hands together and does nothing without a live proxy, so callers need not
    /// check for one.
    /// </summary>
    partial void SetIkHandsEnabled(bool enabled);
}
