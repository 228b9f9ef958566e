using System.Globalization;
using System.Text;
using Platform.SceneGraph;
using Varnel;

/// <summary>
/// Weighs the fights of a level against what the level gives the player for them, room by room in the order the
/// player reaches them, and lists what is unfair: too little ammunition for a room, a room nothing carried by then
/// can hurt, a pick-up that no fight follows, a room the goal can be reached without, and a new enemy kind that
/// first comes in a crowd or beside another new kind.
/// <para>
/// The walk is on the map's cells: the rooms not yet cleared are closed, so whatever the player can reach before a
/// room, and inside it, is theirs for that room. Health and armour come from the enemy templates, damage, pellets
/// and ammunition from the weapon templates, with the armour rule applied per hit: plating that nullifies takes its
/// value off each pellet's raw damage, and a hit that does not get through it counts for nothing.
/// </para>
/// </summary>
public sealed class LevelFairness
{
    /// <summary>A room needs at least this many times the rounds its enemies take.</summary>
    public const float AmmunitionMargin = 1.5f;

    /// <summary>The most enemies of a kind the player has never met that may be alive at once.</summary>
    public const int MostOfANewKind = 3;

    /// <summary>
    /// The share of shots a person lands, used only to estimate how long a kill takes and so how many enemies of
    /// later waves find the earlier ones still alive.
    /// </summary>
    private const float HitShare = 0.5f;

    /// <summary>Seconds a kill takes beyond the shots themselves: finding the next enemy and turning to it.</summary>
    private const float TimeToNextTarget = 0.5f;

    private readonly List<RoomFairness> _rooms = [];
    private readonly List<string> _violations = [];

    private LevelFairness(string level) => Level = level;

    public string Level { get; }

    public IReadOnlyList<RoomFairness> Rooms => _rooms;

    public IReadOnlyList<string> Violations => _violations;

    /// <summary>The enemy kinds the player has met once this level is done: those known before and this level's.</summary>
    public HashSet<string> KindsMet { get; } = [];

    /// <summary>
    /// Weighs a level. <paramref name="template"/> gives the template object of a file under the content folder;
    /// <paramref name="maxHealth"/> and <paramref name="startingWeapons"/> (weapon templates) are the player's;
    /// <paramref name="knownKinds"/> are the enemy kinds the player has met in earlier levels.
    /// </summary>
    public static LevelFairness Analyse(LevelSource level, Func<string, SceneObject> template, int maxHealth, IEnumerable<SceneObject> startingWeapons, IEnumerable<string> knownKinds)
    {
        var result = new LevelFairness(level.Name);
        result.KindsMet.UnionWith(knownKinds);
        new Walk(level, template, maxHealth, startingWeapons, result).Run();
        return result;
    }

    /// <summary>The rooms as a plain text table, one line each, with the violations under it.</summary>
    public string Table()
    {
        var text = new StringBuilder();
        text.AppendLine(CultureInfo.InvariantCulture, $"{Level}");
        text.AppendLine("  room      enemies  peak  health  eff.rounds  rounds  ratio  budget  best weapon");
        foreach (var r in _rooms)
        {
            string ratio = r.EffectiveRounds == 0 ? "-" : r.EffectiveRounds == int.MaxValue ? "0" : (r.Rounds / (float)r.EffectiveRounds).ToString("0.0", CultureInfo.InvariantCulture);
            string effective = r.EffectiveRounds == int.MaxValue ? "none" : r.EffectiveRounds.ToString(CultureInfo.InvariantCulture);
            text.AppendLine(CultureInfo.InvariantCulture, $"  {r.Room + (r.Optional ? " (opt)" : ""),-9} {r.Enemies,7} {r.PeakAlive,5} {r.TotalHealth,7} {effective,11} {r.Rounds,7} {ratio,6} {r.HealthBudget,7}  {r.BestWeapon}");
        }
        foreach (var v in _violations) text.AppendLine(CultureInfo.InvariantCulture, $"  ! {v}");
        return text.ToString();
    }

