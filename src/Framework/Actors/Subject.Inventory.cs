/*
 * Fills the runtime weapon list and runs the timed routines that change which entry is in the
 * hands. A picked-up template goes through CreateNewWeapon, which spawns, mounts and appends it,
 * and then, when auto-switch applies, a switch to its slot is started. The list, the
 * _currentWeapon index and the _switchingWeapons flag are shared by pickup, drop and input, so a
 * slot number may be stale after a wait. InputLoop polls the player controller and starts the same
 * routines.
 */
using System.Collections;
using System.Numerics;
using Platform.Routines;
using Platform.SceneGraph;

namespace Varnel;

/// <summary>The subject's weapon inventory: pick-up, mounting, the timed switch, dropping and the input routine.</summary>
public sealed partial class Subject
{
    /// <summary>
    /// Up while a switch or a drop is running. InputLoop starts neither while it is up, and a
    /// pickup waits for it to fall.
    /// </summary>
    private bool _switchingWeapons;

    public bool IsSwitchingWeapons => _switchingWeapons;

    public void PickupWeapon(SceneObject? template)
    {
        if (template is null) return;
        if (LogDebug) Engine.Log.Info("Picking up weapon " + template.Name, SceneObject);
        var weapon = CreateNewWeapon(template);
        // The first weapon is drawn whatever the preference says, since the hands are empty until
        // then.
        bool autoSwitch = StaticUtil.PreferencesOrDefault.WeaponPickupAutoSwitch || WeaponListRuntime.Count == 1;
        // While OnStart is still stocking the inventory, weapons are stored without a switch;
        // OnStart draws slot 0 itself.
        if (!autoSwitch || !_initialized) return;
        // A switch started while another runs would leave two weapons active; the new one waits its turn.
        if (_switchingWeapons && weapon is not null) StartRoutine(SwitchWhenFree(weapon));
        else StartRoutine(ChangeWeaponToSlot(WeaponListRuntime.Count - 1));
    }

    private IEnumerator SwitchWhenFree(SceneObject weapon)
    {
        while (_switchingWeapons) yield return null;
        // Looked up only after the wait, because a drop in the meantime can shift the slots. A
        // weapon that has left the list gives -1 and no switch follows.
        int slot = WeaponListRuntime.IndexOf(weapon);
        if (slot >= 0) yield return StartRoutine(ChangeWeaponToSlot(slot));
    }

    /// <summary>Spawns, mounts and stores a weapon, inactive; returns it, or null when it could not be made.</summary>
    public SceneObject? CreateNewWeapon(SceneObject? template)
    {
        if (template is null || !template.IsAlive) return null;
        if (_hand is null || !_hand.SceneObject.IsAlive)
        {
            Engine.Log.Error("Incorrect Rig Type on " + SceneObject.Name + "! Must be Humanoid. Check the Import Settings for this model and correct the type. Also confirm the Avatar Configuration has no errors.", SceneObject);
            Stats.UseKinetor = false;
            return null;
        }
        var weapon = Engine.Spawn(template, _hand.Position, _hand.Rotation);
        var component = weapon.GetComponent<Weapon>();
        if (component is not null) component.Owner = this;
        // New weapons go to the end of the list, which is why PickupWeapon switches to slot Count
        // - 1.
        WeaponListRuntime.Add(weapon);
        if (Stats.UseKinetor && Stats.UseWeaponIk)
        {
            MountWithIk(weapon);
        }
        else if (Stats.WeaponMountPoint is null || !Stats.WeaponMountPoint.IsAlive)
        {
            Engine.Log.Error("Tried to create a weapon for " + Stats.Title + " but the Weapon Mount is null. Have you assigned it in the inspector?", SceneObject);
            return weapon;
        }
        else
        {
            // Parented without keeping the world position, then zeroed, so the weapon sits exactly
            // on the mount point.
            weapon.Transform.SetParent(Stats.WeaponMountPoint.Transform, false);
            weapon.Transform.LocalPosition = Vector3.Zero;
            weapon.Transform.LocalRotation = Quaternion.Identity;
        }
        // Stored weapons stay inactive; ChangeWeaponToSlot activates the selected one.
        weapon.SetActive(false);
        if (LogDebug) Engine.Log.Info("Adding Weapon to Subject " + weapon.Name + "...", SceneObject);
        return weapon;
    }

