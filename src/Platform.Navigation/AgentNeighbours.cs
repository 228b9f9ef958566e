using System.Numerics;
using Platform.Physics;
using Platform.Threading;

namespace Platform.Navigation;

/// <summary>
/// Which agents each agent could touch this frame, worked out on several threads before the agents move. Agents move
/// one after another, each seeing where the earlier ones went, so the agents themselves cannot go wide; but every
/// agent stays close to where the frame found it, and only those near it can hold it up or push it. The lists are
/// made from the positions at the first agent's update, with room for each agent to stray by
/// <see cref="Margin"/>; every move is checked against that room, and once any agent strays further (a warp, a shove
/// by physics) or the agents change, the rest of the frame looks through all agents again. An agent therefore meets
/// the same others in the same order either way, and moves exactly as it would without the lists.
/// </summary>
internal sealed class AgentNeighbours
{
    /// <summary>How far an agent may move from where the frame found it while the lists hold.</summary>
    internal const float Margin = 0.5f;

    /// <summary>The farthest apart two agents look at each other, in their summed radii (holding up in a queue).</summary>
    internal const float ReachFactor = 1.2f;

    /// <summary>Rounding in the distances the agents measure against the ones measured here.</summary>
    private const float Slack = 1e-3f;

    /// <summary>Fewer agents than this are looked through faster than threads are woken.</summary>
    internal const int ParallelFrom = 128;

    private readonly WorkerGang _gang;
    private readonly Action<int, int> _collect;
    private NavAgent[] _agents = [];
    private Vector2[] _at = [];
    private float[] _radius = [];
    private bool[] _placed = [];
    private int[][] _near = [];
    private int[] _nearCount = [];
    private int _count;
    private long _frame = -1;
    private bool _valid;

    public AgentNeighbours(WorkerGang gang)
    {
        _gang = gang;
        _collect = Collect;
    }

    /// <summary>
    /// At the first agent update of a frame, snapshots the agents and (when <paramref name="wide"/>) finds each one's
    /// neighbours; single-threaded the agents look through everyone, as finding the lists would cost as much.
    /// </summary>
    public void Prepare(List<NavAgent> agents, long frame, bool wide)
    {
        if (frame == _frame) return;
        _frame = frame;
        _valid = wide && agents.Count >= ParallelFrom;
        if (!_valid) return;
        _count = agents.Count;
        if (_agents.Length < _count) Grow(_count);
        for (int i = 0; i < _count; i++)
        {
            var agent = agents[i];
            _agents[i] = agent;
            agent.NeighbourSlot = i;
            var p = agent.SimulatedPosition;
            _at[i] = new Vector2(p.X, p.Z);
            _radius[i] = agent.Radius;
            _placed[i] = agent.IsPlaced;
        }
        _gang.For(_count, _collect);
    }

    /// <summary>The agents list changed: the lists no longer say which of them is which.</summary>
    public void Invalidate() => _valid = false;

    /// <summary>An agent's simulated position changed; past the margin the lists stop holding.</summary>
    public void Moved(NavAgent agent, Vector3 position)
    {
        if (!_valid) return;
        if (!Within(agent, position)) _valid = false;
    }

    /// <summary>The agents that <paramref name="agent"/>, standing at <paramref name="position"/>, could touch,
    /// in the order of <paramref name="all"/>: all of them unless the lists hold.</summary>
    public Nearby Near(NavAgent agent, Vector3 position, List<NavAgent> all)
    {
        if (!_valid || !Within(agent, position)) return new Nearby(all);
        Listed++;
        return new Nearby(all, _agents, _near[agent.NeighbourSlot], _nearCount[agent.NeighbourSlot]);
    }

    /// <summary>How many looks round were answered from the lists, for telling that they are used at all.</summary>
    internal long Listed { get; private set; }

    private bool Within(NavAgent agent, Vector3 position)
    {
        int slot = agent.NeighbourSlot;
        if (slot < 0 || slot >= _count || _agents[slot] != agent || !_placed[slot] || agent.Radius != _radius[slot]) return false;
        return Vector2.DistanceSquared(new Vector2(position.X, position.Z), _at[slot]) <= Margin * Margin;
    }

    private void Collect(int i, int worker)
    {
        var list = _near[i];
        int found = 0;
        var at = _at[i];
        float radius = _radius[i];
        for (int j = 0; j < _count; j++)
        {
            if (j == i || !_placed[j]) continue;
            float reach = ReachFactor * (radius + _radius[j]) + 2 * Margin + Slack;
            if (Vector2.DistanceSquared(at, _at[j]) > reach * reach) continue;
            if (found == list.Length) _near[i] = list = GrowList(list);
            list[found++] = j;
        }
        _nearCount[i] = found;
    }

    private static int[] GrowList(int[] list)
    {
        var grown = new int[Math.Max(8, list.Length * 2)];
        list.CopyTo(grown, 0);
        return grown;
    }

    private void Grow(int count)
    {
        int size = Math.Max(count, 2 * _agents.Length);
        Array.Resize(ref _agents, size);
        Array.Resize(ref _at, size);
        Array.Resize(ref _radius, size);
        Array.Resize(ref _placed, size);
        Array.Resize(ref _nearCount, size);
        int old = _near.Length;
        Array.Resize(ref _near, size);
        for (int i = old; i < size; i++) _near[i] = [];
    }

    /// <summary>Either every agent or an agent's neighbours, walked without allocating.</summary>
    internal readonly ref struct Nearby
    {
        private readonly List<NavAgent> _all;
        private readonly NavAgent[]? _agents;
        private readonly int[]? _slots;
        private readonly int _count;

        public Nearby(List<NavAgent> all)
        {
            _all = all;
            _count = all.Count;
        }

        public Nearby(List<NavAgent> all, NavAgent[] agents, int[] slots, int count)
        {
            _all = all;
            _agents = agents;
            _slots = slots;
            _count = count;
        }

        public Enumerator GetEnumerator() => new(this);

        internal ref struct Enumerator(Nearby nearby)
        {
            private readonly Nearby _nearby = nearby;
            private int _index = -1;

            public readonly NavAgent Current => _nearby._slots is { } slots ? _nearby._agents![slots[_index]] : _nearby._all[_index];

            public bool MoveNext() => ++_index < _nearby._count;
        }
    }
}
