using System.Numerics;
using Platform.Input;
using Platform.Maths;
using Platform.SceneGraph;
using Platform.Scenes;

namespace Varnel;

/// <summary>
/// The player controller of a desktop game. With the keyboard and mouse the character faces the point under the
/// cursor, with a gamepad the direction of the right stick; with only the on-screen controls it turns toward where
/// it walks, as the base controller does. The device used last decides, unless <see cref="Mode"/> asks for the
/// base controller's turn toward movement with every device. It also keeps
/// <see cref="PlayerController.CurrentWeapon"/> up to date, so sprinting works whenever a weapon is in hand. With
/// <see cref="DoorAssist"/> a character pushed at a wall beside an open doorway slides along it into the opening.
/// </summary>
[SceneComponent]
public class AimingPlayerController : PlayerController
{
    public enum AimSource
    {
        /// <summary>Toward the movement direction (the base controller's rule).</summary>
        Movement = 0,
        Pointer = 1,
        Stick = 2,
    }

    public string AimHorizontal = "";
    public string AimVertical = "";

    /// <summary>Degrees per second at which the right stick turns the character.</summary>
    [ConfigRange(0, ConfigLimits.AngularSpeed)] public float StickTurnSpeed;

    /// <summary>Stick deflections shorter than this (0-1) count as a released stick.</summary>
    public float StickDeadZone;

    /// <summary>The player's choice: aim with the mouse and the stick, or face where the character walks.</summary>
    public AimMode Mode;

    /// <summary>Slide the character into an open doorway it walks toward but would miss by a little.</summary>
    public bool DoorAssist;

    /// <summary>How far, along the wall, the line the character walks on may pass the doorway's centre for the
    /// assist to take it in.</summary>
    public float DoorAssistReach;

    /// <summary>From how far in front of the doorway's wall line the assist starts steering.</summary>
    private const float DoorAssistStart = 2.5f;

    /// <summary>Past the wall line by this much the character is through: beyond the far face of the wall.</summary>
    private const float DoorAssistEnd = 1.2f;

    /// <summary>How squarely (the cosine to the wall's normal) a character must push at the wall to be helped, so
    /// one walking along a wall past a doorway is not pulled in.</summary>
    private const float DoorAssistMinPush = 0.3f;

    /// <summary>Sideways steering per unit off the doorway's centre line, as a share of the speed.</summary>
    private const float DoorAssistGain = 2f;

    private Quaternion? _stickAim;
    private Subject? _watched;
    private EnabledSet<Door>? _doors;
    private bool _assisting;
    private Vector3 _assistedAxis;

    public override void ResetToDefaults()
    {
        base.ResetToDefaults();
        AimHorizontal = InputNames.AimHorizontal;
        AimVertical = InputNames.AimVertical;
        StickTurnSpeed = 1080;
        StickDeadZone = 0.25f;
        Mode = AimMode.MouseAndStick;
        DoorAssist = true;
        DoorAssistReach = 1.5f;
    }

    /// <summary>Keys, mouse buttons and pointer motion mean the mouse; any gamepad control the stick; anything else
    /// (the on-screen controls, or nothing used yet) the movement direction. In <see cref="AimMode.Movement"/> it is
    /// always the movement direction.</summary>
    public AimSource Source => Mode == AimMode.Movement ? AimSource.Movement : Engine.Input.ActiveDevice switch
    {
        BoundInputDevice.Keyboard => AimSource.Pointer,
        BoundInputDevice.Gamepad => AimSource.Stick,
        _ => AimSource.Movement,
    };

    protected override void OnStart()
    {
        base.OnStart();
        if (Engine.GetService<ControlOptions>() is { } options)
        {
            Mode = options.Aim;
            DoorAssist = options.DoorAssist;
        }
        _doors = Engine.Enabled<Door>();
        _watched = ThisSubject;
        if (_watched is not null) _watched.OnSwitchedWeapon += WeaponSwitched;
        // The subject selected its first weapon before this first frame, so that switch went unheard.
        GetLatestWeapon();
    }

    protected override void OnUpdate()
    {
        bool crosshair = Source == AimSource.Pointer && ThisSubject is { IsDead: false };
        Engine.Input.Cursor = crosshair ? CursorStyle.Crosshair : CursorStyle.System;
    }

    protected override void OnDisable() => Engine.Input.Cursor = CursorStyle.System;

    protected override void OnDestroy()
    {
        if (_watched is not null) _watched.OnSwitchedWeapon -= WeaponSwitched;
        _watched = null;
    }

    private void WeaponSwitched(SceneObject? weapon) => GetLatestWeapon();

    /// <summary>
    /// The base controller's move, fed the movement axis bent toward a doorway when <see cref="DoorAssist"/> finds
    /// one to help into.
    /// </summary>
    public override void Move()
    {
        var axis = base.GetMovementAxis;
        _assistedAxis = DoorAssist ? TowardDoorway(axis) : axis;
        _assisting = true;
        try
        {
            base.Move();
        }
        finally
        {
            _assisting = false;
        }
    }

    public override Vector3 GetMovementAxis => _assisting ? _assistedAxis : base.GetMovementAxis;

