/*
 * Runs NavAgent through the engine's frame loop on a small floor and checks where it ends up, how
 * fast it moves and what state it reports. Each test builds a level with NavLevel, places agents,
 * gives them a destination and steps frames of 0.02 seconds, because the agent moves during frames
 * and not when the destination is set. Between them the tests cover arrival, holding and resuming
 * a path, two agents wanting one spot, and a goal that cannot be reached. Limits on distance and
 * speed are ranges, since the motion is simulated in steps.
 */
using System.Numerics;
using Platform.Navigation;
using Platform.SceneGraph;

namespace Platform.Tests.Navigation;

public sealed class NavAgentTests
{
    /// <summary>
    /// The position is set before the component is added, so the agent does not first exist at the
    /// origin.
    /// </summary>
    private static NavAgent Agent(Engine engine, Vector3 position, float stoppingDistance = 0)
    {
        var obj = engine.CreateObject("agent");
        obj.Transform.Position = position;
        var agent = obj.AddComponent<NavAgent>();
        agent.StoppingDistance = stoppingDistance;
        return agent;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnAgentArrivesWithinItsStoppingDistanceBrakingOnlyWhenAskedTo(bool autoBraking)
    {
        var (engine, _) = NavLevel.Create();
        var agent = Agent(engine, new Vector3(-6, 0, 0), stoppingDistance: 0.5f);
        agent.AutoBraking = autoBraking;
        // Without a path the distance is infinite rather than zero, so an idle agent is not
        // mistaken for one that has arrived.
        Assert.Equal(float.PositiveInfinity, agent.RemainingDistance);

        Assert.True(agent.SetDestination(new Vector3(6, 0, 0)));
        Assert.Equal(12f, agent.RemainingDistance, 2);

        float speedAtStop = -1;
        // 400 frames of 0.02 are 8 simulated seconds for a 12 unit walk, leaving time to settle.
        for (int i = 0; i < 400; i++)
        {
            engine.Frame(0.02f);
            // The value -1 means not yet sampled, so this keeps the speed of the first frame
            // within 0.6 of the goal and ignores later ones.
            if (speedAtStop < 0 && agent.RemainingDistance < agent.StoppingDistance + 0.1f) speedAtStop = agent.Velocity.Length();
        }

        float distance = Vector3.Distance(agent.Transform.Position, new Vector3(6, 0, 0));
        // A braking agent must halt near 0.5 and not much closer. Without braking it may roll on
        // toward the goal, so the lower limit falls to 0.
        Assert.InRange(distance, autoBraking ? 0.4f : 0f, 0.55f);
        Assert.True(agent.Velocity.Length() < 0.01f);
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
        // Braking comes down from full speed to a crawl by the stopping distance; without it the agent arrives at speed.
        if (autoBraking) Assert.True(speedAtStop < agent.Speed * 0.5f, $"speed at the stopping distance {speedAtStop}");
        else Assert.True(speedAtStop > agent.Speed * 0.95f, $"speed at the stopping distance {speedAtStop}");
        Assert.True(Vector3.Dot(agent.Transform.Forward, Vector3.UnitX) > 0.99f, "the agent turned toward its motion");
    }

    [Fact]
    public void WritingTheDestinationFieldRequestsAPathAndStopResumeHoldIt()
    {
        var (engine, _) = NavLevel.Create();
        var agent = Agent(engine, new Vector3(0, 0, -5));
        // This sets the property instead of calling SetDestination, so the path is checked after
        // some frames have run.
        agent.Destination = new Vector3(0, 0, 5);
        engine.Run(10, 0.02f);
        Assert.True(agent.HasPath);
        Assert.True(agent.Transform.Position.Z > -5f);

        agent.Stop();
        var held = agent.Transform.Position;
        engine.Run(10, 0.02f);
        // Exact equality is meant: a stopped agent may not drift at all.
        Assert.Equal(held, agent.Transform.Position);
        // Stop keeps the path, which is why Resume below needs no new destination.
        Assert.True(agent.HasPath);

        agent.Resume();
        engine.Run(10, 0.02f);
        Assert.True(agent.Transform.Position.Z > held.Z);

        agent.Enabled = false;
        // Disabling, unlike Stop, drops the path, and does so before another frame runs.
        Assert.False(agent.HasPath);
        var disabledAt = agent.Transform.Position;
        engine.Run(10, 0.02f);
        Assert.Equal(disabledAt, agent.Transform.Position);
    }

    [Fact]
    public void TwoAgentsSentToTheSameSpotEndSideBySide()
    {
        var (engine, _) = NavLevel.Create();
        var a = Agent(engine, new Vector3(-6, 0, 1));
        var b = Agent(engine, new Vector3(-6, 0, -1));
        var target = new Vector3(5, 0, 0);
        a.SetDestination(target);
        b.SetDestination(target);
        float closest = float.MaxValue;

        for (int i = 0; i < 500; i++)
        {
            engine.Frame(0.02f);
            // The smallest gap is tracked over the whole run, since the agents could pass through
            // each other midway and still end apart.
            closest = MathF.Min(closest, Vector3.Distance(a.Transform.Position, b.Transform.Position));
        }

        float reach = a.Radius + b.Radius;
        // The sum of the radii is the distance at which they touch; a tenth of it is allowed as
        // overlap while they push past.
        Assert.True(closest > reach * 0.9f, $"closest approach {closest}");
        Assert.True(Vector3.Distance(a.Transform.Position, target) < reach * 2, $"a at {a.Transform.Position}, b at {b.Transform.Position}");
        Assert.True(Vector3.Distance(b.Transform.Position, target) < reach * 2);
        // Both must come to rest. Agents that kept shoving each other off the target would pass
        // the distance checks and fail here.
        Assert.True(a.Velocity.Length() < 0.05f && b.Velocity.Length() < 0.05f, $"speeds {a.Velocity.Length()} {b.Velocity.Length()} at {a.Transform.Position} {b.Transform.Position}");
    }

    [Fact]
    public void AnAgentWithAnUnreachableDestinationStopsAtTheNearestPointAndNeverLeavesTheSurface()
    {
        var (engine, surface) = NavLevel.Create();
        // A closed room around the destination.
        NavLevel.Wall(engine, 2, 2, 8, 2.4f);
        // The four slabs close a square from 2 to 8 on both axes, with its inside from 2.4 to 7.6
        // and the goal at its centre.
        NavLevel.Wall(engine, 2, 7.6f, 8, 8);
        NavLevel.Wall(engine, 2, 2, 2.4f, 8);
        NavLevel.Wall(engine, 7.6f, 2, 8, 8);
        var agent = Agent(engine, new Vector3(-5, 0, -5));

        // Either return value is accepted for a partial path; what may not happen is success
        // together with a complete status. The next line then pins the status.
        Assert.False(agent.SetDestination(new Vector3(5, 0, 5)) && agent.PathStatus == NavPathStatus.Complete);
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        for (int i = 0; i < 400; i++)
        {
            engine.Frame(0.02f);
            // Checked after each frame, as an agent that cut through a blocked spot could be back
            // on the surface by the end.
            Assert.True(surface.IsWalkable(agent.Transform.Position));
        }

        Assert.True(agent.Velocity.Length() < 0.01f);
        // The last corner is where the path really ends, not the requested goal. The outer wall
        // face is 5 - 2 = 3 from the goal, so an end around 3 plus the agent's clearance fits the
        // range below.
        var end = agent.PathCorners[^1];
        Assert.True(Vector3.Distance(agent.Transform.Position, end) < 0.1f);
        // The nearest reachable point is just outside the middle of a wall, not at the room's corner.
        Assert.InRange(Vector3.Distance(end, new Vector3(5, 0, 5)), 2.9f, 3.8f);
    }
}