    private sealed record Arm(string Name, int Damage, int DamageType, int Pellets, int MagazineSize, int MagazineMaxCount, int AmmoCost, int Rounds, float SecondsPerRound);

    private sealed record Foe(string Kind, int Health, ArmorType ArmorType, int Armor, float[] Multipliers);

    private sealed record Pickup(char Kind, string? Weapon, (int X, int Y) Cell, Powerup? Powerup);

    private sealed class Walk(LevelSource level, Func<string, SceneObject> template, int maxHealth, IEnumerable<SceneObject> startingWeapons, LevelFairness result)
    {
        private readonly Dictionary<string, Foe> _foes = [];
        private readonly Dictionary<string, Arm?> _arms = [];
        private readonly Dictionary<string, int> _pool = [];

        public void Run()
        {
            var order = RouteOrder();
            var pickups = Pickups();
            var claimed = new HashSet<Pickup>();
            var roamersMet = new HashSet<LevelActor>();
            foreach (var weapon in startingWeapons) Take(ArmOf(weapon));
            var blocked = new HashSet<LevelRoom>(order);
            foreach (var room in order)
            {
                // What lies on the way to the room and inside it, but not beyond it.
                var reach = Reach(blocked);
                reach.UnionWith(Cells(room));
                blocked.Remove(room);
                int budget = maxHealth;
                // Weapons first, so the ammunition lying in the same stretch tops them up too.
                foreach (var p in pickups.Where(p => p.Weapon is not null && reach.Contains(p.Cell) && claimed.Add(p))) Take(ArmOf(template($"templates/weapons/{p.Weapon}.json")));
                foreach (var p in pickups.Where(p => p.Weapon is null && reach.Contains(p.Cell) && claimed.Add(p))) budget += Apply(p.Powerup!);
                foreach (var roamer in level.Actors.Where(a => reach.Contains(a.Cells[0]) && roamersMet.Add(a)))
                {
                    Spend([FoeOf(roamer.Kind)]);
                    result.KindsMet.Add(roamer.Kind);
                }
                Weigh(room, budget);
            }
            foreach (var p in pickups.Where(p => !claimed.Contains(p)))
                result._violations.Add($"the {Describe(p)} at {p.Cell.X},{p.Cell.Y} lies where no fight follows");
            foreach (var room in order.Where(r => !r.Optional).Where(r => Reach([r]).Any(c => level.At(c.X, c.Y) == 'G')))
                result._violations.Add($"the goal can be reached without entering room {room.Name}, which is not marked optional");
            foreach (var room in order.Where(r => r.Optional && !pickups.Any(p => Inside(r, p.Cell)) && !Cells(r).Any(c => level.At(c.X, c.Y) is '$' or 'k')))
                result._violations.Add($"room {room.Name} is optional but holds no reward");
            foreach (var roamer in level.Actors) result.KindsMet.Add(roamer.Kind);
        }

