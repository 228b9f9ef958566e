/*
 * Checks which way an armed, walking player faces when the pointer, the aim stick or the walking
 * direction decides, and how far it travels while sprinting. Each test builds a Stage, whose
 * constructor assembles the scene and runs two frames; the test then scripts the input device,
 * runs more frames and reads the player's transform, the controller or the engine's cursor.
 * Setting StandsFor makes the scripted device count as a keyboard with mouse or as a gamepad, and
 * that choice selects the aim source. A frame lasts 0.02 s, so the frame counts stand for
 * durations.
 */
using System.Numerics;
using Platform.Input;
using Platform.Maths;
using Platform.Physics;
using Platform.SceneGraph;
using Varnel;

namespace Framework.Tests.Actors;

public sealed class AimingPlayerControllerTests
{
    /// <summary>A floor, the camera looking down at it, and an armed player whose gun sits to the right of the body.</summary>
    private sealed class Stage
    {
        /// <summary>
        /// Builds the scene in dependency order: physics before the colliders, the mount before the
        /// subject that refers to it, the input device before the first frame. The guns are named
        /// gun0, gun1 and so on, and each gets a pickup template so that it can be dropped.
        /// </summary>
        public Stage(int guns = 1)
        {
            World = new World();
            PhysicsWorld.Install(Engine);
            var floor = Engine.CreateObject("floor");
            // A box one unit high centred at -0.5 puts the walking surface at y = 0.
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
            World.Camera.Transform.Position = new Vector3(0, 14, -8);
            World.Camera.Transform.LookAt(Vector3.Zero);

            var obj = Engine.CreateObject("player");
            obj.Transform.Position = new Vector3(0, 1, 0);
            var body = obj.AddComponent<Rigidbody>();
            // With rotation frozen and gravity off, physics neither turns the player nor lets it
            // fall. Facing then changes through the controller alone, and a test can compare the
            // position with exactly (0, 1, 0).
            body.FreezeRotation = true;
            body.UseGravity = false;
            var mount = Engine.CreateObject("mount");
            mount.Transform.SetParent(obj.Transform, false);
            // The sideways offset separates facing a point from firing at it: a body turned
            // straight at the target would send the shot past it on a parallel line.
            mount.Transform.LocalPosition = new Vector3(0.32f, 0.25f, 0.35f);
            Controller = new AimingPlayerController();
            Controller.ResetToDefaults();
            Controller.Mask = 1 << 0;
            obj.Attach(Controller);
            Player = new Subject();
            Player.ResetToDefaults();
            Player.Stats.UseKinetor = false;
            Player.Stats.UseWeaponIk = false;
            Player.Stats.SubjectGroup = SubjectGroup.Player;
            Player.Stats.WeaponMountPoint = mount;
            for (int i = 0; i < guns; i++) Player.WeaponListEditor.Add(Arena.Gun("gun" + i, pickup: SceneObject.CreateTemplate("pickup")));
            obj.Attach(Player);
            Engine.Input.AddDevice(Input);
            // Both walking axes take their scripted value at once, without a ramp, so the distance
            // covered can be computed from the number of steps.
            Engine.Input.Configure(InputNames.Vertical, AxisSettings.Instant);
            Engine.Input.Configure(InputNames.Horizontal, AxisSettings.Instant);
            // Tests read Muzzle before they run a frame of their own, so a weapon has to be in
            // hand by the time the constructor returns.
            World.Frames(2);
        }

        public World World { get; }
        public Engine Engine => World.Engine;
        public AimingPlayerController Controller { get; }
        public Subject Player { get; }
        public ScriptedInputDevice Input { get; } = new();

        /// <summary>
        /// Needs a weapon in hand. The point swings with the body, so a value read before a turn is
        /// out of date after it.
        /// </summary>
        public Vector3 Muzzle => Player.GetCurrentWeaponSpawnPt()!.Transform.Position;

        /// <summary>How far a point lies from the line the muzzle fires along, on the ground plane.</summary>
        public float MissBy(Vector3 point)
        {
            // The cross product of the offset and the unit forward vector on the XZ plane is the
            // distance to the line. With forward (0, 0, 1) and an offset of (0.5, 0, 4) it gives
            // |0.5 × 1 - 4 × 0| = 0.5. A point behind the muzzle can score zero as well, so
            // direction needs its own check.
            var f = Player.Transform.Forward;
            var d = point - Muzzle;
            return MathF.Abs(d.X * f.Z - d.Z * f.X);
        }
    }

