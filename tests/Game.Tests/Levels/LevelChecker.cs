/*
 * Loads one level into a ShellRig and judges it in two stages, all writing to one shared problem
 * list. Fairness, Reachability and Events inspect the loaded scene and the level data without
 * playing; only if they find nothing do Clearing and Completion move the player about in the same
 * running game. That order matters, because the played stages dereference doors, spawners and
 * floors that the first stage has vouched for. All supplies the components for the inspections by
 * walking the level's object tree, and Weigh builds the input for the fairness analysis.
 */
using System.Numerics;
using Game.Tests.Shell;
using Platform.Diagnostics;
using Platform.Navigation;
using Platform.SceneGraph;
using Platform.Scenes;
using Varnel;

namespace Game.Tests.Levels;

/// <summary>
/// Loads the gameplay scene at one level and lists what is wrong with it: start, goal, rooms, spawn points, placed
/// enemies and pick-ups off the navigation surface or cut off from the start once every door is open; event lists
/// that do not resolve or a goal wired the wrong way; rooms that cannot be cleared; and any warning or error logged
/// while loading or playing. The clearing is played out: the player is put in each room, every enemy its spawners
/// bring is struck down, and the room must lock, then unlock again. Finally the player walks onto the goal, which
/// must complete the level. The fairness of its fights is weighed too (<see cref="LevelFairness"/>): its table goes to
/// the test output and its violations are problems.
/// </summary>
internal static class LevelChecker
{
    /// <summary>
    /// Returns the problems as text, in the order found; an empty list means the level passed.
    /// Problems are gathered rather than thrown, so one run reports as many as possible.
    /// </summary>
    public static List<string> Check(int number)
    {
        var problems = new List<string>();
        using var rig = new ShellRig();
        // Progress must be set before the load, since it decides which level the gameplay scene
        // comes up at.
        rig.Progress.LevelUnlock = number;
        rig.Progress.Level = number;
        rig.Game.Load("Gameplay");
        rig.Step(2);
        foreach (var e in rig.Engine.Log.Entries.Where(e => e.Level != LogLevel.Info)) problems.Add($"{e.Level} while loading: {e.Message}");

        var root = rig.Find($"Level {number}");
        if (!root.ActiveInHierarchy) problems.Add("the level's root is not active");
        var nav = rig.Game.Navigation;
        var start = rig.Find($"Level {number}/Start").Transform.Position;
        var goal = rig.Find($"Level {number}/Goal");
        var triggers = All<SpawnTrigger>(root).ToList();
        if (triggers.Count == 0) problems.Add("the level has no room");

        Fairness(rig, number, problems);
        Reachability(nav, root, start, goal, triggers, problems);
        Events(rig, number, root, goal, problems);
        // Clearing uses doors and spawner templates without null checks, so a level with a missing
        // one must stop here.
        if (problems.Count > 0) return problems;
        Clearing(rig, triggers, problems);
        Completion(rig, number, goal, problems);
        // Anything logged before the first scan has already caused the early return, so these
        // entries came later. A message repeated on many frames is listed once.
        foreach (var e in rig.Engine.Log.Entries.Where(e => e.Level != LogLevel.Info).DistinctBy(e => e.Message)) problems.Add($"{e.Level} in play: {e.Message}");
        return problems;
    }

    /// <summary>Weighs the level's fights, knowing the enemy kinds of the levels before it.</summary>
    public static LevelFairness Weigh(ShellRig rig, int number)
    {
        // For level 3 this ends up holding the kinds of levels 1 and 2; for level 1 the loop does
        // not run and every kind counts as new.
        var known = new HashSet<string>();
        for (int n = 1; n < number; n++)
        {
            var earlier = Parse(n);
            // Kinds brought by spawners and kinds placed directly on the map both count as met.
            known.UnionWith(earlier.Rooms.SelectMany(r => r.Spawners).SelectMany(w => w.Enemies.Select(e => e.Kind)));
            known.UnionWith(earlier.Actors.Select(a => a.Kind));
        }
        // The player's health and starting weapons are read from the loaded scene, so the rig must
        // have the gameplay scene open before this call.
        var player = rig.Get<Subject>("Player");
        return LevelFairness.Analyse(Parse(number), rig.Game.Host.Scenes.Loader.LoadTemplate, (int)player.Stats.Health.Max, player.WeaponListEditor, known);
    }

