using System.Collections;
using Platform.Routines;
using Platform.SceneGraph;

namespace Varnel;

/// <summary>The reload routine, kept for reuse.</summary>
public sealed partial class Weapon
{
    // Reloads that ran to their end, ready for the next; one stopped half-way is left to the collector, since
    // whatever stopped it may still hold it.
    [ReusedStorage] private Stack<ReloadRun>? _idleReloads;

    /// <summary>
    /// <see cref="Reload"/> written out as a state machine instead of an iterator, so that a finished run serves the
    /// weapon's next reload: in a fight every soldier reloads every few seconds, and an iterator apiece was garbage
    /// in most frames. Its steps are the iterator's, in the same order.
    /// </summary>
    private sealed class ReloadRun(Weapon weapon) : IEnumerator
    {
        private const int Start = 0, Reloading = 1, NextCooldown = 2, TriggerHeld = 3, Done = 4;

        private int _step = Done;
        private Pause _pause;
        private int _cooldown;

        public object? Current { get; private set; }

        public void Restart()
        {
            _step = Start;
            Current = null;
        }

        public bool MoveNext()
        {
            while (true)
            {
                switch (_step)
                {
                    case Start:
                        _pause = weapon.BeginReload();
                        _cooldown = 0;
                        _step = NextCooldown;
                        if (_pause == Pause.Reload)
                        {
                            _step = Reloading;
                            Current = Wait.Seconds(weapon.ReloadSeconds);
                            return true;
                        }
                        break;
                    case Reloading:
                        weapon.EndReload();
                        _step = NextCooldown;
                        break;
                    case NextCooldown:
                        if (_cooldown >= Cooldowns(_pause))
                        {
                            _step = Done;
                            Current = null;
                            (weapon._idleReloads ??= new Stack<ReloadRun>()).Push(this);
                            return false;
                        }
                        weapon.WeaponIsOnCooldown = true;
                        _step = TriggerHeld;
                        if (weapon.CooldownWait() is { } wait)
                        {
                            Current = wait;
                            return true;
                        }
                        break;
                    case TriggerHeld:
                        if (weapon.SemiAutoTriggerHeld)
                        {
                            Current = null;
                            return true;
                        }
                        weapon.WeaponIsOnCooldown = false;
                        _cooldown++;
                        _step = NextCooldown;
                        break;
                    default:
                        return false;
                }
            }
        }

        public void Reset() => throw new NotSupportedException("A reload starts again through Weapon.Reload.");
    }
}
