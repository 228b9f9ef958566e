using System.Numerics;
using Platform.Input;
using Platform.Maths;
using Platform.Rendering;
using Platform.SceneGraph;
using Varnel;

/// <summary>
/// How a bot aims: it turns the muzzle's line, not the body's, onto the enemy with the right stick, and pulls the
/// trigger once it is there and the enemy is in sight (shots at one just gone behind a crate would only empty the
/// magazine into the crate). With no enemy to fight the stick points the way the bot walks.
/// </summary>
public abstract class BotAim(Engine engine)
{
    /// <summary>A melee weapon strikes an enemy whose centre is within the weapon's effective range and this much
    /// more. A swing roots the wielder until it ends, and with the trigger held the next begins at once: swinging
    /// from further off would keep the bot swinging at the air, never stepping closer.</summary>
    public const float MeleeSlack = 0.4f;

    private bool _triggerHeld;

    /// <summary>Whether the bot may act on a target yet (a person needs a moment after seeing it).</summary>
    public abstract bool Ready(Sighting target, float time);

    /// <summary>The yaw the stick points at, given the yaw wanted and the body's yaw now: the full bot's is the one
    /// wanted.</summary>
    protected abstract float Steer(float wanted, float facing, Sighting? target, Vector3 from, float time, float delta);

    private static float Facing(Subject player) => MathF.Atan2(player.Transform.Forward.X, player.Transform.Forward.Z);

    public void AimAndFire(InputState state, Subject player, Sighting target, Weapon? weapon, float time, float delta)
    {
        var body = player.Transform.Position;
        var to = BotPerception.Flat(target.Position) - BotPerception.Flat(body);
        float distance = to.Length();
        if (distance < 1e-3f) return;
        float yaw = MathF.Atan2(to.X, to.Z);
        var muzzle = player.GetCurrentWeaponSpawnPt();
        if (muzzle is not null && muzzle.IsAlive)
        {
            float side = Vector3.Dot(muzzle.Transform.Position - body, player.Transform.Right);
            if (MathF.Abs(side) < distance) yaw -= MathF.Asin(side / distance);
        }
        float facing = Facing(player);
        yaw = Steer(yaw, facing, target, body, time, delta);
        SetStick(state, new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw)));
        float off = MathF.Abs(MathX.Wrap360((facing - yaw) * 180f / MathF.PI + 180f) - 180f);
        float cone = MathF.Max(2f, MathF.Atan2(0.35f, distance) * 180f / MathF.PI);
        bool melee = weapon is { Stats.WeaponType: WeaponType.Melee };
        // A semi-automatic fires once per pull: the trigger is let go every other frame.
        bool pull = target.InSight && off < cone && (!melee || distance < weapon!.Stats.EffectiveRange + MeleeSlack) && !player.IsSwitchingWeapons
                    && !(_triggerHeld && weapon is { Stats.FireStyle: FireStyle.SemiAuto });
        if (pull) state.AddAxis(InputNames.Fire1, 1);
        _triggerHeld = pull;
    }

    /// <summary>No enemy to fight: the trigger is let go and the stick points along the walk.</summary>
    public void Look(InputState state, Subject player, Vector3 move, float time, float delta)
    {
        _triggerHeld = false;
        if (move.LengthSquared() <= 0.01f) return;
        float yaw = Steer(MathF.Atan2(move.X, move.Z), Facing(player), null, player.Transform.Position, time, delta);
        SetStick(state, new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw)));
    }

    private void SetStick(InputState state, Vector3 worldDirection)
    {
        var stick = CameraRelative(engine, worldDirection);
        state.AddAxis(InputNames.AimHorizontal, stick.X);
        state.AddAxis(InputNames.AimVertical, stick.Z);
    }

    /// <summary>The stick deflection that moves (or aims) along a world direction: the controller turns both by the
    /// camera's yaw.</summary>
    public static Vector3 CameraRelative(Engine engine, Vector3 world)
    {
        var cam = Camera.Main(engine);
        float yaw = cam is not null ? cam.Transform.EulerAngles.Y : 0;
        return Vector3.Transform(world, MathX.Euler(0, -yaw, 0));
    }
}