        private void Weigh(LevelRoom room, int budget)
        {
            var spawns = new List<(float At, Foe Foe)>();
            foreach (var spawner in room.Spawners)
            {
                for (int wave = 0; wave < spawner.Waves; wave++)
                {
                    foreach (var (kind, count) in spawner.Enemies)
                    {
                        for (int i = 0; i < count; i++) spawns.Add((wave * spawner.Gap, FoeOf(kind)));
                    }
                }
            }
            spawns = [.. spawns.OrderBy(s => s.At)];
            var usable = _pool.Keys.Select(n => _arms[n]!).ToList();
            int effective = 0;
            var best = new Dictionary<Arm, int>();
            foreach (var (_, foe) in spawns)
            {
                var pick = usable.Where(a => Rounds(a, foe) < int.MaxValue).OrderBy(a => Rounds(a, foe)).ThenBy(a => a.SecondsPerRound).FirstOrDefault();
                if (pick is null)
                {
                    effective = int.MaxValue;
                    continue;
                }
                if (effective != int.MaxValue) effective += Rounds(pick, foe);
                best[pick] = best.GetValueOrDefault(pick) + 1;
            }
            var hurting = usable.Where(a => spawns.Any(s => Rounds(a, s.Foe) < int.MaxValue)).ToList();
            int rounds = hurting.Sum(a => _pool[a.Name]);
            foreach (var kind in spawns.Select(s => s.Foe).Where(f => usable.All(a => Rounds(a, f) == int.MaxValue)).Select(f => f.Kind).Distinct())
                result._violations.Add($"room {room.Name}: no weapon carried by then hurts the {kind}");
            if (effective != int.MaxValue && rounds < AmmunitionMargin * effective)
                result._violations.Add($"room {room.Name}: {rounds} rounds by then against {effective} needed (less than {AmmunitionMargin:0.0} times)");
            int peak = Crowd(room, spawns);
            result._rooms.Add(new RoomFairness(room.Name, room.Optional, spawns.Count, peak, spawns.Sum(s => s.Foe.Health), effective, rounds, budget,
                string.Join(", ", best.OrderByDescending(b => b.Value).Select(b => b.Key.Name))));
            Spend(spawns.Select(s => s.Foe));
            result.KindsMet.UnionWith(spawns.Select(s => s.Foe.Kind));
        }

        /// <summary>
        /// Plays the room's waves against a player who kills one enemy at a time, oldest first, with the best
        /// weapon for each: the peak of enemies alive at once, and whether a new kind comes crowded.
        /// </summary>
        private int Crowd(LevelRoom room, List<(float At, Foe Foe)> spawns)
        {
            var deaths = new List<float>();
            float free = 0;
            var usable = _pool.Keys.Select(n => _arms[n]!).ToList();
            foreach (var (at, foe) in spawns)
            {
                var arm = usable.Where(a => Rounds(a, foe) < int.MaxValue).OrderBy(a => Rounds(a, foe) * a.SecondsPerRound).FirstOrDefault();
                float kill = arm is null ? float.PositiveInfinity : TimeToNextTarget + Rounds(arm, foe) * arm.SecondsPerRound / HitShare;
                free = MathF.Max(free, at) + kill;
                deaths.Add(free);
            }
            int peak = 0;
            var newKinds = spawns.Select(s => s.Foe.Kind).Where(k => !result.KindsMet.Contains(k)).ToHashSet();
            var crowdedKinds = new HashSet<string>();
            bool pairedNewKinds = false;
            for (int i = 0; i < spawns.Count; i++)
            {
                float now = spawns[i].At;
                var alive = Enumerable.Range(0, spawns.Count).Where(j => spawns[j].At <= now && deaths[j] > now).Select(j => spawns[j].Foe.Kind).ToList();
                peak = Math.Max(peak, alive.Count);
                foreach (var kind in newKinds.Where(k => alive.Count(a => a == k) > MostOfANewKind)) crowdedKinds.Add(kind);
                pairedNewKinds |= alive.Distinct().Count(newKinds.Contains) > 1;
            }
            foreach (var kind in crowdedKinds) result._violations.Add($"room {room.Name}: the {kind} is new to the player and comes more than {MostOfANewKind} at once");
            if (pairedNewKinds) result._violations.Add($"room {room.Name}: two kinds new to the player ({string.Join(", ", newKinds.Order())}) are alive at once");
            return peak;
        }

        /// <summary>Takes the rounds the enemies need from the weapons that need fewest for each, while they last.</summary>
        private void Spend(IEnumerable<Foe> foes)
        {
            foreach (var foe in foes)
            {
                var arm = _pool.Keys.Select(n => _arms[n]!).Where(a => Rounds(a, foe) <= _pool[a.Name]).OrderBy(a => Rounds(a, foe)).FirstOrDefault();
                if (arm is not null) _pool[arm.Name] -= Rounds(arm, foe);
            }
        }

