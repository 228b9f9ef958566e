using Platform.Maths;
using Platform.Rendering;
using Platform.Scenes;

namespace Game.Tests.Levels;

/// <summary>
/// Room floors are told apart from each other and from the player: colour differences are CIE76 delta E in
/// CIELAB (D65), where about 2.3 is the least a person notices.
/// </summary>
public sealed class RoomTintTests
{
    /// <summary>The player against any floor: far apart, so the player never melts into a room.</summary>
    private const double PlayerAgainstFloor = 40;

    /// <summary>Rooms that touch against each other, and any room against the corridors.</summary>
    private const double Neighbours = 12;

    private static string ContentRoot => ContentPaths.Find();

    [Fact]
    public void ThePlayerStandsOutFromEveryRoomsFloorInBothPalettesAndTouchingRoomsDiffer()
    {
        var assets = new AssetRegistry();
        foreach (var m in GameMaterials.CreateAll()) assets.Register(GameMaterials.Kind, m);
        var players = new[] { false, true }.Select(colourBlind =>
        {
            GameMaterials.ApplyPalette(assets, colourBlind);
            return assets.Get<Material>(GameMaterials.Kind, "Player").Color;
        }).ToArray();

        for (int n = 1; n <= GameManager.LastLevel; n++)
        {
            var level = LevelSource.Parse(new SceneExpansion(File.ReadAllText(Path.Combine(ContentRoot, $"levels/level-{n:00}.level")), $"level {n}", ContentRoot));
            var assigned = RoomTints.Assign(level);
            var floors = assigned.Select(i => RoomTints.Palette[i]).Append(RoomTints.Corridor).ToList();
            foreach (var player in players)
            {
                foreach (var floor in floors)
                {
                    double e = DeltaE(player, floor);
                    Assert.True(e >= PlayerAgainstFloor, $"level {n}: the player {player} and the floor {floor} are only {e:F1} apart");
                }
            }
            for (int a = 0; a < level.Rooms.Count; a++)
            {
                var tint = RoomTints.Palette[assigned[a]];
                double corridor = DeltaE(tint, RoomTints.Corridor);
                Assert.True(corridor >= Neighbours, $"level {n}: room {level.Rooms[a].Name} is only {corridor:F1} from the corridors");
                for (int b = a + 1; b < level.Rooms.Count; b++)
                {
                    if (!RoomTints.Touch(level.Rooms[a], level.Rooms[b])) continue;
                    double e = DeltaE(tint, RoomTints.Palette[assigned[b]]);
                    Assert.True(e >= Neighbours, $"level {n}: rooms {level.Rooms[a].Name} and {level.Rooms[b].Name} touch and are only {e:F1} apart");
                }
            }
        }
    }

    /// <summary>CIE76: the distance between two sRGB colours in CIELAB.</summary>
    private static double DeltaE(Color a, Color b)
    {
        var (l1, a1, b1) = Lab(a);
        var (l2, a2, b2) = Lab(b);
        return Math.Sqrt((l1 - l2) * (l1 - l2) + (a1 - a2) * (a1 - a2) + (b1 - b2) * (b1 - b2));
    }

    private static (double L, double A, double B) Lab(Color c)
    {
        static double Linear(double v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        double r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        double x = (0.4124 * r + 0.3576 * g + 0.1805 * b) / 0.95047;
        double y = 0.2126 * r + 0.7152 * g + 0.0722 * b;
        double z = (0.0193 * r + 0.1192 * g + 0.9505 * b) / 1.08883;
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        double fx = F(x), fy = F(y), fz = F(z);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }
}
