using System.Numerics;
using Platform.Rendering;
using Platform.UI;
using Raylib_cs;
using Decal = Platform.Rendering.FeedbackEffects.Decal;
using RlColor = Raylib_cs.Color;

namespace Platform.Desktop;

/// <summary>
/// Marks of the fight laid flat on the surfaces they struck, and the flashes of light from shots and blasts thrown
/// on the floor as additive splats. Both go through raylib's own batch: a few hundred quads at most.
/// </summary>
internal static class FightMarks
{
    /// <summary>How far a mark floats off its surface, so it never flickers into it.</summary>
    private const float Lift = 0.012f;

    public static int DrawDecals(ReadOnlySpan<Decal> decals, TextureCache textures)
    {
        if (decals.Length == 0) return 0;
        int calls = 0;
        foreach (var (kind, sprite) in Sprites)
        {
            bool any = false;
            foreach (ref readonly var d in decals)
            {
                if (d.Kind != kind) continue;
                if (!any)
                {
                    Rlgl.SetTexture(textures.IdOf(sprite));
                    Rlgl.Begin(DrawMode.Quads);
                    any = true;
                }
                Quad(d);
            }
            if (!any) continue;
            Rlgl.End();
            calls++;
        }
        Rlgl.SetTexture(0);
        return calls;
    }

    private static readonly (DecalKind Kind, string Sprite)[] Sprites =
    [
        (DecalKind.Blood, SpriteFactory.Splat),
        (DecalKind.Scorch, SpriteFactory.Splat),
        (DecalKind.BulletHole, SpriteFactory.Shadow),
    ];

    private static void Quad(in Decal d)
    {
        var n = d.Normal;
        var helper = MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u0 = Vector3.Normalize(Vector3.Cross(helper, n));
        var v0 = Vector3.Cross(n, u0);
        var (sin, cos) = MathF.SinCos(d.Spin);
        var u = (u0 * cos + v0 * sin) * d.Radius;
        var v = (v0 * cos - u0 * sin) * d.Radius;
        var c = d.Point + n * Lift;
        var colour = RaylibSpace.Color(d.Color, d.Opacity);
        Vertex(c - u - v, colour, 0, 0);
        Vertex(c + u - v, colour, 1, 0);
        Vertex(c + u + v, colour, 1, 1);
        Vertex(c - u + v, colour, 0, 1);
    }

    /// <summary>Each light a warm disc on the floor under it, added to what is there, fading over its life.</summary>
    public static int DrawLights(ReadOnlySpan<FeedbackEffects.Timed<Vector3>> lights, TextureCache textures)
    {
        if (lights.Length == 0) return 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Additive);
        Rlgl.SetTexture(textures.IdOf(SpriteFactory.Shadow));
        Rlgl.Begin(DrawMode.Quads);
        foreach (ref readonly var l in lights)
        {
            // Brighter the nearer the floor, gone by the end of its life.
            float height = Math.Clamp(l.Value.Y, 0, FeedbackEffects.LightRadius);
            float strength = (1 - l.Progress) * (1 - 0.6f * height / FeedbackEffects.LightRadius);
            float r = MathF.Sqrt(MathF.Max(0.25f, FeedbackEffects.LightRadius * FeedbackEffects.LightRadius - height * height));
            var colour = RaylibSpace.Color(l.Color, 0.75f * strength);
            var c = l.Value with { Y = 0.035f };
            Vertex(c + new Vector3(-r, 0, -r), colour, 0, 0);
            Vertex(c + new Vector3(-r, 0, r), colour, 0, 1);
            Vertex(c + new Vector3(r, 0, r), colour, 1, 1);
            Vertex(c + new Vector3(r, 0, -r), colour, 1, 0);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.SetTexture(0);
        return 1;
    }

    private static void Vertex(Vector3 world, RlColor c, float u, float v)
    {
        var p = RaylibSpace.Point(world);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