        /// <summary>Rounds of a weapon one enemy takes; <see cref="int.MaxValue"/> when its hits do nothing.</summary>
        private static int Rounds(Arm arm, Foe foe)
        {
            float m = arm.DamageType >= 0 && arm.DamageType < foe.Multipliers.Length ? foe.Multipliers[arm.DamageType] : 1f;
            long perHit = (long)(m * arm.Damage);
            int health = foe.Health;
            if (foe.Armor >= 1 && foe.ArmorType == ArmorType.Nullify) perHit = arm.Damage - foe.Armor;
            else if (foe.Armor >= 1) health += foe.Armor;
            if (perHit <= 0) return int.MaxValue;
            long perRound = perHit * arm.Pellets;
            return (int)((health + perRound - 1) / perRound);
        }

        private void Take(Arm? arm)
        {
            if (arm is null) return;
            _pool[arm.Name] = _pool.GetValueOrDefault(arm.Name) + arm.Rounds;
        }

        /// <summary>A pick-up's rounds go into the weapons carried; its health or armour is returned for the budget.</summary>
        private int Apply(Powerup p)
        {
            var carried = _pool.Keys.Select(n => _arms[n]!).ToList();
            if (p.Pickup == Powerup.PickupAffect.Current) carried = [.. carried.OrderByDescending(a => a.Rounds).Take(1)];
            switch (p.TargetStat)
            {
                case Powerup.Target.Ammo:
                    foreach (var a in carried) _pool[a.Name] += Math.Min(p.Value, a.MagazineSize) / a.AmmoCost;
                    return 0;
                case Powerup.Target.Magazines:
                    foreach (var a in carried) _pool[a.Name] += Math.Min(p.Value, a.MagazineMaxCount) * a.MagazineSize / a.AmmoCost;
                    return 0;
                default:
                    return p.Act == Powerup.ActionType.Add ? p.Value : 0;
            }
        }

        private Arm? ArmOf(SceneObject weaponTemplate)
        {
            var weapon = weaponTemplate.GetComponent<Weapon>();
            if (weapon is null || weapon.Stats.WeaponType != WeaponType.Ranged || weapon.Stats.FiresProjectile?.GetComponent<Projectile>() is not { } shot) return null;
            var s = weapon.Stats;
            var name = s.Title.Length > 0 ? s.Title : weaponTemplate.Name;
            if (_arms.TryGetValue(name, out var known)) return known;
            int cost = Math.Max(1, s.AmmoCost);
            float reloadShare = s.MagazineSize > 0 ? s.ReloadTime * cost / s.MagazineSize : 0;
            var arm = new Arm(name, shot.Stats.Damage, shot.Stats.DamageType, Math.Max(1, s.ProjectileSpawnPoints.Count), s.MagazineSize, s.MagazineMaxCount, cost,
                (s.MagazineSize + s.CurrentMagazines * s.MagazineSize) / cost, s.TimeToCooldown + reloadShare);
            _arms[name] = arm;
            return arm;
        }

        private Foe FoeOf(string kind)
        {
            if (_foes.TryGetValue(kind, out var foe)) return foe;
            var subject = template(LevelSource.EnemyTemplate(kind)).GetComponent<Subject>()
                          ?? throw new InvalidOperationException($"the enemy kind '{kind}' has no Subject");
            var s = subject.Stats;
            return _foes[kind] = new Foe(kind, (int)s.Health.Max, s.ArmorType, (int)s.Armor.Actual, s.DamageTypeMultipliers ?? []);
        }

