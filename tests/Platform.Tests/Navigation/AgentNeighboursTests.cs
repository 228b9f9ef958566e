using System.Numerics;
using Platform.Navigation;
using Platform.SceneGraph;

namespace Platform.Tests.Navigation;

public sealed class AgentNeighboursTests
{
    private const int Agents = 160;
    private const int Frames = 240;

    /// <summary>
    /// A crowd pressing toward two spots, once looking through every agent and once through the neighbour lists found
    /// on worker threads: every agent stands at the same place after every frame. Among the agents' updates a shover
    /// warps one agent across the floor and drags another's transform, newcomers arrive, agents drop out or restart mid-frame,
    /// so the lists are given up within frames as well as used.
    /// </summary>
    [Fact]
    public void AgentsMoveAsTheyWouldLookingThroughEveryone()
    {
        var alone = new Crowd(wide: false);
        var wide = new Crowd(wide: true);
        for (int frame = 0; frame < Frames; frame++)
        {
            alone.Engine.Frame(0.02f);
            wide.Engine.Frame(0.02f);
            Assert.Equal(alone.Positions(), wide.Positions());
        }
        Assert.Equal(0, alone.Surface.NeighbourListsUsed);
        // Most looks come from the lists, but not all: the shoves and the arrivals made the rest look through everyone.
        long looks = (long)Frames * Agents * 2;
        Assert.InRange(wide.Surface.NeighbourListsUsed, looks / 4, looks - 1);
        Assert.True(wide.Shover.Shoves > 10 && wide.Shover.Spawned > 2, "the shover did nothing");
    }

    private sealed class Crowd
    {
        public readonly Engine Engine;
        public readonly NavSurface Surface;
        public readonly Shover Shover;
        private readonly List<NavAgent> _agents = [];

        public Crowd(bool wide)
        {
            (Engine, Surface) = NavLevel.Create(floorSize: 40);
            Engine.MultiThreaded = wide;
            NavLevel.Wall(Engine, -4, 2, 4, 2.5f);
            var random = new Random(7);
            for (int i = 0; i < Agents; i++)
            {
                if (i == Agents / 2) Shover = Engine.CreateObject("shover").AddComponent<Shover>();
                var at = new Vector3(random.NextSingle() * 30 - 15, 0, random.NextSingle() * 30 - 15);
                _agents.Add(Agent(Engine, at, i % 2 == 0 ? new Vector3(0, 0, 6) : new Vector3(-6, 0, -6)));
            }
            Shover!.Crowd = _agents;
        }

        public string Positions() => string.Join(";", _agents.Select(a => a.Transform.Position.ToString("R", null)));
    }

    private static NavAgent Agent(Engine engine, Vector3 at, Vector3 destination)
    {
        var obj = engine.CreateObject("agent");
        obj.Transform.Position = at;
        var agent = obj.AddComponent<NavAgent>();
        agent.Destination = destination;
        agent.StoppingDistance = 0.3f;
        return agent;
    }

    /// <summary>Updates in the middle of the crowd: a warp, a drag past the margin, a newcomer, a drop-out, a restart.</summary>
    private sealed class Shover : Component
    {
        public List<NavAgent> Crowd = [];
        public int Shoves;
        public int Spawned;

        protected internal override void OnUpdate()
        {
            long frame = Engine.Time.FrameCount;
            if (frame % 5 == 1)
            {
                var agent = Crowd[(int)(frame * 7 % Crowd.Count)];
                agent.Warp(new Vector3(-agent.Transform.Position.X, 0, agent.Transform.Position.Z * 0.5f));
                Shoves++;
            }
            if (frame % 5 == 3)
            {
                var agent = Crowd[(int)(frame * 13 % Crowd.Count)];
                agent.Transform.Position += new Vector3(2 * AgentNeighbours.Margin, 0, 0);
                Shoves++;
            }
            if (frame % 40 == 20)
            {
                Crowd.Add(Agent(Engine, new Vector3(frame % 3 - 1, 0, 0), new Vector3(0, 0, 6)));
                Spawned++;
            }
            if (frame % 40 == 30) Crowd[(int)(frame % Crowd.Count)].Enabled = false;
            if (frame % 8 == 4)
            {
                // Off and on again: the agent comes back at the end of the surface's list.
                var agent = Crowd[(int)(frame * 3 % Crowd.Count)];
                agent.Enabled = false;
                agent.Enabled = true;
            }
        }
    }
}
