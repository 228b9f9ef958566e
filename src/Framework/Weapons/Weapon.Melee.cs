/*
 * Runs melee swings as a routine that polls for an attack and then waits for one whole swing
 * before polling again. The loop takes its request from the player's controls or from the
 * Attacking flags, and FireMelee picks the attack, locks the owner, fires the animator trigger and
 * enables the hit collider for part of the animation. While that collider is enabled,
 * OnTriggerEnter turns contacts into damage and impact effects. The two sides share the current
 * attack index and the list of colliders already struck, which MeleeCleanup empties. MeleeStart
 * must be followed by MeleeCleanup, or the owner's input stays locked.
 */
using System.Collections;
using System.Numerics;
using Platform.Animation;
using Platform.Physics;
using Platform.SceneGraph;

namespace Varnel;

/// <summary>
/// The melee swing: the attack chosen by the fire input, the wielder's animation, the hit volume switched on for a
/// window of that animation, one strike per collider per swing, and impact sounds and effects by tag.
/// </summary>
public sealed partial class Weapon : ITriggerReceiver
{
    /// <summary>How much longer than its animation a swing may wait for the animator before it gives up.</summary>
    public const float SwingWaitSlack = 0.5f;

    private const float MeleeInputThreshold = 0.1f;

    /// <summary>
    /// Button states from the last input read, which let a semi-automatic weapon tell a new press
    /// from a held one. They do not change while the loop waits for a swing.
    /// </summary>
    private bool _fire1WasHeld;
    private bool _fire2WasHeld;

    /// <summary>The attack of the current or last swing.</summary>
    public MeleeAttack? CurrentAttack => _thisAttack;

    public int CurrentAttackIndex => _currentAttack;

    /// <summary>The hit volume: the trigger collider on the weapon object.</summary>
    public Collider? HitVolume => _myCollider;

    /// <summary>
    /// The last object touched by the enabled volume, kept after the swing. It is set before the
    /// layer mask is tested, so it may be an object that was not struck.
    /// </summary>
    public SceneObject? VictimObject => _victimObject;

    public Subject? VictimSubject => _victimSubject;

    /// <summary>
    /// Called from OnStart for melee weapons. Ignoring the owner's collider keeps a swing from
    /// striking its wielder, and the volume starts disabled so that contact outside a swing does
    /// nothing.
    /// </summary>
    private void PrepareHitVolume()
    {
        var ownerCollider = Owner?.MyCollider;
        var physics = Engine.GetService<PhysicsWorld>();
        if (physics is not null && ownerCollider is not null && ownerCollider.IsAlive && _myCollider is not null)
            physics.IgnoreCollision(ownerCollider, _myCollider);
        if (_myCollider is not null) _myCollider.Enabled = false;
        if (Stats.WeaponTrail is not null && Stats.WeaponTrail.IsAlive) Stats.WeaponTrail.SetActive(false);
    }

    /// <summary>
    /// A swing cut off by deactivating the weapon never reaches its own clean-up; without this the owner would stay
    /// locked, the hit volume live, and the next swing request would end the loop.
    /// </summary>
    private void EndInterruptedSwing()
    {
        // The flag stays set through the attack's cooldown too, so deactivating the weapon then
        // also runs this clean-up.
        if (!DoingMeleeSwing) return;
        MeleeTriggerToggle(false);
        MeleeCleanup();
        DoingMeleeSwing = false;
    }

    public IEnumerator WeaponLoopMelee()
    {
        while (true)
        {
            // Yielding before continuing matters: without it the loop would spin forever inside
            // one frame.
            if (Owner is null || !Owner.IsAlive || !InputPermission)
            {
                yield return null;
                continue;
            }
            if (_thisIsPlayer && _thisUsersControls is not null) ReadMeleeInputs(_thisUsersControls);
            if (Attacking || Attacking2)
            {
                // Fire1 wins when both attacks are requested.
                string input = Attacking ? "Fire1" : "Fire2";
                _firingInputName = input;
                if (DoingMeleeSwing) yield break;
                DoingMeleeSwing = true;
                // The loop resumes only after the swing and its cooldown have finished, so swings
                // cannot overlap.
                yield return StartRoutine(FireMelee(input));
                DoingMeleeSwing = false;
            }
            // A request is spent after one pass. One set from elsewhere during a swing is dropped
            // here, so it has to be set again once the swing ends.
            Attacking = false;
            Attacking2 = false;
            yield return null;
        }
    }

    /// <summary>Full-automatic weapons swing while an input is held; semi-automatic ones once per press.</summary>
    private void ReadMeleeInputs(PlayerController controls)
    {
        bool fire1 = controls.GetInputFire1 > MeleeInputThreshold;
        bool fire2 = controls.GetInputFire2 > MeleeInputThreshold;
        if (Stats.FireStyle == FireStyle.FullAuto)
        {
            Attacking = fire1;
            Attacking2 = fire2;
        }
        else
        {
            Attacking = fire1 && !_fire1WasHeld;
            Attacking2 = fire2 && !_fire2WasHeld;
        }
        _fire1WasHeld = fire1;
        _fire2WasHeld = fire2;
    }

