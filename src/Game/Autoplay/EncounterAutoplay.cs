using System.Numerics;
using Platform.Input;
using Platform.Navigation;
using Platform.Rendering;
using Platform.SceneGraph;
using Varnel;

/// <summary>
/// The autopilot for levels of locked rooms. While an enemy is alive it fights it: it aims with the right stick, as
/// a gamepad player does, so it can back away from a rusher and still shoot, and closes in when the enemy is far or
/// behind cover. Otherwise it walks the scene's "Route", the children of that object in order, and waits where it
/// stands while a locked door lies across its way, so it never presses into a doorway it would not be counted in
/// once the door opens.
/// </summary>
public sealed class EncounterAutoplay : IInputDevice
{
    public const string RouteName = "Route";

    /// <summary>How close a route point must be to count as reached.</summary>
    public const float Reached = 0.8f;

    /// <summary>How near the way ahead a locked door's middle must lie to stop the walk.</summary>
    private const float DoorReach = 1.6f;

    private const float FiringRange = 7f;
    private const float KeepAway = 3f;

    /// <summary>Fire in bursts: a held trigger spreads the shots wider the longer it is held.</summary>
    private const float Burst = 0.6f, BurstPause = 0.4f;

    private readonly Engine _engine;
    private readonly ArenaAutoplay _scout;
    private readonly EnabledSet<Door> _doors;
    private readonly List<Transform> _route = [];
    private readonly NavPath _path = new();
    private Scene? _routeScene;
    private int _next;

    public EncounterAutoplay(Engine engine)
    {
        _engine = engine;
        _scout = new ArenaAutoplay(engine);
        _doors = engine.Enabled<Door>();
    }

    /// <summary>Index of the route point it is walking to (the route's length once the walk is over).</summary>
    public int NextPoint => _next;

    public void Poll(InputState state, float unscaledDelta)
    {
        // The aiming controller reads the right stick while a gamepad is the device used last; the pointer stays
        // the real mouse's, which a desktop window reports every frame.
        state.ActiveDevice = BoundInputDevice.Gamepad;
        var player = _scout.Player();
        if (player is null || player.IsDead) return;
        var camera = Camera.Main(_engine);
        // Sticks and movement are read relative to the camera's heading.
        var toCamera = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -(camera?.Transform.EulerAngles.Y ?? 0) * MathF.PI / 180f);
        var enemy = _scout.NearestEnemy(player);
        var (move, aim, fire) = enemy is not null ? Fight(player, enemy) : (Walk(player), Vector3.Zero, false);
        if (aim == Vector3.Zero) aim = move;
        move = Vector3.Transform(move, toCamera);
        aim = Vector3.Transform(aim, toCamera);
        state.AddAxis(InputNames.Horizontal, move.X);
        state.AddAxis(InputNames.Vertical, move.Z);
        state.AddAxis(InputNames.AimHorizontal, aim.X);
        state.AddAxis(InputNames.AimVertical, aim.Z);
        if (fire) state.AddAxis(InputNames.Fire1, 1);
    }

    /// <summary>Where to walk, where to aim and whether to fire, in world directions.</summary>
    private (Vector3 Move, Vector3 Aim, bool Fire) Fight(Subject player, Subject enemy)
    {
        var to = Flat(enemy.Transform.Position - player.Transform.Position);
        float distance = to.Length();
        if (distance < 1e-3f) return (Vector3.Zero, Vector3.Zero, false);
        var direction = to / distance;
        bool blocked = _scout.Blocked(player, enemy);
        var move = Vector3.Zero;
        if (blocked || distance > FiringRange) move = Toward(player.Transform.Position, enemy.Transform.Position, direction);
        else if (distance < KeepAway) move = -direction;
        bool inBurst = _engine.Time.Time % (Burst + BurstPause) < Burst;
        return (move, MuzzleLine(player, to, direction), inBurst && !blocked && distance < FiringRange + 2f);
    }

    /// <summary>
    /// The facing that puts the muzzle's line, not the body's, through the enemy: the gun is held off to one side,
    /// so facing the enemy squarely would send every shot past it.
    /// </summary>
    private static Vector3 MuzzleLine(Subject player, Vector3 to, Vector3 direction)
    {
        var muzzle = player.GetCurrentWeaponSpawnPt();
        if (muzzle is null || !muzzle.IsAlive) return direction;
        float side = Vector3.Dot(muzzle.Transform.Position - player.Transform.Position, player.Transform.Right);
        float distance = to.Length();
        if (MathF.Abs(side) >= distance) return direction;
        return Vector3.Transform(direction, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.Asin(side / distance)));
    }

    /// <summary>
    /// The way to walk to reach a place: along the navigation surface round cover and walls, straight at it when
    /// there is no surface or no path.
    /// </summary>
    private Vector3 Toward(Vector3 from, Vector3 to, Vector3 straight)
    {
        var surface = _engine.GetService<NavSurface>();
        if (surface is null) return straight;
        surface.CalculatePath(from, to, _path);
        foreach (var corner in _path.Corners)
        {
            var step = Flat(corner - from);
            if (step.Length() > 0.4f) return Vector3.Normalize(step);
        }
        return straight;
    }

    /// <summary>The direction to the next route point; none at the end or while a locked door bars the way.</summary>
    private Vector3 Walk(Subject player)
    {
        FindRoute();
        var at = player.Transform.Position;
        while (_next < _route.Count && Flat(_route[_next].Position - at).Length() < Reached) _next++;
        if (_next >= _route.Count) return Vector3.Zero;
        var to = Flat(_route[_next].Position - at);
        return LockedDoorAhead(at, to) ? Vector3.Zero : Vector3.Normalize(to);
    }

    private void FindRoute()
    {
        var scene = _engine.ActiveScene;
        if (_routeScene == scene) return;
        _routeScene = scene;
        _route.Clear();
        _next = 0;
        var root = scene.Find(RouteName);
        if (root is null) return;
        foreach (var point in root.Transform.Children) _route.Add(point);
    }

    private bool LockedDoorAhead(Vector3 from, Vector3 way)
    {
        float length = way.Length();
        var along = way / length;
        foreach (var door in _doors)
        {
            if (!door.Locked) continue;
            var offset = Flat(door.Transform.Position - from);
            float t = Math.Clamp(Vector3.Dot(offset, along), 0, length);
            if (Vector3.Distance(offset, along * t) < DoorReach) return true;
        }
        return false;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
