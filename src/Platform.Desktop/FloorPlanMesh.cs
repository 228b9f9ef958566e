using System.Numerics;
using Platform.Rendering;
using Color = Platform.Maths.Color;
using RlColor = Raylib_cs.Color;

namespace Platform.Desktop;

/// <summary>
/// The drawn-only geometry a <see cref="FloorPlan"/> asks for, written once into static batches: floor panels in each
/// zone's tint with a little variation and darkening toward the foot of walls and crates, dark caps on the wall tops
/// so the layout reads as a plan from above, and at every door a threshold strip in the door's colour with a post at
/// each side of the opening. None of it has a collider.
/// </summary>
internal static class FloorPlanMesh
{
    /// <summary>The gap between two panels, where the darker bed shows.</summary>
    private const float TileGap = 0.06f;

    /// <summary>The bed between panels, as a share of the panel's colour.</summary>
    private const float GroutShade = 0.72f;

    /// <summary>How far the plan floats over the floor boxes, so it never flickers into them.</summary>
    private const float Lift = 0.006f;

    /// <summary>How far from a wall or crate the darkening at its foot reaches, and how dark it gets there.</summary>
    private const float FootReach = 1.6f;

    private const float FootShade = 0.45f;

    private static readonly Color CapColor = new(0.19f, 0.2f, 0.23f);