    public IEnumerator ChangeWeaponToSlot(int index)
    {
        _switchingWeapons = true;
        int count = WeaponListRuntime.Count;
        if (LogDebug)
            Engine.Log.Info($"Trying to switch weapon to slot {index} from {_currentWeapon}. Total Weapon Count: {count}", SceneObject);
        if (count == 0)
        {
            if (LogDebug) Engine.Log.Info("No weapons left to switch to. Disabling IK, sending null switch.", SceneObject);
            DisableHandIk();
            _currentWeapon = 0;
            OnSwitchedWeapon?.Invoke(null);
            _switchingWeapons = false;
            yield break;
        }
        // Taken before _currentWeapon is overwritten. The range check matters after a drop, when
        // the index can be out of range and there is no old weapon to hide.
        var old = _currentWeapon >= 0 && _currentWeapon < count ? WeaponListRuntime[_currentWeapon] : null;
        // Past either end wraps to the other end; this is not a remainder (7 of 3 slots gives 0).
        int slot = index < 0 ? count - 1 : index >= count ? 0 : index;
        _currentWeapon = slot;
        var selected = WeaponListRuntime[slot];
        // Listeners hear of the new weapon before the swap time has passed, so its object may
        // still be inactive.
        OnSwitchedWeapon?.Invoke(selected);
        var next = selected.GetComponent<Weapon>();
        if (Stats.UseKinetor && Stats.UseWeaponIk) IkProxyUpdate();
        bool swapPose = !HasIkProxy && !string.IsNullOrEmpty(ControlStats.AnimatorSwap) && MyAnimator is not null;
        if (swapPose)
        {
            MyAnimator!.SetBool(ControlStats.AnimatorSwap, true);
            MyAnimator.SetLayerWeight(ControlStats.AnimatorOverrideLayerId, 1);
        }
        // The objects change over at the middle of the swap: a SwapTime of 1 waits 0.5 before and
        // 0.5 after. A weapon without the component swaps with zero waits.
        float half = (next?.Stats.SwapTime ?? 0) * 0.5f;
        yield return Wait.Seconds(half);
        // Hiding comes before showing, so when old and selected are the same object it ends up
        // active. Either may have been destroyed during the wait, hence the checks.
        if (old is not null && old.IsAlive) old.SetActive(false);
        if (selected.IsAlive) selected.SetActive(true);
        yield return Wait.Seconds(half);
        if (swapPose && MyAnimator is not null && MyAnimator.IsAlive)
        {
            MyAnimator.SetBool(ControlStats.AnimatorSwap, false);
            MyAnimator.SetLayerWeight(ControlStats.AnimatorOverrideLayerId, 1);
        }
        if (next is not null) next.MyOwnerCollider = MyCollider;
        _switchingWeapons = false;
    }

