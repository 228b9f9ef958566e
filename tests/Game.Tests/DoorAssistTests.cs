using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Platform.Input;
using Platform.Scenes;
using TestSupport;
using Varnel;

namespace Game.Tests;

/// <summary>
/// The shipped player, driven by held keys through the default bindings, walks at doors of both orientations from
/// lines that pass the doorway's centre at -1.5 to +1.5 units, straight at the wall and at 45 degrees.
/// </summary>
public sealed class DoorAssistTests
{
    // A door in a wall row (it slides along x) and one in a wall column (it slides along z), far enough apart that
    // neither's volume reaches the other's approaches.
    private const string Map = """
        name Doors
        map
        #######################
        #.........#...........#
        #.........#...........#
        #.........#...........#
        #.........D...........#
        #.........#...........#
        #.........#...........#
        #####D#####...........#
        #.........#...........#
        #.........#...........#
        #.........#.........G.#
        #.S.......#...........#
        #.........#...........#
        #######################
        end
        """;

    private const float WallHalfThickness = 1f;

    private static readonly float[] Offsets = [.. Enumerable.Range(0, 31).Select(i => -1.5f + i * 0.1f)];

    private sealed record Approach(string Door, bool Diagonal, float Offset, bool Passed);

    [Fact]
    public void WithTheAssistAPlayerLinedUpBesideAnOpenDoorwayStillWalksThroughIt()
    {
        var on = Walk(assist: true);
        var off = Walk(assist: false);
        var output = TestContext.Current.TestOutputHelper;
        output?.WriteLine("door assist on:\n" + Table(on));
        output?.WriteLine("door assist off:\n" + Table(off));

        Assert.True(Rate(on, a => MathF.Abs(a.Offset) <= 0.6f) >= 0.95, Table(on));
        Assert.True(Rate(on, a => !a.Diagonal && MathF.Abs(a.Offset) >= 0.999f) >= 0.9, Table(on));
        // Without it the same approaches from beside the opening press against the wall: the assist is what helps.
        Assert.True(Rate(off, a => !a.Diagonal && MathF.Abs(a.Offset) >= 0.999f) < 0.5, Table(off));
    }

    private static List<Approach> Walk(bool assist)
    {
        var game = new GameHost(seed: 1);
        var keys = new FakeControls { Pointer = new Vector2(640, 360) };
        var bindings = GameBindings.Defaults();
        bindings.ApplyTo(game.Engine.Input);
        game.Engine.Input.AddDevice(new BoundInputDevice(bindings, keys));
        game.Host.LoadJson(Scene(), "doors");
        var scene = game.Engine.ActiveScene;
        var player = scene.Find("Player")!;
        var controller = player.GetComponent<AimingPlayerController>()!;
        var body = player.GetComponent<Platform.Physics.Rigidbody>()!;
        game.Step(5);
        controller.DoorAssist = assist;

        var results = new List<Approach>();
        foreach (var name in new[] { "Door 1", "Door 2" })
        {
            var door = scene.FindPath("Doors/" + name)!.GetComponent<Door>()!;
            var centre = door.ClosedPosition with { Y = player.Transform.Position.Y };
            var along = Vector3.Normalize((door.OpenPosition - door.ClosedPosition) with { Y = 0 });
            // Walk from the side of the start room: south of the row door, west of the column door.
            var normal = along.X != 0 ? Vector3.UnitZ : Vector3.UnitX;
            string forward = along.X != 0 ? "key:W" : "key:D";
            string sideways = along.X != 0 ? "key:D" : "key:S";
            var side = along.X != 0 ? Vector3.UnitX : -Vector3.UnitZ;
            string label = along.X != 0 ? "row door" : "column door";
            foreach (bool diagonal in new[] { false, true })
            {
                foreach (float offset in Offsets)
                {
                    // Stand away from both doors until they have shut, then start on a line that meets the face of
                    // the wall, the doorway's mouth, at the offset.
                    keys.Clear();
                    Place(player, body, scene.FindPath("Doors/Start")!.Transform.Position with { Y = player.Transform.Position.Y });
                    for (int i = 0; i < 300 && (door.IsOpen || door.IsMoving); i++) game.Step(1);
                    const float back = 4.5f;
                    var start = centre - normal * back + side * (offset - (diagonal ? back - WallHalfThickness : 0));
                    Place(player, body, start);
                    keys.Set(forward, 1);
                    if (diagonal) keys.Set(sideways, 1);
                    bool passed = false;
                    for (int frame = 0; frame < 240 && !passed; frame++)
                    {
                        game.Step(1);
                        passed = Vector3.Dot(player.Transform.Position - centre, normal) > 1.6f;
                    }
                    results.Add(new Approach(label, diagonal, offset, passed));
                }
            }
        }
        return results;
    }

    private static void Place(Platform.SceneGraph.SceneObject player, Platform.Physics.Rigidbody body, Vector3 at)
    {
        player.Transform.Position = at;
        body.Velocity = Vector3.Zero;
    }

    /// <summary>The gameplay scene's physics layers and player, a plain camera looking north, and the map above.</summary>
    private static string Scene()
    {
        var root = ContentPaths.Find();
        var gameplay = JsonNode.Parse(File.ReadAllText(Path.Combine(root, "scenes/gameplay.json")))!["objects"]!.AsArray();
        JsonNode Copy(string name) => gameplay.First(o => (string?)o!["name"] == name)!.DeepClone();
        var level = JsonNode.Parse(LevelExpander.Expand(new SceneExpansion(Map, "doors.level", root)))!;
        level["active"] = true;
        // The goal calls into the gameplay scene's interface, which this scene has not got.
        var children = level["children"]!.AsArray();
        foreach (var zone in children.Where(c => (string?)c!["name"] is "Goal" or "Complete").ToList()) children.Remove(zone);
        var camera = JsonNode.Parse("""
            {"name": "Main Camera", "tag": "MainCamera", "transform": {"position": [0, 14, -14], "rotation": [60, 0, 0]},
             "components": [{"type": "Camera", "FieldOfView": 55}]}
            """)!;
        return new JsonObject { ["name"] = "Doors", ["objects"] = new JsonArray(camera, Copy("Physics Layers"), Copy("Player"), level) }.ToJsonString();
    }

    private static double Rate(List<Approach> approaches, Func<Approach, bool> which)
    {
        var chosen = approaches.Where(which).ToList();
        return chosen.Count == 0 ? 0 : (double)chosen.Count(a => a.Passed) / chosen.Count;
    }

    private static string Table(List<Approach> approaches)
    {
        var bands = new (string Name, Func<float, bool> In)[]
        {
            ("|offset| <= 0.6", o => MathF.Abs(o) <= 0.6f),
            ("0.6 < |offset| < 1.0", o => MathF.Abs(o) > 0.6f && MathF.Abs(o) < 0.999f),
            ("1.0 <= |offset| <= 1.5", o => MathF.Abs(o) >= 0.999f),
        };
        var text = new StringBuilder();
        foreach (var door in approaches.Select(a => a.Door).Distinct())
        {
            foreach (bool diagonal in new[] { false, true })
            {
                text.Append(CultureInfo.InvariantCulture, $"  {door}, {(diagonal ? "diagonal" : "straight")}:");
                foreach (var (name, inBand) in bands)
                    text.Append(CultureInfo.InvariantCulture, $"  {name} {Rate(approaches, a => a.Door == door && a.Diagonal == diagonal && inBand(a.Offset)):P0}");
                text.AppendLine();
            }
        }
        return text.ToString();
    }
}
