/*
 * Drives a navigation surface over small levels of static boxes and checks what its path,
 * sampling, walkability and region queries answer. A test builds a level through NavLevel, may
 * change obstacles or settings, and then queries; baking waits for a query, so whatever is set up
 * before the first one is part of the bake. Path queries write into a NavPath that the test owns,
 * and a later query on the same object replaces its status, corners and version. Region and
 * NearestInRegion read the baked grid directly to give a second answer to compare with, and
 * FootprintDistance measures clearance from boxes that may be turned.
 */
using System.Numerics;
using Platform.Navigation;
using Platform.Physics;
using TestSupport;

namespace Platform.Tests.Navigation;

public sealed class NavSurfaceTests
{
    [Fact]
    public void PathGoesAroundAnLShapedWallWithFewCornersAndKeepsItsClearance()
    {
        var (engine, surface) = NavLevel.Create();
        var across = NavLevel.Wall(engine, -6, 2.8f, 3.2f, 3.2f);
        // The two arms meet at (3, 3), so the start at the origin sits in the inner angle of the L
        // and the goal lies behind the long arm. A straight line between them is blocked.
        var down = NavLevel.Wall(engine, 2.8f, -8, 3.2f, 3.2f);
        var path = new NavPath();

        Assert.True(surface.CalculatePath(Vector3.Zero, new Vector3(0, 0, 6), path));

        Assert.Equal(NavPathStatus.Complete, path.Status);
        var corners = path.Corners;
        Assert.Equal(Vector3.Zero, corners[0]);
        Assert.Equal(new Vector3(0, 0, 6), corners[^1]);
        // The short way is round the free end of the long arm; a smoothed path needs only the corners at that end.
        Assert.Contains(corners, c => c.X < -6f);
        Assert.InRange(corners.Count, 3, 5);
        // Touching the wall's end at x = -6 would give 6.62 + 0.4 + 6.62 = 13.64, and the
        // clearance adds a little to that. Going round the far end of the other arm costs about
        // 24, so the range also tells which way was taken.
        Assert.InRange(NavLevel.Length(corners), 13.5f, 16f);
        // Clearance samples 51 points on each leg, so a leg that cuts a wall's corner fails here
        // even when the path's corners themselves are far enough away.
        Assert.True(NavLevel.Clearance(corners, across, down) >= surface.AgentRadius);
        Assert.All(corners, c => Assert.Equal(0f, c.Y));
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("slide")]
    [InlineData("deactivate")]
    public void AClosedDoorBlocksTheWayAndOpeningItClearsIt(string howToOpen)
    {
        var (engine, surface) = NavLevel.Create();
        NavLevel.Wall(engine, -10, -0.2f, -1, 0.2f);
        // The floor spans x = -10 to 10, so the two walls leave a gap from x = -1 to 1 as the one
        // way between the halves.
        NavLevel.Wall(engine, 1, -0.2f, 10, 0.2f);
        var door = NavLevel.Box(engine, "door", new Vector3(0, 1.5f, 0), new Vector3(2, 3, 0.4f));
        // The door has a static collider as well as an obstacle. The "disable" case leaves the
        // collider standing and still expects free ground, so on such an object it is the obstacle
        // that decides whether the ground is closed.
        door.AddComponent<NavObstacle>().Size = new Vector3(2, 3, 0.4f);
        var from = new Vector3(0, 0, -5);
        var to = new Vector3(0, 0, 5);
        var path = new NavPath();

        // A false result does not mean an empty path: with the goal cut off, the corners still
        // lead as far as the agent can get.
        Assert.False(surface.CalculatePath(from, to, path));
        Assert.Equal(NavPathStatus.Partial, path.Status);
        Assert.True(path.Corners[^1].Z < 0, "a partial path stays on the near side of the closed door");
        Assert.False(surface.IsWalkable(Vector3.Zero));
        // Copied now, because the next query writes its own version into the same NavPath.
        int closedVersion = path.SurfaceVersion;

        switch (howToOpen)
        {
            case "disable": door.GetComponent<NavObstacle>()!.Enabled = false; break;
            // Puts the door at x = 11 to 13, beyond the floor's edge at 10, where it closes
            // nothing. As in the other cases no MarkDirty follows, so the surface has to notice
            // the change itself.
            case "slide": door.Transform.Position += new Vector3(12, 0, 0); break;
            case "deactivate": door.SetActive(false); break;
        }

        Assert.True(surface.CalculatePath(from, to, path));
        Assert.NotEqual(closedVersion, path.SurfaceVersion);
        Assert.True(surface.IsWalkable(Vector3.Zero));
        // The ends are 10 apart in a straight line, and 0.01 leaves room for rounding but not for
        // a detour, so the open doorway may not bend the path.
        Assert.InRange(NavLevel.Length(path.Corners), 10f, 10.01f);
    }

