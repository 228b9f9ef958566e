/*
 * Checks how a PlayerController walks relative to the camera, how its loose and stiff turning
 * behave, and when sprint and control are refused. Stage returns the world, the subject, the
 * controller and the scripted input without running a frame. A test therefore sets up its axes
 * first, runs one frame to start the components and measures from there. The subject carries no
 * weapon in any of these tests.
 */
using System.Numerics;
using Platform.Input;
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.SceneGraph;
using Varnel;

namespace Framework.Tests.Actors;

public sealed class PlayerControllerTests
{
    /// <summary>A floor the aiming ray can hit, a camera looking down at it and a player standing on it.</summary>
    private static (World world, Subject player, PlayerController pc, ScriptedInputDevice input) Stage(Action<PlayerController>? configure = null)
    {
        var world = new World();
        PhysicsWorld.Install(world.Engine);
        var floor = world.Engine.CreateObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        world.Camera.Transform.Position = new Vector3(0, 12, -8);
        world.Camera.Transform.LookAt(Vector3.Zero);

        var obj = world.Engine.CreateObject("player");
        obj.Transform.Position = new Vector3(0, 1.05f, 0);
        // The player's layer lies outside the mask set below, so the pointer ray passes through
        // its capsule and reaches the floor.
        obj.Layer = 10;
        var body = obj.AddComponent<Rigidbody>();
        body.FreezeRotation = true;
        body.UseGravity = false;
        obj.AddComponent<CapsuleCollider>();
        var pc = new PlayerController();
        pc.ResetToDefaults();
        pc.Mask = 1 << 0;
        // Runs after the defaults and before the controller is attached, so a test can replace the
        // mask or the turning feel in time for start-up.
        configure?.Invoke(pc);
        obj.Attach(pc);
        var player = new Subject();
        player.ResetToDefaults();
        player.Stats.UseKinetor = false;
        player.Stats.SubjectGroup = SubjectGroup.Other;
        obj.Attach(player);
        var input = new ScriptedInputDevice { Pointer = new Vector2(640, 360) };
        world.Engine.Input.AddDevice(input);
        return (world, player, pc, input);
    }

    [Fact]
    public void FullDeflectionMovesFiveHundredthsPerStepRelativeToTheCameraHeading()
    {
        var (world, player, _, input) = Stage();
        world.Camera.Transform.Rotation = MathX.Euler(40, 90, 0);
        input.SetAxis(InputNames.Vertical, 1);
        world.Engine.Input.Configure(InputNames.Vertical, AxisSettings.Instant);
        // This frame is left out of the measurement; the ten after it give 10 × 0.05 = 0.5.
        world.Frames(1);
        var start = player.Transform.Position;
        world.Frames(10);
        var moved = player.Transform.Position - start;
        // The camera faces +X (yaw 90), so forward input walks along +X; its pitch does not tilt the walk.
        Assert.Equal(0.5f, moved.X, 2);
        Assert.Equal(0f, moved.Y, 2);
        Assert.Equal(0f, moved.Z, 2);
    }

    [Fact]
    public void LooseTurningTowardTheMoveDirectionAndTowardPlusZWithoutInput()
    {
        var (world, player, _, input) = Stage();
        // The camera heads along +Z, so Horizontal 1 walks and turns the player toward +X.
        world.Camera.Transform.LookAt(Vector3.Zero);
        world.Engine.Input.Configure(InputNames.Horizontal, AxisSettings.Instant);
        world.Frames(1);
        player.Transform.Rotation = MathX.Euler(0, 180, 0);
        input.SetAxis(InputNames.Horizontal, 1);
        world.Frames(200);
        Assert.True(Vector3.Distance(Vector3.UnitX, player.Transform.Forward) < 0.01f, player.Transform.Forward.ToString());
        input.SetAxis(InputNames.Horizontal, 0);
        // Without input the character does not keep its last facing but eases back to +Z, so this
        // phase gets the same 200 frames.
        world.Frames(200);
        Assert.True(Vector3.Distance(Vector3.UnitZ, player.Transform.Forward) < 0.01f, player.Transform.Forward.ToString());
    }

    [Fact]
    public void AMissedPointerRayNeverTurns()
    {
        // An empty mask lets the ray hit nothing. The hit is a condition for turning at all, even
        // though the walk sets the direction.
        var (world, player, _, input) = Stage(pc => pc.Mask = 0);
        world.Frames(1);
        player.Transform.Rotation = MathX.Euler(0, 180, 0);
        input.SetAxis(InputNames.Horizontal, 1);
        world.Frames(50);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, player.Transform.Forward) < 1e-3f);
    }

    [Fact]
    public void StiffTurningCoversTheSpecifiedFractionPerStep()
    {
        var (world, player, pc, _) = Stage(p => p.AimControlFeel = ControlFeel.Stiff);
        world.Frames(1);
        player.Transform.Rotation = MathX.Euler(0, 90, 0);
        world.Engine.Time.FixedDeltaTime = 0.018f;
        float before = MathX.Angle(player.Transform.Rotation, Quaternion.Identity);
        // Called directly so that exactly one turning step is measured. No axis is set, so the
        // target is the identity rotation.
        pc.Aim();
        float after = MathX.Angle(player.Transform.Rotation, Quaternion.Identity);
        // t = 0.018 / (90 / 5 / 20) = 0.02 of the way.
        Assert.Equal(90f * 0.98f, after, 1);
        Assert.Equal(90f, before, 2);
        // Close to the target the fraction passes 1: 0.018 / (0.5 / 5 / 20) = 3.6. The step must
        // then end on the target and not swing beyond it.
        player.Transform.Rotation = MathX.Euler(0, 0.5f, 0);
        pc.Aim();
        Assert.True(MathX.Angle(player.Transform.Rotation, Quaternion.Identity) < 0.01f);
    }

    [Fact]
    public void SprintNeedsACurrentWeaponAndDeathStopsControl()
    {
        var (world, player, pc, input) = Stage();
        world.Engine.Input.Configure(InputNames.Vertical, AxisSettings.Instant);
        input.SetAxis(InputNames.Vertical, 1);
        input.SetAxis(InputNames.Sprint, 1);
        world.Frames(1);
        var a = player.Transform.Position;
        world.Frames(10);
        float walked = Vector3.Distance(a, player.Transform.Position);
        // Sprint is held, yet the distance is that of plain walking, because no weapon is in hand.
        Assert.Equal(0.5f, walked, 2);

        player.Die();
        // Permission is gone as soon as Die returns, before another frame runs.
        Assert.False(pc.InputPermission);
        var b = player.Transform.Position;
        world.Frames(10);
        // Vertical is still 1, so the exact match shows that the input is ignored and no leftover
        // speed carries the body on.
        Assert.Equal(b, player.Transform.Position);
    }
}