    public IEnumerator FireMelee(string controlInput)
    {
        // Read before the trigger is set, since the swing is recognised by the state hash changing
        // from this value.
        int startState = CurrentStateHash();
        GetMeleeAttackByInput(controlInput);
        var attack = _thisAttack;
        if (attack is null)
        {
            Engine.Log.Error(SceneObject.Name + " has no melee attack to swing.", SceneObject);
            yield break;
        }
        MeleeStart();
        var animator = AliveAnimator;
        if (animator is not null)
        {
            animator.SetTrigger(attack.AnimatorTriggerName);
            animator.SetFloat(attack.AnimatorAttackSpeed, attack.AnimatonSpeed);
        }
        // With no live animator the hash stays 0 and the limit is the 0.5 second slack: the swing
        // waits that long, never enables the volume, and still cleans up.
        float limit = SwingWaitLimit(attack);

        float giveUpAt = Engine.Time.Time + limit;
        while (CurrentStateHash() == startState && Engine.Time.Time < giveUpAt) yield return null;
        // The wait can end by state change or by timeout, so the state is checked again. On a
        // timeout the strike window is skipped.
        bool onTime = CurrentStateHash() != startState;
        if (onTime)
        {
            // Each wait gets a fresh limit. With TriggerStartAt 0.3 and TriggerEndAt 0.6, the
            // volume turns on once normalized time reaches 0.3 and off once it reaches 0.6.
            giveUpAt = Engine.Time.Time + limit;
            while (CurrentNormalizedTime() < attack.TriggerStartAt && Engine.Time.Time < giveUpAt) yield return null;
            onTime = CurrentNormalizedTime() >= attack.TriggerStartAt;
        }
        if (onTime)
        {
            MeleeTriggerToggle(true);
            giveUpAt = Engine.Time.Time + limit;
            while (CurrentNormalizedTime() < attack.TriggerEndAt && Engine.Time.Time < giveUpAt) yield return null;
        }
        // Reached on timeouts as well, so the volume is off and the owner released before the
        // cooldown starts.
        MeleeTriggerToggle(false);
        MeleeCleanup();
        if (attack.Cooldown > 0) yield return StartRoutine(FireCooldown());
        yield return null;
    }

    /// <summary>
    /// Each wait of a swing ends after the attack's animation state has had time to play: its length over its speed,
    /// plus <see cref="SwingWaitSlack"/>. An attack whose trigger leads nowhere gets only the slack.
    /// </summary>
    public float SwingWaitLimit(MeleeAttack attack)
    {
        var state = SwingState(AliveAnimator?.Controller, attack.AnimatorTriggerName);
        if (state is null) return SwingWaitSlack;
        // The attack's speed counts only if the state is driven by that parameter. A 1.2 second
        // state at speed 1 with an attack speed of 2 gives 1.2 / 2 + 0.5 = 1.1 seconds.
        float speed = state.Speed * (state.SpeedParameter == attack.AnimatorAttackSpeed ? attack.AnimatonSpeed : 1f);
        return speed > 0 ? state.Length / speed + SwingWaitSlack : SwingWaitSlack;
    }

    /// <summary>
    /// Finds the state a trigger leads to on layer 0, the layer whose progress the swing watches.
    /// Any-state transitions are searched first, and the first match wins.
    /// </summary>
    private static AnimatorState? SwingState(AnimatorController? controller, string trigger)
    {
        if (controller is null || controller.Layers.Count == 0) return null;
        var layer = controller.Layers[0];
        foreach (var t in layer.AnyStateTransitions)
        {
            if (IsTriggeredBy(t, trigger)) return layer.States[t.To];
        }
        foreach (var state in layer.States)
        {
            foreach (var t in state.Transitions)
            {
                if (IsTriggeredBy(t, trigger)) return layer.States[t.To];
            }
        }
        return null;
    }

    /// <summary>
    /// One matching trigger condition is enough; the transition's other conditions are not
    /// considered.
    /// </summary>
    private static bool IsTriggeredBy(AnimatorTransition transition, string trigger)
    {
        foreach (var c in transition.Conditions)
        {
            if (c.Mode == AnimatorConditionMode.Trigger && c.Parameter == trigger) return true;
        }
        return false;
    }

    private Animator? AliveAnimator => _thisAnimator is not null && _thisAnimator.IsAlive ? _thisAnimator : null;

    private int CurrentStateHash() => AliveAnimator?.GetCurrentStateInfo(0).NameHash ?? 0;

    private float CurrentNormalizedTime() => AliveAnimator?.GetCurrentStateInfo(0).NormalizedTime ?? 0f;