    private static LevelSource Parse(int number)
    {
        // The number is padded to two digits: level 3 is read from levels/level-03.level.
        var content = ContentPaths.Find();
        return LevelSource.Parse(new SceneExpansion(File.ReadAllText(Path.Combine(content, $"levels/level-{number:00}.level")), $"level {number}", content));
    }

    private static void Fairness(ShellRig rig, int number, List<string> problems)
    {
        var fairness = Weigh(rig, number);
        // The output helper is null when no test is running, in which case the table is dropped
        // and the violations are still collected.
        TestContext.Current.TestOutputHelper?.WriteLine(fairness.Table());
        problems.AddRange(fairness.Violations.Select(v => $"unfair: {v}"));
    }

    private static void Reachability(NavSurface nav, SceneObject root, Vector3 start, SceneObject goal, List<SpawnTrigger> triggers, List<string> problems)
    {
        // Connectivity is judged with every door open, as the level is once its rooms are cleared.
        var closed = All<NavObstacle>(root).Where(o => o.Enabled).ToList();
        // The list was fixed before this loop. A lazy query run again at the end would find no
        // enabled obstacle and so restore none. Obstacles that were already disabled are not in it
        // and stay disabled.
        foreach (var o in closed) o.Enabled = false;
        // One path object is reused for all queries; only the true or false answer is looked at.
        var path = new NavPath();
        void Reach(string what, Vector3 at)
        {
            // The surface is tested first and the path only if that passes, so a point yields one
            // problem at most.
            if (!nav.IsWalkable(at)) problems.Add($"{what} at {at} is off the navigation surface");
            else if (!nav.CalculatePath(start, at, path)) problems.Add($"{what} at {at} cannot be reached from the start");
        }
        if (!nav.IsWalkable(start)) problems.Add($"the start at {start} is off the navigation surface");
        Reach("the goal", goal.Transform.Position);
        foreach (var trigger in triggers)
        {
            // The trigger's object name labels the room in every message below.
            var room = trigger.SceneObject.Name;
            // The middle of a room may hold cover; the floor nearest to it counts.
            if (!nav.SamplePosition(trigger.Transform.Position, 3, out var floor)) problems.Add($"{room} has no floor near its middle");
            else Reach(room, floor);
            // An empty door list has to be refused here: in Clearing, All over no doors is true at
            // once, so the room would count as locked without locking anything.
            if (trigger.DoorsToAffect.Length == 0 || trigger.DoorsToAffect.Any(d => d is null)) problems.Add($"{room} has no doors to lock, or a missing one");
            if (trigger.SpawnPoints.Length != trigger.SpawnerPrefabs.Count) problems.Add($"{room} has {trigger.SpawnPoints.Length} spawn points for {trigger.SpawnerPrefabs.Count} spawners");
            foreach (var template in trigger.SpawnerPrefabs)
            {
                // A null template and a template without the component both give null here, and
                // the continue below lets the later checks use the template freely.
                var spawner = template?.GetComponent<Spawner>();
                if (spawner is null)
                {
                    problems.Add($"{room} names a spawner template without a Spawner");
                    continue;
                }
                // Clearing derives its time limit from a fixed number of waves and waits for the
                // spawners to run out, which only this style allows.
                if (spawner.SpawnerType != Spawner.SpawnerStyle.FixedCount) problems.Add($"{room}: the spawner '{template!.Name}' never ends by itself");
                // The two lists are read as pairs of kind and count, so differing lengths are
                // refused as well as an empty list.
                if (spawner.EnemyPrefabs.Count == 0 || spawner.EnemyPrefabs.Count != spawner.EnemyCounts.Count) problems.Add($"{room}: the spawner '{template!.Name}' has no wave");
                if (spawner.EnemyPrefabs.Any(e => e?.GetComponent<Subject>() is null)) problems.Add($"{room}: the spawner '{template!.Name}' spawns something that is not an actor");
                if (spawner.Positions.Count == 0) problems.Add($"{room}: the spawner '{template!.Name}' has no spawn positions");
                foreach (var point in spawner.Positions)
                {
                    if (point is null) problems.Add($"{room}: a spawn position of '{template!.Name}' is missing");
                    else Reach($"{room}'s spawn position {point.Name}", point.Transform.Position);
                }
            }
        }
        foreach (var spawner in All<EnemySpawner>(root).Where(s => s.PositionType == EnemySpawner.PositionStyle.RandomInRadius))
        {
            // The disc is centred on the world's vertical axis; its rim and centre must all be floor.
            for (int i = 0; i < 16; i++)
            {
                // Sixteen steps of 22.5 degrees go once round the rim; i = 4, for example, gives a
                // quarter turn and the point (0, 0, radius). Each bad sample adds its own problem.
                float a = i * MathF.PI / 8;
                Reach($"the disc of {spawner.SceneObject.Name}", new Vector3(MathF.Cos(a) * spawner.SpawnRadius, 0, MathF.Sin(a) * spawner.SpawnRadius));
            }
            Reach($"the disc centre of {spawner.SceneObject.Name}", Vector3.Zero);
        }
        foreach (var intellect in All<Intellect>(root))
        {
            // Patrol stops are tested from the level's start like everything else, not from the
            // enemy or from the stop before.
            Reach(intellect.SceneObject.Name, intellect.Transform.Position);
            foreach (var stop in intellect.PatrolPoints) Reach($"{intellect.SceneObject.Name}'s patrol stop", stop!.Position);
        }
        // The three pick-up types share only Component here, so the first sequence is cast to it
        // before the others can be joined on.
        foreach (var c in All<Powerup>(root).Cast<Component>().Concat(All<LootItem>(root)).Concat(All<WeaponPickup>(root)))
            Reach(c.SceneObject.Name, c.Transform.Position);
        // The doors must be obstacles again before Clearing and Completion play the level.
        foreach (var o in closed) o.Enabled = true;
    }

