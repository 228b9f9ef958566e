using System.Numerics;
using Platform.Maths;
using Platform.Navigation;
using Platform.SceneGraph;
using Varnel;

/// <summary>
/// How the bot moves: routes over the navigation surface to its goal, corner by corner; the closed door to walk
/// up to when nothing wanted can be reached; steps that keep floor ahead; and giving a goal up for a while when it
/// comes no nearer.
/// </summary>
public sealed class BotRouting(Engine engine)
{
    /// <summary>Seconds without getting nearer after which the bot gives a goal up for a while.</summary>
    public const float StuckAfter = 4f;
    public const float GiveUpFor = 8f;

    private const float CornerReached = 0.35f;

    /// <summary>How much floor a step needs ahead of it.</summary>
    private const float ClearAhead = 1.5f;

    /// <summary>How far either side of a door's centre the floor beyond it is looked for.</summary>
    private const float DoorSide = 2f;
    private const int CandidatesPerKind = 4;

    private readonly NavPath _path = new();
    private readonly NavPath _probe = new();
    private readonly Dictionary<Component, float> _givenUp = new(ReferenceEqualityComparer.Instance);
    private int _corner;
    private float _bestDistance = float.MaxValue;
    private float _lastProgress;

    public BotGoal? Goal { get; private set; }

    private NavSurface? Nav => engine.GetService<NavSurface>();

    /// <summary>The point on the surface under the bot, or null when there is none.</summary>
    public Vector3? Here(Subject player) =>
        Nav is { } nav && nav.SamplePosition(player.Transform.Position, 2f, out var from) ? from : null;

    public void Head(BotGoal? goal, Vector3 from, float time)
    {
        // Another goal, or the same one somewhere else (the next point of a search), is a fresh start.
        if (!ReferenceEquals(goal?.Target, Goal?.Target) || goal is not null && Goal is not null && Vector3.Distance(goal.Point, Goal.Point) > 1f)
        {
            _bestDistance = float.MaxValue;
            _lastProgress = time;
        }
        Goal = goal;
        if (goal is null)
        {
            _path.Clear();
            return;
        }
        float distance = Vector3.Distance(Flat(from), Flat(goal.Point));
        if (distance < _bestDistance - 0.5f)
        {
            _bestDistance = distance;
            _lastProgress = time;
        }
        Nav?.CalculatePath(from, goal.Point, _path);
        _corner = 0;
    }

    /// <summary>A goal not come nearer for a while is left alone for a while (a door that will not open, a pickup on
    /// a ledge). Returns true when it was given up, so that a short step aside frees the body from what holds it.</summary>
    public bool GiveUpWhenStuck(Vector3 from, float time)
    {
        // Standing where it meant to be (waiting in a room for its next wave) is not being stuck.
        if (Goal is null || Vector3.Distance(Flat(from), Flat(Goal.Point)) < 1f) _lastProgress = time;
        if (Goal is null || time - _lastProgress < StuckAfter) return false;
        _givenUp[Goal.Target] = time + GiveUpFor;
        Goal = null;
        return true;
    }

    public bool Available(Component key, float time) => !_givenUp.TryGetValue(key, out var until) || until <= time;

    /// <summary>The candidate with the shortest route, of the few nearest on the bot's own part of the navigation
    /// surface (the part no closed door cuts it off from).</summary>
    public BotGoal? Pick(Vector3 from, BotGoal.Kind why, IEnumerable<(Component Key, Vector3 Point)> candidates, float time, float within = float.MaxValue)
    {
        if (Nav is not { } nav) return null;
        int here = nav.RegionOf(from);
        var nearest = candidates
            .Where(c => Available(c.Key, time) && nav.RegionOf(c.Point) == here)
            .OrderBy(c => Vector3.Distance(Flat(c.Point), Flat(from)))
            .Take(CandidatesPerKind)
            .ToList();
        float best = within;
        BotGoal? goal = null;
        foreach (var (key, at) in nearest)
        {
            if (!nav.CalculatePath(from, at, _probe) || _probe.Length >= best) continue;
            best = _probe.Length;
            goal = new BotGoal(why, key, at);
        }
        return goal;
    }

