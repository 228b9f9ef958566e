/*
 * Takes a subject from the end of its health to removal, or back to life. The Health setter calls
 * Die, which shuts down input, physics, AI and hand IK, announces the death and starts
 * CrippleAndDie. That routine waits out Stats.CrippledTime, then leaves the model behind as a
 * corpse and despawns the subject. To prevent the removal, Revive must clear IsDead within that
 * wait.
 */
using System.Collections;
using System.Numerics;
using Platform.Physics;
using Platform.Routines;

namespace Varnel;

// Death, the crippled time and removal after it, and revival.
public sealed partial class Subject
{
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
            // The collider is switched off below, so a body still under gravity would sink through
            // the floor.
            MyRigidbody.UseGravity = false;
        }
        SetIntellectAgentEnabled(false);
        if (MyCollider is not null && MyCollider.IsAlive) MyCollider.Enabled = false;
        if (MyAnimator is not null && Stats.UseKinetor && Stats.UseWeaponIk) SetIkHandsEnabled(false);
        if (Stats.UseKinetor && MyAnimator is not null) MyAnimator.SetTrigger(ControlStats.AnimatorDie);
        OnDeath?.Invoke();
        Stats.Deaths += 1;
        IsDead = true;
        StartRoutine(CrippleAndDie());
    }

    public IEnumerator CrippleAndDie()
    {
        if (Stats.CrippledTime > 0) yield return Wait.Seconds(Stats.CrippledTime);
        // A revival during the wait cancels the removal: with CrippledTime 5 and Revive after 3
        // seconds, the routine wakes at 5, finds IsDead false and ends.
        if (!IsDead) yield break;
        if (Stats.DeathFx is not null && Stats.DeathFx.IsAlive) StaticUtil.Spawn(Stats.DeathFx, Transform.Position, Transform.Rotation);
        var corpse = Stats.AnimatorHostObj;
        if (corpse is not null && corpse.IsAlive)
        {
            // Once detached, the model is not taken away with the subject by DeSpawn; its
            // Lifetimer gets CorpseTime instead.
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
}
