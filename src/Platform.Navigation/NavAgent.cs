using System.Numerics;
using Platform.Maths;
using Platform.SceneGraph;

namespace Platform.Navigation;

/// <summary>
/// Moves its object along paths of the level's navigation surface toward a destination. Each frame it follows
/// its path's corners, accelerates toward the desired velocity, brakes before the end when
/// <see cref="AutoBraking"/> is on, keeps apart from other agents and never steps off walkable cells. Writing
/// <see cref="Destination"/> asks for a new path on the next frame; <see cref="SetDestination"/> computes it at once.
/// </summary>
public sealed class NavAgent : Component
{
    [ConfigRange(0, ConfigLimits.Speed)] public float Speed = 3.5f;

    [ConfigRange(0, ConfigLimits.Speed)] public float Acceleration = 8f;

    /// <summary>Turning speed in degrees per second.</summary>
    [ConfigRange(0, ConfigLimits.AngularSpeed)] public float AngularSpeed = 120f;

    [ConfigRange(0, ConfigLimits.Distance)] public float StoppingDistance;

    public bool AutoBraking = true;

    [ConfigRange(0, ConfigLimits.Size)] public float Radius = 0.5f;

    /// <summary>Whether the agent moves its transform; otherwise it only simulates <see cref="NextPosition"/>.</summary>
    public bool UpdatePosition = true;

    /// <summary>Whether the agent turns its transform toward its motion.</summary>
    public bool UpdateRotation = true;

    [RuntimeState] public Vector3 Destination;

    /// <summary>Stopped agents keep their path but do not move.</summary>
    [RuntimeState] public bool IsStopped;

    private readonly NavPath _path = new();
    private NavSurface? _surface;
    private Vector3 _pathDestination;
    private Vector3 _position;
    private float _baseOffset;
    private bool _placed;
    private bool _wantsPath;
    private int _corner;

    /// <summary>Where the surface's neighbour lists keep this agent this frame.</summary>
    internal int NeighbourSlot = -1;

    /// <summary>The agent's velocity after acceleration limits, in world units per second.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>The velocity the agent would like this frame: along the path at (braked) speed, zero when stopped or arrived.</summary>
    public Vector3 DesiredVelocity { get; private set; }

    /// <summary>The simulated position (the transform's position while <see cref="UpdatePosition"/> is on).</summary>
    public Vector3 NextPosition => _placed ? _position : Transform.Position;

    internal Vector3 SimulatedPosition => _position;

    internal bool IsPlaced => _placed;

    public bool HasPath => _path.Status != NavPathStatus.Invalid && _path.Corners.Count > 0;

    public NavPathStatus PathStatus => _path.Status;

    public IReadOnlyList<Vector3> PathCorners => _path.Corners;

    /// <summary>Whether the surface changed since the current path was computed (the agent recomputes it next frame).</summary>
    public bool IsPathStale => HasPath && _surface is not null && _path.SurfaceVersion != _surface.Version;

