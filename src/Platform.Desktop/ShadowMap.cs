using System.Numerics;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// A depth picture of the scene seen from the directional light, square, over a region of the floor: whatever is
/// nearer the light than the depth stored there is in shadow. The region is fitted to what the camera sees for
/// what moves, or to the whole level for shadows worked out once.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    /// <summary>How far back along the light the light's camera stands from the floor it looks at.</summary>
    private const float Distance = 60f;

    private RenderTexture2D _target;

    public ShadowMap(int size)
    {
        Size = size;
        uint fbo = Rlgl.LoadFramebuffer();
        // A colour picture too: some drivers refuse a frame buffer with depth alone.
        Texture2D colour;
        unsafe
        {
            colour = new Texture2D { Id = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedGrayscale, 1), Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        }
        var depth = new Texture2D { Id = Rlgl.LoadTextureDepth(size, size, false), Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, colour.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(fbo, depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Valid = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        _target = new RenderTexture2D { Id = fbo, Texture = colour, Depth = depth };
    }

    public int Size { get; }

    /// <summary>False when the driver could not make the frame buffer; shadows are then left out.</summary>
    public bool Valid { get; }

    public uint DepthTexture => _target.Depth.Id;

    /// <summary>From raylib's world frame to the light's clip space, as the scene shader wants it.</summary>
    public Matrix4x4 ViewProjection { get; private set; }

    /// <summary>World units one texel of the map covers.</summary>
    public float Texel { get; private set; }

    /// <summary>Starts drawing casters into the map for a square of side <paramref name="extent"/> round
    /// <paramref name="centre"/> (raylib's frame), seen along <paramref name="lightDirection"/> (raylib's frame).</summary>
    public void Begin(Vector3 centre, float extent, Vector3 lightDirection)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(_target);
        // Only depth matters here: colour writes would cost software GL a pass over every texel.
        Rlgl.ColorMask(false, false, false, false);
        Raylib.ClearBackground(Color.White);
        var up = MathF.Abs(lightDirection.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var camera = new Camera3D(centre - lightDirection * Distance, centre, up, extent, CameraProjection.Orthographic);
        Rlgl.SetClipPlanes(1, Distance * 2);
        Raylib.BeginMode3D(camera);
        ViewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Texel = extent / Size;
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        Rlgl.ColorMask(true, true, true, true);
    }

    public void Dispose()
    {
        Rlgl.UnloadFramebuffer(_target.Id);
        Rlgl.UnloadTexture(_target.Texture.Id);
        Rlgl.UnloadTexture(_target.Depth.Id);
    }
}
