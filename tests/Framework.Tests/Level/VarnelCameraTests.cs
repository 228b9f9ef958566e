using System.Numerics;
using Platform.Rendering;
using Platform.SceneGraph;
using Varnel;

namespace Framework.Tests.Level;

public sealed class VarnelCameraTests
{
    private static (World world, VarnelCamera cam) Make(Action<VarnelCamera> configure)
    {
        var world = new World();
        var obj = world.Engine.CreateObject("FollowCam");
        obj.Tag = Camera.MainCameraTag;
        obj.AddComponent<Camera>();
        var cam = new VarnelCamera();
        cam.ResetToDefaults();
        configure(cam);
        obj.Attach(cam);
        return (world, cam);
    }

    private static SceneObject Target(World world, Vector3 at)
    {
        var t = world.Engine.CreateObject("target");
        t.Transform.Position = at;
        return t;
    }

    [Theory]
    [InlineData(VarnelCamera.TrackingStyle.AimingAverage, 2f, 0f, 2f)]
    [InlineData(VarnelCamera.TrackingStyle.PositionalAverage, 2f, 0f, 0f)]
    public void TheAverageLeadsAlongTheTargetsFacingWhenAiming(VarnelCamera.TrackingStyle style, float x, float y, float z)
    {
        var (world, cam) = Make(c => c.Tracking = style);
        cam.Targets.Add(Target(world, Vector3.Zero));
        cam.Targets.Add(Target(world, new Vector3(4, 0, 0)));
        Assert.Equal(new Vector3(x, y, z), cam.GetAveragePos());
    }

    [Fact]
    public void LooseFollowingCoversTrackSpeedTimesTheStepAndStiffJumps()
    {
        var (world, cam) = Make(c => c.Tracking = VarnelCamera.TrackingStyle.PositionalAverage);
        cam.Targets.Add(Target(world, new Vector3(10, 0, 0)));
        var goal = new Vector3(10, 0, 0) + cam.Offset;
        world.Frames(1);
        Assert.True(Vector3.Distance(goal * 0.1f, cam.Transform.Position) < 1e-4f, cam.Transform.Position.ToString());
        Assert.Equal(new Vector3(10, 10, 0), cam.ListenerObject!.Transform.Position);

        cam.FollowingStyle = VarnelCamera.MoveStyle.Stiff;
        world.Frames(1);
        Assert.Equal(goal, cam.Transform.Position);

        cam.FollowingStyle = VarnelCamera.MoveStyle.Loose;
        cam.TrackSpeed = 100;
        cam.Transform.Position = Vector3.Zero;
        world.Frames(1);
        Assert.Equal(goal, cam.Transform.Position);
    }

    [Fact]
    public void DestroyedTargetsAreDroppedAndWithNoneLeftTheCameraHolds()
    {
        var (world, cam) = Make(_ => { });
        var a = Target(world, Vector3.Zero);
        var b = Target(world, Vector3.One);
        cam.Targets.AddRange([a, b, null]);
        world.Engine.Destroy(a);
        world.Engine.Destroy(b);
        world.Frames(1);
        cam.Transform.Position = new Vector3(3, 4, 5);
        world.Frames(2);
        Assert.Empty(cam.Targets);
        Assert.Equal(new Vector3(3, 4, 5), cam.Transform.Position);
    }

    [Fact]
    public void CreationLoadsSettingsAndMakesTheListener()
    {
        var (world, cam) = Make(_ => { });
        Assert.NotNull(world.Engine.ActiveScene.Find("Audio Listener")?.GetComponent<Platform.Audio.AudioListener>());
        Assert.Same(cam.GetComponent<Camera>(), cam.Cam);
    }

    [Fact]
    public void ConfinementBuildsFourWallsAlongTheGroundFootprint()
    {
        var (world, cam) = Make(c =>
        {
            c.UseConfinement = true;
            c.FrustumLayer = 9;
            c.FollowingStyle = VarnelCamera.MoveStyle.Stiff;
            c.Offset = new Vector3(0, 10, 0);
            c.Tracking = VarnelCamera.TrackingStyle.PositionalAverage;
        });
        cam.Transform.Rotation = Platform.Maths.MathX.Euler(90, 0, 0);
        cam.Targets.Add(Target(world, Vector3.Zero));
        world.Frames(1);
        Assert.Equal(["Frustum Confines - Left", "Frustum Confines - Right", "Frustum Confines - Top", "Frustum Confines - Bottom"],
            cam.Confines.Select(c => c!.Name));
        var left = cam.Confines[0]!.GetComponent<Platform.Physics.MeshCollider>()!.Mesh!;
        Assert.Equal(9, cam.Confines[0]!.Layer);
        Assert.Equal(4, left.Vertices.Length);
        // Looking straight down from 10 units, the left wall stands on the footprint's left edge, 5 units high.
        float halfWidth = 10 * MathF.Tan(30 * MathF.PI / 180) * (1280f / 720f);
        Assert.All(left.Vertices, v => Assert.Equal(-halfWidth, v.X, 2));
        Assert.Equal([0f, 0f, 5f, 5f], left.Vertices.Select(v => MathF.Round(v.Y, 3)).Order());
    }

    [Fact]
    public void AnActorOnTheConfinedLayerIsStoppedAtTheViewsEdge()
    {
        var (world, cam) = Make(c =>
        {
            c.UseConfinement = true;
            c.FrustumLayer = 12;
            c.FollowingStyle = VarnelCamera.MoveStyle.Stiff;
            c.Offset = new Vector3(0, 10, 0);
            c.Tracking = VarnelCamera.TrackingStyle.PositionalAverage;
        });
        var physics = Platform.Physics.PhysicsWorld.Install(world.Engine);
        for (int layer = 0; layer < 32; layer++) physics.IgnoreLayerCollision(12, layer, layer != 10);
        cam.Transform.Rotation = Platform.Maths.MathX.Euler(90, 0, 0);
        var anchor = Target(world, Vector3.Zero);
        cam.Targets.Add(anchor);

        SceneObject Walker(string name, int layer, float z)
        {
            var w = world.Engine.CreateObject(name);
            w.Layer = layer;
            w.Transform.Position = new Vector3(0, 1, z);
            var body = w.AddComponent<Platform.Physics.Rigidbody>();
            body.UseGravity = false;
            body.FreezeRotation = true;
            w.AddComponent<Platform.Physics.CapsuleCollider>().Radius = 0.4f;
            return w;
        }
        var confined = Walker("confined", 10, -1.5f);
        var free = Walker("free", 3, 1.5f);
        world.Frames(2);
        float edge = 10 * MathF.Tan(30 * MathF.PI / 180) * (1280f / 720f);
        for (int i = 0; i < 400; i++)
        {
            foreach (var w in new[] { confined, free })
            {
                var body = w.GetComponent<Platform.Physics.Rigidbody>()!;
                body.MovePosition(w.Transform.Position + new Vector3(0.05f, 0, 0));
            }
            world.Frames(1);
        }
        Assert.InRange(confined.Transform.Position.X, edge - 1f, edge);
        Assert.True(free.Transform.Position.X > edge + 5, free.Transform.Position.ToString());
    }
}