    private static void Events(ShellRig rig, int number, SceneObject root, SceneObject goal, List<string> problems)
    {
        // Pairs each event list with its owner's name so that three unrelated component types go
        // through the same checks.
        var lists = All<GenericParking>(root).Select(g => (g.SceneObject.Name, g.completion))
            .Concat(All<onenable>(root).Select(o => (o.SceneObject.Name, o.managerevent)))
            .Concat(All<ondisable>(root).Select(o => (o.SceneObject.Name, o.managerevent)));
        foreach (var (owner, list) in lists)
        {
            if (list.Count == 0) problems.Add($"the event list of {owner} is empty");
            foreach (var call in list.Calls)
            {
                // Existence comes first because the second test dereferences the target. A call
                // that names no component, or one whose name resolves to no type, is checked for
                // its target only.
                if (!SceneObject.Exists(call.Target)) problems.Add($"{owner} calls {call.Method} on a missing object");
                else if (call.Component is { } c && ContentTypes.Of(rig.Engine).TryGetComponent(c, out var type) && call.Target!.GetComponent(type) is null)
                    problems.Add($"{owner} calls {c}.{call.Method} on '{call.Target!.Name}', which has no {c}");
            }
        }
        var manager = rig.Get<GameManager>("Managers");
        // Level 1 sits at index 0. An array too short for this level gives null and is reported
        // below instead of throwing.
        var complete = manager.completeTrigger.ElementAtOrDefault(number - 1);
        if (complete is null || complete.GetComponent<GenericParking>() is not { } trigger)
        {
            problems.Add("the manager's completion trigger for this level is missing or is not a zone");
        }
        else
        {
            // The manager switches off the completion triggers of levels already won, so a goal
            // sharing that object would be switched off with them.
            if (complete == goal) problems.Add("the completion trigger is the goal zone itself, so a won level could not be finished again");
            // Any is false for an empty list, so the count is needed to catch a trigger that calls
            // nothing.
            if (trigger.completion.Calls.Any(c => c.Method != nameof(GameManager.LevelComplete)) || trigger.completion.Count != 1)
                problems.Add("the completion trigger does more than call LevelComplete");
        }
        // A goal without the zone component becomes an empty call list, so both of the next two
        // checks report it.
        var calls = goal.GetComponent<GenericParking>()?.completion.Calls ?? [];
        // The static Equals compares the boxed argument by value, and a null or non-boolean
        // argument simply does not match.
        if (!calls.Any(c => c.Method == "SetActive" && c.Target == manager.pnLevelComplete && Equals(c.Argument, true))) problems.Add("the goal zone does not show the level-complete panel");
        if (!calls.Any(c => c.Method == nameof(GameManager.SetCompleted) && Equals(c.Argument, true))) problems.Add("the goal zone does not mark the level completed");
        if (manager.newPos.ElementAtOrDefault(number - 1)?.SceneObject != rig.Find($"Level {number}/Start")) problems.Add("the manager's start point for this level is not the level's Start");
    }