    /// <summary>
    /// Selects the first attack bound to this input, skipping empty slots. With no match the
    /// current index stays and its attack is used again, which is null if the slot is empty or out
    /// of range.
    /// </summary>
    public void GetMeleeAttackByInput(string input)
    {
        for (int i = 0; i < Attacks.Count; i++)
        {
            if (Attacks[i] is { } attack && attack.InputReference == input)
            {
                _currentAttack = i;
                _thisAttack = attack;
                return;
            }
        }
        _thisAttack = _currentAttack >= 0 && _currentAttack < Attacks.Count ? Attacks[_currentAttack] : null;
    }

    /// <summary>
    /// Takes the input lock that MeleeCleanup gives back, and plays a random entry of FireSounds as
    /// the swing sound.
    /// </summary>
    public void MeleeStart()
    {
        Owner?.SetInputPermission(false, Stats.CanAttackAndMove, true);
        if (Stats.WeaponTrail is not null && Stats.WeaponTrail.IsAlive) Stats.WeaponTrail.SetActive(true);
        DoMuzzleEffect();
        Owner?.DoWeaponFire();
    }

    public void MeleeTriggerToggle(bool status)
    {
        if (_myCollider is not null && _myCollider.IsAlive) _myCollider.Enabled = status;
    }

    public void MeleeCleanup()
    {
        // Emptied so that the next swing can strike the same colliders again.
        _hitsDuringThisSwing.Clear();
        // A wielder that died during the swing keeps the lock its death put on it.
        if (Owner is not null && Owner.IsAlive && !Owner.IsDead)
        {
            Owner.SetInputPermission(true, !Stats.CanAttackAndMove, true);
            if (Stats.CanAttackAndMove && _thisUsersControls is not null && _thisUsersControls.IsAlive) _thisUsersControls.InputPermission = true;
        }
        if (Stats.WeaponTrail is not null && Stats.WeaponTrail.IsAlive) Stats.WeaponTrail.SetActive(false);
    }

    public void OnTriggerEnter(Collider other)
    {
        // The volume may touch things while disabled or on a ranged weapon; such contacts are
        // ignored.
        if (Stats.WeaponType != WeaponType.Melee || _myCollider is null || !_myCollider.Enabled) return;
        if (_hitsDuringThisSwing.Contains(other)) return;
        _victimObject = other.SceneObject;
        _victimSubject = _victimObject.GetComponent<Subject>();
        // Effects appear one unit above the struck object's position, not at the point of contact.
        var position = other.Transform.Position + Vector3.UnitY;
        // A collider rejected by the mask is not recorded, so it is tested again on its next
        // contact.
        if (!StaticUtil.LayerMatchTest(Mask, _victimObject)) return;
        // Objects without a Subject take no damage but still show impact effects and count as
        // struck.
        if (_victimSubject is not null) DoMeleeDamage(_victimSubject);
        DoImpactEffects(position);
        _hitsDuringThisSwing.Add(other);
    }

    public void DoMeleeDamage(Subject? toThis)
    {
        if (toThis is null) return;
        // Looks the attack up by index, which GetMeleeAttackByInput sets together with the attack
        // being swung.
        var attack = _currentAttack >= 0 && _currentAttack < Attacks.Count ? Attacks[_currentAttack] : null;
        if (attack is null) return;
        toThis.DoDamage(attack.Damage, attack.DamageType, Owner);
    }

    public void DoImpactEffects(Vector3 position)
    {
        // With fewer than two effects there is nothing to choose between, so tags are ignored and
        // entry 0 is used.
        if (ImpactEffects.Count < 2)
        {
            PopFx(0, position);
            return;
        }
        if (_victimObject is null || !_victimObject.IsAlive) return;
        for (int i = 0; i < ImpactTagNames.Count; i++)
        {
            // The tag's position in its list is also the index into the sounds and effects, so the
            // three lists must keep the same order.
            if (_victimObject.Tag == ImpactTagNames[i])
            {
                PopFx(i, position);
                return;
            }
        }
        // A tag that is not listed falls back to entry 0.
        PopFx(0, position);
    }

    /// <summary>An entry past the end of the sound or effect list counts as unset.</summary>
    public void PopFx(int entry, Vector3 position)
    {
        // Sound and effect are looked up separately: entry 3 with two sounds and five effects
        // warns about the sound and can still spawn the effect.
        var sound = entry >= 0 && entry < ImpactSounds.Count ? ImpactSounds[entry] : null;
        if (sound is not null) StaticUtil.PlaySound(sound, position);
        else Engine.Log.Warning(SceneObject.Name + " cannot spawn Impact sound because it is null. Check the Impact Tag List.", SceneObject);
        var effect = entry >= 0 && entry < ImpactEffects.Count ? ImpactEffects[entry] : null;
        if (effect is not null && effect.IsAlive) Engine.Spawn(effect, position, Quaternion.Identity);
        else Engine.Log.Warning(SceneObject.Name + " cannot spawn Impact effect because it is null. Check the Impact Tag List.", SceneObject);
    }
}
