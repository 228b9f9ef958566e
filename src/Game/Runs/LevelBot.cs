using System.Numerics;
using Platform.Input;
using Platform.Maths;
using Platform.Navigation;
using Platform.Physics;
using Platform.Rendering;
using Platform.SceneGraph;
using Platform.UI;
using Varnel;

/// <summary>
/// The bot that plays the levels. It holds the same named inputs a player on a gamepad holds (the left stick walks,
/// the right stick aims, the trigger fires, the buttons reload, take weapons and sprint, the wheel switches). It
/// fires only at an enemy in its line of sight, but knows where every enemy, pickup, room and goal of the level is:
/// it hunts the enemies that are left, takes pickups that help, walks into the rooms that are still waiting, opens
/// doors by walking up to them, and heads for the goal last. Routes come from the navigation surface. It keeps its own random source, so it never
/// moves the game's, and it changes nothing in the game but its input: a recording of that input plays the same
/// game without it.
/// </summary>
public sealed class LevelBot : IInputDevice
{
    /// <summary>How often routes and goals are chosen again, in seconds.</summary>
    public const float ThinkPeriod = 0.25f;

    public const float SightRange = 24f;

    /// <summary>How much nearer another enemy in sight must be for the bot to turn from the one it fights.</summary>
    public const float SwitchNearer = 2f;

    /// <summary>Seconds the enemy fought is still fought once it slips out of sight.</summary>
    public const float SightMemory = 0.5f;

    /// <summary>A ranged fight keeps the enemy between these distances.</summary>
    public const float TooClose = 3.5f;
    public const float FarEnough = 11f;

    /// <summary>
    /// A melee weapon strikes an enemy whose centre is within the weapon's effective range and this much more. A
    /// swing roots the wielder until it ends, and with the trigger held the next begins at once: swinging from
    /// further off would keep the bot swinging at the air, never stepping closer.
    /// </summary>
    public const float MeleeSlack = 0.4f;

    /// <summary>Seconds without getting nearer after which the bot gives a goal up for a while.</summary>
    public const float StuckAfter = 4f;
    public const float GiveUpFor = 8f;

    /// <summary>Seconds of fighting one enemy without hurting it after which the bot steps aside.</summary>
    public const float FightStuckAfter = 5f;
    private const float StepAsideFor = 1f;

    private const float CornerReached = 0.35f;

    /// <summary>How much floor a fighting step needs ahead of it.</summary>
    private const float ClearAhead = 1.5f;

    /// <summary>How far either side of a door's centre the floor beyond it is looked for.</summary>
    private const float DoorSide = 2f;
    private const int CandidatesPerKind = 4;
    private const int OwnPartsLookedPast = 3;

    // Layers the line of sight ignores: shots, and the camera's bumper walls.
    private const int SightMask = ~((1 << 11) | (1 << 12));

    private readonly Engine _engine;
    private readonly Random _random;
    private readonly EnabledSet<Subject> _subjects;
    private readonly EnabledSet<SpawnTrigger> _rooms;
    private readonly EnabledSet<EnemySpawner> _spawners;
    private readonly EnabledSet<Door> _doors;
    private readonly EnabledSet<Powerup> _powerups;
    private readonly EnabledSet<WeaponPickup> _weaponPickups;
    private readonly EnabledSet<GenericParking> _goals;
    private readonly NavPath _path = new();
    private readonly NavPath _probe = new();
    private readonly Dictionary<object, float> _givenUp = new(ReferenceEqualityComparer.Instance);
    private Subject? _player;
    private float _time;
    private float _nextThink;
    private object? _goal;
    private Vector3 _goalPoint;
    private int _corner;
    private float _bestDistance = float.MaxValue;
    private float _lastProgress;
    private float _wiggleUntil;
    private Subject? _fightTarget;
    private float _targetSeen;
    private int _fightHealth;
    private float _fightProgress;
    private int _shunned = -1;
    private float _shunnedUntil;
    private Vector3 _wiggle;
    private float _nextScroll;
    private float _strafeSign = 1;
    private float _nextStrafeFlip;
    private bool _triggerHeld;
    private bool _briefingDone;

