using System.Numerics;
using Platform.Maths;
using Platform.SceneGraph;

namespace Platform.Rendering;

/// <summary>
/// A level's grid as the window draws it on top of its own floor and wall boxes: tinted floor tiles per zone, darker
/// wall caps, darkening at the foot of walls and crates, and a threshold strip and frame at every door. It only
/// describes; it has no collider and nothing in the game reads it, so a headless run plays the same without it.
/// </summary>
public sealed class FloorPlan : Component
{
    /// <summary>One string per row, north first: '#' wall, 'D' door, 'c' crate, ' ' nothing, anything else floor.</summary>
    public string[] Rows = [];

    /// <summary>Per cell the zone it belongs to: '.' none (a corridor), 'a' the first tint, 'b' the second...</summary>
    public string[] Zones = [];

    public Color[] ZoneTints = [];

    public Color CorridorTint = new(0.27f, 0.28f, 0.3f);

    /// <summary>World position of the north-west corner of the first cell, at floor height.</summary>
    public Vector3 Corner;

    public float CellSize = 2f;

    public float WallHeight = 2f;

    /// <summary>The doors' own material, so the strips and frames follow it when the palette changes.</summary>
    public Material? DoorMaterial;

    public override void ResetToDefaults()
    {
        Rows = [];
        Zones = [];
        ZoneTints = [];
        CorridorTint = new Color(0.27f, 0.28f, 0.3f);
        Corner = default;
        CellSize = 2f;
        WallHeight = 2f;
        DoorMaterial = null;
    }

    public int Width => Rows.Length == 0 ? 0 : Rows.Max(r => r.Length);

    public int Height => Rows.Length;

    public char At(int x, int y) => y >= 0 && y < Rows.Length && x >= 0 && x < Rows[y].Length ? Rows[y][x] : ' ';

    /// <summary>The tint of the floor at a cell: its zone's, or the corridors'.</summary>
    public Color TintAt(int x, int y)
    {
        char z = y >= 0 && y < Zones.Length && x >= 0 && x < Zones[y].Length ? Zones[y][x] : '.';
        int k = z - 'a';
        return k >= 0 && k < ZoneTints.Length ? ZoneTints[k] : CorridorTint;
    }

    /// <summary>The world centre of a cell at floor height.</summary>
    public Vector3 CellCentre(int x, int y) => Corner + new Vector3((x + 0.5f) * CellSize, 0, -(y + 0.5f) * CellSize);
}
