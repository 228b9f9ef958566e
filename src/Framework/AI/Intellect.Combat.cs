using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.Physics;
using Platform.Routines;
using Platform.SceneGraph;

namespace Varnel;

/// <summary>
/// Fighting: chasing, the attack order (ranged weapons only inside the firing cone), reloads, backing off,
/// sidesteps and leading a moving target. The weapon's own loop fires or swings; the Intellect only orders.
/// </summary>
public sealed partial class Intellect
{
    /// <summary>Projectile speed assumed for weapons that fire nothing (melee): leading barely moves the aim.</summary>
    private const float MeleeWeaponSpeed = 1000f;

    private const float ChaseStoppingDistance = 0.1f;
    private const float StandoffStoppingDistance = 0.1f;
    private const float JukeStepPerFrame = 0.01f;
    private const float JukeClearance = 0.2f;

    public void UpdateWeapon(SceneObject? newWeapon)
    {
        if (newWeapon is null || !newWeapon.IsAlive) return;
        var weapon = newWeapon.GetComponent<Weapon>();
        if (weapon is null) return;
        _weapon = weapon;
        var shot = weapon.Stats.FiresProjectile;
        var projectile = weapon.Stats.WeaponType == WeaponType.Ranged && shot is not null && shot.IsAlive ? shot.GetComponent<Projectile>() : null;
        _weaponSpeed = weapon.Stats.WeaponType == WeaponType.Ranged ? projectile?.Stats.Speed ?? 0 : MeleeWeaponSpeed;
        AttackRange = weapon.Stats.EffectiveRange;
    }

    /// <summary>One combat step. A due reload runs first, in a routine that carries on with the step when it ends.</summary>
    public void Combat()
    {
        if (LogDebug) Engine.Log.Info(SceneObject.Name + " Mood: Combat!...", SceneObject);
        if (!_hasWeapons || _waiting || _weapon is null) return;
        if (_needToReload && !_weapon.IsReloading)
        {
            StartRoutine(ReloadThenFight(_weapon));
            return;
        }
        Fight();
    }

    private IEnumerator ReloadThenFight(Weapon weapon)
    {
        var run = _idleReloadFights is { Count: > 0 } idle ? idle.Pop() : new ReloadThenFightRun(this);
        run.Restart(weapon);
        return run;
    }

    // Reloads-then-fights that ran to their end, ready for the next; one stopped half-way is left to the collector,
    // since whatever stopped it may still hold it.
    [ReusedStorage] private Stack<ReloadThenFightRun>? _idleReloadFights;

    /// <summary>
    /// The weapon's reload, waited for, then a fight step: written out instead of an iterator so that a finished run
    /// serves the next reload, as the weapon's own reloads do. A crowd reloads every few seconds apiece, and an
    /// iterator and a boxed handle each time were garbage in most frames.
    /// </summary>
    private sealed class ReloadThenFightRun(Intellect owner) : IEnumerator
    {
        private const int Start = 0, Reloading = 1, Done = 2;

        // The reload's handle, boxed once: the routine reads it as a handle when it is yielded, and each reload writes
        // its own handle into the same box.
        private readonly object _reload = default(Routine);
        private Weapon? _weapon;
        private int _step = Done;

        public object? Current { get; private set; }

        public void Restart(Weapon weapon)
        {
            _weapon = weapon;
            _step = Start;
            Current = null;
        }