    /// <summary>
    /// Plays the rooms one after another in a single game, so the state left by one room carries
    /// over into the next.
    /// </summary>
    private static void Clearing(ShellRig rig, List<SpawnTrigger> triggers, List<string> problems)
    {
        var player = rig.Get<Subject>("Player");
        foreach (var trigger in triggers)
        {
            var room = trigger.SceneObject.Name;
            // The result can be ignored: Reachability made the same query with the same radius,
            // and a failure there ended the check.
            rig.Game.Navigation.SamplePosition(trigger.Transform.Position, 3, out var floor);
            player.Transform.Position = floor + new Vector3(0, 0.05f, 0);
            // The slowest spawner sets the limit. Two waves 6 s apart give (2 - 1) * 6 + 6 = 12 s,
            // or 48 steps of a quarter second; a single wave gives 6 s.
            float limit = trigger.SpawnerPrefabs.Select(t => t!.GetComponent<Spawner>()!).Max(s => (s.FixedWaveCount - 1) * s.TimeBetweenWaves) + 6;
            bool locked = false;
            double waited = 0;
            for (; waited < limit; waited += 0.25)
            {
                rig.Seconds(0.25);
                // Refilled after every step so that damage cannot add up over the fight and kill
                // the player.
                player.Stats.Health.Actual = player.Stats.Health.Max;
                // The flag latches: one sample with all doors locked together is enough, even
                // though they are open again by the end.
                locked |= trigger.DoorsToAffect.All(d => d!.Locked);
                foreach (var enemy in trigger.RemainingEnemies)
                {
                    // The pattern also skips null entries and enemies already dying, so each is
                    // struck down once.
                    if (enemy is { IsAlive: true, IsDead: false }) enemy.Health = 0;
                }
                // Started is required because an untouched room also has open doors. Leaving by
                // break skips the increment, so waited stays below the limit and tells success
                // from a timeout.
                if (trigger.Started && trigger.RemainingSpawners.Count == 0 && trigger.DoorsToAffect.All(d => !d!.Locked)) break;
            }
            // Only the first cause is reported, as a room that never started could not lock or
            // clear either.
            if (!trigger.Started) problems.Add($"{room} did not start when the player stood in it");
            else if (!locked) problems.Add($"{room} never locked its doors");
            else if (waited >= limit) problems.Add($"{room} was not cleared within {limit} s although every enemy was struck down");
        }
    }

    private static void Completion(ShellRig rig, int number, SceneObject goal, List<string> problems)
    {
        rig.Find("Player").Transform.Position = goal.Transform.Position + new Vector3(0, 0.05f, 0);
        // Gives the goal zone time to notice the player and run its calls.
        rig.Seconds(0.5);
        if (!rig.Find("UI/LevelComplete").ActiveSelf) problems.Add("the goal did not show the level-complete panel");
        if (!rig.Get<GameManager>("Managers").isCompleted) problems.Add("the goal did not mark the level completed");
        // Check set the unlock level to this number, so winning level 3 must leave 4. The last
        // level has no successor and is exempt.
        if (number < GameManager.LastLevel && rig.Progress.LevelUnlock != number + 1) problems.Add($"completing the level left levels open up to {rig.Progress.LevelUnlock}");
    }

    /// <summary>
    /// Walks depth first, an object's own components before its children's, and tests no active
    /// state itself. It is lazy, so each enumeration sees the tree as it is at that moment.
    /// </summary>
    private static IEnumerable<T> All<T>(SceneObject root) where T : class
    {
        foreach (var c in root.Components)
        {
            if (c is T t) yield return t;
        }
        foreach (var child in root.Transform.Children)
        {
            foreach (var t in All<T>(child.SceneObject)) yield return t;
        }
    }
}
