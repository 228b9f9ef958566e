/*
 * Draws sprites in code, with no image files. Most methods stack shapes on a Canvas2: each shape
 * is a function giving the signed distance in pixels to its edge, negative inside, and later
 * shapes cover earlier ones, so the order of Shape calls is part of the picture. The particle,
 * shadow, splash and line patterns fill their pixel arrays directly instead. Coordinates start at
 * the top-left with y growing downwards, and shapes are sampled at pixel centres.
 */
using Platform.Maths;

namespace Platform.UI;

/// <summary>
/// Paints the game's pictures at start-up: weapon icons, the lock, bar pieces, the round shapes of the on-screen
/// controls, a soft particle and two line patterns. Shapes are white or light so that a tint colours them.
/// </summary>
public static class SpriteFactory
{
    /// <summary>
    /// These names are the keys under which SpriteLibrary stores the pictures; it compares them by
    /// exact case, and a repeated name would replace the earlier sprite.
    /// </summary>
    public const string Pistol = "Pistol";
    public const string Rifle = "Rifle";
    public const string Shotgun = "Shotgun";
    public const string Laser = "Laser";
    public const string GrenadeLauncher = "GrenadeLauncher";
    public const string Sword = "Sword";
    public const string Lock = "Lock";
    public const string BarBackground = "BarBackground";
    public const string BarFill = "BarFill";
    public const string Circle = "Circle";
    public const string Ring = "Ring";
    public const string Particle = "Particle";

    /// <summary>A round blob with a solid core and a soft edge, laid on the floor under what stands on it.</summary>
    public const string Shadow = "Shadow";

    /// <summary>A ragged round splash: a solid middle with lobes of different reach, for marks of the fight.</summary>
    public const string Splat = "Splat";

    /// <summary>Opaque dashes with clear gaps along the width, for scrolling line textures.</summary>
    public const string Dashes = "Dashes";

    /// <summary>Light and dark bands along the width.</summary>
    public const string Stripes = "Stripes";

    private static readonly Color Outline = new(0.1f, 0.1f, 0.12f);
    private static readonly Color Light = new(0.92f, 0.92f, 0.95f);
    private static readonly Color Mid = new(0.62f, 0.64f, 0.7f);

    public static SpriteLibrary CreateLibrary()
    {
        var library = new SpriteLibrary();
        foreach (var s in CreateAll()) library.Add(s);
        return library;
    }

    /// <summary>
    /// Runs lazily: a picture is painted when the loop reaches it, and enumerating again paints new
    /// sprites.
    /// </summary>
    public static IEnumerable<Sprite> CreateAll()
    {
        yield return Gun(Pistol, barrel: 22, stock: false, magazine: true, wide: false);
        yield return Gun(Rifle, barrel: 40, stock: true, magazine: true, wide: false);
        yield return Gun(Shotgun, barrel: 36, stock: true, magazine: false, wide: true);
        yield return LaserIcon();
        yield return Launcher();
        yield return SwordIcon();
        yield return LockIcon();
        yield return Bar(BarBackground, new Color(0.08f, 0.08f, 0.1f, 0.85f), Mid);
        yield return Bar(BarFill, Color.White, null);
        // Radius 30 in a half-size of 32 leaves a 2-pixel margin, so the smoothed edge is not cut
        // off by the border.
        yield return Round(Circle, 64, (x, y) => Circle2(x, y, 32, 32, 30));
        // The absolute distance to a circle of radius 27, less 3, gives a band from radius 24 to
        // 30. At radius 25 it is |-2| - 3 = -1, inside; at the centre it is 24, outside.
        yield return Round(Ring, 64, (x, y) => MathF.Abs(Circle2(x, y, 32, 32, 27)) - 3);
        yield return SoftDot();
        yield return Blob();
        yield return SplatMark();
        yield return Pattern(Dashes, 32, 4, x => x < 16 ? Color.White : Color.Clear);
        yield return Pattern(Stripes, 32, 4, x => x < 16 ? Color.White : new Color(0.55f, 0.55f, 0.55f));
    }

