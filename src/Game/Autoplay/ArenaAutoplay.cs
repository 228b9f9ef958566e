using System.Numerics;
using Platform.Input;
using Platform.Physics;
using Platform.SceneGraph;
using Varnel;

/// <summary>
/// The autopilot for the arena. It walks toward the nearest living enemy of another team, which turns the
/// character to face it, creeps once it is in range so it keeps facing it, and holds the trigger while the enemy
/// lies within a narrow cone in front. It backs off from anything that gets within arm's reach and walks round cover that stands
/// between them.
/// </summary>
public sealed class ArenaAutoplay(Engine engine) : IInputDevice
{
    public const float FiringRange = 9f;
    public const float TooClose = 2.2f;
    public const float AimCone = 8f;
    private const int CoverLayers = 1 << Layers.Default;

    private readonly EnabledSet<Subject> _subjects = engine.Enabled<Subject>();
    private Subject? _player;

    public void Poll(InputState state, float unscaledDelta)
    {
        state.ActiveDevice = "autoplay";
        // The controller turns only while the pointer's ray meets the level; the middle of the screen always does.
        state.PointerPosition = engine.ScreenSize * 0.5f;
        var player = Player();
        if (player is null || player.IsDead) return;
        var enemy = NearestEnemy(player);
        if (enemy is null) return;
        var to = enemy.Transform.Position - player.Transform.Position;
        to.Y = 0;
        float distance = to.Length();
        if (distance < 1e-3f) return;
        var direction = to / distance;
        // Moving sets the facing, so walking away from a rusher or round cover are the times it stops aiming.
        var move = distance < TooClose ? -direction : distance > FiringRange ? direction : direction * 0.12f;
        if (distance >= TooClose && Blocked(player, enemy)) move = Vector3.Normalize(direction + new Vector3(direction.Z, 0, -direction.X));
        state.AddAxis(InputNames.Horizontal, move.X);
        state.AddAxis(InputNames.Vertical, move.Z);
        var forward = player.Transform.Forward;
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(new Vector3(forward.X, 0, forward.Z)), direction), -1f, 1f)) * 180f / MathF.PI;
        if (angle < AimCone && distance < FiringRange + 3f) state.AddAxis(InputNames.Fire1, 1);
    }

    /// <summary>Whether cover stands between the muzzle and the enemy's body (shots leave the muzzle, off to one side).</summary>
    public bool Blocked(Subject player, Subject enemy)
    {
        var world = engine.GetService<PhysicsWorld>();
        var muzzle = player.GetCurrentWeaponSpawnPt();
        if (world is null || muzzle is null) return false;
        var from = muzzle.Transform.Position;
        var to = enemy.Transform.Position + new Vector3(0, from.Y - enemy.Transform.Position.Y, 0);
        var line = to - from;
        return world.Raycast(from, Vector3.Normalize(line), out _, line.Length(), CoverLayers, false);
    }

    /// <summary>The player's subject, alive or dead; null when the scene has none.</summary>
    public Subject? Player()
    {
        if (_player is not null && _player.IsAlive) return _player;
        _player = null;
        foreach (var s in _subjects)
        {
            if (s.Stats.SubjectGroup == SubjectGroup.Player) return _player = s;
        }
        return null;
    }

    /// <summary>The nearest living enemy of another team; null when none is left.</summary>
    public Subject? NearestEnemy(Subject player)
    {
        Subject? best = null;
        float bestDistance = float.MaxValue;
        var from = player.Transform.Position;
        foreach (var s in _subjects)
        {
            if (s.Stats.SubjectGroup != SubjectGroup.Intellect || s.IsDead) continue;
            if (StaticUtil.SameTeam(s, player)) continue;
            float d = Vector3.Distance(s.Transform.Position, from);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = s;
            }
        }
        return best;
    }
}
