/*
 * Builds the scene JSON of a level by walking its character grid and writing objects as JSON
 * nodes. Both public Expand methods end in a Builder, whose Build runs one step per kind of
 * content and gathers the results under a single root. The steps share the child list, a lookup of
 * door names that Cells fills and Room reads, and a cache of parsed template files. Objects refer
 * to each other by text paths that start at the root's name, so a name given in one step must
 * match the path written in another, as with the spawner names in Room and Stock.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Platform.Scenes;
using Varnel;

/// <summary>
/// Turns a <see cref="LevelSource"/> into the level's root object: floors and walls merged into few boxes, crates,
/// one sliding door per door cell, the start point, the goal zone and the completion trigger, a spawn trigger per
/// room with its spawner templates kept in an inactive "Stock", and the props, pick-ups and enemies copied from their
/// template files. Cells are two units wide; the map's centre is the world origin and its top row lies north (+Z).
/// </summary>
public static class LevelExpander
{
    /// <summary>
    /// Includes the dot: CustomLevelEntry puts an asterisk before it to search the levels folder,
    /// then tests file names against it as it stands.
    /// </summary>
    public const string Extension = ".level";

    /// <summary>Side of one map cell in world units.</summary>
    private const float CellSize = 2f;

    /// <summary>
    /// Turns the layer's number into a single bit, the form in which Room hands it to the spawn
    /// trigger's CanUseThis.
    /// </summary>
    private const int PlayerMask = 1 << Layers.Player;
    private const int ActorMask = PlayerMask | (1 << Layers.Enemies);
    /// <summary>
    /// Also sets where things stand: walls and doors are centred at half this height, so a wall
    /// runs from the floor at 0 up to 2.
    /// </summary>
    private const float WallHeight = 2f;

    public static void AddTo(ContentTypes types) => types.AddExpander(Extension, Expand);

    /// <summary>
    /// The null root name lets the level keep the name from its own name line, whereas
    /// CustomLevel.FromText calls the longer overload with its fixed root name.
    /// </summary>
    public static string Expand(SceneExpansion source) => Expand(LevelSource.Parse(source), source, null);

    /// <summary>The level's root object; <paramref name="rootName"/> replaces its name line as the root's name, so
    /// a player's level can never take the place of a shipped one.</summary>
    public static string Expand(LevelSource level, SceneExpansion source, string? rootName) =>
        new Builder(level, source, rootName ?? level.Name).Build().ToJsonString();

    /// <summary>World position of the centre of a cell, at floor height.</summary>
    private static Vector3 CellCentre(LevelSource level, int x, int y) =>
        new(x * CellSize - level.Width + CellSize / 2, 0, level.Height - CellSize / 2 - y * CellSize);

    /// <summary>
    /// Serves a single Build call. The child list becomes part of the returned object, and a JSON
    /// node can have only one parent, so a second call would throw when it tried to attach the list
    /// again.
    /// </summary>
    private sealed class Builder(LevelSource level, SceneExpansion source, string rootName)
    {
        /// <summary>
        /// The direct children of the level's root, in the order the steps add them.
        /// </summary>
        private readonly JsonArray _children = [];
        /// <summary>
        /// Maps a door's cell to the name Cells gave the door, so that Room can refer to the doors
        /// it covers.
        /// </summary>
        private readonly Dictionary<(int, int), string> _doorAt = [];
        /// <summary>
        /// Parsed template objects by their path below the content root. They stay unchanged here,
        /// because Place renames and moves a clone.
        /// </summary>
        private readonly Dictionary<string, JsonObject> _templates = [];

        /// <summary>
        /// Cells has to come before the Room calls, because a room finds its doors in the lookup
        /// that Cells fills; run the other way round, the rooms would list no doors and nothing
        /// would report it.
        /// </summary>
        public JsonObject Build()
        {
            // Matches whatever is not a space, so floor also lies under walls, doors and crates. A
            // centre at -0.25 with a height of 0.5 puts the top face exactly at 0, the height
            // CellCentre returns.
            Boxes("Floor", c => c != ' ', -0.25f, 0.5f, "Floor", "Untagged");
            Boxes("Wall", c => c == '#', WallHeight / 2, WallHeight, "Wall", "Metal");
            Cells();
            FloorPlan();
            Goal();
            foreach (var room in level.Rooms) Room(room);
            Stock();
            // Patrols and wanderers share one counter, so a wanderer listed after one patrol is
            // "Wanderer 2". The same number ties a patrol to its "Route n" object.
            int n = 0;
            foreach (var actor in level.Actors) Actor(actor, ++n);
            n = 0;
            foreach (var (weapon, (x, y), _) in level.Weapons) WeaponPickup(weapon, x, y, ++n);
            // The root is written inactive and without a transform, so it stays off until
            // something switches it on, and positions local to it equal level positions.
            return new JsonObject { ["name"] = rootName, ["active"] = false, ["children"] = _children };
        }

        /// <summary>
        /// Gives the full path of an object from its path below the root. Renaming an object
        /// without changing the calls that name it here leaves references pointing at nothing.
        /// </summary>
        private string Path(string child) => $"{rootName}/{child}";

        /// <summary>Rectangles of matching cells: runs along each row, stacked while the next row has the same run.</summary>
        private void Boxes(string name, Func<char, bool> match, float y, float height, string material, string tag)
        {
            // Open boxes reach down to the row just read and may still grow; done boxes are final.
            // For the wall rows "###", "###", "# #", the run 0 to 2 becomes one box over rows 0
            // and 1, then closes at row 2, where the runs 0 to 0 and 2 to 2 open two new boxes:
            // three boxes in all.
            var open = new List<(int X0, int X1, int Y0, int Y1)>();
            var done = new List<(int X0, int X1, int Y0, int Y1)>();
            for (int row = 0; row < level.Height; row++)
            {
                var runs = new List<(int, int)>();
                for (int x = 0; x < level.Width; x++)
                {
                    if (!match(level.At(x, row))) continue;
                    // The inner loop moves x to the last cell of the run, so both ends are
                    // inclusive and the outer loop carries on after the run.
                    int start = x;
                    while (x + 1 < level.Width && match(level.At(x + 1, row))) x++;
                    runs.Add((start, x));
                }
                var next = new List<(int X0, int X1, int Y0, int Y1)>();
                foreach (var r in open)
                {
                    // Remove both tests for a run with exactly the same columns and takes it out
                    // of the list, so the runs left over afterwards are those that continue no box
                    // and must start one.
                    if (runs.Remove((r.X0, r.X1))) next.Add(r with { Y1 = row });
                    else done.Add(r);
                }
                foreach (var (x0, x1) in runs) next.Add((x0, x1, row, row));
                open = next;
            }
            // Boxes that reach the bottom row have had no later row to close them, so they are
            // collected here.
            done.AddRange(open);
            int i = 0;
            // Boxes finish in the order they end, so they are sorted by top row and then left
            // column to number them in reading order.
            foreach (var (x0, x1, y0, y1) in done.OrderBy(b => b.Y0).ThenBy(b => b.X0))
            {
                // The midpoint of two opposite corner cells is the box's centre, and the sizes add
                // one because both ends are inclusive. On a map 10 cells wide, columns 0 to 2 have
                // centres at -9 and -5, giving a centre of -7 and a width of 6.
                var centre = (CellCentre(level, x0, y0) + CellCentre(level, x1, y1)) / 2;
                var scale = new Vector3((x1 - x0 + 1) * CellSize, height, (y1 - y0 + 1) * CellSize);
                _children.Add(Solid($"{name} {++i}", new Vector3(centre.X, y, centre.Z), scale, material, tag));
            }
        }

        /// <summary>The grid again for the window to draw its floor plan from; it has no collider.</summary>
        private void FloorPlan()
        {
            // The same assignment of tints to rooms is passed on to Zones below, so the zone rows
            // agree with it.
            var assigned = RoomTints.Assign(level);
            // Corner is the outer north-west corner of the map. With cells two units wide, half
            // the map measures as many units as the map has cells, so a map of 10 by 8 cells
            // starts at (-10, 0, 8).
            _children.Add(new JsonObject
            {
                ["name"] = "Floor plan",
                ["components"] = new JsonArray(new JsonObject
                {
                    ["type"] = "FloorPlan",
                    ["Rows"] = new JsonArray([.. level.Map.Select(r => (JsonNode)r)]),
                    ["Zones"] = new JsonArray([.. RoomTints.Zones(level, assigned).Select(r => (JsonNode)r)]),
                    ["ZoneTints"] = new JsonArray([.. RoomTints.Palette.Select(c => (JsonNode)new JsonArray(Round(c.R), Round(c.G), Round(c.B)))]),
                    ["CorridorTint"] = new JsonArray(Round(RoomTints.Corridor.R), Round(RoomTints.Corridor.G), Round(RoomTints.Corridor.B)),
                    ["Corner"] = Vec(new Vector3(-level.Width, 0, level.Height)),
                    ["CellSize"] = CellSize,
                    ["WallHeight"] = WallHeight,
                    ["DoorMaterial"] = Ref("material:Door"),
                }),
            });
        }

        /// <summary>
        /// Neither the mesh nor the collider is given a size of its own, so the object's scale sets
        /// both and they stay the same shape.
        /// </summary>
        private static JsonObject Solid(string name, Vector3 position, Vector3 scale, string material, string tag) => new()
        {
            ["name"] = name,
            ["tag"] = tag,
            ["transform"] = new JsonObject { ["position"] = Vec(position), ["scale"] = Vec(scale) },
            ["components"] = new JsonArray(
                new JsonObject { ["type"] = "MeshRenderer", ["Shape"] = "Box", ["IsStatic"] = true, ["SharedMaterial"] = Ref($"material:{material}") },
                new JsonObject { ["type"] = "BoxCollider" }),
        };

        private void Cells()
        {
            int crates = 0, doors = 0;
            var counts = new Dictionary<string, int>();
            // Stores the raised count and prints it in one step, so each kind is numbered from 1:
            // "Health 1", "Health 2", "Coin 1".
            string Next(string kind) => $"{kind} {counts[kind] = counts.GetValueOrDefault(kind) + 1}";
            for (int y = 0; y < level.Height; y++)
            {
                for (int x = 0; x < level.Width; x++)
                {
                    var at = CellCentre(level, x, y);
                    // Walls, goal cells and plain floor have no case here, since Boxes and Goal
                    // deal with them.
                    switch (level.At(x, y))
                    {
                        case 'c':
                            // Raised by half its height of 1.5 so that it rests on the floor; at
                            // 1.6 wide it leaves 0.2 free on each side of its cell.
                            _children.Add(Solid($"Crate {++crates}", at + new Vector3(0, 0.75f, 0), new Vector3(1.6f, 1.5f, 1.6f), "Crate", "Metal"));
                            break;
                        case 'D':
                            // A door with floor north or south of it stands in a wall row and slides along the row;
                            // otherwise it stands in a wall column and slides along the column.
                            bool alongX = LevelSource.IsOpen(level.At(x, y - 1)) || LevelSource.IsOpen(level.At(x, y + 1));
                            var name = $"Door {++doors}";
                            // The lookup must hold the same name as the placed object, because
                            // Room builds the door's reference from it.
                            _doorAt[(x, y)] = name;
                            _children.Add(Place(alongX ? "templates/props/door-x.json" : "templates/props/door-z.json", name, at + new Vector3(0, WallHeight / 2, 0)));
                            break;
                        case 'S':
                            _children.Add(new JsonObject { ["name"] = "Start", ["transform"] = new JsonObject { ["position"] = Vec(at + new Vector3(0, 0.1f, 0)) } });
                            break;
                        case 'h': _children.Add(Place("templates/pickups/health-pack.json", Next("Health"), at)); break;
                        case 'a': _children.Add(Place("templates/pickups/armour-pack.json", Next("Armour"), at)); break;
                        case 'm': _children.Add(Place("templates/pickups/ammo-crate.json", Next("Ammo"), at)); break;
                        case 'z': _children.Add(Place("templates/pickups/magazine-pack.json", Next("Magazines"), at)); break;
                        case '$': _children.Add(Place("templates/pickups/coin.json", Next("Coin"), at)); break;
                        case 'k': _children.Add(Place("templates/props/chest.json", Next("Chest"), at)); break;
                        case 'o': _children.Add(Place("templates/props/roof.json", Next("Roof"), at)); break;
                        case '^':
                            // The trap rises out of the floor and sinks back; its two stops are local positions.
                            var spikes = Place("templates/props/spikes.json", Next("Spikes"), at);
                            // The cell's level position can serve as a local one because the root
                            // has no transform. X and Z are equal in both stops, so only the
                            // height changes, between 0 and -0.55.
                            Fields(spikes, "Spikes", new JsonObject
                            {
                                ["X1"] = at.X,
                                ["Y1"] = 0f,
                                ["Z1"] = at.Z,
                                ["X2"] = at.X,
                                ["Y2"] = -0.55f,
                                ["Z2"] = at.Z,
                            });
                            _children.Add(spikes);
                            break;
                    }
                }
            }
        }

        /// <summary>
        /// The goal zone shows the level-complete panel and marks the level done on every visit; the completion
        /// trigger beside it only reports the completion, so the manager may switch it off for levels already won.
        /// </summary>
        private void Goal()
        {
            var cells = new List<Vector3>();
            // The bounds start inverted so that the first G cell sets all four, which means the
            // map must hold at least one. Several G cells give one rectangle around them all,
            // including whatever lies between.
            int x0 = int.MaxValue, x1 = int.MinValue, y0 = int.MaxValue, y1 = int.MinValue;
            for (int y = 0; y < level.Height; y++)
            {
                for (int x = 0; x < level.Width; x++)
                {
                    if (level.At(x, y) != 'G') continue;
                    (x0, x1, y0, y1) = (Math.Min(x0, x), Math.Max(x1, x), Math.Min(y0, y), Math.Max(y1, y));
                }
            }
            var centre = (CellCentre(level, x0, y0) + CellCentre(level, x1, y1)) / 2;
            // Half a unit less than the cells in each direction, a quarter on each side: a goal of
            // 2 by 1 cells measures 3.5 by 1.5. The collider's centre is raised by 1, so its
            // height of 2 starts at the floor.
            var size = new Vector3((x1 - x0 + 1) * CellSize - 0.5f, 2, (y1 - y0 + 1) * CellSize - 0.5f);
            // Both triggers come from here with the same position and volume, so they differ only
            // in name and in the calls they make.
            JsonObject Zone(string name, JsonArray calls) => new()
            {
                ["name"] = name,
                ["transform"] = new JsonObject { ["position"] = Vec(centre) },
                ["components"] = new JsonArray(
                    new JsonObject { ["type"] = "BoxCollider", ["IsTrigger"] = true, ["Size"] = Vec(size), ["Center"] = Vec(new Vector3(0, 1, 0)) },
                    new JsonObject { ["type"] = "GenericParking", ["Tag"] = Layers.Player, ["completion"] = calls }),
            };
            var goal = Zone("Goal", new JsonArray(
                Call("UI/LevelComplete", null, "SetActive", true),
                Call("Managers", "GameManager", "SetCompleted", true)));
            // The pad's position is local to the goal. Raised by half its thickness of 0.06, it
            // lies on the floor, and it has no collider to step over.
            goal["children"] = new JsonArray(new JsonObject
            {
                ["name"] = "Pad",
                ["transform"] = new JsonObject { ["position"] = Vec(new Vector3(0, 0.03f, 0)), ["scale"] = Vec(new Vector3(size.X, 0.06f, size.Z)) },
                ["components"] = new JsonArray(new JsonObject { ["type"] = "MeshRenderer", ["Shape"] = "Box", ["SharedMaterial"] = Ref("material:Goal") }),
            });
            _children.Add(goal);
            _children.Add(Zone("Complete", new JsonArray(Call("Managers", "GameManager", "LevelComplete", null))));
        }

        /// <summary>
        /// A null component or argument leaves its key out altogether instead of writing a JSON
        /// null.
        /// </summary>
        private static JsonObject Call(string target, string? component, string method, bool? arg)
        {
            var call = new JsonObject { ["target"] = Ref($"object:{target}") };
            if (component is not null) call["component"] = component;
            call["method"] = method;
            if (arg is { } a) call["arg"] = a;
            return call;
        }

        private void Room(LevelRoom room)
        {
            // The corners are the centres of the cells one step in from the room's bounds. For
            // bounds from column 0 to 6 these are columns 1 and 5, whose centres lie 8 units
            // apart, and that distance is the trigger's width. A room with a single inner column
            // would get 0, so the size is held at 1 or more.
            var corner0 = CellCentre(level, room.X0 + 1, room.Y0 + 1);
            var corner1 = CellCentre(level, room.X1 - 1, room.Y1 - 1);
            var centre = (corner0 + corner1) / 2;
            // The volume stops a cell short of the walls, so the doors close behind a player who is well inside.
            var size = new Vector3(MathF.Max(1, MathF.Abs(corner1.X - corner0.X)), 3, MathF.Max(1, MathF.Abs(corner1.Z - corner0.Z)));
            var doors = new JsonArray();
            // Sorting by name makes the output independent of the dictionary's order. The
            // comparison is ordinal, so "Door 10" comes before "Door 2".
            foreach (var ((x, y), door) in _doorAt.OrderBy(d => d.Value, StringComparer.Ordinal))
            {
                if (room.Covers(x, y)) doors.Add(Ref($"component:{Path(door)}#Door"));
            }
            var children = new JsonArray();
            var spawnPoints = new JsonArray();
            var prefabs = new JsonArray();
            // Spawn points and spawner templates are parallel lists: entry i of both belongs to
            // spawner i. The number must match the one Stock gives the same spawner. The "Spawn"
            // objects have no transform and so sit at the room's centre.
            for (int i = 1; i <= room.Spawners.Count; i++)
            {
                children.Add(new JsonObject { ["name"] = $"Spawn {i}" });
                spawnPoints.Add(Ref($"object:{Path($"Room {room.Name}/Spawn {i}")}"));
                prefabs.Add(Ref($"object:{Path($"Stock/Room {room.Name} {i}")}"));
            }
            int p = 0;
            // These points are children of the room, so the room's centre is subtracted to make
            // their positions local. Stock refers to them by number, from 1 up to the same count.
            foreach (var (x, y) in level.Points(room))
            {
                children.Add(new JsonObject
                {
                    ["name"] = $"Point {++p}",
                    ["transform"] = new JsonObject { ["position"] = Vec(CellCentre(level, x, y) - centre + new Vector3(0, 0.05f, 0)) },
                });
            }
            _children.Add(new JsonObject
            {
                ["name"] = $"Room {room.Name}",
                ["transform"] = new JsonObject { ["position"] = Vec(centre) },
                ["components"] = new JsonArray(
                    new JsonObject { ["type"] = "BoxCollider", ["IsTrigger"] = true, ["Size"] = Vec(size), ["Center"] = Vec(new Vector3(0, 1.5f, 0)) },
                    new JsonObject
                    {
                        ["type"] = "SpawnTrigger",
                        ["CanUseThis"] = PlayerMask,
                        ["DoorsToAffect"] = doors,
                        ["SpawnPoints"] = spawnPoints,
                        ["SpawnerPrefabs"] = prefabs,
                    }),
                ["children"] = children,
            });
        }

        /// <summary>The rooms' spawner templates: inactive here, copied live by the rooms' triggers.</summary>
        private void Stock()
        {
            // Spawners sit side by side under one parent, so the room's name is part of theirs;
            // the number starts again at 1 for each room, as in the references Room writes.
            var spawners = new JsonArray();
            foreach (var room in level.Rooms)
            {
                int points = level.Points(room).Count();
                int i = 0;
                foreach (var wave in room.Spawners)
                {
                    // EnemyPrefabs and EnemyCounts are read from the same list in the same order,
                    // so equal positions describe the same enemy kind. Adding to one means adding
                    // to the other.
                    spawners.Add(new JsonObject
                    {
                        ["name"] = $"Room {room.Name} {++i}",
                        ["components"] = new JsonArray(new JsonObject
                        {
                            ["type"] = "Spawner",
                            ["EnemyPrefabs"] = new JsonArray([.. wave.Enemies.Select(e => (JsonNode)Ref($"template:{LevelSource.EnemyTemplate(e.Kind)}"))]),
                            ["EnemyCounts"] = new JsonArray([.. wave.Enemies.Select(e => (JsonNode)e.Count)]),
                            ["Positions"] = new JsonArray([.. Enumerable.Range(1, points).Select(k => (JsonNode)Ref($"object:{Path($"Room {room.Name}/Point {k}")}"))]),
                            ["TimeBetweenWaves"] = wave.Gap,
                            ["SpawnerType"] = "FixedCount",
                            ["FixedWaveCount"] = wave.Waves,
                        }),
                    });
                }
            }
            _children.Add(new JsonObject { ["name"] = "Stock", ["active"] = false, ["children"] = spawners });
        }

        private void Actor(LevelActor actor, int n)
        {
            var name = $"{(actor.Patrols ? "Patrol" : "Wanderer")} {n}";
            // The first cell is where the enemy starts, so an actor needs at least one cell; for a
            // patrol it is also the first stop.
            var (sx, sy) = actor.Cells[0];
            var enemy = Place(LevelSource.EnemyTemplate(actor.Kind), name, CellCentre(level, sx, sy));
            if (actor.Patrols)
            {
                // The stops hang under a route object beside the enemy, not under the enemy
                // itself, where they would move along with it. The route has no transform, so the
                // stops can use level positions.
                var route = new JsonArray();
                var points = new JsonArray();
                for (int i = 0; i < actor.Cells.Count; i++)
                {
                    var (x, y) = actor.Cells[i];
                    route.Add(new JsonObject { ["name"] = $"Stop {i + 1}", ["transform"] = new JsonObject { ["position"] = Vec(CellCentre(level, x, y)) } });
                    points.Add(Ref($"object:{Path($"Route {n}/Stop {i + 1}")}"));
                }
                _children.Add(new JsonObject { ["name"] = $"Route {n}", ["children"] = route });
                // Written after Place has rewritten the template's own references, so the paths
                // set here are already final.
                Fields(enemy, "Intellect", new JsonObject { ["DoesPatrol"] = true, ["PatrolPoints"] = points, ["PatrolWaitTime"] = 1.5f });
            }
            else
            {
                Fields(enemy, "Intellect", new JsonObject { ["DoesWander"] = true, ["WanderRange"] = 4f });
            }
            _children.Add(enemy);
        }

        private void WeaponPickup(string weapon, int x, int y, int n)
        {
            // The 0.3 lifts the pick-up off the floor, on top of any offset the template itself
            // has.
            var pickup = Place("templates/props/weapon-pickup.json", $"Weapon {n}", CellCentre(level, x, y) + new Vector3(0, 0.3f, 0));
            Fields(pickup, "WeaponPickup", new JsonObject { ["GivesThisWeapon"] = Ref($"template:{LevelSource.WeaponTemplate(weapon)}") });
            _children.Add(pickup);
        }

        /// <summary>
        /// A copy of a template file's object under a new name at a level position, with its references to its own
        /// objects rewritten to where the copy sits in the level.
        /// </summary>
        private JsonObject Place(string template, string name, Vector3 position)
        {
            // A template file is read and parsed once per build, however many copies the level
            // holds.
            if (!_templates.TryGetValue(template, out var original))
            {
                var full = System.IO.Path.Combine(source.ContentRoot, template);
                // Checked before reading so that the error names the level and the template it
                // needs.
                if (!source.ContentFileExists(template)) throw new SceneDataException(level.Label, "$", $"the level needs {template}, which does not exist");
                original = (JsonObject)(JsonNode.Parse(File.ReadAllText(full), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!["object"]!);
                _templates[template] = original;
            }
            // The cached object still belongs to its parsed document; a deep clone has no parent
            // and can be added to the level, and changing it leaves the cache as it was.
            var copy = (JsonObject)original.DeepClone();
            var oldName = (string)copy["name"]!;
            // The old name is read before it is overwritten, because references inside the
            // template start with it. With a template root "Box" placed as "Chest 1" under "Custom
            // Level", "object:Box/Lid" becomes "object:Custom Level/Chest 1/Lid".
            Rename(copy, oldName, Path(name));
            copy["name"] = name;
            var transform = copy["transform"] as JsonObject ?? [];
            // The template's own position is kept as an offset: one at height 0.5 placed at height
            // 1 ends up at 1.5. Other entries of the transform, such as a scale, stay as they are.
            transform["position"] = Vec(position + (transform["position"] is JsonArray p ? new Vector3((float)p[0]!, (float)p[1]!, (float)p[2]!) : Vector3.Zero));
            copy["transform"] = transform;
            return copy;
        }

        private static void Rename(JsonNode? node, string oldRoot, string newRoot)
        {
            switch (node)
            {
                case JsonObject o:
                    if (o["ref"] is JsonValue v && v.TryGetValue(out string? text))
                    {
                        // Without a colon the index is -1, which makes the kind empty, so the
                        // reference matches nothing below and is left alone.
                        int colon = text.IndexOf(':');
                        var kind = text[..(colon + 1)];
                        var rest = text[(colon + 1)..];
                        // The old root must be the whole path or be followed by "/" or "#", so a
                        // root "Door" does not catch "Doorway". Other kinds, such as "template:"
                        // and "material:", name things outside the copy and stay unchanged.
                        if (kind is "object:" or "component:" && (rest == oldRoot || rest.StartsWith(oldRoot + "/", StringComparison.Ordinal) || rest.StartsWith(oldRoot + "#", StringComparison.Ordinal)))
                            o["ref"] = kind + newRoot + rest[oldRoot.Length..];
                        return;
                    }
                    foreach (var (_, child) in o.ToList()) Rename(child, oldRoot, newRoot);
                    break;
                case JsonArray a:
                    foreach (var child in a) Rename(child, oldRoot, newRoot);
                    break;
            }
        }

        /// <summary>Sets fields on the copy's component of the given type, as scene data would.</summary>
        private void Fields(JsonObject obj, string type, JsonObject fields)
        {
            // Looks only at the components of the object itself, not its children, and takes the
            // first of that type. A template without one stops the expansion with an error.
            var component = (obj["components"] as JsonArray)?.OfType<JsonObject>().FirstOrDefault(c => (string?)c["type"] == type)
                            ?? throw new SceneDataException(level.Label, "$", $"the template of '{obj["name"]}' has no {type} component");
            // A node must leave its old parent before it can join the component, so each value is
            // removed first, and the loop runs over a copy of the list to allow that. Fields
            // already on the component are replaced and the rest kept; the passed object ends up
            // empty.
            foreach (var (key, value) in fields.ToList())
            {
                fields.Remove(key);
                component[key] = value;
            }
        }

        /// <summary>
        /// Rename recognises references by this "ref" key, so the two must agree on it.
        /// </summary>
        private static JsonObject Ref(string target) => new() { ["ref"] = target };

        private static JsonArray Vec(Vector3 v) => new(Round(v.X), Round(v.Y), Round(v.Z));

        /// <summary>
        /// Three decimals keep floating-point noise out of the JSON text, far finer than the
        /// offsets used here.
        /// </summary>
        private static float Round(float f) => MathF.Round(f, 3);
    }
}