    private static Sprite Gun(string name, int barrel, bool stock, bool magazine, bool wide)
    {
        var c = new Canvas2(64, 32);
        float left = 10, body = 8 + (wide ? 2 : 0);
        // The barrel box below runs from left + 6 to right + 2, so the cap of 62 ends it at the
        // picture's edge, 64. The rifle gets right = 60 and a tip at 62, leaving room for its
        // 1.5-pixel outline.
        float right = MathF.Min(62, left + 10 + barrel);
        c.Shape((x, y) => Box(x, y, (left + right) / 2 + 4, 11, (right - left) / 2 - 2, wide ? 4 : 3, 1), Light);
        c.Shape((x, y) => Box(x, y, left + 10, 13, 9, body / 2, 2), Mid);
        c.Shape((x, y) => Box(x, y, left + 6, 21, 3, 6, 1.5f), Mid);
        if (magazine) c.Shape((x, y) => Box(x, y, left + 15, 21, 2.5f, 5, 1), Light);
        if (stock) c.Shape((x, y) => Box(x, y, 5, 15, 5, 4, 1.5f), Mid);
        return c.ToSprite(name);
    }

    private static Sprite LaserIcon()
    {
        var c = new Canvas2(64, 32);
        c.Shape((x, y) => Box(x, y, 30, 13, 20, 6, 4), Light);
        c.Shape((x, y) => Circle2(x, y, 52, 13, 4), new Color(0.4f, 0.9f, 1f));
        c.Shape((x, y) => Box(x, y, 20, 22, 3, 6, 1.5f), Mid);
        return c.ToSprite(Laser);
    }

    private static Sprite Launcher()
    {
        var c = new Canvas2(64, 32);
        c.Shape((x, y) => Box(x, y, 34, 12, 24, 6, 2), Mid);
        c.Shape((x, y) => Circle2(x, y, 56, 12, 5), Light);
        c.Shape((x, y) => Box(x, y, 22, 22, 3, 6, 1.5f), Mid);
        c.Shape((x, y) => Box(x, y, 8, 14, 5, 4, 1.5f), Light);
        return c.ToSprite(GrenadeLauncher);
    }

    private static Sprite SwordIcon()
    {
        var c = new Canvas2(64, 32);
        c.Shape((x, y) => Box(x, y, 38, 16, 20, 2.5f, 1), Light);
        c.Shape((x, y) => Box(x, y, 16, 16, 1.5f, 8, 1), Mid);
        c.Shape((x, y) => Box(x, y, 9, 16, 6, 2, 1), Mid);
        return c.ToSprite(Sword);
    }

    private static Sprite LockIcon()
    {
        var c = new Canvas2(48, 64);
        // Cuts the ring to its upper arc: 99 is far enough outside that the outline vanishes too.
        // The cut at y = 30 is hidden by the body painted next, which starts at y = 29.
        c.Shape((x, y) => y > 30 ? 99 : MathF.Abs(Circle2(x, y, 24, 24, 13)) - 3.5f, Mid);
        c.Shape((x, y) => Box(x, y, 24, 44, 18, 15, 4), Light);
        // The smaller of two distances joins the shapes, so the round hole and the slot are
        // painted as one.
        c.Shape((x, y) => MathF.Min(Circle2(x, y, 24, 41, 4), Box(x, y, 24, 48, 1.5f, 6, 1)), Outline);
        return c.ToSprite(Lock);
    }

    private static Sprite Bar(string name, Color fill, Color? border)
    {
        var c = new Canvas2(64, 16, outline: false);
        // The border is a full box that the fill, one pixel smaller on each side, then covers
        // except for its rim. A translucent fill blends with the border colour beneath it.
        if (border is { } b) c.Shape((x, y) => Box(x, y, 32, 8, 31, 7, 4), b);
        c.Shape((x, y) => Box(x, y, 32, 8, border is null ? 31 : 30, border is null ? 7 : 6, 4), fill);
        return c.ToSprite(name);
    }

    private static Sprite Round(string name, int size, Func<float, float, float> sdf)
    {
        var c = new Canvas2(size, size, outline: false);
        c.Shape(sdf, Color.White);
        return c.ToSprite(name);
    }