        private List<Pickup> Pickups()
        {
            var list = new List<Pickup>();
            for (int y = 0; y < level.Height; y++)
            {
                for (int x = 0; x < level.Width; x++)
                {
                    var file = level.At(x, y) switch
                    {
                        'h' => "health-pack",
                        'a' => "armour-pack",
                        'm' => "ammo-crate",
                        'z' => "magazine-pack",
                        _ => null,
                    };
                    if (file is not null) list.Add(new Pickup(level.At(x, y), null, (x, y), template($"templates/pickups/{file}.json").GetComponent<Powerup>()));
                }
            }
            list.AddRange(level.Weapons.Select(w => new Pickup('w', w.Weapon, w.Cell, null)));
            return list;
        }

        private static string Describe(Pickup p) => p.Kind switch
        {
            'h' => "health pack",
            'a' => "armour pack",
            'm' => "ammunition crate",
            'z' => "magazine pack",
            _ => p.Weapon!,
        };

        /// <summary>
        /// The rooms in the order the player meets them: each next one is the nearest whose inside can be reached
        /// with every room still to come closed.
        /// </summary>
        private List<LevelRoom> RouteOrder()
        {
            var order = new List<LevelRoom>();
            var left = new HashSet<LevelRoom>(level.Rooms);
            while (left.Count > 0)
            {
                var distance = Distances(left);
                var next = left.Select(r => (Room: r, At: Entry(r, left, distance))).OrderBy(r => r.At).ThenBy(r => r.Room.Line).First().Room;
                order.Add(next);
                left.Remove(next);
            }
            return order;
        }

        /// <summary>Steps from the start to a cell next to the room's inside, or past all others when it is cut off.</summary>
        private int Entry(LevelRoom room, HashSet<LevelRoom> closed, Dictionary<(int, int), int> distance)
        {
            int best = int.MaxValue;
            for (int y = room.Y0 + 1; y < room.Y1; y++)
            {
                for (int x = room.X0 + 1; x < room.X1; x++)
                {
                    foreach (var (dx, dy) in Steps)
                    {
                        if (distance.TryGetValue((x + dx, y + dy), out int d) && !closed.Any(r => Inside(r, (x + dx, y + dy)))) best = Math.Min(best, d + 1);
                    }
                }
            }
            return best;
        }

        private static readonly (int, int)[] Steps = [(1, 0), (-1, 0), (0, 1), (0, -1)];

        private HashSet<(int X, int Y)> Reach(IEnumerable<LevelRoom> closed) => [.. Distances([.. closed]).Keys];

        /// <summary>Steps from the start to every cell that can be walked to without entering a closed room.</summary>
        private Dictionary<(int, int), int> Distances(HashSet<LevelRoom> closed)
        {
            var start = Enumerable.Range(0, level.Height).SelectMany(y => Enumerable.Range(0, level.Width).Select(x => (x, y))).First(c => level.At(c.x, c.y) == 'S');
            var distance = new Dictionary<(int, int), int> { [start] = 0 };
            var queue = new Queue<(int X, int Y)>([start]);
            while (queue.Count > 0)
            {
                var (x, y) = queue.Dequeue();
                foreach (var (dx, dy) in Steps)
                {
                    var next = (x + dx, y + dy);
                    if (distance.ContainsKey(next) || !Walkable(level.At(next.Item1, next.Item2)) || closed.Any(r => Inside(r, next))) continue;
                    distance[next] = distance[(x, y)] + 1;
                    queue.Enqueue(next);
                }
            }
            return distance;
        }

        private static IEnumerable<(int X, int Y)> Cells(LevelRoom room) =>
            Enumerable.Range(room.X0 + 1, Math.Max(0, room.X1 - room.X0 - 1)).SelectMany(x => Enumerable.Range(room.Y0 + 1, Math.Max(0, room.Y1 - room.Y0 - 1)).Select(y => (x, y)));

        private static bool Walkable(char c) => c is not ('#' or ' ' or 'c');

        private static bool Inside(LevelRoom room, (int X, int Y) cell) => cell.X > room.X0 && cell.X < room.X1 && cell.Y > room.Y0 && cell.Y < room.Y1;
    }
}
