using System.Numerics;
using Platform.Headless;
using Platform.Navigation;
using Platform.Physics;
using Platform.SceneGraph;

namespace Platform.Tests.Navigation;

/// <summary>Small levels of static boxes for navigation tests.</summary>
internal static class NavLevel
{
    /// <summary>An engine with a navigation surface and a 20 x 20 floor whose top is at y = 0.</summary>
    public static (Engine Engine, NavSurface Surface) Create(float floorSize = 20f)
    {
        var engine = PlatformModules.NewEngine();
        var surface = NavSurface.Install(engine);
        Box(engine, "floor", new Vector3(0, -0.5f, 0), new Vector3(floorSize, 1, floorSize));
        return (engine, surface);
    }

    /// <summary>A box given by its world centre and size, with a static box collider.</summary>
    public static SceneObject Box(Engine engine, string name, Vector3 center, Vector3 size)
    {
        var obj = engine.CreateObject(name);
        obj.Transform.Position = center;
        obj.AddComponent<BoxCollider>().Size = size;
        return obj;
    }

    /// <summary>A wall on the floor between two ground corners (x0, z0) and (x1, z1), 3 high.</summary>
    public static SceneObject Wall(Engine engine, float x0, float z0, float x1, float z1) =>
        Box(engine, "wall", new Vector3((x0 + x1) / 2, 1.5f, (z0 + z1) / 2), new Vector3(MathF.Abs(x1 - x0), 3, MathF.Abs(z1 - z0)));

    /// <summary>Distance in the ground plane from a point to the footprint of an axis-aligned box.</summary>
    public static float GroundDistance(Vector3 point, SceneObject box)
    {
        var size = box.GetComponent<BoxCollider>()!.Size;
        var c = box.Transform.Position;
        float dx = MathF.Max(0, MathF.Abs(point.X - c.X) - size.X / 2);
        float dz = MathF.Max(0, MathF.Abs(point.Z - c.Z) - size.Z / 2);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>The smallest ground distance between any point along the path's legs and the boxes.</summary>
    public static float Clearance(IReadOnlyList<Vector3> corners, params SceneObject[] boxes)
    {
        float min = float.MaxValue;
        for (int i = 1; i < corners.Count; i++)
        {
            for (int s = 0; s <= 50; s++)
            {
                var p = Vector3.Lerp(corners[i - 1], corners[i], s / 50f);
                foreach (var b in boxes) min = MathF.Min(min, GroundDistance(p, b));
            }
        }
        return min;
    }

    public static float Length(IReadOnlyList<Vector3> corners)
    {
        float total = 0;
        for (int i = 1; i < corners.Count; i++) total += Vector3.Distance(corners[i - 1], corners[i]);
        return total;
    }
}