    [Fact]
    public void ReEnablingTheObstacleClosesTheDoorAgain()
    {
        var (engine, surface) = NavLevel.Create();
        NavLevel.Wall(engine, -10, -0.2f, -1, 0.2f);
        NavLevel.Wall(engine, 1, -0.2f, 10, 0.2f);
        // This door has no collider, so the obstacle alone must close the gap. It starts disabled,
        // which lets the first query bake an open level; enabling it then has to change a surface
        // already in use.
        var obstacle = engine.CreateObject("door").AddComponent<NavObstacle>();
        obstacle.Size = new Vector3(2, 3, 0.4f);
        obstacle.Enabled = false;
        var path = new NavPath();
        Assert.True(surface.CalculatePath(new Vector3(0, 0, -5), new Vector3(0, 0, 5), path));

        obstacle.Enabled = true;

        Assert.False(surface.CalculatePath(new Vector3(0, 0, -5), new Vector3(0, 0, 5), path));
    }

    /// <summary>
    /// The wall in the test reaches z = 0.2, and the agent radius keeps walkable ground further off
    /// still. From the origin a reach of 2 therefore finds a point and 0.3 does not. The floor ends
    /// at x = 10: x = 30 is out of reach with 5, while x = 11 must come back 1 plus the radius and
    /// part of a cell. A point 1.2 above free ground drops straight down, so height counts in the
    /// distance.
    /// </summary>
    public static TheoryData<Vector3, float, bool, float, float> SampleCases => new()
    {
        // point, max distance, found, expected distance to the result (min, max)
        { new Vector3(3, 0, 3), 1f, true, 0f, 0f },
        { new Vector3(3, 1.2f, 3), 2f, true, 1.2f, 1.2f },
        { new Vector3(0, 0, 0), 2f, true, 0.45f, 0.8f },
        { new Vector3(0, 0, 0), 0.3f, false, 0f, 0f },
        { new Vector3(30, 0, 0), 5f, false, 0f, 0f },
        { new Vector3(11, 0, 2), 2f, true, 1.2f, 1.8f },
    };

    [Theory]
    [MemberData(nameof(SampleCases))]
    public void SamplingFindsTheNearestWalkablePoint(Vector3 point, float maxDistance, bool found, float minDistance, float maxExpected)
    {
        var (engine, surface) = NavLevel.Create();
        NavLevel.Wall(engine, -5, -0.2f, 5, 0.2f);

        bool ok = surface.SamplePosition(point, maxDistance, out var result);

        Assert.Equal(found, ok);
        // The distance columns of the rows that expect no result are fillers and are not read.
        if (!found) return;
        Assert.True(surface.IsWalkable(result));
        Assert.Equal(0f, result.Y);
        Assert.InRange(Vector3.Distance(point, result), minDistance, maxExpected + 1e-4f);
    }

    [Theory]
    [InlineData(0f, 0.3f, true)]
    [InlineData(0f, 3f, false)]
    [InlineData(0.7f, 0.8f, false)]
    [InlineData(2.0f, 3f, true)]
    public void BoxesBecomeStepsObstaclesOrOverheads(float bottom, float top, bool walkableUnder)
    {
        // A box whose top is within the step height is stood on; one rising higher blocks unless it starts above
        // head height.
        var (engine, surface) = NavLevel.Create();
        // Centre and height come from the two faces: bottom 0.7 and top 0.8 give a centre at 0.75
        // and a height of 0.1. That thin slab blocks, being too high to step on and too low to
        // walk under.
        NavLevel.Box(engine, "box", new Vector3(0, (bottom + top) / 2, 0), new Vector3(2, top - bottom, 2));

        Assert.Equal(walkableUnder, surface.IsWalkable(Vector3.Zero));
        // Both the step and the overhead box are walkable at the origin; a bottom of 0 picks out
        // the step, where the ground found must be the box's top and not the floor beneath it.
        if (walkableUnder && bottom == 0)
        {
            Assert.True(surface.SamplePosition(new Vector3(0, 0, 0), 1, out var onStep));
            Assert.Equal(top, onStep.Y, 3);
        }
    }

