/*
 * Checks the physics world's raycasts, sphere sweeps and overlaps against small scenes whose
 * distances can be worked out by hand. Most tests build a PhysicsScene, often the shared row of
 * boxes from Row, query it and compare colliders, distances, points and normals. Others change a
 * collider, its parent, its body or its mesh between queries and expect the next answer to follow.
 * Several query before any step has run, so the world must pick up new and changed colliders
 * without one.
 */
using System.Numerics;
using Platform.Headless;
using Platform.Physics;
using Platform.Rendering;
using Platform.SceneGraph;

namespace Platform.Tests.Physics;

public sealed class QueryTests
{
    /// <summary>Unit boxes at x = 2 (layer 0), 4 (layer 1) and 6 (layer 0) with a trigger at x = 3, all on the X axis.</summary>
    private static (PhysicsScene Scene, BoxCollider Near, BoxCollider Middle, BoxCollider Far, BoxCollider Zone) Row()
    {
        // Half sizes put the faces at x = 1.5 to 2.5 (near), 3.5 to 4.5 (middle) and 5.5 to 6.5
        // (far), with the trigger filling 2.75 to 3.25. The expected distances in the tests below
        // come from these numbers. The creation order matters too: the overlap test expects its
        // results in it.
        var scene = new PhysicsScene();
        var near = scene.Box("near", new Vector3(2, 0, 0), Vector3.One);
        var middle = scene.Box("middle", new Vector3(4, 0, 0), Vector3.One, layer: 1);
        var far = scene.Box("far", new Vector3(6, 0, 0), Vector3.One);
        var zone = scene.Box("zone", new Vector3(3, 0, 0), new Vector3(0.5f, 1, 1), trigger: true);
        return (scene, near, middle, far, zone);
    }