    public IEnumerator DropCurrentWeapon()
    {
        _switchingWeapons = true;
        if (LogDebug) Engine.Log.Info("Dropping current weapon in slot " + StaticUtil.ToText(_currentWeapon), SceneObject);
        var current = GetCurrentWeaponComponent();
        // A weapon without a live pickup reference cannot be dropped, as there would be nothing to
        // leave on the ground.
        if (current is null || current.PickupReference is null || !current.PickupReference.IsAlive)
        {
            Engine.Log.Info("Either there is no weapon equippped or the weapon doesn't have a Pickup Reference defined.", SceneObject);
            _switchingWeapons = false;
            yield break;
        }
        StaticUtil.SpawnLoot(current.PickupReference, Transform.Position, true);
        // Kept before the removal, because afterwards the same index points at another weapon.
        var dropped = WeaponListRuntime[_currentWeapon];
        WeaponListRuntime.RemoveAt(_currentWeapon);
        // Dropping the last slot steps back by one: slot 2 of 3 becomes 1. Dropping the sole
        // weapon gives -1, which the switch below resets to 0.
        if (_currentWeapon == WeaponListRuntime.Count) _currentWeapon = WeaponListRuntime.Count - 1;
        yield return StartRoutine(ChangeWeaponToSlot(_currentWeapon));
        // The nested switch has just lowered the flag. It goes up again until the drop button is
        // released, so one long press does not drop weapon after weapon.
        _switchingWeapons = true;
        StaticUtil.DeSpawn(dropped);
        while (_myControls is not null && _myControls.IsAlive && _myControls.GetInputDropWeapon) yield return null;
        _switchingWeapons = false;
    }

    /// <summary>The selected weapon object; null when the list is empty or the object has been destroyed.</summary>
    public SceneObject? GetCurrentWeaponGo()
    {
        if (WeaponListRuntime.Count == 0 || _currentWeapon < 0 || _currentWeapon >= WeaponListRuntime.Count) return null;
        var w = WeaponListRuntime[_currentWeapon];
        return w is not null && w.IsAlive ? w : null;
    }

    public Weapon? GetCurrentWeaponComponent() => GetCurrentWeaponGo()?.GetComponent<Weapon>();

    public SceneObject? GetCurrentWeaponSpawnPt()
    {
        var points = GetCurrentWeaponComponent()?.Stats.ProjectileSpawnPoints;
        // Uses the first spawn point; no weapon, no component or an empty list gives null.
        return points is { Count: > 0 } ? points[0] : null;
    }

    public void IkProxyUpdate()
    {
        if (LogDebug) Engine.Log.Info("Doing IK Proxy Update", SceneObject);
        var weapon = GetCurrentWeaponGo();
        if (weapon is not null) SetUpIkWeapon(weapon);
    }

    public IEnumerator InputLoop()
    {
        bool hasIntellect = false;
        DetectIntellect(ref hasIntellect);
        // A subject with an AI brain takes no player input, so the loop ends for good.
        if (hasIntellect) yield break;
        while (true)
        {
            if (!InputPermission || IsDead || _myControls is null || !_myControls.IsAlive || WeaponListRuntime.Count == 0)
            {
                yield return null;
                continue;
            }
            // Read once per pass, so the two tests below cannot both succeed. Stepping past either
            // end is left to ChangeWeaponToSlot, which wraps.
            float change = _myControls.InputChangeWeapon;
            if (change > 0 && !_switchingWeapons) yield return StartRoutine(ChangeWeaponToSlot(_currentWeapon + 1));
            if (change < 0 && !_switchingWeapons) yield return StartRoutine(ChangeWeaponToSlot(_currentWeapon - 1));
            // Not waited for: the drop runs beside this loop, and the flag keeps the loop from
            // starting another.
            if (_myControls.GetInputDropWeapon && !_switchingWeapons) StartRoutine(DropCurrentWeapon());
            yield return null;
        }
    }

    /// <summary>Whether an IK proxy holds the weapons (set up with the hand IK).</summary>
    private bool HasIkProxy
    {
        get
        {
            // A partial hook of this kind cannot return a value, so the answer comes back by
            // reference and stays false if nothing fills it in.
            bool has = false;
            DetectIkProxy(ref has);
            return has;
        }
    }

    // Hooks filled in by the hand IK and the AI brain.
    partial void MountWithIk(SceneObject weapon);
    partial void SetUpIkWeapon(SceneObject weapon);
    partial void DisableHandIk();
    partial void DetectIkProxy(ref bool has);
    partial void DetectIntellect(ref bool has);
}
