using System.Numerics;

namespace Platform.Navigation;

/// <summary>
/// The walkable cells of a level seen from above, with the floor height of each. Walkability is the baked static
/// result (floors minus obstacles, inflated by the agent radius) minus the cells that enabled nav obstacles cover.
/// </summary>
internal sealed class NavGrid
{
    public NavGrid(float originX, float originZ, float cellSize, int width, int depth)
    {
        OriginX = originX;
        OriginZ = originZ;
        CellSize = cellSize;
        Width = width;
        Depth = depth;
        Floor = new float[width * depth];
        StaticWalkable = new bool[width * depth];
        Covered = new byte[width * depth];
        Walkable = new bool[width * depth];
    }

    public static NavGrid Empty { get; } = new(0, 0, 1, 0, 0);

    public float OriginX { get; }

    public float OriginZ { get; }

    public float CellSize { get; }

    public int Width { get; }

    public int Depth { get; }

    public int Count => Width * Depth;

    public float[] Floor { get; }

    public bool[] StaticWalkable { get; }

    /// <summary>How many enabled obstacles cover each cell.</summary>
    public byte[] Covered { get; }

    public bool[] Walkable { get; }

    public bool InRange(int cx, int cz) => (uint)cx < (uint)Width && (uint)cz < (uint)Depth;

    public int CellX(float x) => (int)MathF.Floor((x - OriginX) / CellSize);

    public int CellZ(float z) => (int)MathF.Floor((z - OriginZ) / CellSize);

    public float CenterX(int cx) => OriginX + (cx + 0.5f) * CellSize;

    public float CenterZ(int cz) => OriginZ + (cz + 0.5f) * CellSize;

    public bool IsWalkable(int cx, int cz) => InRange(cx, cz) && Walkable[cz * Width + cx];

    public bool IsWalkableAt(float x, float z) => IsWalkable(CellX(x), CellZ(z));

    public Vector3 CellCenter(int index)
    {
        int cx = index % Width, cz = index / Width;
        return new Vector3(CenterX(cx), Floor[index], CenterZ(cz));
    }

    public float FloorAt(float x, float z, float fallback)
    {
        int cx = CellX(x), cz = CellZ(z);
        return InRange(cx, cz) && StaticWalkable[cz * Width + cx] ? Floor[cz * Width + cx] : fallback;
    }

    public void RefreshWalkable()
    {
        for (int i = 0; i < Walkable.Length; i++) Walkable[i] = StaticWalkable[i] && Covered[i] == 0;
    }

    /// <summary>
    /// Whether the straight segment between two ground points crosses only walkable cells. Where the segment passes
    /// exactly through a cell corner both side cells must be walkable, so a path never squeezes between two
    /// diagonal blocks.
    /// </summary>
    public bool LineOfSight(float ax, float az, float bx, float bz)
    {
        float x0 = (ax - OriginX) / CellSize, z0 = (az - OriginZ) / CellSize;
        float x1 = (bx - OriginX) / CellSize, z1 = (bz - OriginZ) / CellSize;
        int cx = (int)MathF.Floor(x0), cz = (int)MathF.Floor(z0);
        int ex = (int)MathF.Floor(x1), ez = (int)MathF.Floor(z1);
        if (!IsWalkable(cx, cz)) return false;
        float dx = x1 - x0, dz = z1 - z0;
        int stepX = dx > 0 ? 1 : dx < 0 ? -1 : 0;
        int stepZ = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        float tDeltaX = stepX != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tDeltaZ = stepZ != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        float tMaxX = stepX > 0 ? (cx + 1 - x0) * tDeltaX : stepX < 0 ? (x0 - cx) * tDeltaX : float.PositiveInfinity;
        float tMaxZ = stepZ > 0 ? (cz + 1 - z0) * tDeltaZ : stepZ < 0 ? (z0 - cz) * tDeltaZ : float.PositiveInfinity;
        int guard = Math.Abs(ex - cx) + Math.Abs(ez - cz) + 2;
        while ((cx != ex || cz != ez) && guard-- > 0)
        {
            float diff = tMaxX - tMaxZ;
            if (MathF.Abs(diff) < 1e-5f)
            {
                if (!IsWalkable(cx + stepX, cz) || !IsWalkable(cx, cz + stepZ)) return false;
                cx += stepX;
                cz += stepZ;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
            }
            else if (diff < 0)
            {
                cx += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                cz += stepZ;
                tMaxZ += tDeltaZ;
            }
            if (!IsWalkable(cx, cz)) return false;
        }
        return IsWalkable(ex, ez);
    }
}