    /// <summary>
    /// Distances run from the origin to the entry face. From x = 2.6, just past near's last face at
    /// 2.5, the trigger starts at 2.75 (0.15 away) and middle at 3.5 (0.9 away). The limit of 1.4
    /// stops 0.1 short of near. A null collider means a miss, and its distance of 0 is not
    /// compared.
    /// </summary>
    public static TheoryData<string, float, float, int, bool, float, string?> Rays => new()
    {
        // why, origin x, max distance, mask, hit triggers, expected distance, expected collider
        { "first solid box", 0, float.PositiveInfinity, Platform.Physics.Physics.AllLayers, false, 1.5f, "near" },
        { "mask skips layer 0", 0, float.PositiveInfinity, 1 << 1, false, 3.5f, "middle" },
        { "triggers are skipped", 2.6f, float.PositiveInfinity, Platform.Physics.Physics.AllLayers, false, 0.9f, "middle" },
        { "triggers on request", 2.6f, float.PositiveInfinity, Platform.Physics.Physics.AllLayers, true, 0.15f, "zone" },
        { "too short", 0, 1.4f, Platform.Physics.Physics.AllLayers, false, 0, null },
        { "empty mask", 0, float.PositiveInfinity, 0, false, 0, null },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void ARayReportsTheFirstColliderItsMaskAccepts(string why, float originX, float maxDistance, int mask, bool triggers, float distance, string? expected)
    {
        var (scene, _, _, _, _) = Row();
        var origin = new Vector3(originX, 0, 0);
        // The direction has length 2 on purpose. Distances must still come back in world units:
        // near is expected at 1.5, not at 0.75 as a multiple of the direction would give.
        bool hit = scene.World.Raycast(origin, new Vector3(2, 0, 0), out var found, maxDistance, mask, triggers);
        Assert.True(hit == (expected is not null), why);
        if (expected is null) return;
        Assert.Equal(expected, found.Collider.Name);
        Assert.Equal(distance, found.Distance, 1e-3f);
        CollisionTests.AssertNear(origin + new Vector3(distance, 0, 0), found.Point, 1e-3f);
        CollisionTests.AssertNear(-Vector3.UnitX, found.Normal, 1e-3f);
    }

    [Fact]
    public void ARayThatStartsInsideAColliderSkipsIt()
    {
        var (scene, _, middle, _, _) = Row();
        // The origin is the centre of near, so its exit face at 2.5 must not count as a hit
        // either. Middle's face at 3.5 is the first one left, 1.5 away.
        Assert.True(scene.World.Raycast(new Vector3(2, 0, 0), Vector3.UnitX, out var hit));
        Assert.Same(middle, hit.Collider);
        Assert.Equal(1.5f, hit.Distance, 1e-3f);
    }

    [Fact]
    public void ASweepReturnsEveryColliderOnItsPathNearestFirst()
    {
        var (scene, near, middle, far, zone) = Row();
        var hits = new List<RaycastHit>();

        // A sweep's distance is how far the sphere's centre travels before contact, so each face
        // is met one radius early: 1.5 - 0.25 = 1.25, then 3.25 and 5.25. The contact point still
        // lies on the face, at x = 3.5 for middle. Triggers are left out by default, which makes
        // the count 3.
        int count = scene.World.SphereCastAll(Vector3.Zero, 0.25f, Vector3.UnitX, 10, Platform.Physics.Physics.AllLayers, hits);
        Assert.Equal(3, count);
        Assert.Equal([near, middle, far], hits.Select(h => h.Collider));
        Assert.Equal([1.25f, 3.25f, 5.25f], hits.Select(h => MathF.Round(h.Distance, 3)));
        Assert.All(hits, h => CollisionTests.AssertNear(-Vector3.UnitX, h.Normal, 1e-3f));
        CollisionTests.AssertNear(new Vector3(3.5f, 0, 0), hits[1].Point, 1e-2f);

        // The inverted mask drops layer 1 and with it middle, while the trigger joins at 2.75 -
        // 0.25 = 2.5, between the other two. The list still holds the previous three hits, so the
        // exact comparison also proves that a query replaces old content.
        scene.World.SphereCastAll(Vector3.Zero, 0.25f, Vector3.UnitX, 10, ~(1 << 1), hits, hitTriggers: true);
        Assert.Equal([near, zone, far], hits.Select(h => h.Collider));

        // Middle needs 3.25 units of travel and is out of reach at 3.0. The trigger would be met
        // at 2.5 but is not asked for.
        scene.World.SphereCastAll(Vector3.Zero, 0.25f, Vector3.UnitX, 3.0f, Platform.Physics.Physics.AllLayers, hits);
        Assert.Equal([near], hits.Select(h => h.Collider));
    }

    [Fact]
    public void ASweepIncludesWhatItTouchesAtTheStart()
    {
        var (scene, near, middle, _, _) = Row();
        var hits = new List<RaycastHit>();

        // The sphere's centre is outside near, but its front reaches 1.65, past the face at 1.5.
        // That overlap counts as a hit at distance 0, with the nearest point of the face as
        // contact. Middle follows after 1.85 units; far would need 3.85, more than the 2.5
        // allowed.
        scene.World.SphereCastAll(new Vector3(1.4f, 0.2f, 0), 0.25f, Vector3.UnitX, 2.5f, Platform.Physics.Physics.AllLayers, hits);

        Assert.Equal([near, middle], hits.Select(h => h.Collider));
        Assert.Equal(0f, hits[0].Distance);
        CollisionTests.AssertNear(new Vector3(1.5f, 0.2f, 0), hits[0].Point, 1e-3f);
        CollisionTests.AssertNear(-Vector3.UnitX, hits[0].Normal, 1e-3f);
        Assert.Equal(3.5f - 1.4f - 0.25f, hits[1].Distance, 1e-3f);

        // Starting inside a collider: the origin itself is the contact point.
        scene.World.SphereCastAll(new Vector3(2, 0, 0), 0.1f, Vector3.UnitY, 1, Platform.Physics.Physics.AllLayers, hits);
        // Unlike a ray, which skips the collider it starts in, a sweep reports it. The upward path
        // at x = 2 meets nothing else.
        var inside = Assert.Single(hits);
        Assert.Same(near, inside.Collider);
        Assert.Equal(Vector3.Zero with { X = 2 }, inside.Point);
    }

    [Fact]
    public void AnOverlapFindsTouchingCollidersInRegistrationOrder()
    {
        var (scene, near, middle, _, zone) = Row();
        var found = new List<Collider>();

        // The sphere's centre is 0.5 from the facing sides of near and middle, within its radius
        // of 0.8, and it touches the trigger, which overlaps include by default. Zone is the
        // closest of the three yet comes last, because the order is that of creation and not of
        // distance.
        Assert.Equal(3, scene.World.OverlapSphere(new Vector3(3, 0.5f, 0), 0.8f, Platform.Physics.Physics.AllLayers, found));
        Assert.Equal([near, middle, zone], found);

        scene.World.OverlapSphere(new Vector3(3, 0.5f, 0), 0.8f, Platform.Physics.Physics.AllLayers, found, hitTriggers: false);
        Assert.Equal([near, middle], found);

        scene.World.OverlapSphere(new Vector3(3, 0.5f, 0), 0.8f, 1 << 1, found);
        Assert.Equal([middle], found);

        // The lowest point of this sphere is at y = 2.2, well above the box tops at 0.5. The list
        // held middle before the call, so a query that finds nothing must still empty it.
        scene.World.OverlapSphere(new Vector3(3, 3, 0), 0.8f, Platform.Physics.Physics.AllLayers, found);
        Assert.Empty(found);
    }

    /// <summary>
    /// A long bar turned 45 degrees about the vertical has square bounds far bigger than itself: a sphere in the
    /// corner of those bounds reaches them but not the bar, one over the bar's middle touches it, and a sphere that
    /// swallows the whole bar finds it too.
    /// </summary>
    [Theory]
    [InlineData(3.2f, 3.2f, 1.5f, false)]
    [InlineData(-3.1f, -3.1f, 1.5f, false)]
    [InlineData(0.9f, -0.9f, 0.5f, true)]
    [InlineData(0f, 0f, 9f, true)]
    [InlineData(2.6f, -2.6f, 1.2f, true)]
    public void AnOverlapTellsAShapeFromItsBounds(float x, float z, float radius, bool touches)
    {
        var scene = new PhysicsScene();
        var bar = scene.Box("bar", Vector3.Zero, new Vector3(10, 1, 0.4f));
        // The turn lays the bar along the line x = -z, and its bounds reach about 3.68 each way,
        // from (5 + 0.2) times the cosine of 45 degrees. The point (3.2, 3.2) is inside those
        // bounds but about 4.5 from the bar's axis, so a radius of 1.5 misses. The point (2.6,
        // -2.6) is on the axis, 3.68 from the middle and short of the end at 5.
        bar.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        scene.Run(1);
        var found = new List<Collider>();

        scene.World.OverlapSphere(new Vector3(x, 0, z), radius, Platform.Physics.Physics.AllLayers, found);

        Assert.Equal(touches, found.Contains(bar));
    }

    /// <summary>
    /// Asked about a given set of colliders, the overlap lists exactly those the query over everything lists, in its
    /// order, whatever order they are handed in: boxes sharing one shape, turned bars, spheres and capsules on bodies,
    /// a mesh, triggers and two layers, under many spheres, masks and trigger choices.
    /// </summary>
    [Fact]
    public void AnOverlapAmongGivenCollidersListsWhatTheWholeQueryLists()
    {
        var scene = new PhysicsScene();
        // The fixed seed makes the layout and queries repeat from run to run, so a failure can be
        // reproduced.
        var random = new Random(4);
        var all = new List<Collider>();
        // Spreads points over x and z from -10 to 10 but y only from 0 to 2, which keeps the
        // colliders crowded enough for the spheres to meet many of them.
        Vector3 Anywhere() => new(random.NextSingle() * 20 - 10, random.NextSingle() * 2, random.NextSingle() * 20 - 10);
        for (int i = 0; i < 12; i++)
        {
            var at = Anywhere();
            // Pairs of identical static boxes share one shape.
            all.Add(scene.Box("twin a" + i, at, Vector3.One, layer: i % 2));
            all.Add(scene.Box("twin b" + i, at, Vector3.One, layer: i % 2));
            var bar = scene.Box("bar" + i, Anywhere(), new Vector3(4, 0.5f, 0.3f), trigger: i % 3 == 0, layer: i % 2);
            bar.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 3, random.NextSingle(), 0);
            all.Add(bar);
            var ball = scene.Sphere("ball" + i, Anywhere(), 0.3f + random.NextSingle(), layer: i % 2);
            // Without gravity the single step below does not start the bodies falling. They are
            // here so that colliders with a body are compared alongside static ones.
            PhysicsScene.Body(ball, gravity: false);
            all.Add(ball);
            var capsule = scene.Engine.CreateObject("capsule" + i);
            capsule.Transform.Position = Anywhere();
            var c = capsule.AddComponent<CapsuleCollider>();
            c.Center = new Vector3(0, 0.9f, 0);
            PhysicsScene.Body(c, gravity: false);
            all.Add(c);
        }
        var ground = scene.Engine.CreateObject("ground");
        var mesh = ground.AddComponent<MeshCollider>();
        mesh.Mesh = new Mesh("quad", [new(-6, 0, -6), new(-6, 0, 6), new(6, 0, 6), new(6, 0, -6)], [0, 1, 2, 0, 2, 3]);
        all.Add(mesh);
        scene.Run(1);

        // Sorting by random keys hands the colliders over in an order unrelated to their creation,
        // so a query that merely kept its input order would fail the comparison.
        var shuffled = all.OrderBy(_ => random.Next()).ToList();
        var whole = new List<Collider>();
        var among = new List<Collider>();
        int seen = 0;
        for (int i = 0; i < 300; i++)
        {
            var centre = Anywhere();
            float radius = random.NextSingle() * 4;
            // Masks 1 and 2 select layer 0 and layer 1, the two layers used above. The mask cycles
            // every three rounds and the trigger choice every two, so six rounds in a row cover
            // each pairing.
            int mask = (i % 3) switch { 0 => Platform.Physics.Physics.AllLayers, 1 => 1, _ => 2 };
            bool triggers = i % 2 == 0;
            scene.World.OverlapSphere(centre, radius, mask, whole, triggers);
            scene.World.OverlapSphere(centre, radius, mask, shuffled, among, triggers);
            // The names are unique, even within a pair of twins, so they stand in for the
            // colliders and make a failure readable. The comparison covers order as well as
            // content.
            Assert.Equal(whole.Select(c => c.SceneObject.Name), among.Select(c => c.SceneObject.Name));
            seen += whole.Count;
        }
        // Two empty lists are equal too, so the loop could pass without testing anything. More
        // than one collider found per query on average rules that out.
        Assert.True(seen > 300, $"the spheres met only {seen} colliders");
    }