    public LevelBot(Engine engine, int seed)
    {
        _engine = engine;
        _random = new Random(seed);
        _subjects = engine.Enabled<Subject>();
        _rooms = engine.Enabled<SpawnTrigger>();
        _spawners = engine.Enabled<EnemySpawner>();
        _doors = engine.Enabled<Door>();
        _powerups = engine.Enabled<Powerup>();
        _weaponPickups = engine.Enabled<WeaponPickup>();
        _goals = engine.Enabled<GenericParking>();
    }

    public void Poll(InputState state, float unscaledDelta)
    {
        _time += unscaledDelta;
        // Aiming with the right stick, as on a gamepad: the body faces where the bot aims while it walks anywhere.
        state.ActiveDevice = BoundInputDevice.Gamepad;
        // The level opens on its briefing with the button to start focused: the bot presses it, as a player would.
        if (!_briefingDone && _time > 0.2f)
        {
            _briefingDone = true;
            if (_engine.GetService<UiNavigation>()?.Focused is not null) state.SetButton(InputNames.Submit, true);
        }
        var player = Player();
        if (player is null || player.IsDead || !player.IsActiveAndEnabled) return;
        var enemy = VisibleEnemy(player, out bool inSight);
        if (_time >= _nextThink)
        {
            _nextThink = _time + ThinkPeriod;
            Think(player, enemy);
        }
        var weapon = player.GetCurrentWeaponComponent();
        ChooseWeapon(state, player, weapon, enemy);
        Vector3 move = enemy is not null ? FightMove(player, enemy, weapon) : Travel(player);
        if (enemy is not null) CheckFight(enemy);
        bool stepping = _time < _wiggleUntil;
        if (stepping) move = _wiggle;
        if (enemy is not null && !stepping)
        {
            AimAndFire(state, player, enemy, weapon, inSight);
        }
        else
        {
            _triggerHeld = false;
            if (move.LengthSquared() > 0.01f) SetStick(state, move);
        }
        Reload(state, weapon, enemy is not null);
        TakeWeapons(state, player);
        if (enemy is null && move.LengthSquared() > 0.5f) state.AddAxis(InputNames.Sprint, 1);
        var stick = CameraRelative(move);
        state.AddAxis(InputNames.Horizontal, stick.X);
        state.AddAxis(InputNames.Vertical, stick.Z);
    }

    private Subject? Player()
    {
        if (_player is not null && _player.IsAlive) return _player;
        _player = null;
        foreach (var s in _subjects)
        {
            if (s.GetController() is not null && s.Stats.SubjectGroup == SubjectGroup.Player) return _player = s;
        }
        return null;
    }

    private static bool IsEnemy(Subject s, Subject player) =>
        s != player && !s.IsDead && s.IsActiveAndEnabled && !StaticUtil.SameTeam(s, player);

    private static Vector3 Centre(Subject s) => s.MyCollider is { IsAlive: true } c ? c.WorldCenter : s.Transform.Position;

    /// <summary>
    /// The enemy to fight: the nearest the player can see (in range, and the first thing a ray toward it meets),
    /// except that the one fought already is kept while no other in sight is <see cref="SwitchNearer"/> nearer, and
    /// for <see cref="SightMemory"/> after it slips out of sight. Without that hold, two enemies about as far away,
    /// or a nearer one that the edge of a crate hides every other frame, take turns frame by frame: the bot turns
    /// from one to the other, never aims long enough to fire and never gets anywhere.
    /// </summary>
    private Subject? VisibleEnemy(Subject player, out bool inSight)
    {
        var world = _engine.GetService<PhysicsWorld>();
        var eye = Centre(player);
        var held = _fightTarget is not null && IsEnemy(_fightTarget, player) ? _fightTarget : null;
        Subject? nearest = null;
        float nearestDistance = SightRange;
        float heldDistance = float.MaxValue;
        foreach (var s in _subjects)
        {
            if (!IsEnemy(s, player)) continue;
            var target = Centre(s);
            float distance = Vector3.Distance(Flat(eye), Flat(target));
            if (distance >= (s == held ? SightRange : nearestDistance)) continue;
            if (world is not null && !InSight(world, player, eye, target, s)) continue;
            if (s == held) heldDistance = distance;
            if (distance >= nearestDistance) continue;
            nearest = s;
            nearestDistance = distance;
        }
        if (held is not null && (heldDistance < float.MaxValue ? heldDistance < nearestDistance + SwitchNearer : _time - _targetSeen < SightMemory))
        {
            inSight = heldDistance < float.MaxValue;
            if (inSight) _targetSeen = _time;
            return held;
        }
        inSight = nearest is not null;
        if (inSight) _targetSeen = _time;
        return nearest;
    }