    [Theory]
    [InlineData(-6f, 3f)]
    [InlineData(7f, 1f)]
    [InlineData(-2f, -5f)]
    [InlineData(4f, -3f)]
    [InlineData(0.5f, 9f)]
    public void TheMouseTurnsTheMuzzleOntoTheCursorPointInOneStep(float x, float z)
    {
        var stage = new Stage();
        stage.Input.StandsFor = BoundInputDevice.Keyboard;
        stage.Player.Transform.Rotation = MathX.Euler(0, 180, 0);
        var target = new Vector3(x, stage.Muzzle.Y, z);
        // Projecting a known world point gives the pointer position whose ray passes through that
        // point. The target shares the muzzle's height, so no parallax from the slanted camera
        // enters the result.
        var screen = stage.World.Camera.WorldToScreenPoint(target);
        stage.Input.Pointer = new Vector2(screen.X, screen.Y);
        stage.World.Frames(1);

        Assert.Equal(AimingPlayerController.AimSource.Pointer, stage.Controller.Source);
        // MissBy reads the muzzle after the turn, so the aim must allow for the muzzle having
        // moved while the body rotated.
        Assert.True(stage.MissBy(target) < 0.01f, $"misses {target} by {stage.MissBy(target)}");
        // Rules out the mirrored answer, where the target lies on the fire line but behind the
        // muzzle.
        Assert.True(Vector3.Dot(stage.Player.Transform.Forward, target - stage.Muzzle) > 0, "faces away from the point");
        Assert.Equal(new Vector3(0, 1, 0), stage.Player.Transform.Position);
    }

    [Fact]
    public void WalkingDoesNotTurnAMouseAimedCharacterAndACursorAboveTheHorizonKeepsTheFacing()
    {
        var stage = new Stage();
        stage.Input.StandsFor = BoundInputDevice.Keyboard;
        var target = new Vector3(-5, stage.Muzzle.Y, 0);
        var screen = stage.World.Camera.WorldToScreenPoint(target);
        stage.Input.Pointer = new Vector2(screen.X, screen.Y);
        stage.Input.SetAxis(InputNames.Vertical, 1);
        stage.World.Frames(10);
        var facing = stage.Player.Transform.Forward;
        // Ten steps of 0.05 carry the player about 0.5 along +Z while the cursor stays put, so the
        // facing drifts a little from straight -X. The bound of -0.9 leaves room for that.
        Assert.True(facing.X < -0.9f, facing.ToString());

        // So high a pointer gives no ground point to aim at. Vertical is still held, so the last
        // facing has to survive walking as well.
        stage.Input.Pointer = new Vector2(640, 5000);
        stage.World.Frames(3);
        Assert.True(Vector3.Distance(facing, stage.Player.Transform.Forward) < 0.05f, stage.Player.Transform.Forward.ToString());
    }

    [Fact]
    public void TheStickTurnsAtLeastSevenHundredTwentyDegreesASecondSeenFromTheCameraAndHoldsWhenReleased()
    {
        var stage = new Stage();
        stage.Input.StandsFor = BoundInputDevice.Gamepad;
        stage.World.Camera.Transform.Rotation = MathX.Euler(60, 90, 0);
        stage.Player.Transform.Rotation = MathX.Euler(0, -90, 0);
        // Stick up, seen from a camera facing +X, is +X: half a turn away, done in a quarter second or less.
        stage.Input.SetAxis(InputNames.AimVertical, 1);
        // At 720° a second, 180° takes 0.25 s, or 12.5 frames of 0.02 s; 13 is the first whole
        // count that covers it.
        stage.World.Frames(13);
        Assert.Equal(AimingPlayerController.AimSource.Stick, stage.Controller.Source);
        Assert.True(Vector3.Distance(Vector3.UnitX, stage.Player.Transform.Forward) < 0.01f, stage.Player.Transform.Forward.ToString());

        stage.Input.SetAxis(InputNames.AimVertical, 0);
        // From this camera, left is +Z. A character that turned with its walk would leave +X
        // within these 30 frames.
        stage.Input.SetAxis(InputNames.Horizontal, -1);
        stage.World.Frames(30);
        Assert.True(Vector3.Distance(Vector3.UnitX, stage.Player.Transform.Forward) < 0.01f, stage.Player.Transform.Forward.ToString());
    }

