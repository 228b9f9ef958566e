using System.Numerics;
using Platform.Physics;
using Platform.SceneGraph;
using Varnel;

/// <summary>
/// What the bot decides: which enemy to fight, and what to walk to: the enemies of a room whose fight is under way,
/// then that room itself (so it never leaves a room it started behind), helpful pickups, the enemies left, rooms
/// still waiting, the goal; when none of them can be reached, the closed door on the shortest way to the first of
/// them that can; and in a fight, low on health, a health pack near enough to back off to, or with every gun empty,
/// ammunition.
/// </summary>
public sealed class BotPlanner(Engine engine, BotRouting routing, BotArsenal arsenal)
{
    /// <summary>How much nearer another enemy in sight must be for the bot to turn from the one it fights.</summary>
    public const float SwitchNearer = 2f;

    /// <summary>Seconds the enemy fought is still fought once it slips out of sight.</summary>
    public const float SightMemory = 0.5f;

    /// <summary>Seconds of fighting one enemy without hurting it after which the bot steps aside.</summary>
    public const float FightStuckAfter = 5f;

    /// <summary>The share of its health below which the bot backs off to a health pack in a fight.</summary>
    public const float LowHealth = 0.4f;

    /// <summary>How far a route to a health pack may be for the bot to back off to it.</summary>
    public const float BackOffWithin = 18f;

    private readonly EnabledSet<SpawnTrigger> _rooms = engine.Enabled<SpawnTrigger>();
    private readonly EnabledSet<EnemySpawner> _spawners = engine.Enabled<EnemySpawner>();
    private readonly EnabledSet<Door> _doors = engine.Enabled<Door>();
    private readonly EnabledSet<Powerup> _powerups = engine.Enabled<Powerup>();
    private readonly EnabledSet<WeaponPickup> _weaponPickups = engine.Enabled<WeaponPickup>();
    private readonly EnabledSet<GenericParking> _goals = engine.Enabled<GenericParking>();
    /// <summary>Spacing of the points a room is searched at, in units.</summary>
    private const float SearchSpacing = 4f;

    /// <summary>Per room under way, the points of its floor the bot has not yet had in view while it searched.</summary>
    private readonly Dictionary<SpawnTrigger, List<Vector3>> _unsearched = new(ReferenceEqualityComparer.Instance);
    private Subject? _fightTarget;
    private float _targetSeen;
    private int _fightHealth;
    private float _fightProgress;

    /// <summary>Backing off, in a fight, to the health pack the route leads to.</summary>
    public bool BackingOff { get; private set; }

    public IEnumerable<WeaponPickup> WeaponPickups => _weaponPickups;

    /// <summary>
    /// The enemy to fight: the nearest in sight, except that the one fought already is kept while no other in sight
    /// is <see cref="SwitchNearer"/> nearer, and for <see cref="SightMemory"/> after it slips out of sight. Without
    /// that hold, two enemies about as far away, or a nearer one that the edge of a crate hides every other frame,
    /// take turns frame by frame: the bot turns from one to the other, never aims long enough to fire and never
    /// gets anywhere.
    /// </summary>
    public Sighting? ChooseTarget(Subject player, BotPerception senses, float time)
    {
        var eye = BotPerception.Flat(BotPerception.Centre(player));
        var held = _fightTarget is not null && BotPerception.IsEnemy(_fightTarget, player) ? senses.Of(_fightTarget) : null;
        Sighting? nearest = null;
        float nearestDistance = BotPerception.SightRange;
        foreach (var s in senses.Known)
        {
            if (!s.InSight || s == held) continue;
            float distance = Vector3.Distance(eye, BotPerception.Flat(s.Position));
            if (distance >= nearestDistance) continue;
            nearest = s;
            nearestDistance = distance;
        }
        if (held is not null)
        {
            float heldDistance = Vector3.Distance(eye, BotPerception.Flat(held.Position));
            if (held.InSight ? heldDistance < nearestDistance + SwitchNearer : time - _targetSeen < SightMemory)
            {
                if (held.InSight) _targetSeen = time;
                return held;
            }
        }
        if (nearest is not null) _targetSeen = time;
        return nearest;
    }

    /// <summary>An enemy fought for a while without losing health (a swing that cannot land, shots swallowed by a
    /// wall or a crowd) is left for a short step aside, and the weapon in hand passed over for a while. Returns true
    /// when the bot should step aside.</summary>
    public bool FightStuck(Subject enemy, Subject player, float time)
    {
        if (!ReferenceEquals(enemy, _fightTarget) || enemy.Health < _fightHealth)
        {
            _fightTarget = enemy;
            _fightHealth = enemy.Health;
            _fightProgress = time;
            return false;
        }
        if (time - _fightProgress < FightStuckAfter) return false;
        _fightProgress = time;
        arsenal.Shun(player.CurrentWeaponSlot, time + FightStuckAfter);
        return true;
    }