    /// <summary>
    /// Finds the open doorway the character walks at, among those whose centre lies within
    /// <see cref="DoorAssistReach"/> of its line, and turns the movement toward the doorway's centre line, keeping its speed: the
    /// character slides along the wall and through the opening instead of pressing against the wall beside it.
    /// </summary>
    public Vector3 TowardDoorway(Vector3 axis)
    {
        if (_doors is null || axis.LengthSquared() < 1e-4f) return axis;
        var cam = MainCam;
        var euler = cam is not null && cam.IsAlive ? cam.Transform.EulerAngles : Vector3.Zero;
        // The same turn from the axis to the world as the base controller's move.
        var view = MathX.Euler(0, euler.Y, euler.Z);
        var world = Vector3.Transform(axis, view) with { Y = 0 };
        float speed = world.Length();
        if (speed < 1e-4f) return axis;
        var heading = world / speed;
        var position = Transform.Position;
        float bestMiss = float.MaxValue;
        Vector3 steer = default;
        foreach (var door in _doors)
        {
            if (door.Locked || !(door.IsOpen || door.IsMoving) || !door.IsAlive) continue;
            var along = (door.OpenPosition - door.ClosedPosition) with { Y = 0 };
            if (along.LengthSquared() < 1e-6f) continue;
            along = Vector3.Normalize(along);
            var normal = new Vector3(-along.Z, 0, along.X);
            float push = Vector3.Dot(heading, normal);
            if (push < 0)
            {
                normal = -normal;
                push = -push;
            }
            if (push < DoorAssistMinPush) continue;
            var offset = (position - door.ClosedPosition) with { Y = 0 };
            float ahead = Vector3.Dot(offset, normal);
            if (ahead < -DoorAssistStart || ahead > DoorAssistEnd) continue;
            float lateral = Vector3.Dot(offset, along);
            // How far the doorway's centre lies from the line the character walks on.
            float miss = MathF.Abs(offset.X * heading.Z - offset.Z * heading.X);
            if (miss > DoorAssistReach || miss >= bestMiss) continue;
            bestMiss = miss;
            float sideways = Math.Clamp(-lateral * DoorAssistGain, -1f, 1f);
            steer = Vector3.Normalize(normal + along * sideways) * speed;
        }
        return bestMiss == float.MaxValue ? axis : Vector3.Transform(steer, Quaternion.Inverse(view));
    }

    public override void Aim()
    {
        var source = Source;
        if (source != AimSource.Stick) _stickAim = null;
        switch (source)
        {
            case AimSource.Pointer: AimAtPointer(); break;
            case AimSource.Stick: AimWithStick(); break;
            default: base.Aim(); break;
        }
    }

    /// <summary>
    /// Faces the point under the cursor on the horizontal plane at muzzle height, at once, so a shot fired right
    /// after a flick of the mouse goes where the cursor is. The muzzle sits to the side of the body, so the turn
    /// puts the muzzle's line, not the body's, through the point.
    /// </summary>
    public virtual void AimAtPointer()
    {
        var cam = MainCam;
        if (cam is null || !cam.IsAlive) return;
        var muzzle = ThisSubject?.GetCurrentWeaponSpawnPt();
        var from = muzzle is not null && muzzle.IsAlive ? muzzle.Transform.Position : Transform.Position;
        var pointer = GetAimAxis;
        var ray = cam.ScreenPointToRay(new Vector2(pointer.X, pointer.Y));
        if (MathF.Abs(ray.Direction.Y) < 1e-6f) return;
        float along = (from.Y - ray.Origin.Y) / ray.Direction.Y;
        // A cursor above the horizon points at no place on the plane: keep the current facing.
        if (along <= 0) return;
        var to = ray.Origin + ray.Direction * along - Transform.Position;
        float distance = MathF.Sqrt(to.X * to.X + to.Z * to.Z);
        if (distance < 1e-3f) return;
        float side = Vector3.Dot(from - Transform.Position, Transform.Right);
        float yaw = MathF.Atan2(to.X, to.Z);
        if (MathF.Abs(side) < distance) yaw -= MathF.Asin(side / distance);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }

    /// <summary>Turns toward the right stick's direction, seen from the camera, at <see cref="StickTurnSpeed"/>; a
    /// released stick leaves the character turning to, then facing, the last direction it was pushed.</summary>
    public virtual void AimWithStick()
    {
        var stick = new Vector3(Engine.Input.GetAxisRaw(AimHorizontal), 0, Engine.Input.GetAxisRaw(AimVertical));
        // The dead zone is round, on the pair, so the direction a pushed stick gives is never bent.
        if (stick.LengthSquared() > StickDeadZone * StickDeadZone)
        {
            var cam = MainCam;
            float yaw = cam is not null && cam.IsAlive ? cam.Transform.EulerAngles.Y : 0;
            _stickAim = MathX.LookRotation(Vector3.Transform(stick, MathX.Euler(0, yaw, 0)));
        }
        if (_stickAim is { } target)
            Transform.Rotation = MathX.RotateTowards(Transform.Rotation, target, StickTurnSpeed * Engine.Time.FixedDeltaTime);
    }
}