    /// <summary>
    /// Whether the first thing a ray from the eye toward the enemy meets is that enemy or another foe. The player's
    /// own parts are looked past: its hands sit in front of its chest, and an enemy close by and low down lies
    /// behind them.
    /// </summary>
    private static bool InSight(PhysicsWorld world, Subject player, Vector3 eye, Vector3 target, Subject enemy)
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

    /// <summary>An enemy fought for a while without losing health (a swing that cannot land, shots swallowed by a
    /// wall or a crowd) is left for a short step aside, without firing, to fight it again from elsewhere.</summary>
    private void CheckFight(Subject enemy)
    {
        if (!ReferenceEquals(enemy, _fightTarget) || enemy.Health < _fightHealth)
        {
            _fightTarget = enemy;
            _fightHealth = enemy.Health;
            _fightProgress = _time;
            return;
        }
        if (_time - _fightProgress < FightStuckAfter) return;
        _fightProgress = _time;
        StepAside();
        // The weapon in hand is not doing it: another gets its turn for a while.
        _shunned = _player?.CurrentWeaponSlot ?? -1;
        _shunnedUntil = _time + FightStuckAfter;
    }

    private void StepAside()
    {
        float angle = (float)(_random.NextDouble() * Math.PI * 2);
        _wiggle = new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle));
        _wiggleUntil = _time + StepAsideFor;
    }

    /// <summary>Picks what to walk to: the enemies of a room whose fight is under way, then that room itself (so it
    /// never leaves a room it started behind), helpful pickups, the enemies left, rooms still waiting, the goal; and
    /// when none of them can be reached, the closed door on the shortest way to the first of them that can.</summary>
    private void Think(Subject player, Subject? enemy)
    {
        var nav = _engine.GetService<NavSurface>();
        var from = player.Transform.Position;
        if (nav is null || !nav.SamplePosition(from, 2f, out from)) return;
        if (enemy is not null)
        {
            // The route matters when the enemy is too far to fight from here.
            SetGoal(enemy, Centre(enemy), from);
            nav.CalculatePath(from, Centre(enemy), _path);
            _corner = 0;
            return;
        }
        CheckProgress(from);
        object? goal = null;
        Vector3 point = default;
        IEnumerable<(object, Vector3)>[] wanted =
            [EnemiesOfRoomsUnderway(player), RoomsUnderway(), Pickups(player), EnemiesLeft(player), RoomsWaiting(player), Goals(player)];
        bool found = false;
        foreach (var kind in wanted)
        {
            if (found = Pick(nav, from, kind, ref goal, ref point)) break;
        }
        if (found || DoorOnTheWay(nav, player, from, wanted, ref goal, ref point))
        {
            SetGoal(goal, point, from);
            nav.CalculatePath(from, point, _path);
            _corner = 0;
        }
        else
        {
            SetGoal(null, from, from);
            _path.Clear();
        }
    }

    private void SetGoal(object? goal, Vector3 point, Vector3 from)
    {
        if (!ReferenceEquals(goal, _goal))
        {
            _goal = goal;
            _bestDistance = float.MaxValue;
            _lastProgress = _time;
        }
        _goalPoint = point;
        float distance = Vector3.Distance(Flat(from), Flat(point));
        if (distance < _bestDistance - 0.5f)
        {
            _bestDistance = distance;
            _lastProgress = _time;
        }
    }

    /// <summary>A goal not come nearer for a while is left alone for a while (a door that will not open, a pickup on
    /// a ledge), and a short step aside frees the body from whatever holds it.</summary>
    private void CheckProgress(Vector3 from)
    {
        // Standing where it meant to be (waiting in a room for its next wave) is not being stuck.
        if (Vector3.Distance(Flat(from), Flat(_goalPoint)) < 1f) _lastProgress = _time;
        if (_goal is null || _time - _lastProgress < StuckAfter) return;
        _givenUp[_goal] = _time + GiveUpFor;
        _goal = null;
        StepAside();
    }

    /// <summary>The candidate with the shortest route, of the few nearest on the bot's own part of the navigation
    /// surface (the part no closed door cuts it off from).</summary>
    private bool Pick(NavSurface nav, Vector3 from, IEnumerable<(object Key, Vector3 Point)> candidates, ref object? goal, ref Vector3 point)
    {
        int here = nav.RegionOf(from);
        var nearest = candidates
            .Where(c => Available(c.Key) && nav.RegionOf(c.Point) == here)
            .OrderBy(c => Vector3.Distance(Flat(c.Point), Flat(from)))
            .Take(CandidatesPerKind)
            .ToList();
        float best = float.MaxValue;
        foreach (var (key, at) in nearest)
        {
            if (!nav.CalculatePath(from, at, _probe) || _probe.Length >= best) continue;
            best = _probe.Length;
            goal = key;
            point = at;
        }
        return goal is not null;
    }

    private bool Available(object key) => !_givenUp.TryGetValue(key, out var until) || until <= _time;

    /// <summary>
    /// The closed door to walk up to when nothing wanted can be reached: the first door of the shortest way,
    /// through closed doors that open for the player, to the first kind of thing wanted that such a way reaches.
    /// A door joins the two parts of the surface on either side of it; distances are measured door to door.
    /// </summary>
    private bool DoorOnTheWay(NavSurface nav, Subject player, Vector3 from, IEnumerable<(object Key, Vector3 Point)>[] wanted,
        ref object? goal, ref Vector3 point)
    {
        var doors = new List<(Door Door, Vector3 At, int A, int B)>();
        foreach (var (key, at) in DoorsToOpen(player))
        {
            if (Available(key) && Sides(nav, at) is { } sides) doors.Add(((Door)key, at, sides.A, sides.B));
        }
        if (doors.Count == 0) return false;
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
            foreach (var (key, at) in kind)
            {
                if (!Available(key)) continue;
                int region = nav.RegionOf(at);
                if (region == 0) continue;
                for (int w = 0; w < ways; w++)
                {
                    if (cost[w] == float.MaxValue || Exit(w) != region) continue;
                    float total = cost[w] + Vector3.Distance(Flat(doors[w / 2].At), Flat(at));
                    if (total >= best) continue;
                    best = total;
                    goal = doors[first[w]].Door;
                    point = doors[first[w]].At;
                }
            }
            if (goal is not null) return true;
        }
        return false;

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

    private IEnumerable<(object, Vector3)> EnemiesOfRoomsUnderway(Subject player)
    {
        foreach (var r in _rooms)
        {
            if (!r.Started) continue;
            foreach (var e in r.RemainingEnemies)
            {
                if (e is { IsAlive: true } && IsEnemy(e, player)) yield return (e, e.Transform.Position);
            }
        }
    }

    private IEnumerable<(object, Vector3)> EnemiesLeft(Subject player)
    {
        foreach (var s in _subjects)
        {
            if (IsEnemy(s, player)) yield return (s, s.Transform.Position);
        }
    }

    private IEnumerable<(object, Vector3)> Pickups(Subject player)
    {
        foreach (var p in _powerups)
        {
            if (StaticUtil.LayerMatchTest(p.Mask, player.SceneObject) && Helps(p, player)) yield return (p, p.Transform.Position);
        }
        foreach (var w in _weaponPickups)
        {
            if (StaticUtil.LayerMatchTest(w.CanPickThisUp, player.SceneObject) && IsNew(w, player)) yield return (w, w.Transform.Position);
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

    private static bool IsNew(WeaponPickup pickup, Subject player)
    {
        var title = pickup.GivesThisWeapon?.GetComponent<Weapon>()?.Stats.Title;
        if (title is null) return false;
        return !player.WeaponListRuntime.Any(o => o.GetComponent<Weapon>()?.Stats.Title == title);
    }

    private IEnumerable<(object, Vector3)> RoomsWaiting(Subject player)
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
    private IEnumerable<(object, Vector3)> RoomsUnderway()
    {
        foreach (var r in _rooms)
        {
            if (r.Started && (r.RemainingSpawners.Any(s => s.IsAlive) || r.RemainingEnemies.Any(e => e is { IsAlive: true, IsDead: false }))) yield return (r, VolumeCentre(r));
        }
        foreach (var s in _spawners)
        {
            if (s.Started && !s.ReachedVictory) yield return (s, VolumeCentre(s));
        }
    }

    private IEnumerable<(object, Vector3)> Goals(Subject player)
    {
        foreach (var g in _goals)
        {
            if (g.Tag == player.SceneObject.Layer) yield return (g, VolumeCentre(g));
        }
    }

    private IEnumerable<(object, Vector3)> DoorsToOpen(Subject player)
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

    /// <summary>Along the route to the goal, one corner after another.</summary>
    private Vector3 Travel(Subject player)
    {
        if (_goal is null) return Vector3.Zero;
        var at = Flat(player.Transform.Position);
        var corners = _path.Corners;
        while (_corner < corners.Count && Vector3.Distance(Flat(corners[_corner]), at) < CornerReached) _corner++;
        var next = _corner < corners.Count ? Flat(corners[_corner]) : Flat(_goalPoint);
        var to = next - at;
        float length = to.Length();
        return length < 0.05f ? Vector3.Zero : to / length;
    }

    /// <summary>Holds a ranged fight between too close and too far, side-stepping meanwhile; a melee weapon closes in.</summary>
    private Vector3 FightMove(Subject player, Subject enemy, Weapon? weapon)
    {
        var to = Flat(Centre(enemy)) - Flat(player.Transform.Position);
        float distance = to.Length();
        if (distance < 1e-3f) return Vector3.Zero;
        var toward = to / distance;
        if (weapon is { Stats.WeaponType: WeaponType.Melee }) return distance > weapon.Stats.EffectiveRange * 0.8f ? toward : Vector3.Zero;
        if (_time >= _nextStrafeFlip)
        {
            _strafeSign = -_strafeSign;
            _nextStrafeFlip = _time + 0.8f + (float)_random.NextDouble() * 1.2f;
        }
        var side = new Vector3(toward.Z, 0, -toward.X) * _strafeSign * 0.6f;
        if (distance < TooClose) return Open(player, Vector3.Normalize(side - toward));
        if (distance > FarEnough) return Travel(player) is { } route && route != Vector3.Zero ? route : toward;
        return Open(player, side);
    }

    /// <summary>
    /// The direction nearest to <paramref name="wanted"/> with floor ahead: backing away into a wall or a corner
    /// would pin the bot there with its enemies pressed against it, their bodies swallowing its shots.
    /// </summary>
    private Vector3 Open(Subject player, Vector3 wanted)
    {
        var nav = _engine.GetService<NavSurface>();
        float length = wanted.Length();
        if (nav is null || length < 1e-3f) return wanted;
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

    /// <summary>Turns the muzzle's line, not the body's, onto the enemy and pulls the trigger once it is there, and
    /// the enemy is in sight: shots at one just gone behind a crate would only empty the magazine into the crate.</summary>
    private void AimAndFire(InputState state, Subject player, Subject enemy, Weapon? weapon, bool inSight)
    {
        var body = player.Transform.Position;
        var to = Flat(Centre(enemy)) - Flat(body);
        float distance = to.Length();
        if (distance < 1e-3f) return;
        float yaw = MathF.Atan2(to.X, to.Z);
        var muzzle = player.GetCurrentWeaponSpawnPt();
        if (muzzle is not null && muzzle.IsAlive)
        {
            float side = Vector3.Dot(muzzle.Transform.Position - body, player.Transform.Right);
            if (MathF.Abs(side) < distance) yaw -= MathF.Asin(side / distance);
        }
        SetStick(state, new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw)));
        var forward = player.Transform.Forward;
        float facing = MathF.Atan2(forward.X, forward.Z);
        float off = MathF.Abs(MathX.Wrap360((facing - yaw) * 180f / MathF.PI + 180f) - 180f);
        float cone = MathF.Max(2f, MathF.Atan2(0.35f, distance) * 180f / MathF.PI);
        bool melee = weapon is { Stats.WeaponType: WeaponType.Melee };
        // A semi-automatic fires once per pull: the trigger is let go every other frame.
        bool pull = inSight && off < cone && (!melee || distance < weapon!.Stats.EffectiveRange + MeleeSlack) && !player.IsSwitchingWeapons
                    && !(_triggerHeld && weapon is { Stats.FireStyle: FireStyle.SemiAuto });
        if (pull) state.AddAxis(InputNames.Fire1, 1);
        _triggerHeld = pull;
    }

    private void SetStick(InputState state, Vector3 worldDirection)
    {
        var stick = CameraRelative(worldDirection);
        state.AddAxis(InputNames.AimHorizontal, stick.X);
        state.AddAxis(InputNames.AimVertical, stick.Z);
    }

    /// <summary>The stick deflection that moves (or aims) along a world direction: the controller turns both by the
    /// camera's yaw.</summary>
    private Vector3 CameraRelative(Vector3 world)
    {
        var cam = Camera.Main(_engine);
        float yaw = cam is not null ? cam.Transform.EulerAngles.Y : 0;
        return Vector3.Transform(world, MathX.Euler(0, -yaw, 0));
    }

    /// <summary>
    /// Keeps the weapon that suits the fight in hand: among those with something to fire, a gun with several
    /// muzzles (a fan of shots) close up, a single-barrelled gun further off, a gun whose blast would reach the bot
    /// never close up, a melee weapon only when no gun has ammunition or the enemy's armour stops every shot, and not
    /// the weapon that has just failed to hurt the enemy fought. The wheel moves one slot per turn.
    /// </summary>
    private void ChooseWeapon(InputState state, Subject player, Weapon? current, Subject? enemy)
    {
        if (player.IsSwitchingWeapons || _time < _nextScroll) return;
        float enemyDistance = enemy is null ? float.MaxValue : Vector3.Distance(Flat(Centre(enemy)), Flat(player.Transform.Position));
        var list = player.WeaponListRuntime;
        int slot = player.CurrentWeaponSlot;
        int best = current is not null && CanFire(current) ? slot : -1;
        int bestScore = best >= 0 ? Score(current!, slot) : int.MinValue;
        for (int i = 0; i < list.Count; i++)
        {
            if (i == slot || list[i].GetComponent<Weapon>() is not { } w || !CanFire(w)) continue;
            int score = Score(w, i);
            if (score > bestScore)
            {
                best = i;
                bestScore = score;
            }
        }
        if (best < 0 || best == slot) return;
        state.AddAxis(InputNames.ScrollWheel, 1);
        _nextScroll = _time + 0.2f;

        int Score(Weapon w, int at) => Suitability(w, enemy, enemyDistance) - (at == _shunned && _time < _shunnedUntil ? 10 : 0);
    }

    private static int Suitability(Weapon w, Subject? enemy, float enemyDistance)
    {
        if (w.Stats.WeaponType == WeaponType.Melee) return -1;
        var shot = w.Stats.FiresProjectile?.GetComponent<Projectile>()?.Stats;
        // Armour that takes off as much as a shot deals makes the gun useless against that enemy.
        if (shot is not null && enemy is { Stats.ArmorType: ArmorType.Nullify } && enemy.Armor >= shot.Damage) return -3;
        // A blast that would reach the bot is a bad choice close up.
        if (shot is { CauseAoeDamage: true } && enemyDistance < shot.AoeRadius + 1.5f) return -2;
        bool fan = w.Stats.ProjectileSpawnPoints.Count > 1;
        if (!fan) return 1;
        return enemyDistance < 6f ? 2 : 0;
    }

    private static bool CanFire(Weapon w) =>
        w.Stats.WeaponType == WeaponType.Melee || w.Stats.CurrentAmmo >= w.Stats.AmmoCost || w.HasMags();

    private static void Reload(InputState state, Weapon? weapon, bool fighting)
    {
        if (weapon is null || weapon.IsReloading || weapon.Stats.WeaponType != WeaponType.Ranged || !weapon.HasMags() || weapon.MagIsFull()) return;
        bool empty = weapon.Stats.CurrentAmmo < Math.Max(1, weapon.Stats.AmmoCost);
        bool low = weapon.Stats.CurrentAmmo * 2 < weapon.Stats.MagazineSize;
        if (empty || !fighting && low) state.SetButton(InputNames.Reload, true);
    }

    private void TakeWeapons(InputState state, Subject player)
    {
        foreach (var w in _weaponPickups)
        {
            if (w.SubjectInReach == player && IsNew(w, player)) state.SetButton(InputNames.Interact, true);
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