        public bool MoveNext()
        {
            switch (_step)
            {
                case Start:
                    _step = Reloading;
                    Unsafe.Unbox<Routine>(_reload) = _weapon!.StartRoutine(_weapon.Reload());
                    Current = _reload;
                    return true;
                case Reloading:
                    _step = Done;
                    Current = null;
                    _weapon = null;
                    owner.Fight();
                    (owner._idleReloadFights ??= new Stack<ReloadThenFightRun>()).Push(this);
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => throw new NotSupportedException("A reload-then-fight starts again through ReloadThenFight.");
    }

    private void Fight()
    {
        var weapon = _weapon;
        if (weapon is null || !weapon.IsAlive || ThisSubject!.IsDead) return;
        var t = CurrentTarget;
        if (!Exists(t))
        {
            weapon.Attacking = false;
            return;
        }
        if (t!.IsDead)
        {
            AgentStoppingDistance = AttackRange + EngageThreshold;
            weapon.Attacking = false;
            return;
        }
        if (!CanFire())
        {
            weapon.Attacking = false;
            return;
        }
        var target = t.SceneObject;
        if (TargetCanBeSeen(target) && TargetIsInRange(target, AttackRange))
        {
            bool ranged = weapon.Stats.WeaponType == WeaponType.Ranged;
            float stopping;
            if (ranged && TooClose(target))
            {
                MoveTo(GetStandoffPosition(target));
                stopping = StandoffStoppingDistance;
            }
            else
            {
                if (DoesJuke && !_juking) StartRoutine(Juke());
                stopping = AttackRange;
            }
            weapon.Attacking = !ranged || TargetIsInAngle(target, FiringAngle);
            AgentStoppingDistance = stopping;
            return;
        }
        AgentStoppingDistance = ChaseStoppingDistance;
        MoveTo(target.Transform.Position);
        weapon.Attacking = false;
    }

    public bool CanFire()
    {
        if (MagHasAmmo())
        {
            _needToReload = false;
            return true;
        }
        if (_weapon!.Stats.CurrentMagazines >= 1)
        {
            _needToReload = true;
            return false;
        }
        return false;
    }

    public bool MagHasAmmo() => _weapon!.Stats.CurrentAmmo >= _weapon.Stats.AmmoCost;

    public Vector3 GetStandoffPosition(SceneObject target)
    {
        var away = Position - target.Transform.Position;
        var direction = away.LengthSquared() > 1e-12f ? Vector3.Normalize(away) : Vector3.Zero;
        return Position + direction * StandoffDistance;
    }

    /// <summary>One sidestep (a fixed step per frame, not scaled by frame time) and the pause after it.</summary>
    public IEnumerator Juke()
    {
        if (_juking) yield break;
        if (LogDebug) Engine.Log.Info("Perform Juke", SceneObject);
        _juking = true;
        AgentStoppingDistance = AttackRange;
        _jukeHeading = GetJukeHeading();
        float pause = Engine.Random.Range(JukeFrequency - JukeFrequencyRandomness, JukeFrequency + JukeFrequencyRandomness);
        float moved = 0;
        bool moving = true;
        while (!ThisSubject!.IsDead)
        {
            _rb?.MovePosition(Position + _jukeHeading * JukeStepPerFrame);
            moved += Engine.Time.DeltaTime;
            if (moved >= JukeTime) moving = false;
            yield return null;
            if (!moving) break;
        }
        yield return Wait.Seconds(pause);
        _juking = false;
    }

    /// <summary>Right when a coin toss says so and a short ray finds room there; left otherwise (left is never tested).</summary>
    public Vector3 GetJukeHeading()
    {
        var right = Transform.Right;
        bool goRight = false;
        if (Engine.Random.Value < 0.5f)
        {
            var world = Engine.GetService<PhysicsWorld>();
            goRight = world is null || !world.Raycast(Position + Vector3.UnitY, right, out _, JukeClearance, SightMask, false);
        }
        _jukeHeading = (goRight ? right : -right) * ThisSubject!.ControlStats.MoveSpeed;
        return _jukeHeading;
    }

    /// <summary>
    /// Turns towards where the victim will be when a shot arrives. The displacement since the last lead is scaled
    /// by the frame time, as the aim has always been tuned. A weapon whose shots have no speed aims straight at the
    /// victim, so no infinite or undefined point ever reaches the turn.
    /// </summary>
    public void LeadTarget(SceneObject victim)
    {
        var victimPos = victim.Transform.Position;
        var v = (victimPos - _victimLastPos) * Engine.Time.DeltaTime;
        var aim = victimPos;
        if (_weaponSpeed > 0 && Exists(CurrentTarget))
        {
            var lead = victimPos + v * (Vector3.Distance(CurrentTarget!.Transform.Position, Position) / _weaponSpeed);
            if (float.IsFinite(lead.X) && float.IsFinite(lead.Y) && float.IsFinite(lead.Z)) aim = lead;
        }
        _victimLastPos = victimPos;
        LookAt(aim);
    }
}
