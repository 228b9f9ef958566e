using System.Numerics;
using Platform.Navigation;
using Platform.Physics;

namespace Platform.Tests.Navigation;

public sealed class NavSurfaceTests
{
    [Fact]
    public void PathGoesAroundAnLShapedWallWithFewCornersAndKeepsItsClearance()
    {
        var (engine, surface) = NavLevel.Create();
        var across = NavLevel.Wall(engine, -6, 2.8f, 3.2f, 3.2f);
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
        Assert.InRange(NavLevel.Length(corners), 13.5f, 16f);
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
        NavLevel.Wall(engine, 1, -0.2f, 10, 0.2f);
        var door = NavLevel.Box(engine, "door", new Vector3(0, 1.5f, 0), new Vector3(2, 3, 0.4f));
        door.AddComponent<NavObstacle>().Size = new Vector3(2, 3, 0.4f);
        var from = new Vector3(0, 0, -5);
        var to = new Vector3(0, 0, 5);
        var path = new NavPath();

        Assert.False(surface.CalculatePath(from, to, path));
        Assert.Equal(NavPathStatus.Partial, path.Status);
        Assert.True(path.Corners[^1].Z < 0, "a partial path stays on the near side of the closed door");
        Assert.False(surface.IsWalkable(Vector3.Zero));
        int closedVersion = path.SurfaceVersion;

        switch (howToOpen)
        {
            case "disable": door.GetComponent<NavObstacle>()!.Enabled = false; break;
            case "slide": door.Transform.Position += new Vector3(12, 0, 0); break;
            case "deactivate": door.SetActive(false); break;
        }

        Assert.True(surface.CalculatePath(from, to, path));
        Assert.NotEqual(closedVersion, path.SurfaceVersion);
        Assert.True(surface.IsWalkable(Vector3.Zero));
        Assert.InRange(NavLevel.Length(path.Corners), 10f, 10.01f);
    }

    [Fact]
    public void ReEnablingTheObstacleClosesTheDoorAgain()
    {
        var (engine, surface) = NavLevel.Create();
        NavLevel.Wall(engine, -10, -0.2f, -1, 0.2f);
        NavLevel.Wall(engine, 1, -0.2f, 10, 0.2f);
        var obstacle = engine.CreateObject("door").AddComponent<NavObstacle>();
        obstacle.Size = new Vector3(2, 3, 0.4f);
        obstacle.Enabled = false;
        var path = new NavPath();
        Assert.True(surface.CalculatePath(new Vector3(0, 0, -5), new Vector3(0, 0, 5), path));

        obstacle.Enabled = true;

        Assert.False(surface.CalculatePath(new Vector3(0, 0, -5), new Vector3(0, 0, 5), path));
    }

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
        NavLevel.Box(engine, "box", new Vector3(0, (bottom + top) / 2, 0), new Vector3(2, top - bottom, 2));

        Assert.Equal(walkableUnder, surface.IsWalkable(Vector3.Zero));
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
        crate.AddComponent<Rigidbody>();
        var zone = NavLevel.Box(engine, "zone", new Vector3(4, 0.5f, 0), Vector3.One);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var wall = NavLevel.Box(engine, "wall", new Vector3(-4, 0.5f, 0), Vector3.One);

        Assert.True(surface.IsWalkable(Vector3.Zero));
        Assert.True(surface.IsWalkable(new Vector3(4, 0, 0)));
        Assert.False(surface.IsWalkable(new Vector3(-4, 0, 0)));

        wall.SetActive(false);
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
        surface.CalculatePath(from, to, path);
        surface.SamplePosition(Vector3.Zero, 2, out _);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            surface.CalculatePath(from, to, path);
            surface.CalculatePath(to, new Vector3(0, 0, 6), path);
            surface.SamplePosition(new Vector3(0, 0, 3), 2, out _);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(NavPathStatus.Complete, path.Status);
    }
}