    /// <summary>Chooses the goal again; returns true when the last one was given up, so the bot steps aside.</summary>
    public bool Think(Subject player, Sighting? enemy, BotPerception senses, float time)
    {
        BackingOff = false;
        if (routing.Here(player) is not { } from) return false;
        if (enemy is not null)
        {
            var pack = IsLow(player) ? routing.Pick(from, BotGoal.Kind.Pickup, HealthPacks(player), time, BackOffWithin) : null;
            // With every gun empty a blade is all that is left: ammunition further off is worth the walk.
            pack ??= OutOfAmmunition(player) ? routing.Pick(from, BotGoal.Kind.Pickup, Ammunition(player), time, 2 * BackOffWithin) : null;
            if (pack is not null)
            {
                BackingOff = true;
                routing.Head(pack, from, time);
                return false;
            }
            // The route matters when the enemy is too far to fight from here.
            routing.Head(new BotGoal(BotGoal.Kind.Enemy, enemy.Enemy, enemy.Position), from, time);
            return false;
        }
        bool gaveUp = routing.GiveUpWhenStuck(from, time);
        (BotGoal.Kind Why, IEnumerable<(Component, Vector3)> Candidates)[] wanted =
        [
            (BotGoal.Kind.Enemy, EnemiesOfRoomsUnderway(player, senses)), (BotGoal.Kind.Room, RoomsUnderway(player, senses, from)),
            (BotGoal.Kind.Pickup, Pickups(player)), (BotGoal.Kind.Enemy, EnemiesLeft(senses)),
            (BotGoal.Kind.Room, RoomsWaiting(player)), (BotGoal.Kind.Goal, Goals(player)),
        ];
        BotGoal? goal = null;
        foreach (var (why, candidates) in wanted)
        {
            if ((goal = routing.Pick(from, why, candidates, time)) is not null) break;
        }
        goal ??= routing.DoorOnTheWay(from, DoorsToOpen(player), [.. wanted.Select(w => w.Candidates)], time);
        routing.Head(goal, from, time);
        return gaveUp;
    }

    private static bool IsLow(Subject player) => player.Stats.Health.Actual < player.Stats.Health.Max * LowHealth;

    /// <summary>Every gun empty, magazines and all: only a blade is left.</summary>
    private static bool OutOfAmmunition(Subject player) =>
        !player.WeaponListRuntime.Any(o => o.GetComponent<Weapon>() is { Stats.WeaponType: WeaponType.Ranged } w && BotArsenal.CanFire(w));

    private IEnumerable<(Component, Vector3)> Ammunition(Subject player)
    {
        foreach (var p in _powerups)
        {
            if (p.TargetStat is not (Powerup.Target.Health or Powerup.Target.Armor) && StaticUtil.LayerMatchTest(p.Mask, player.SceneObject) && Helps(p, player))
                yield return (p, p.Transform.Position);
        }
        foreach (var w in _weaponPickups)
        {
            if (StaticUtil.LayerMatchTest(w.CanPickThisUp, player.SceneObject) && Wanted(w, player)) yield return (w, w.Transform.Position);
        }
    }

    /// <summary>The enemies known of that belong to a room whose fight is under way.</summary>
    private IEnumerable<(Component, Vector3)> EnemiesOfRoomsUnderway(Subject player, BotPerception senses)
    {
        foreach (var r in _rooms)
        {
            if (!r.Started) continue;
            foreach (var e in r.RemainingEnemies)
            {
                if (e is { IsAlive: true } && BotPerception.IsEnemy(e, player) && senses.Of(e) is { } known) yield return (e, known.Position);
            }
        }
    }

    private IEnumerable<(Component, Vector3)> EnemiesLeft(BotPerception senses)
    {
        foreach (var s in senses.Known) yield return (s.Enemy, s.Position);
    }

    private IEnumerable<(Component, Vector3)> HealthPacks(Subject player)
    {
        foreach (var p in _powerups)
        {
            if (p.TargetStat == Powerup.Target.Health && StaticUtil.LayerMatchTest(p.Mask, player.SceneObject) && Helps(p, player))
                yield return (p, p.Transform.Position);
        }
    }

    private IEnumerable<(Component, Vector3)> Pickups(Subject player)
    {
        foreach (var p in _powerups)
        {
            if (StaticUtil.LayerMatchTest(p.Mask, player.SceneObject) && Helps(p, player)) yield return (p, p.Transform.Position);
        }
        foreach (var w in _weaponPickups)
        {
            if (StaticUtil.LayerMatchTest(w.CanPickThisUp, player.SceneObject) && Wanted(w, player)) yield return (w, w.Transform.Position);
        }
    }

    private static bool Helps(Powerup p, Subject player)
    {
        if (p.Act == Powerup.ActionType.Subtract || p.Act == Powerup.ActionType.Set && p.Value <= 0) return false;
        var stats = player.Stats;
        return p.TargetStat switch
        {
            Powerup.Target.Health => stats.Health.Actual < stats.Health.Max * 0.75f,
            Powerup.Target.Armor => stats.Armor.Actual < stats.Armor.Max,
            _ => player.WeaponListRuntime.Any(o => o.GetComponent<Weapon>() is { Stats.WeaponType: WeaponType.Ranged } w
                                                  && w.Stats.CurrentMagazines < w.Stats.MagazineMaxCount),
        };
    }

