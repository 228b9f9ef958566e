/*
 * Drives a following camera through engine frames and checks where it goes, where its listener
 * stands and how its walls enclose the visible ground. Make builds the camera object and Overhead
 * turns it into a confined view from straight above; the tests then add targets, run frames and
 * read transforms and wall meshes. Positions and walls are worked out during a frame, so they can
 * be read only after one has run. Tests with walkers also set up physics, in which the walls meet
 * the confined walker's layer alone.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.SceneGraph;
using Varnel;

namespace Framework.Tests.Level;

public sealed class VarnelCameraTests
{
    /// <summary>
    /// Order matters here. The defaults come first so that configure can override them, and both
    /// come before Attach, because attaching runs the creation step, which looks for the Camera on
    /// the same object and makes the listener.
    /// </summary>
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

    /// <summary>Looking straight down from ten units above the targets' average, following stiffly, walled in.</summary>
    private static (World world, VarnelCamera cam) Overhead(Action<VarnelCamera> configure)
    {
        var (world, cam) = Make(c =>
        {
            c.UseConfinement = true;
            c.FollowingStyle = VarnelCamera.MoveStyle.Stiff;
            c.Offset = new Vector3(0, 10, 0);
            c.Tracking = VarnelCamera.TrackingStyle.PositionalAverage;
            configure(c);
        });
        // The rotation can be set only once the component sits on an object. Angles are in
        // degrees: 90 about X turns the forward Z axis straight down.
        cam.Transform.Rotation = Platform.Maths.MathX.Euler(90, 0, 0);
        return (world, cam);
    }

    /// <summary>Physics in which layer 12, the walls' layer in these tests, meets layer 10 alone.</summary>
    private static void OnlyLayer10MeetsLayer12(World world)
    {
        var physics = Platform.Physics.PhysicsWorld.Install(world.Engine);
        // The last argument is true for the 31 layers other than 10, layer 12 itself included, so
        // those pairs pass through each other and only the pair 12 and 10 collides.
        for (int layer = 0; layer < 32; layer++) physics.IgnoreLayerCollision(12, layer, layer != 10);
    }

    /// <summary>An upright capsule on a layer, free of gravity, moved only by the test.</summary>
    private static SceneObject Walker(World world, string name, int layer, Vector3 at)
    {
        var w = world.Engine.CreateObject(name);
        w.Layer = layer;
        w.Transform.Position = at;
        var body = w.AddComponent<Platform.Physics.Rigidbody>();
        body.UseGravity = false;
        // Frozen rotation keeps the capsule upright when it is pressed against a wall.
        body.FreezeRotation = true;
        w.AddComponent<Platform.Physics.CapsuleCollider>().Radius = 0.4f;
        return w;
    }

    /// <summary>
    /// Targets at x = 0 and x = 4 average to (2, 0, 0). Neither is turned, so both face +Z: the
    /// aiming style shifts the point 2 units that way, and the positional style leaves it at z = 0.
    /// </summary>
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
        // The camera starts at the origin, so after one frame it stands at a tenth of the goal,
        // the share that TrackSpeed times the step allows.
        Assert.True(Vector3.Distance(goal * 0.1f, cam.Transform.Position) < 1e-4f, cam.Transform.Position.ToString());
        // The listener does not lag behind: it is already over the target while the camera has
        // covered only a tenth of the way.
        Assert.Equal(new Vector3(10, 10, 0), cam.ListenerObject!.Transform.Position);

        cam.FollowingStyle = VarnelCamera.MoveStyle.Stiff;
        world.Frames(1);
        Assert.Equal(goal, cam.Transform.Position);

        cam.FollowingStyle = VarnelCamera.MoveStyle.Loose;
        // At this speed a 0.02 s step gives a share of 2, twice the whole way. The camera must
        // land on the goal and not shoot past it.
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
        // The null entry has to be dropped along with the two destroyed targets, or the list would
        // not end up empty.
        cam.Targets.AddRange([a, b, null]);
        world.Engine.Destroy(a);
        world.Engine.Destroy(b);
        world.Frames(1);
        // The frame before this lets the removals take effect. A place set by hand must then
        // survive two more frames, which shows that an empty list does not pull the camera to the
        // origin or to its offset.
        cam.Transform.Position = new Vector3(3, 4, 5);
        world.Frames(2);
        Assert.Empty(cam.Targets);
        Assert.Equal(new Vector3(3, 4, 5), cam.Transform.Position);
    }

    [Fact]
    public void CreationLoadsSettingsAndMakesTheListener()
    {
        // No frame runs in this test, so the listener and the camera reference must both exist as
        // soon as Attach returns.
        var (world, cam) = Make(_ => { });
        Assert.NotNull(world.Engine.ActiveScene.Find("Audio Listener")?.GetComponent<Platform.Audio.AudioListener>());
        Assert.Same(cam.GetComponent<Camera>(), cam.Cam);
    }

    [Fact]
    public void ConfinementBuildsFourWallsAlongTheGroundFootprint()
    {
        var (world, cam) = Overhead(c => c.FrustumLayer = 9);
        cam.Targets.Add(Target(world, Vector3.Zero));
        world.Frames(1);
        Assert.Equal(["Frustum Confines - Left", "Frustum Confines - Right", "Frustum Confines - Top", "Frustum Confines - Bottom"],
            cam.Confines.Select(c => c!.Name));
        var left = cam.Confines[0]!.GetComponent<Platform.Physics.MeshCollider>()!.Mesh!;
        Assert.Equal(9, cam.Confines[0]!.Layer);
        Assert.Equal(4, left.Vertices.Length);
        // Looking straight down from 10 units, the left wall stands on the footprint's left edge, 5 units high.
        float halfWidth = 10 * MathF.Tan(30 * MathF.PI / 180) * (1280f / 720f);
        // The 60-degree field of view is vertical. Half of it gives 10 * tan 30° = 5.77 units
        // along the view's height, and the 1280 by 720 aspect widens that to about 10.26 on each
        // side.
        Assert.All(left.Vertices, v => Assert.Equal(-halfWidth, v.X, 2));
        // Sorting the heights makes the check independent of vertex order: two corners on the
        // ground, two at the top.
        Assert.Equal([0f, 0f, 5f, 5f], left.Vertices.Select(v => MathF.Round(v.Y, 3)).Order());
    }

    [Fact]
    public void AnActorOnTheConfinedLayerIsStoppedAtTheViewsEdge()
    {
        var (world, cam) = Overhead(c => c.FrustumLayer = 12);
        OnlyLayer10MeetsLayer12(world);
        var anchor = Target(world, Vector3.Zero);
        cam.Targets.Add(anchor);

        // The two walkers are 3 units apart in Z and move side by side along X, so neither gets in
        // the other's way. Only their layers decide which one the wall stops.
        var confined = Walker(world, "confined", 10, new Vector3(0, 1, -1.5f));
        var free = Walker(world, "free", 3, new Vector3(0, 1, 1.5f));
        // The walls must be in place before the walk begins.
        world.Frames(2);
        float edge = 10 * MathF.Tan(30 * MathF.PI / 180) * (1280f / 720f);
        // 400 steps of 0.05 make 20 units, well past the edge at about 10.26, so the free walker
        // ends beyond edge + 5 and the confined one has long been pressing on the wall.
        for (int i = 0; i < 400; i++)
        {
            foreach (var w in new[] { confined, free })
            {
                var body = w.GetComponent<Platform.Physics.Rigidbody>()!;
                body.MovePosition(w.Transform.Position + new Vector3(0.05f, 0, 0));
            }
            world.Frames(1);
        }
        // The capsule's centre stays about its radius of 0.4 short of the wall, hence the margin
        // of one unit inside the edge.
        Assert.InRange(confined.Transform.Position.X, edge - 1f, edge);
        Assert.True(free.Transform.Position.X > edge + 5, free.Transform.Position.ToString());
    }

    /// <summary>
    /// Tilted so that the top of the view reaches the horizon (30 degrees at the default 60-degree field of view) or
    /// above it, the top corner rays never meet the ground: the walls must still be finite and keep a walker in view
    /// whichever way it walks.
    /// </summary>
    [Theory]
    [InlineData(10f)]
    [InlineData(30f)]
    [InlineData(45f)]
    [InlineData(90f)]
    public void TheWallsHoldAWalkerInViewAtEveryPitch(float pitch)
    {
        // Every heading gets a fresh world, so no walk starts from where the last one ended.
        foreach (var heading in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var (world, cam) = Make(c =>
            {
                c.UseConfinement = true;
                c.FrustumLayer = 12;
                c.FollowingStyle = VarnelCamera.MoveStyle.Stiff;
                c.Tracking = VarnelCamera.TrackingStyle.PositionalAverage;
            });
            var rotation = Platform.Maths.MathX.Euler(pitch, 0, 0);
            // Backing off 12 units against the view direction puts the target in the middle of the
            // view at any pitch. At 90 degrees this gives an offset of (0, 12, 0).
            cam.Offset = -Vector3.Transform(Vector3.UnitZ, rotation) * 12;
            cam.Transform.Rotation = rotation;
            OnlyLayer10MeetsLayer12(world);
            cam.Targets.Add(Target(world, Vector3.Zero));
            var walker = Walker(world, "walker", 10, new Vector3(0, 1, 0));
            var body = walker.GetComponent<Platform.Physics.Rigidbody>()!;
            world.Frames(2);
            // Unhindered, 1000 steps of 0.3 would carry the walker 300 units, so it ends in view
            // only if a wall has held it.
            for (int i = 0; i < 1000; i++)
            {
                body.MovePosition(walker.Transform.Position + heading * 0.3f);
                world.Frames(1);
            }
            Assert.DoesNotContain(world.Log.Entries, e => e.Message.Contains("threw"));
            foreach (var wall in cam.Confines)
            {
                // The comparison is false for NaN as well as for infinity, so a corner computed
                // from a ray that never meets the ground fails here too.
                foreach (var v in wall!.GetComponent<Platform.Physics.MeshCollider>()!.Mesh!.Vertices)
                    Assert.True(v.Length() < 2 * VarnelCamera.FarGroundDistance, $"pitch {pitch}: wall vertex {v}");
            }
            var feet = walker.Transform.Position with { Y = 0 };
            var seen = cam.Cam!.WorldToViewportPoint(feet);
            // Viewport coordinates run from 0 to 1 across the picture. Z must be positive as well,
            // because a point behind the camera can also project into that range.
            Assert.True(seen.X is >= 0 and <= 1 && seen.Y is >= 0 and <= 1 && seen.Z > 0, $"pitch {pitch}, walking {heading}: at {feet}, seen at {seen}");
        }
    }

    [Fact]
    public void WallsAreCarriedAlongWhenTheCameraOnlyMovesAndRebuiltWhenItsViewChanges()
    {
        var (world, cam) = Overhead(_ => { });
        var target = Target(world, Vector3.Zero);
        cam.Targets.Add(target);
        world.Frames(1);
        var wall = cam.Confines[0]!;
        var mesh = wall.GetComponent<Platform.Physics.MeshCollider>()!.Mesh!;
        // The version tells a rebuilt mesh from a moved one: while it stays the same, the wall can
        // only have been carried by its transform. That is why the corner is compared in world
        // space, where the move by (3, 0, 4) shows.
        int version = mesh.Version;
        var before = wall.Transform.TransformPoint(mesh.Vertices[0]);

        target.Transform.Position = new Vector3(3, 0, 4);
        world.Frames(3);
        Assert.Equal(version, mesh.Version);
        var moved = wall.Transform.TransformPoint(mesh.Vertices[0]) - before;
        Assert.Equal(3f, moved.X, 3);
        Assert.Equal(4f, moved.Z, 3);

        cam.Cam!.FieldOfView = 40;
        world.Frames(1);
        Assert.NotEqual(version, mesh.Version);
        // Half of the new 40-degree field gives 10 * tan 20° * 1.78 = 6.47, so the left wall,
        // centred on x = 3, now stands at about -3.47.
        float halfWidth = 10 * MathF.Tan(20 * MathF.PI / 180) * (1280f / 720f);
        Assert.Equal(3f - halfWidth, wall.Transform.TransformPoint(mesh.Vertices[0]).X, 2);
    }
}