    [Fact]
    public void TheArrayShortcutsAskTheRunningEnginesWorld()
    {
        // The scene itself is discarded: the static calls receive no world and must reach the one
        // that Row has just installed.
        var (_, near, middle, far, zone) = Row();
        Assert.Equal([near, middle, far], Platform.Physics.Physics.SphereCastAll(Vector3.Zero, 0.25f, Vector3.UnitX, 10).Select(h => h.Collider));
        Assert.Equal([near, middle, zone], Platform.Physics.Physics.OverlapSphere(new Vector3(3, 0.5f, 0), 0.8f));
        Assert.True(Platform.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 10, 1 << 1));
        Assert.Same(middle, hit.Collider);
        Assert.Same(middle.Transform, hit.Transform);
        // The row's boxes have no body, so the hit carries a null Rigidbody and the transform of
        // the collider's own object.
        Assert.Null(hit.Rigidbody);
    }

    /// <summary>
    /// The box is centred at x = 5 with a half size of 0.5 times the scale, giving 5 - 0.5 = 4.5
    /// and 5 - 1 = 4. At 45 degrees the ray meets a vertical edge, half a diagonal from the centre:
    /// the square root of 0.5, about 0.71. A quarter turn of a cube changes nothing.
    /// </summary>
    public static TheoryData<float, float, float> PlacedBoxes => new()
    {
        // yaw in degrees, uniform scale, distance from the origin to the first face along +X
        { 0, 1, 4.5f },
        { 0, 2, 4 },
        { 45, 1, 5 - MathF.Sqrt(0.5f) },
        { 90, 2, 4 },
    };

    [Theory]
    [MemberData(nameof(PlacedBoxes))]
    public void QueriesFollowTheObjectsRotationAndScale(float yaw, float scale, float distance)
    {
        var scene = new PhysicsScene();
        var box = scene.Box("box", new Vector3(5, 0, 0), Vector3.One);
        box.Transform.EulerAngles = new Vector3(0, yaw, 0);
        box.Transform.LocalScale = new Vector3(scale);

        Assert.True(scene.World.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Equal(distance, hit.Distance, 1e-3f);
    }

    [Fact]
    public void ChangesToCollidersAreSeenByTheNextQuery()
    {
        var scene = new PhysicsScene();
        var box = scene.Box("box", new Vector3(5, 0, 0), Vector3.One);
        Assert.True(scene.World.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Equal(4.5f, hit.Distance, 1e-3f);

        // No step runs between these edits and the queries. The box grows about its centre, so the
        // near face moves to 5 - 1.5 = 3.5; the centre offset then brings it to 4 - 1.5 = 2.5, and
        // the move to x = 8 puts it at 7 - 1.5 = 5.5.
        box.Size = new Vector3(3, 1, 1);
        Assert.True(scene.World.Raycast(Vector3.Zero, Vector3.UnitX, out hit));
        Assert.Equal(3.5f, hit.Distance, 1e-3f);

        box.Center = new Vector3(-1, 0, 0);
        Assert.True(scene.World.Raycast(Vector3.Zero, Vector3.UnitX, out hit));
        Assert.Equal(2.5f, hit.Distance, 1e-3f);

        box.Transform.Position = new Vector3(8, 0, 0);
        Assert.True(scene.World.Raycast(Vector3.Zero, Vector3.UnitX, out hit));
        Assert.Equal(5.5f, hit.Distance, 1e-3f);

        // Disabling the component and deactivating its object are separate ways to hide a
        // collider. The first is undone before the second is tried, so that each miss has one
        // cause, and the last ray shows that both can be reversed.
        box.Enabled = false;
        Assert.False(scene.World.Raycast(Vector3.Zero, Vector3.UnitX, out _));
        box.Enabled = true;
        box.SceneObject.SetActive(false);
        Assert.False(scene.World.Raycast(Vector3.Zero, Vector3.UnitX, out _));
        box.SceneObject.SetActive(true);
        Assert.True(scene.World.Raycast(Vector3.Zero, Vector3.UnitX, out _));

        scene.Engine.Destroy(box.SceneObject);
        // The destroyed object is given one step before the check, so the test does not demand
        // that it vanish at once.
        scene.Run(1);
        Assert.False(scene.World.Raycast(Vector3.Zero, Vector3.UnitX, out _));
    }

    [Fact]
    public void AChildColliderRidesOnItsBodyAndReportsTheBody()
    {
        var scene = new PhysicsScene();
        var root = scene.Engine.CreateObject("body");
        var rb = root.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        var child = scene.Engine.CreateObject("part");
        child.Transform.SetParent(root.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        var part = child.AddComponent<BoxCollider>();

        rb.Velocity = new Vector3(5, 0, 0);
        // Fifty steps of 0.02 make one second, so the body and its child travel 5 units along X.
        scene.Run(50);

        Assert.Equal(5f, root.Transform.Position.X, 1e-2f);
        Assert.True(scene.World.Raycast(new Vector3(5, 5, 2), -Vector3.UnitY, out var hit));
        Assert.Same(part, hit.Collider);
        Assert.Same(rb, hit.Rigidbody);
        // The hit names the child's collider but the body's transform, so callers reach the moving
        // root and not the part that was struck.
        Assert.Same(root.Transform, hit.Transform);
        Assert.Equal(4.5f, hit.Distance, 1e-2f);

        // Moves the part relative to its body after the body has been simulated. The ray at z = -2
        // must find it there without another step.
        child.Transform.LocalPosition = new Vector3(0, 0, -2);
        Assert.True(scene.World.Raycast(new Vector3(5, 5, -2), -Vector3.UnitY, out hit));
        Assert.Same(part, hit.Collider);
    }

    [Fact]
    public void AParentsMoveANewLayerAndATriggerFlagAreSeenByTheNextQuery()
    {
        var scene = new PhysicsScene();
        var holder = scene.Engine.CreateObject("holder");
        var box = scene.Box("box", new Vector3(5, 0, 0), Vector3.One);
        box.Transform.SetParent(holder.Transform);
        Assert.True(scene.World.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Equal(4.5f, hit.Distance, 1e-3f);

        // Only the parent moves here, so the box has to notice a change made further up the
        // hierarchy: its centre goes to x = 7 and its face to 6.5.
        holder.Transform.Position = new Vector3(2, 0, 0);
        Assert.True(scene.World.Raycast(Vector3.Zero, Vector3.UnitX, out hit));
        Assert.Equal(6.5f, hit.Distance, 1e-3f);

        box.SceneObject.Layer = 3;
        Assert.False(scene.World.Raycast(Vector3.Zero, Vector3.UnitX, out _, layerMask: 1));
        Assert.True(scene.World.Raycast(Vector3.Zero, Vector3.UnitX, out _, layerMask: 1 << 3));

        // The same ray with the same mask hit a moment ago. The trigger flag alone turns it into a
        // miss, as rays skip triggers by default.
        box.IsTrigger = true;
        Assert.False(scene.World.Raycast(Vector3.Zero, Vector3.UnitX, out _, layerMask: 1 << 3));
    }

    [Fact]
    public void AMeshColliderIsBuiltFromItsMeshAndRebuiltWhenTheMeshChanges()
    {
        var scene = new PhysicsScene();
        var obj = scene.Engine.CreateObject("ground");
        obj.Transform.Position = new Vector3(0, 1, 0);
        var mesh = new Mesh("quad", [new(-2, 0, -2), new(-2, 0, 2), new(2, 0, 2), new(2, 0, -2)], [0, 1, 2, 0, 2, 3]);
        var collider = obj.AddComponent<MeshCollider>();
        collider.Mesh = mesh;

        Assert.True(scene.World.Raycast(new Vector3(1, 5, 0.5f), -Vector3.UnitY, out var hit));
        Assert.Same(collider, hit.Collider);
        Assert.Equal(4f, hit.Distance, 1e-3f);
        CollisionTests.AssertNear(Vector3.UnitY, hit.Normal, 1e-3f);
        // The quad ends at 2 in both directions, so this ray passes its corner. The same ray is
        // cast again after the mesh has grown.
        Assert.False(scene.World.Raycast(new Vector3(3, 5, -3), -Vector3.UnitY, out _));
        // Triangles are solid from the side their winding faces.
        Assert.False(scene.World.Raycast(new Vector3(1, -5, 0.5f), Vector3.UnitY, out _));

        var ball = scene.Sphere("ball", new Vector3(0, 3, 0), 0.5f);
        PhysicsScene.Body(ball);
        scene.Run(80);
        // The ball's centre settles one radius above the mesh, at 1 + 0.5, which shows that bodies
        // collide with it as well as rays.
        Assert.Equal(1.5f, ball.Transform.Position.Y, 0.05f);

        mesh.Vertices[0] = new Vector3(-4, 0, -4);
        mesh.Vertices[3] = new Vector3(4, 0, -4);
        // The vertices were edited in place, and this call announces the change. The widened
        // triangle of corners 0, 2 and 3 now covers (3, -3), where the earlier ray missed.
        mesh.MarkChanged();
        Assert.True(scene.World.Raycast(new Vector3(3, 5, -3), -Vector3.UnitY, out _));
    }

    [Fact]
    public void AWorldInstalledLaterPicksUpTheLiveCollidersAndADisabledBodyLeavesThemStatic()
    {
        // Built without PhysicsScene, whose constructor installs the world at once; here the crate
        // and its body must exist before the world does.
        var engine = PlatformModules.NewEngine();
        var obj = engine.CreateObject("crate");
        obj.Transform.Position = new Vector3(0, 0, 3);
        var crate = obj.AddComponent<BoxCollider>();
        var rb = obj.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Velocity = new Vector3(0, 0, 1);
        var world = PhysicsWorld.Install(engine);

        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(rb, hit.Rigidbody);
        engine.Run(50, PhysicsScene.Step);
        Assert.Equal(4f, obj.Transform.Position.Z, 1e-3f);

        rb.Enabled = false;
        // The body keeps the velocity it was given, yet another second must leave the crate at z =
        // 4. Its collider still answers rays, with the face at 4 - 0.5 = 3.5.
        engine.Run(50, PhysicsScene.Step);
        Assert.Equal(4f, obj.Transform.Position.Z, 1e-3f);
        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Same(crate, hit.Collider);
        Assert.Equal(3.5f, hit.Distance, 1e-3f);
    }
}