    /// <summary>
    /// A weapon pickup worth taking: a weapon the bot has not got, or a gun it has whose ammunition runs low (the
    /// copy taken brings its own full magazines).
    /// </summary>
    public static bool Wanted(WeaponPickup pickup, Subject player)
    {
        var offered = pickup.GivesThisWeapon?.GetComponent<Weapon>()?.Stats;
        if (offered is null) return false;
        var owned = player.WeaponListRuntime.Select(o => o.GetComponent<Weapon>()).Where(w => w?.Stats.Title == offered.Title).ToList();
        if (owned.Count == 0) return true;
        if (offered.WeaponType != WeaponType.Ranged || offered.MagazineSize <= 0) return false;
        int rounds = owned.Sum(w => w!.Stats.CurrentAmmo + w.Stats.CurrentMagazines * w.Stats.MagazineSize);
        return rounds < offered.MagazineSize;
    }

    private IEnumerable<(Component, Vector3)> RoomsWaiting(Subject player)
    {
        foreach (var r in _rooms)
        {
            if (!r.Started && r.SpawnPoints.Length > 0 && StaticUtil.LayerMatchTest(r.CanUseThis, player.SceneObject)) yield return (r, VolumeCentre(r));
        }
        foreach (var s in _spawners)
        {
            if (!s.Started && StaticUtil.LayerMatchTest(s.CanTriggerThis, player.SceneObject)) yield return (s, VolumeCentre(s));
        }
    }

    /// <summary>Rooms whose fight has begun and whose next wave may still come: the bot waits in them, so it never
    /// leaves a room behind on the way to the goal.</summary>
    private IEnumerable<(Component, Vector3)> RoomsUnderway(Subject player, BotPerception senses, Vector3 from)
    {
        foreach (var r in _rooms)
        {
            if (!r.Started) continue;
            bool unseen = r.RemainingEnemies.Any(e => e is { IsAlive: true, IsDead: false } && senses.Of(e) is null);
            if (unseen) yield return (r, SearchPoint(r, player, senses, from));
            else if (r.RemainingSpawners.Any(s => s.IsAlive) || r.RemainingEnemies.Any(e => e is { IsAlive: true, IsDead: false })) yield return (r, VolumeCentre(r));
        }
        foreach (var s in _spawners)
        {
            if (s.Started && !s.ReachedVictory) yield return (s, VolumeCentre(s));
        }
    }

    /// <summary>
    /// Where to look next for enemies of a room that the bot has not seen: the nearest point of the room's floor not
    /// yet had in view, on a grid; once every point has been in view, the search begins again.
    /// </summary>
    private Vector3 SearchPoint(SpawnTrigger room, Subject player, BotPerception senses, Vector3 from)
    {
        if (!_unsearched.TryGetValue(room, out var left) || left.Count == 0) _unsearched[room] = left = FloorOf(room);
        left.RemoveAll(p => Vector3.Distance(BotPerception.Flat(p), BotPerception.Flat(from)) < SearchSpacing / 2 || senses.Sees(player, p));
        if (left.Count == 0) return VolumeCentre(room);
        return left.MinBy(p => Vector3.Distance(BotPerception.Flat(p), BotPerception.Flat(from)));
    }

    private List<Vector3> FloorOf(SpawnTrigger room)
    {
        var points = new List<Vector3>();
        if (room.SceneObject.GetComponent<BoxCollider>() is not { IsTrigger: true } volume) return points;
        var centre = volume.WorldCenter;
        var half = volume.Size / 2;
        for (float x = -half.X; x <= half.X; x += SearchSpacing)
        {
            for (float z = -half.Z; z <= half.Z; z += SearchSpacing)
            {
                var p = new Vector3(centre.X + x, room.Transform.Position.Y, centre.Z + z);
                if (routing.IsWalkable(p)) points.Add(p);
            }
        }
        return points;
    }

    private IEnumerable<(Component, Vector3)> Goals(Subject player)
    {
        foreach (var g in _goals)
        {
            if (g.Tag == player.SceneObject.Layer) yield return (g, VolumeCentre(g));
        }
    }

    private IEnumerable<(Component, Vector3)> DoorsToOpen(Subject player)
    {
        foreach (var d in _doors)
        {
            if (!d.Locked && !d.ManuallyTriggered && !d.IsOpen && StaticUtil.LayerMatchTest(d.CanUseThisDoor, player.SceneObject)) yield return (d, VolumeCentre(d));
        }
    }

    private static Vector3 VolumeCentre(Component c)
    {
        foreach (var part in c.SceneObject.Components)
        {
            if (part is Collider { IsTrigger: true } volume) return volume.WorldCenter;
        }
        return c.Transform.Position;
    }
}