    [Fact]
    public void MovingBodiesAndTriggersAreNotLevelGeometry()
    {
        var (engine, surface) = NavLevel.Create();
        var crate = NavLevel.Box(engine, "crate", new Vector3(0, 0.5f, 0), Vector3.One);
        // The crate differs from the blocking wall at x = -4 by this body alone, and the zone by
        // its trigger flag alone, so each check isolates one reason for being left out of the
        // bake.
        crate.AddComponent<Rigidbody>();
        var zone = NavLevel.Box(engine, "zone", new Vector3(4, 0.5f, 0), Vector3.One);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var wall = NavLevel.Box(engine, "wall", new Vector3(-4, 0.5f, 0), Vector3.One);

        Assert.True(surface.IsWalkable(Vector3.Zero));
        Assert.True(surface.IsWalkable(new Vector3(4, 0, 0)));
        Assert.False(surface.IsWalkable(new Vector3(-4, 0, 0)));

        wall.SetActive(false);
        // Static geometry has been baked in by the queries above, so its removal is announced
        // here, unlike the obstacle changes in the door tests, which are queried straight away.
        surface.MarkDirty();
        Assert.True(surface.IsWalkable(new Vector3(-4, 0, 0)));
    }

    [Fact]
    public void ASteadyPathQueryAllocatesNothing()
    {
        var (engine, surface) = NavLevel.Create();
        NavLevel.Wall(engine, -6, 2.8f, 3.2f, 3.2f);
        NavLevel.Wall(engine, 2.8f, -8, 3.2f, 3.2f);
        var path = new NavPath();
        var from = new Vector3(-8, 0, -8);
        var to = new Vector3(8, 0, 8);
        // Baking and other first-use work happen in these two calls, outside the measurement.
        // Without them the count would include the one-time cost and not just that of repeated
        // queries.
        surface.CalculatePath(from, to, path);
        surface.SamplePosition(Vector3.Zero, 2, out _);

        long allocated = SteadyAllocation.Measure(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                surface.CalculatePath(from, to, path);
                surface.CalculatePath(to, new Vector3(0, 0, 6), path);
                surface.SamplePosition(new Vector3(0, 0, 3), 2, out _);
            }
        });

        Assert.Equal(0, allocated);
        // Path now holds the last query of the loop, from (8, 8) to (0, 6), which shows that the
        // measured work really produced paths.
        Assert.Equal(NavPathStatus.Complete, path.Status);
    }

    [Theory]
    [InlineData(nameof(NavSurface.AgentRadius), float.PositiveInfinity)]
    [InlineData(nameof(NavSurface.AgentRadius), -0.5f)]
    [InlineData(nameof(NavSurface.CellSize), 0.001f)]
    [InlineData(nameof(NavSurface.CellSize), float.NaN)]
    [InlineData(nameof(NavSurface.StepHeight), float.NegativeInfinity)]
    [InlineData(nameof(NavSurface.SnapDistance), 1e30f)]
    public void ASettingOutOfRangeIsRefusedWithAMessageAndQueriesStillAnswer(string setting, float value)
    {
        var (engine, surface) = NavLevel.Create();
        // Capturing has to start before the setter runs, since the refusal is reported through the
        // log and not by an exception.
        engine.Log.Capture();
        var property = typeof(NavSurface).GetProperty(setting)!;
        var before = property.GetValue(surface);

        // Goes through reflection so that one test covers several settings by name. An exception
        // from the setter would surface here and fail the test.
        property.SetValue(surface, value);

        // A refused value leaves the old one in force; it is not clamped to the nearest allowed
        // value.
        Assert.Equal(before, property.GetValue(surface));
        var error = Assert.Single(engine.Log.Entries);
        Assert.Contains($"Navigation: {setting} ", error.Message);
        Assert.Contains("is out of range", error.Message);
        var path = new NavPath();
        Assert.True(surface.CalculatePath(new Vector3(-8, 0, -8), new Vector3(8, 0, 8), path));
        Assert.True(surface.SamplePosition(new Vector3(3, 0, 3), 1, out _));
    }

    [Fact]
    public void ALevelTooLargeForASurfaceIsRefusedBeforeAnythingIsBaked()
    {
        // Even one cell per square unit would make 50,000 x 50,000 = 2.5 billion cells, far over
        // the limit of 20 million.
        var (engine, surface) = NavLevel.Create(floorSize: 50_000);
        engine.Log.Capture();
        Assert.False(surface.CalculatePath(new Vector3(-8, 0, -8), new Vector3(8, 0, 8), new NavPath()));
        // Zero cells in both directions shows that the refusal came before a grid was laid out.
        Assert.Equal((0, 0), (surface.WidthInCells, surface.DepthInCells));
        Assert.Contains("more than the 20000000 a surface holds", Assert.Single(engine.Log.Entries).Message);
    }

    [Fact]
    public void ClosingADoorSplitsTheRegionsAndOpeningItJoinsThem()
    {
        var (engine, surface) = NavLevel.Create();
        NavLevel.Wall(engine, -10, -0.2f, -1, 0.2f);
        NavLevel.Wall(engine, 1, -0.2f, 10, 0.2f);
        var door = engine.CreateObject("door").AddComponent<NavObstacle>();
        door.Size = new Vector3(2, 3, 0.4f);
        var south = new Vector3(3, 0, -5);
        var north = new Vector3(-4, 0, 6);
        var path = new NavPath();

        // The second round closes a door that has been opened before, so joined regions must also
        // split again.
        for (int round = 0; round < 2; round++)
        {
            door.Enabled = true;
            // No query runs between the switch and this read, so the Grid property itself has to
            // reflect the obstacle's new state.
            Assert.NotEqual(Region(surface, south), Region(surface, north));
            Assert.Equal(Region(surface, south), surface.RegionOf(south));
            Assert.Equal(Region(surface, north), surface.RegionOf(north));
            Assert.False(surface.CalculatePath(south, north, path));
            // The partial path ends at the reachable cell nearest the goal: the one in the doorway nearest to it.
            var end = path.Corners[^1];
            Assert.Equal(Region(surface, south), Region(surface, end));
            // The path may not just stop somewhere near: its end must be as close to the goal as
            // the best cell found by checking the whole region, to three decimals.
            Assert.Equal(NearestInRegion(surface, Region(surface, south), north), Vector3.Distance(end, north), 3);

            door.Enabled = false;
            Assert.Equal(Region(surface, south), Region(surface, north));
            Assert.Equal(surface.RegionOf(south), surface.RegionOf(north));
            Assert.True(surface.CalculatePath(south, north, path));
        }
        // A point far off the floor belongs to no region, which is reported as 0.
        Assert.Equal(0, surface.RegionOf(new Vector3(0, 0, 1000)));
    }

    private static int Region(NavSurface surface, Vector3 p)
    {
        var grid = surface.Grid;
        // Cells are stored row by row along x: with a width of 80, cell x = 52, z = 20 is entry 20
        // * 80 + 52 = 1652. The point has to lie over the grid for the entry to be its own.
        return grid.Region[grid.CellZ(p.Z) * grid.Width + grid.CellX(p.X)];
    }

    /// <summary>
    /// Searches by brute force, independent of the path finder. The distance includes height, and a
    /// region without cells gives float.MaxValue.
    /// </summary>
    private static float NearestInRegion(NavSurface surface, int region, Vector3 p)
    {
        var grid = surface.Grid;
        float best = float.MaxValue;
        for (int i = 0; i < grid.Count; i++)
        {
            if (grid.Region[i] == region) best = MathF.Min(best, Vector3.Distance(grid.CellCenter(i), p));
        }
        return best;
    }

    public static TheoryData<string, float> ClearanceCases => new()
    {
        // what stands between the two ends, agent radius
        { "wall", 0.4f },
        { "wall", 0.3f },
        { "wall", 0.6f },
        { "turned box", 0.4f },
        { "door", 0.4f },
        { "door", 0.55f },
    };

    [Theory]
    [MemberData(nameof(ClearanceCases))]
    public void PathsKeepTheWholeAgentRadiusFromWhatBlocksThem(string blocker, float radius)
    {
        var (engine, surface) = NavLevel.Create();
        // Set before the first query, so the bake already uses this radius.
        surface.AgentRadius = radius;
        // Faces just short of cell lines (x = +-0.24, z = 3.99 with 0.25 cells): growing whole blocked cells by the
        // radius rounded to cells would leave only about a cell's width less than the radius there.
        var size = new Vector3(0.48f, 3, 7.48f);
        var box = NavLevel.Box(engine, blocker, new Vector3(0, 1.5f, 0.25f), size);
        // The blocker's name also selects the setup: "wall" stays a plain static box, "turned box"
        // puts its faces at 45 degrees to the grid, and "door" adds an obstacle of the collider's
        // size.
        if (blocker == "turned box") box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        if (blocker == "door") box.AddComponent<NavObstacle>().Size = size;
        var path = new NavPath();

        // The first pair crosses the box's long side and has to go round an end; the second runs
        // from beyond one end to beyond the other on the opposite side.
        foreach (var (from, to) in new[] { (new Vector3(-3, 0, -1), new Vector3(3, 0, 1.5f)), (new Vector3(-2, 0, 4.5f), new Vector3(2, 0, -4.5f)) })
        {
            Assert.True(surface.CalculatePath(from, to, path));
            float clearance = float.MaxValue;
            var corners = path.Corners;
            for (int i = 1; i < corners.Count; i++)
            {
                for (int s = 0; s <= 200; s++) clearance = MathF.Min(clearance, FootprintDistance(Vector3.Lerp(corners[i - 1], corners[i], s / 200f), box));
            }
            Assert.True(clearance >= radius - 1e-4f, $"{blocker}: the path comes within {clearance} of it, radius {radius}");
        }
    }

    /// <summary>Ground distance from a point to the footprint of a box collider of any turn about the vertical.</summary>
    private static float FootprintDistance(Vector3 point, Platform.SceneGraph.SceneObject box)
    {
        // Undoing the box's turn lets the distance be taken as if it were axis-aligned. With half
        // sizes 0.24 and 3.74, a local point at x = 0.64, z = 4.04 is 0.4 and 0.3 outside, so 0.5
        // away; a point inside gives 0.
        var local = Vector3.Transform(point - box.Transform.Position, Quaternion.Inverse(box.Transform.Rotation));
        var half = box.GetComponent<BoxCollider>()!.Size / 2;
        float dx = MathF.Max(0, MathF.Abs(local.X) - half.X), dz = MathF.Max(0, MathF.Abs(local.Z) - half.Z);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>
    /// An unbounded reach is a valid request, while a NaN or negative one finds nothing. The huge
    /// finite values matter because their squares overflow a float to infinity, which can upset a
    /// comparison of squared distances.
    /// </summary>
    public static TheoryData<Vector3, float, bool> BadSampleCases => new()
    {
        // point, max distance, found
        { new Vector3(float.NaN, 0, 0), 2f, false },
        { new Vector3(0, float.PositiveInfinity, 0), 2f, false },
        { new Vector3(3, 0, 3), float.NaN, false },
        { new Vector3(3, 0, 3), -1f, false },
        { new Vector3(1e30f, 0, -1e30f), 5f, false },
        { new Vector3(30, 0, 0), float.MaxValue, true },
        { new Vector3(30, 0, 0), float.PositiveInfinity, true },
        { new Vector3(-1e30f, 0, 0), float.PositiveInfinity, true },
    };

    [Theory]
    [MemberData(nameof(BadSampleCases))]
    public void SamplingAnswersBadPointsAndDistancesWithoutThrowing(Vector3 point, float maxDistance, bool found)
    {
        var (_, surface) = NavLevel.Create();

        bool ok = surface.SamplePosition(point, maxDistance, out var result);

        Assert.Equal(found, ok);
        if (!found) return;
        Assert.True(surface.IsWalkable(result));
        Assert.True(float.IsFinite(result.X) && float.IsFinite(result.Z));
        // The floor's edge is 20 away from x = 30, and the agent radius and part of a cell come on
        // top. The row at x = -1e30 is left out, as its distance is of that same size.
        if (MathF.Abs(point.X) < 1e6f) Assert.InRange(Vector3.Distance(point, result), 20.4f, 20.7f);
    }

    [Fact]
    public void PathsBetweenBadPointsAreInvalidAndTheAgentIgnoresThem()
    {
        var (engine, surface) = NavLevel.Create();
        var path = new NavPath();
        var good = new Vector3(2, 0, 2);
        // The last point is finite, yet squaring 3e38 overflows a float, so a test for finite
        // coordinates alone would not catch it.
        foreach (var bad in new[] { new Vector3(float.NaN, 0, 0), new Vector3(0, 0, float.PositiveInfinity), new Vector3(0, float.NaN, 0), new Vector3(3e38f, 0, 0) })
        {
            Assert.False(surface.CalculatePath(bad, good, path));
            Assert.Equal(NavPathStatus.Invalid, path.Status);
            // Unlike a partial path, an invalid one has no corners to follow.
            Assert.Empty(path.Corners);
            Assert.False(surface.CalculatePath(good, bad, path));
            Assert.Equal(NavPathStatus.Invalid, path.Status);
            Assert.False(surface.IsWalkable(bad));
        }

        var agent = engine.CreateObject("agent").AddComponent<NavAgent>();
        Assert.False(agent.SetDestination(new Vector3(float.NaN, 0, 1)));
        Assert.False(agent.Warp(new Vector3(1, 0, float.NegativeInfinity)));
        // The steps run after both refusals, so a bad target that had been stored would show up in
        // the agent's position or as a path.
        engine.Run(5, 0.02f);
        Assert.False(agent.HasPath);
        Assert.True(float.IsFinite(agent.Transform.Position.X) && surface.IsWalkable(agent.Transform.Position));
    }
}
