using System.Numerics;
using Color = Platform.Maths.Color;
using RlColor = Raylib_cs.Color;

namespace Platform.Desktop;

/// <summary>
/// Lambert shading from one directional light over a sky-and-ground ambient, one colour per face: faces turned up
/// (floors, tops) get more of the ambient than walls, and faces turned down least, so floor, walls and what stands
/// on them read apart even where the sun does not reach. A rim term lights the faces seen edge-on, for actors.
/// </summary>
internal readonly record struct FlatShading(Vector3 Direction, Color LightColor, float Intensity, float Ambient)
{
    /// <summary>Where the camera looks; the rim term lights faces at right angles to it.</summary>
    public Vector3 View { get; init; } = -Vector3.UnitY;

    /// <summary>
    /// For opaque batches drawn with shadows: the alpha then carries the share of the colour left in the light's
    /// shadow (the ambient part alone; 1 for faces turned away, which shadow cannot darken further), so the shader
    /// needs no normal of its own.
    /// </summary>
    public bool ShareInAlpha { get; init; }

    public RlColor Shade(Color c, Vector3 normal) => Shade(c, normal, 0f);

    public RlColor Shade(Color c, Vector3 normal, float rim)
    {
        float diffuse = MathF.Max(0f, -Vector3.Dot(normal, Direction)) * Intensity;
        float ambient = Ambient * (0.8f + 0.3f * normal.Y);
        float edge = 0f;
        if (rim > 0)
        {
            float facing = 1f - MathF.Abs(Vector3.Dot(normal, View));
            edge = rim * facing * facing;
        }
        return new RlColor(
            RaylibSpace.Byte(c.R * (ambient + diffuse * LightColor.R) + edge),
            RaylibSpace.Byte(c.G * (ambient + diffuse * LightColor.G) + edge),
            RaylibSpace.Byte(c.B * (ambient + diffuse * LightColor.B) + edge),
            RaylibSpace.Byte(ShareInAlpha ? ambient / MathF.Max(1e-4f, ambient + diffuse) : c.A));
    }
}