    private static Sprite SoftDot()
    {
        const int size = 32;
        var pixels = new Color[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Distance from the centre, scaled to reach 1 at the middle of each side; the
                // corners lie beyond 1 and clamp to transparent.
                float d = MathF.Sqrt(Sq(x + 0.5f - 16) + Sq(y + 0.5f - 16)) / 16f;
                float a = MathX.Clamp01(1 - d);
                // Squaring makes the fade drop quickly: halfway out, a = 0.5 gives an alpha of
                // 0.25.
                pixels[y * size + x] = new Color(1, 1, 1, a * a);
            }
        }
        return new Sprite(Particle, size, size, pixels);
    }

    private static Sprite Blob()
    {
        const int size = 32;
        var pixels = new Color[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt(Sq(x + 0.5f - 16) + Sq(y + 0.5f - 16)) / 16f;
                // Stays at 1 up to half the radius, then falls to 0 at the rim; the cubic below
                // eases both ends of that fall.
                float a = MathX.Clamp01((1 - d) / 0.5f);
                pixels[y * size + x] = new Color(1, 1, 1, a * a * (3 - 2 * a));
            }
        }
        return new Sprite(Shadow, size, size, pixels);
    }

    private static Sprite SplatMark()
    {
        const int size = 64;
        var pixels = new Color[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - 32, dy = y + 0.5f - 32;
                float angle = MathF.Atan2(dy, dx);
                // Whole-number multiples of the angle make the outline meet itself where Atan2
                // jumps from pi to -pi. The waves add at most 0.32 either way, keeping the reach
                // between 0.3 and 0.94, inside the picture.
                float reach = 0.62f + 0.16f * MathF.Sin(angle * 5 + 0.7f) + 0.1f * MathF.Sin(angle * 9 + 2.1f) + 0.06f * MathF.Sin(angle * 13);
                float d = MathF.Sqrt(dx * dx + dy * dy) / 32f / reach;
                // Solid up to 0.8 of the reach in this direction, then fading: 0.9 gives 0.5.
                float a = MathX.Clamp01((1 - d) / 0.2f);
                pixels[y * size + x] = new Color(1, 1, 1, a);
            }
        }
        return new Sprite(Splat, size, size, pixels);
    }

    private static Sprite Pattern(string name, int width, int height, Func<int, Color> column)
    {
        var pixels = new Color[width * height];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++) pixels[y * width + x] = column(x);
        }
        return new Sprite(name, width, height, pixels);
    }

    /// <summary>Signed distance to a rounded box centred at (cx, cy) with half sizes hx, hy.</summary>
    private static float Box(float x, float y, float cx, float cy, float hx, float hy, float radius)
    {
        // Measures from a box shrunk by the radius, which is taken off again at the end to round
        // the corners. With hx = 5 and radius 1, a point 7 to the right on the centre line has qx
        // = 3 and a result of 2, its gap to the side.
        float qx = MathF.Abs(x - cx) - hx + radius, qy = MathF.Abs(y - cy) - hy + radius;
        float outside = MathF.Sqrt(Sq(MathF.Max(qx, 0)) + Sq(MathF.Max(qy, 0)));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }

    private static float Circle2(float x, float y, float cx, float cy, float r) => MathF.Sqrt(Sq(x - cx) + Sq(y - cy)) - r;

    private static float Sq(float v) => v * v;

    /// <summary>Pixels from the top-left, painted with anti-aliased shapes given as signed distances.</summary>
    private sealed class Canvas2(int width, int height, bool outline = true)
    {
        private readonly Color[] _pixels = new Color[width * height];

        public void Shape(Func<float, float, float> sdf, Color color)
        {
            // Subtracting 1.5 grows the shape by that many pixels. This goes first so that the
            // shape covers all but the rim.
            if (outline) Paint((x, y) => sdf(x, y) - 1.5f, Outline);
            Paint(sdf, color);
        }

        private void Paint(Func<float, float, float> sdf, Color color)
        {
            for (int y = 0; y < height; y++)
            {
                for (int x = 0; x < width; x++)
                {
                    // Turns distance into a one-pixel soft edge: -0.5 or less covers fully, 0
                    // covers half, 0.5 or more not at all.
                    float coverage = MathX.Clamp01(0.5f - sdf(x + 0.5f, y + 0.5f)) * color.A;
                    if (coverage <= 0) continue;
                    ref var p = ref _pixels[y * width + x];
                    // Lays the colour over what is there. Stored colours are not multiplied by
                    // alpha, hence the division by a: half coverage on an empty pixel keeps the
                    // full colour at alpha 0.5, with no dark fringe.
                    float a = coverage + p.A * (1 - coverage);
                    p = a <= 0 ? Color.Clear : new Color(
                        (color.R * coverage + p.R * p.A * (1 - coverage)) / a,
                        (color.G * coverage + p.G * p.A * (1 - coverage)) / a,
                        (color.B * coverage + p.B * p.A * (1 - coverage)) / a,
                        a);
                }
            }
        }

        /// <summary>
        /// Hands over the pixel array itself, not a copy, so call it after the last Shape; later
        /// painting would change the sprite.
        /// </summary>
        public Sprite ToSprite(string name) => new(name, width, height, _pixels);
    }
}
