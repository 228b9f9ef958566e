/*
 * Turns sprites into GPU textures on demand: Get looks the sprite up and, on a miss, packs its
 * pixels into RGBA bytes, uploads them and stores the result. IdOf goes by name through the sprite
 * library and then through Get. Raylib's window must be open for the uploads and for Dispose,
 * which unloads what Get stored.
 */
using Platform.UI;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>GPU textures of sprites, made on first use and kept until the window closes.</summary>
internal sealed unsafe class TextureCache(SpriteLibrary sprites, Diagnostics.Logger log) : IDisposable
{
    private readonly Dictionary<Sprite, Texture2D> _textures = [];
    private readonly HashSet<string> _missing = [];

    public Texture2D Get(Sprite sprite)
    {
        if (_textures.TryGetValue(sprite, out var t)) return t;
        var image = new Image
        {
            Width = sprite.Width,
            Height = sprite.Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
            Data = Raylib.New<byte>((uint)(sprite.Width * sprite.Height * 4)),
        };
        byte* data = (byte*)image.Data;
        // Both limits count: extra pixels would run past the buffer, and a short array would be
        // read past its end.
        for (int i = 0; i < sprite.Pixels.Length && i < sprite.Width * sprite.Height; i++)
        {
            var c = sprite.Pixels[i];
            data[i * 4] = RaylibSpace.Byte(c.R);
            data[i * 4 + 1] = RaylibSpace.Byte(c.G);
            data[i * 4 + 2] = RaylibSpace.Byte(c.B);
            data[i * 4 + 3] = RaylibSpace.Byte(c.A);
        }
        t = Raylib.LoadTextureFromImage(image);
        // The texture now lives on the GPU, so the copy in main memory can go.
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        _textures[sprite] = t;
        return t;
    }

    /// <summary>The texture id of a named sprite, or 0 (raylib's plain white) when there is none by that name.</summary>
    public uint IdOf(string? name)
    {
        if (name is null) return 0;
        var sprite = sprites.Find(name);
        if (sprite is not null) return Get(sprite).Id;
        // Add is true only the first time, so a name asked for every frame warns once.
        if (_missing.Add(name)) log.Warning($"No texture is called '{name}'; drawing it plain.");
        return 0;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