    /// <summary>Writes the floor's part into <paramref name="floor"/>, the door strips into <paramref name="strips"/>
    /// (drawn lit whatever shadow falls on them, so the way through always shows) and what stands up (caps, posts)
    /// into <paramref name="raised"/>, which thins out with the walls in front of the figures.</summary>
    public static void Build(FloorPlan plan, FlatShading shading, MeshBatch floor, MeshBatch strips, MeshBatch raised, List<Triangle> scratch)
    {
        scratch.Clear();
        var door = plan.DoorMaterial?.Color.WithAlpha(1f) ?? new Color(0.85f, 0.55f, 0.15f);
        int width = plan.Width;
        for (int y = 0; y < plan.Height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                char c = plan.At(x, y);
                if (c == ' ') continue;
                if (c != '#') Tiles(plan, x, y, shading, scratch);
            }
        }
        // The beds go last: behind the tiles already drawn, most of their pixels fail the depth test unshaded.
        for (int y = 0; y < plan.Height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                char c = plan.At(x, y);
                if (c is not (' ' or '#')) Bed(plan, x, y, shading, scratch);
            }
        }
        Write(floor, scratch);
        scratch.Clear();
        for (int y = 0; y < plan.Height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                if (plan.At(x, y) == 'D') Strip(plan, x, y, door, scratch);
            }
        }
        Write(strips, scratch);
        scratch.Clear();
        for (int y = 0; y < plan.Height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                char c = plan.At(x, y);
                if (c == '#') Cap(plan, x, y, shading, scratch);
                if (c == 'D') Frame(plan, x, y, door, shading, scratch);
            }
        }
        Write(raised, scratch);
    }

    private static void Write(MeshBatch batch, List<Triangle> triangles)
    {
        batch.Clear();
        int first = batch.Reserve(triangles.Count);
        for (int i = 0; i < triangles.Count; i++)
        {
            var t = triangles[i];
            batch.Set(first + i, t.A, t.B, t.C, t.ColorA, t.ColorB, t.ColorC);
        }
        batch.Upload();
    }

    private static bool Blocks(char c) => c is '#' or 'c';

    private static void Cap(FloorPlan plan, int x, int y, FlatShading shading, List<Triangle> into)
    {
        var centre = plan.CellCentre(x, y) + new Vector3(0, plan.WallHeight + Lift, 0);
        float h = plan.CellSize / 2;
        var colour = shading.Shade(CapColor, Vector3.UnitY);
        Quad(into, centre + new Vector3(-h, 0, -h), centre + new Vector3(h, 0, -h), centre + new Vector3(h, 0, h), centre + new Vector3(-h, 0, h),
            Vector3.UnitY, colour, colour, colour, colour);
    }

    /// <summary>One floor panel per cell over a darker bed that shows in the gaps between them, each panel a touch
    /// lighter or darker than the next, its corners darkened near blockers. One panel, not four tiles: software GL
    /// pays for every triangle it sets up.</summary>
    private static void Tiles(FloorPlan plan, int x, int y, FlatShading shading, List<Triangle> into)
    {
        var tint = plan.TintAt(x, y);
        float h = plan.CellSize / 2 - TileGap / 2;
        var centre = plan.CellCentre(x, y) + new Vector3(0, Lift, 0);
        float vary = 1f + 0.08f * (Hash(x, y) - 0.5f);
        var tile = new Color(tint.R * vary, tint.G * vary, tint.B * vary);
        var p0 = centre + new Vector3(-h, 0, -h);
        var p1 = centre + new Vector3(h, 0, -h);
        var p2 = centre + new Vector3(h, 0, h);
        var p3 = centre + new Vector3(-h, 0, h);
        Quad(into, p0, p1, p2, p3, Vector3.UnitY,
            Shade(plan, x, y, p0, tile, shading), Shade(plan, x, y, p1, tile, shading),
            Shade(plan, x, y, p2, tile, shading), Shade(plan, x, y, p3, tile, shading));
    }

    /// <summary>The darker bed a cell's tiles lie on, showing in the gaps between them.</summary>
    private static void Bed(FloorPlan plan, int x, int y, FlatShading shading, List<Triangle> into)
    {
        var tint = plan.TintAt(x, y);
        float h = plan.CellSize / 2;
        var bed = plan.CellCentre(x, y) + new Vector3(0, Lift / 2, 0);
        var grout = new Color(tint.R * GroutShade, tint.G * GroutShade, tint.B * GroutShade);
        var b0 = bed + new Vector3(-h, 0, -h);
        var b1 = bed + new Vector3(h, 0, -h);
        var b2 = bed + new Vector3(h, 0, h);
        var b3 = bed + new Vector3(-h, 0, h);
        Quad(into, b0, b1, b2, b3, Vector3.UnitY, Shade(plan, x, y, b0, grout, shading), Shade(plan, x, y, b1, grout, shading),
            Shade(plan, x, y, b2, grout, shading), Shade(plan, x, y, b3, grout, shading));
    }

    private static RlColor Shade(FloorPlan plan, int x, int y, Vector3 p, Color tile, FlatShading shading)
    {
        float near = FootReach;
        for (int dy = -1; dy <= 1; dy++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                char c = plan.At(x + dx, y + dy);
                if (!Blocks(c)) continue;
                var centre = plan.CellCentre(x + dx, y + dy);
                // A crate stands 1.6 wide in its cell; a wall fills its cell.
                float half = c == 'c' ? 0.8f : plan.CellSize / 2;
                float ox = MathF.Max(0, MathF.Abs(p.X - centre.X) - half);
                float oz = MathF.Max(0, MathF.Abs(p.Z - centre.Z) - half);
                near = MathF.Min(near, MathF.Sqrt(ox * ox + oz * oz));
            }
        }
        float t = Math.Clamp(near / FootReach, 0, 1);
        float dark = 1f - FootShade * (1 - t) * (1 - t);
        return shading.Shade(new Color(tile.R * dark, tile.G * dark, tile.B * dark), Vector3.UnitY);
    }

    /// <summary>The strip across the opening, reaching out into the rooms on both sides so it shows in front of
    /// the walls from the tilted camera, bright at both ends.</summary>
    private static void Strip(FloorPlan plan, int x, int y, Color door, List<Triangle> into)
    {
        var (centre, along, across, _) = Opening(plan, x, y);
        float h = plan.CellSize / 2, reach = h + StripReach;
        var strip = RaylibSpace.Color(new Color(door.R * 0.7f, door.G * 0.7f, door.B * 0.7f));
        var edge = RaylibSpace.Color(new Color(MathF.Min(1, door.R * 1.15f), MathF.Min(1, door.G * 1.15f), MathF.Min(1, door.B * 1.15f)));
        var lift = new Vector3(0, Lift * 2, 0);
        FlatQuad(into, centre + lift, along * (h - 0.1f), across * (reach - 0.2f), strip);
        FlatQuad(into, centre + lift + across * (reach - 0.1f), along * (h - 0.1f), across * 0.1f, edge);
        FlatQuad(into, centre + lift - across * (reach - 0.1f), along * (h - 0.1f), across * 0.1f, edge);
    }

    /// <summary>How far a door's strip reaches out of its cell into each room.</summary>
    private const float StripReach = 0.9f;

    /// <summary>
    /// A post at each end of a run of door cells, standing a little above the walls, so the way through shows from
    /// the tilted camera. Nothing spans the opening: from above it must read as a gap.
    /// </summary>
    private static void Frame(FloorPlan plan, int x, int y, Color door, FlatShading shading, List<Triangle> into)
    {
        var (centre, along, across, alongX) = Opening(plan, x, y);
        float h = plan.CellSize / 2;
        var frame = new Color(door.R * 0.8f, door.G * 0.8f, door.B * 0.8f);
        float top = plan.WallHeight + 0.3f;
        const float post = 0.14f;
        var depth = across * (h + 0.08f);
        (int nx, int ny) = alongX ? (1, 0) : (0, 1);
        var up = new Vector3(0, top / 2, 0);
        // Cell x + 1 lies east (+X); cell y + 1 lies south (-Z).
        var next = alongX ? along : -along;
        if (plan.At(x - nx, y - ny) != 'D') Box(into, centre - next * h + up, along * post, up, depth, frame, shading);
        if (plan.At(x + nx, y + ny) != 'D') Box(into, centre + next * h + up, along * post, up, depth, frame, shading);
    }

    /// <summary>A door cell's centre, the way along its wall, the way through it, and whether its wall runs along X
    /// (floor north or south of it).</summary>
    private static (Vector3 Centre, Vector3 Along, Vector3 Across, bool AlongX) Opening(FloorPlan plan, int x, int y)
    {
        bool alongX = IsOpen(plan.At(x, y - 1)) || IsOpen(plan.At(x, y + 1));
        return (plan.CellCentre(x, y), alongX ? Vector3.UnitX : Vector3.UnitZ, alongX ? Vector3.UnitZ : Vector3.UnitX, alongX);
    }

    private static bool IsOpen(char c) => c is not ('#' or 'D' or ' ');

    private static void FlatQuad(List<Triangle> into, Vector3 centre, Vector3 halfA, Vector3 halfB, RlColor colour) =>
        Quad(into, centre - halfA - halfB, centre + halfA - halfB, centre + halfA + halfB, centre - halfA + halfB, Vector3.UnitY, colour, colour, colour, colour);

    /// <summary>A box from its centre and three half extents, each face shaded by its normal.</summary>
    private static void Box(List<Triangle> into, Vector3 centre, Vector3 ha, Vector3 hb, Vector3 hc, Color color, FlatShading shading)
    {
        foreach (var (n, u, v) in new[] { (ha, hb, hc), (-ha, hb, hc), (hb, ha, hc), (-hb, ha, hc), (hc, ha, hb), (-hc, ha, hb) })
        {
            var c = centre + n;
            var shade = shading.Shade(color, Vector3.Normalize(n));
            Quad(into, c - u - v, c + u - v, c + u + v, c - u + v, Vector3.Normalize(n), shade, shade, shade, shade);
        }
    }

    /// <summary>Two triangles facing <paramref name="normal"/> (world), turned into raylib's frame and winding.</summary>
    private static void Quad(List<Triangle> into, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal,
        RlColor c0, RlColor c1, RlColor c2, RlColor c3)
    {
        var a = RaylibSpace.Point(p0);
        var b = RaylibSpace.Point(p1);
        var c = RaylibSpace.Point(p2);
        var d = RaylibSpace.Point(p3);
        var n = RaylibSpace.Point(normal);
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), n) >= 0)
        {
            into.Add(new Triangle(a, b, c, c0, c1, c2));
            into.Add(new Triangle(a, c, d, c0, c2, c3));
        }
        else
        {
            into.Add(new Triangle(a, c, b, c0, c2, c1));
            into.Add(new Triangle(a, d, c, c0, c3, c2));
        }
    }

    private static float Hash(int x, int y)
    {
        uint h = (uint)(x * 374761393 + y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        return (h ^ (h >> 16)) / (float)uint.MaxValue;
    }

    public readonly record struct Triangle(Vector3 A, Vector3 B, Vector3 C, RlColor ColorA, RlColor ColorB, RlColor ColorC);
}
