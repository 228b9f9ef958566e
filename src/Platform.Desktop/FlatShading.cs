using System.Numerics;
using Color = Platform.Maths.Color;
using RlColor = Raylib_cs.Color;

namespace Platform.Desktop;

/// <summary>Lambert shading from one directional light plus an ambient floor, one colour per face.</summary>
internal readonly record struct FlatShading(Vector3 Direction, Color LightColor, float Intensity, float Ambient)
{
    public RlColor Shade(Color c, Vector3 normal)
    {
        float diffuse = MathF.Max(0f, -Vector3.Dot(normal, Direction)) * Intensity;
        return new RlColor(
            RaylibSpace.Byte(c.R * (Ambient + diffuse * LightColor.R)),
            RaylibSpace.Byte(c.G * (Ambient + diffuse * LightColor.G)),
            RaylibSpace.Byte(c.B * (Ambient + diffuse * LightColor.B)),
            RaylibSpace.Byte(c.A));
    }
}