    [Fact]
    public void TheDeviceUsedLastDecidesTheAimAndOnlyTheMouseShowsTheCrosshair()
    {
        var stage = new Stage();
        var left = stage.World.Camera.WorldToScreenPoint(new Vector3(-5, stage.Muzzle.Y, 0));
        stage.Input.Pointer = new Vector2(left.X, left.Y);

        // The on-screen controls: the character faces where it walks, away from the cursor.
        stage.Input.SetAxis(InputNames.Horizontal, 1);
        // Facing the walk is approached gradually, so the test allows 200 frames, against the
        // single frame the mouse needs below.
        stage.World.Frames(200);
        Assert.True(stage.Player.Transform.Forward.X > 0.99f, stage.Player.Transform.Forward.ToString());
        Assert.Equal(CursorStyle.System, stage.Engine.Input.Cursor);

        // Horizontal is still 1, so the character keeps walking right while the pointer turns it
        // left.
        stage.Input.StandsFor = BoundInputDevice.Keyboard;
        stage.World.Frames(1);
        Assert.True(stage.Player.Transform.Forward.X < -0.99f, stage.Player.Transform.Forward.ToString());
        Assert.Equal(CursorStyle.Crosshair, stage.Engine.Input.Cursor);

        // No aim axis is deflected here: the change of device is enough to select Stick and take
        // the crosshair away.
        stage.Input.StandsFor = BoundInputDevice.Gamepad;
        stage.World.Frames(1);
        Assert.Equal(AimingPlayerController.AimSource.Stick, stage.Controller.Source);
        Assert.Equal(CursorStyle.System, stage.Engine.Input.Cursor);

        // Brings the crosshair back first. Without this step the cursor would already be System,
        // and the check after the death would prove nothing.
        stage.Input.StandsFor = BoundInputDevice.Keyboard;
        stage.World.Frames(1);
        stage.Player.Die();
        stage.World.Frames(1);
        Assert.Equal(CursorStyle.System, stage.Engine.Input.Cursor);
    }

    [Fact]
    public void InMovementModeTheMouseAndTheStickNoLongerAimAndTheOptionsReachRunningControllers()
    {
        var stage = new Stage();
        var options = ControlOptions.For(stage.Engine);
        options.Aim = AimMode.Movement;
        // The controller has been running since the Stage was built, so this shows that a changed
        // option reaches an existing controller.
        options.ApplyTo(stage.Engine);
        var left = stage.World.Camera.WorldToScreenPoint(new Vector3(-5, stage.Muzzle.Y, 0));
        stage.Input.Pointer = new Vector2(left.X, left.Y);
        stage.Input.StandsFor = BoundInputDevice.Keyboard;
        stage.Input.SetAxis(InputNames.Horizontal, 1);
        stage.World.Frames(200);
        Assert.Equal(AimingPlayerController.AimSource.Movement, stage.Controller.Source);
        Assert.True(stage.Player.Transform.Forward.X > 0.99f, stage.Player.Transform.Forward.ToString());
        Assert.Equal(CursorStyle.System, stage.Engine.Input.Cursor);

        stage.Input.StandsFor = BoundInputDevice.Gamepad;
        stage.Input.SetAxis(InputNames.AimHorizontal, -1);
        stage.World.Frames(20);
        Assert.True(stage.Player.Transform.Forward.X > 0.99f, stage.Player.Transform.Forward.ToString());

        // The stick stays at -1 from the previous step and only the mode changes. The turn that
        // follows shows that the earlier lack of one came from the mode and not from missing
        // input.
        options.Aim = AimMode.MouseAndStick;
        options.ApplyTo(stage.Engine);
        stage.World.Frames(20);
        Assert.True(stage.Player.Transform.Forward.X < -0.99f, stage.Player.Transform.Forward.ToString());
    }

    [Fact]
    public void SprintWorksFromTheFirstFrameFollowsSwitchesAndStopsWithNoWeaponInHand()
    {
        var stage = new Stage(guns: 2);
        var player = stage.Player;
        // Returns the straight-line distance covered in the given number of frames, so it equals
        // the path length only while the heading stays the same.
        float Walk(int steps)
        {
            var from = player.Transform.Position;
            stage.World.Frames(steps);
            return Vector3.Distance(from, player.Transform.Position);
        }

        stage.Input.SetAxis(InputNames.Vertical, 1);
        stage.Input.SetAxis(InputNames.Sprint, 1);
        stage.World.Frames(1);
        // MoveSpeed 5 × 0.01 × sprint factor 2 per step.
        Assert.Equal(1.0f, Walk(10), 2);
        Assert.Same(player.GetCurrentWeaponComponent(), stage.Controller.CurrentWeapon);

        // A weapon change is a routine, so the frames after it are needed before the result can be
        // read.
        player.StartRoutine(player.ChangeWeaponToSlot(1));
        stage.World.Frames(2);
        Assert.Equal("gun1", stage.Controller.CurrentWeapon?.Name);
        Assert.Equal(1.0f, Walk(10), 2);

        player.StartRoutine(player.DropCurrentWeapon());
        stage.World.Frames(2);
        // The first drop leaves the other gun selected, so a second one is needed to empty the
        // list.
        player.StartRoutine(player.DropCurrentWeapon());
        stage.World.Frames(2);
        Assert.Empty(player.WeaponListRuntime);
        Assert.Null(stage.Controller.CurrentWeapon);
        // Sprint is still held at 1, but without a weapon the factor of 2 is gone: 5 × 0.01 × 10
        // steps = 0.5.
        Assert.Equal(0.5f, Walk(10), 2);
    }
}