    /// <summary>Distance left along the path; infinite while there is no path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return float.PositiveInfinity;
            var corners = _path.Corners;
            int next = Math.Min(_corner, corners.Count - 1);
            float total = Ground(NextPosition - corners[next]).Length();
            for (int i = next + 1; i < corners.Count; i++) total += Vector3.Distance(corners[i - 1], corners[i]);
            return total;
        }
    }

    /// <summary>Sends the agent to a point, computing the path now. False when no path (not even a partial one) exists.</summary>
    public bool SetDestination(Vector3 target)
    {
        Destination = target;
        return Repath();
    }

    public void Stop() => IsStopped = true;

    public void Resume() => IsStopped = false;

    public void ResetPath()
    {
        _path.Clear();
        _wantsPath = false;
        _corner = 0;
        DesiredVelocity = Vector3.Zero;
    }

    /// <summary>Moves the agent at once to the surface point nearest <paramref name="position"/>, dropping its path.</summary>
    public bool Warp(Vector3 position)
    {
        var surface = Surface();
        ResetPath();
        Velocity = Vector3.Zero;
        if (surface is null || !surface.SamplePosition(position, surface.SnapDistance, out var onSurface))
        {
            return false;
        }
        MoveTo(onSurface);
        _baseOffset = 0;
        _placed = true;
        Transform.Position = onSurface;
        _pathDestination = Destination;
        return true;
    }

    protected internal override void OnEnable()
    {
        _placed = false;
        _pathDestination = Destination;
    }

    protected internal override void OnDisable()
    {
        _surface?.RemoveAgent(this);
        _surface = null;
        ResetPath();
        Velocity = Vector3.Zero;
        _placed = false;
    }

    protected internal override void OnUpdate()
    {
        var surface = Surface();
        if (surface is null) return;
        surface.EnsureCurrent();
        surface.PrepareNeighbours();
        if (!_placed) Place(surface);
        else if (UpdatePosition) SyncFromTransform(surface);

        if (Destination != _pathDestination) _wantsPath = true;
        if (_wantsPath || IsPathStale) Repath();

        float dt = Engine.Time.DeltaTime;
        if (dt <= 0) return;
        DesiredVelocity = IsStopped ? Vector3.Zero : Steer(surface);
        Velocity = IsStopped ? Vector3.Zero : MathX.MoveTowards(Velocity, DesiredVelocity, Acceleration * dt);
        var moved = Constrain(surface, _position, _position + Velocity * dt);
        // Walls take away the blocked part of the velocity; the separation push is a displacement, not a speed.
        Velocity = Ground(moved - _position) / dt;
        var next = Separate(surface, moved);
        if (surface.TryFloor(next, out float floor)) next.Y = floor;
        MoveTo(next);
        if (UpdatePosition) Transform.Position = _position + new Vector3(0, _baseOffset, 0);
        if (UpdateRotation) Turn(dt);
    }

    private NavSurface? Surface()
    {
        var surface = Engine.GetService<NavSurface>();
        if (surface != _surface)
        {
            _surface?.RemoveAgent(this);
            _surface = surface;
            surface?.AddAgent(this);
        }
        return surface;
    }

    /// <summary>Puts the agent on the surface where it stands, keeping its pivot's height above the floor.</summary>
    private void Place(NavSurface surface)
    {
        var p = Transform.Position;
        if (!surface.SamplePosition(p, surface.SnapDistance, out var onSurface)) onSurface = p;
        MoveTo(onSurface);
        _baseOffset = surface.TryFloor(onSurface, out float floor) ? p.Y - floor : 0;
        _placed = true;
    }

    /// <summary>Other code (physics, a warp by hand) may have moved the transform since the last frame.</summary>
    private void SyncFromTransform(NavSurface surface)
    {
        var p = Transform.Position - new Vector3(0, _baseOffset, 0);
        if (Ground(p - _position).LengthSquared() < 1e-10f) return;
        MoveTo(surface.IsWalkable(p) ? p : surface.SamplePosition(p, surface.SnapDistance, out var s) ? s : _position);
    }

    private bool Repath()
    {
        _wantsPath = false;
        _pathDestination = Destination;
        _corner = 0;
        var surface = Surface();
        if (surface is null)
        {
            _path.Clear();
            return false;
        }
        if (!_placed) Place(surface);
        surface.CalculatePath(_position, Destination, _path);
        if (_path.Status == NavPathStatus.Invalid) _path.Clear();
        // The first corner is where the agent stands.
        if (_path.Corners.Count > 1) _corner = 1;
        return HasPath;
    }

    private Vector3 Steer(NavSurface surface)
    {
        if (!HasPath) return Vector3.Zero;
        var corners = _path.Corners;
        int last = corners.Count - 1;
        while (_corner < last && Ground(corners[_corner] - _position).Length() < 0.05f) _corner++;
        float remaining = RemainingDistance;
        if (remaining <= MathF.Max(StoppingDistance, 0.01f) || QueuedBehindArrived(surface, remaining)) return Vector3.Zero;
        var toCorner = Ground(corners[_corner] - _position);
        float distance = toCorner.Length();
        if (distance < 1e-5f) return Vector3.Zero;
        float speed = Speed;
        if (AutoBraking && Acceleration > 0)
        {
            // The speed from which the agent can still stop by the stopping distance at its acceleration.
            speed = MathF.Min(speed, MathF.Sqrt(2f * Acceleration * MathF.Max(0, remaining - StoppingDistance)));
        }
        return toCorner / distance * speed;
    }

    /// <summary>
    /// Near its goal, an agent touching another agent bound for the same spot and nearer to it (or already there)
    /// counts as arrived, instead of the two pushing each other round the spot forever. Equal distances are settled
    /// by creation order.
    /// </summary>
    private bool QueuedBehindArrived(NavSurface surface, float remaining)
    {
        foreach (var other in surface.Near(this, _position))
        {
            if (other == this || !other.IsActiveAndEnabled || !other._placed || !other.HasPath) continue;
            float reach = Radius + other.Radius;
            if (remaining > reach * 1.5f + StoppingDistance) continue;
            if (Ground(other.Destination - Destination).Length() > reach) continue;
            if (Ground(other._position - _position).Length() > reach * AgentNeighbours.ReachFactor) continue;
            float mine = Ground(Destination - _position).Length();
            float theirs = Ground(Destination - other._position).Length();
            bool ahead = other.DesiredVelocity == Vector3.Zero || theirs < mine - 1e-3f ||
                         (MathF.Abs(theirs - mine) <= 1e-3f && other.CreationId < CreationId);
            if (ahead) return true;
        }
        return false;
    }

    /// <summary>Moves along the surface; a step into a blocked cell slides along whichever axis stays walkable.</summary>
    private static Vector3 Constrain(NavSurface surface, Vector3 from, Vector3 to)
    {
        if (surface.IsWalkable(to)) return to;
        var alongX = new Vector3(to.X, from.Y, from.Z);
        if (surface.IsWalkable(alongX)) return alongX;
        var alongZ = new Vector3(from.X, from.Y, to.Z);
        if (surface.IsWalkable(alongZ)) return alongZ;
        return from;
    }

    /// <summary>Pushes out of overlapping agents by half the overlap (the other agent takes the other half).</summary>
    private Vector3 Separate(NavSurface surface, Vector3 position)
    {
        var push = Vector3.Zero;
        foreach (var other in surface.Near(this, position))
        {
            if (other == this || !other.IsActiveAndEnabled || !other._placed) continue;
            var away = Ground(position - other._position);
            float reach = Radius + other.Radius;
            float d = away.Length();
            if (d >= reach) continue;
            // Agents on the same spot split along a fixed direction chosen by creation order.
            var dir = d > 1e-4f ? away / d : new Vector3(CreationId < other.CreationId ? -1 : 1, 0, 0);
            push += dir * ((reach - d) * 0.5f);
        }
        return push == Vector3.Zero ? position : Constrain(surface, position, position + push);
    }

    private void MoveTo(Vector3 position)
    {
        _position = position;
        _surface?.Moved(this, position);
    }

    private void Turn(float dt)
    {
        var heading = Ground(Velocity);
        if (heading.LengthSquared() < 1e-6f) return;
        var target = MathX.LookRotation(heading);
        Transform.Rotation = MathX.RotateTowards(Transform.Rotation, target, AngularSpeed * dt);
    }

    private static Vector3 Ground(Vector3 v) => new(v.X, 0, v.Z);
}
