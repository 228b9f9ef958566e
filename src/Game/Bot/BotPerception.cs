using System.Numerics;
using Platform.Physics;
using Platform.SceneGraph;
using Varnel;

/// <summary>
/// What a bot senses: the enemies it knows of, where and whether they are in sight, and the slow shots coming at
/// it. The full bot knows the whole level; a person's bot only what has been on its screen in its line of sight.
/// </summary>
public abstract class BotPerception
{
    public const float SightRange = 24f;

    private const int OwnPartsLookedPast = 3;

    // Layers the line of sight ignores: shots, and the camera's bumper walls.
    private const int SightMask = ~((1 << Layers.Items) | (1 << Layers.CameraBounds));

    private readonly Dictionary<Subject, Sighting> _known = new(ReferenceEqualityComparer.Instance);
    private readonly List<Sighting> _list = [];
    private readonly List<Subject> _gone = [];
    private readonly Dictionary<Projectile, (float Since, int Frame)> _threatSince = new(ReferenceEqualityComparer.Instance);
    private readonly List<Projectile> _threatGone = [];
    private readonly List<Projectile> _threats = [];
    private readonly EnabledSet<Projectile> _projectiles;
    private int _frame;

    protected BotPerception(Engine engine)
    {
        Engine = engine;
        Subjects = engine.Enabled<Subject>();
        _projectiles = engine.Enabled<Projectile>();
    }

    protected Engine Engine { get; }

    protected EnabledSet<Subject> Subjects { get; }

    /// <summary>Every enemy known of, alive, in no particular order.</summary>
    public IReadOnlyList<Sighting> Known => _list;

    /// <summary>Enemy shots that fly slowly enough to step out of the way of (rockets, grenades), as far as sensed.</summary>
    public IReadOnlyList<Projectile> Threats => _threats;

    public Sighting? Of(Subject? enemy) => enemy is not null && _known.TryGetValue(enemy, out var s) ? s : null;

    public void Sense(Subject player, float time, float delta)
    {
        _frame++;
        var world = Engine.GetService<PhysicsWorld>();
        var eye = Centre(player);
        foreach (var s in Subjects)
        {
            if (!IsEnemy(s, player)) continue;
            var at = Centre(s);
            bool visible = Vector3.Distance(Flat(eye), Flat(at)) < SightRange && CanSee(at)
                           && (world is null || InLineOfSight(world, player, eye, at, s));
            if (!_known.TryGetValue(s, out var known))
            {
                if (!visible && !KnowsUnseen) continue;
                known = new Sighting(s) { Position = at, SightBegan = time, FirstSeen = time };
                _known[s] = known;
            }
            if (visible || KnowsUnseen)
            {
                if (delta > 0 && (known.InSight || KnowsUnseen)) known.Velocity = Flat(at - known.Position) / delta;
                known.Position = at;
            }
            if (visible && !known.InSight) known.SightBegan = time;
            if (visible) known.LastSeen = time;
            known.InSight = visible;
            known.Frame = _frame;
        }
        _list.Clear();
        _gone.Clear();
        foreach (var (enemy, s) in _known)
        {
            if (s.Frame != _frame || Forgets(player, s)) _gone.Add(enemy);
            else _list.Add(s);
        }
        foreach (var enemy in _gone) _known.Remove(enemy);
        _threats.Clear();
        foreach (var p in _projectiles)
        {
            if (!IsSlowThreat(p, player) || !CanSee(p.Transform.Position)) continue;
            float since = _threatSince.TryGetValue(p, out var seen) ? seen.Since : time;
            _threatSince[p] = (since, _frame);
            if (time - since >= ReactionTime) _threats.Add(p);
        }
        _threatGone.Clear();
        foreach (var (p, seen) in _threatSince)
        {
            if (seen.Frame != _frame) _threatGone.Add(p);
        }
        foreach (var p in _threatGone) _threatSince.Remove(p);
    }

    /// <summary>Seconds a shot must have been in view before the bot acts on it.</summary>
    protected virtual float ReactionTime => 0f;

    /// <summary>Whether the bot would see an enemy standing at a floor point now: on its screen, in range and with
    /// nothing solid between.</summary>
    public bool Sees(Subject player, Vector3 point)
    {
        var eye = Centre(player);
        var at = new Vector3(point.X, eye.Y, point.Z);
        if (Vector3.Distance(Flat(eye), Flat(at)) >= SightRange || !CanSee(at)) return false;
        return Engine.GetService<PhysicsWorld>() is not { } world || !Blocked(world, eye, at);
    }

    /// <summary>Whether enemies never seen are known too, and followed unseen.</summary>
    protected abstract bool KnowsUnseen { get; }

    /// <summary>Whether a point is where the bot can look at all (on its screen).</summary>
    protected abstract bool CanSee(Vector3 point);

    /// <summary>Whether an enemy known of but out of sight is forgotten now.</summary>
    protected virtual bool Forgets(Subject player, Sighting s) => false;

    public static bool IsEnemy(Subject s, Subject player) =>
        s != player && !s.IsDead && s.IsActiveAndEnabled && !StaticUtil.SameTeam(s, player);

    private static bool IsSlowThreat(Projectile p, Subject player) =>
        p.Owner is { } owner && !StaticUtil.SameTeam(owner, player) && p.Stats.CauseAoeDamage && p.Stats.Speed < 30f;

    public static Vector3 Centre(Subject s) => s.MyCollider is { IsAlive: true } c ? c.WorldCenter : s.Transform.Position;

    public static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>
    /// Whether the first thing a ray from the eye toward the enemy meets is that enemy or another foe. The player's
    /// own parts are looked past: its hands sit in front of its chest, and an enemy close by and low down lies
    /// behind them.
    /// </summary>
    public static bool InLineOfSight(PhysicsWorld world, Subject player, Vector3 eye, Vector3 target, Subject enemy)
    {
        var line = target - eye;
        float length = line.Length();
        if (length < 1e-3f) return true;
        var direction = line / length;
        var from = eye;
        for (int part = 0; part < OwnPartsLookedPast; part++)
        {
            if (!world.Raycast(from, direction, out var hit, length, SightMask)) return true;
            var struck = hit.Collider.SceneObject.GetComponentInParent<Subject>();
            if (struck != player) return struck == enemy || struck is not null && !StaticUtil.SameTeam(struck, player);
            // On from inside the part struck: a collider holding the ray's origin is not reported.
            from = hit.Point + direction * 0.01f;
            length -= hit.Distance + 0.01f;
            if (length <= 0) return true;
        }
        return false;
    }

    /// <summary>Whether anything solid stands between two points (actors do not count).</summary>
    public static bool Blocked(PhysicsWorld world, Vector3 from, Vector3 to)
    {
        var line = to - from;
        float length = line.Length();
        if (length < 1e-3f) return false;
        return world.Raycast(from, line / length, out var hit, length, SightMask) && hit.Collider.SceneObject.GetComponentInParent<Subject>() is null;
    }
}