    /// <summary>
    /// The closed door to walk up to when nothing wanted can be reached: the first door of the shortest way,
    /// through closed doors that open for the player, to the first kind of thing wanted that such a way reaches.
    /// A door joins the two parts of the surface on either side of it; distances are measured door to door.
    /// </summary>
    public BotGoal? DoorOnTheWay(Vector3 from, IEnumerable<(Component Key, Vector3 Point)> doorsToOpen,
        IReadOnlyList<IEnumerable<(Component Key, Vector3 Point)>> wanted, float time)
    {
        if (Nav is not { } nav) return null;
        var doors = new List<(Component Door, Vector3 At, int A, int B)>();
        foreach (var (key, at) in doorsToOpen)
        {
            if (Available(key, time) && Sides(nav, at) is { } sides) doors.Add((key, at, sides.A, sides.B));
        }
        if (doors.Count == 0) return null;
        int here = nav.RegionOf(from);
        // Each door is crossed one way or the other: way 2i goes from side A to side B of door i, way 2i+1 back.
        int ways = doors.Count * 2;
        var cost = new float[ways];
        var first = new int[ways];
        var done = new bool[ways];
        for (int w = 0; w < ways; w++)
        {
            cost[w] = Entry(w) == here ? Vector3.Distance(Flat(from), Flat(doors[w / 2].At)) : float.MaxValue;
            first[w] = w / 2;
        }
        while (true)
        {
            int next = -1;
            for (int w = 0; w < ways; w++)
            {
                if (!done[w] && cost[w] < float.MaxValue && (next < 0 || cost[w] < cost[next])) next = w;
            }
            if (next < 0) break;
            done[next] = true;
            for (int w = 0; w < ways; w++)
            {
                if (done[w] || w / 2 == next / 2 || Entry(w) != Exit(next)) continue;
                float through = cost[next] + Vector3.Distance(Flat(doors[next / 2].At), Flat(doors[w / 2].At));
                if (through >= cost[w]) continue;
                cost[w] = through;
                first[w] = first[next];
            }
        }
        foreach (var kind in wanted)
        {
            float best = float.MaxValue;
            BotGoal? goal = null;
            foreach (var (key, at) in kind)
            {
                if (!Available(key, time)) continue;
                int region = nav.RegionOf(at);
                if (region == 0) continue;
                for (int w = 0; w < ways; w++)
                {
                    if (cost[w] == float.MaxValue || Exit(w) != region) continue;
                    float total = cost[w] + Vector3.Distance(Flat(doors[w / 2].At), Flat(at));
                    if (total >= best) continue;
                    best = total;
                    goal = new BotGoal(BotGoal.Kind.Door, doors[first[w]].Door, doors[first[w]].At);
                }
            }
            if (goal is not null) return goal;
        }
        return null;

        int Entry(int w) => w % 2 == 0 ? doors[w / 2].A : doors[w / 2].B;
        int Exit(int w) => w % 2 == 0 ? doors[w / 2].B : doors[w / 2].A;
    }

    /// <summary>The parts of the surface a closed door separates: those of the floor just beyond its two faces.</summary>
    private static (int A, int B)? Sides(NavSurface nav, Vector3 door)
    {
        foreach (var axis in (ReadOnlySpan<Vector3>)[Vector3.UnitX, Vector3.UnitZ])
        {
            var a = Flat(door) - axis * DoorSide;
            var b = Flat(door) + axis * DoorSide;
            if (!nav.IsWalkable(a) || !nav.IsWalkable(b)) continue;
            int ra = nav.RegionOf(a), rb = nav.RegionOf(b);
            if (ra != 0 && rb != 0 && ra != rb) return (ra, rb);
        }
        return null;
    }

    /// <summary>Along the route to the goal, one corner after another.</summary>
    public Vector3 Travel(Subject player)
    {
        if (Goal is null) return Vector3.Zero;
        var at = Flat(player.Transform.Position);
        var corners = _path.Corners;
        while (_corner < corners.Count && Vector3.Distance(Flat(corners[_corner]), at) < CornerReached) _corner++;
        var next = _corner < corners.Count ? Flat(corners[_corner]) : Flat(Goal.Point);
        var to = next - at;
        float length = to.Length();
        return length < 0.05f ? Vector3.Zero : to / length;
    }

    /// <summary>
    /// The direction nearest to <paramref name="wanted"/> with floor ahead: backing away into a wall or a corner
    /// would pin the bot there with its enemies pressed against it, their bodies swallowing its shots.
    /// </summary>
    public Vector3 Open(Subject player, Vector3 wanted)
    {
        float length = wanted.Length();
        if (Nav is not { } nav || length < 1e-3f) return wanted;
        var at = Flat(player.Transform.Position);
        for (int turn = 0; turn <= 4; turn++)
        {
            for (int sign = 1; sign >= -1; sign -= 2)
            {
                var dir = Vector3.Transform(wanted, MathX.Euler(0, sign * turn * 45f, 0));
                if (nav.IsWalkable(at + dir / length * ClearAhead)) return dir;
                if (turn == 0 || turn == 4) break;
            }
        }
        return wanted;
    }

    public bool IsWalkable(Vector3 point) => Nav?.IsWalkable(point) ?? false;

    private static Vector3 Flat(Vector3 v) => BotPerception.Flat(v);
}
