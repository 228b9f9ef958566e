using System.Numerics;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// The shader the scene's batches are drawn with, in four programs from one source. Colours come shaded from the CPU
/// as before; on top of them the shadow programs darken what a <see cref="ShadowMap"/> says lies in the light's
/// shadow, down to what the ambient light alone gives (faces turned away from the light are left as they are,
/// already dark). The fading programs also thin to a see-through dither whatever they draw that stands between the
/// camera and the figures they are told to keep in view: walls and props go through them, floors and figures
/// through the plain ones, since a program that may discard a pixel loses the early depth test that software GL
/// leans on. The choices are made when compiling, not by uniforms: software GL runs both sides of a branch.
/// </summary>
internal sealed class SceneShader : IDisposable
{
    public const int MaxFocus = 4;

    /// <summary>The texture slot the shadow map is bound to, clear of the ones materials use.</summary>
    private const int ShadowSlot = 10;

    /// <summary>Radius round the line from the camera to a figure inside which walls thin out.</summary>
    public const float FadeRadius = 1.7f;

    private const string Vertex = """
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 lightViewProj;
        out vec4 colour;
        out vec3 world;
        out vec3 fromLight;
        void main()
        {
            world = (matModel * vec4(vertexPosition, 1.0)).xyz;
            colour = vertexColor;
        #ifdef SHADOWS
            // The light's projection is orthographic: no division, so the map's coordinates interpolate as they are.
            fromLight = (lightViewProj * vec4(world, 1.0)).xyz * 0.5 + 0.5;
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        in vec4 colour;
        in vec3 world;
        in vec3 fromLight;
        uniform sampler2D shadowMap;
        uniform float shadowSize;
        uniform int opaque;
        uniform vec3 eye;
        uniform vec3 focus[4];
        uniform int focusCount;
        uniform float fadeRadius;
        out vec4 finalColor;

        const float bayer[16] = float[16](0.0, 8.0, 2.0, 10.0, 12.0, 4.0, 14.0, 6.0, 3.0, 11.0, 1.0, 9.0, 15.0, 7.0, 13.0, 5.0);

        float keep()
        {
            float coverage = 1.0;
            for (int i = 0; i < focusCount; i++)
            {
                vec3 d = focus[i] - eye;
                float s = dot(world - eye, d) / dot(d, d);
                if (s <= 0.0 || s >= 1.0) continue;
                float off = length(world - (eye + d * s));
                coverage = min(coverage, mix(0.22, 1.0, smoothstep(fadeRadius * 0.6, fadeRadius, off)));
            }
            return coverage;
        }

        void main()
        {
            vec4 c = colour;
        #ifdef FADE
            if (focusCount > 0)
            {
                ivec2 p = ivec2(gl_FragCoord.xy) & 3;
                if (keep() * 16.0 <= bayer[p.y * 4 + p.x] + 0.5) discard;
            }
        #endif
        #ifdef SHADOWS
            // The alpha is the share of the colour left in shadow; 1 where shadow cannot darken the face.
            if (c.a < 0.999)
            {
                vec3 q = fromLight;
                if (all(lessThan(abs(q - 0.5), vec3(0.5))))
                {
                    // One look-up a pixel, moved by a texel and a half in a 2x2 pattern across the screen:
                    // the edge comes out softly dithered for a quarter of the cost of four look-ups.
                    vec2 jitter = (vec2(ivec2(gl_FragCoord.xy) & 1) - 0.5) * 1.5;
                    float dark = texelFetch(shadowMap, ivec2(q.xy * shadowSize + jitter), 0).r < q.z - 0.002 ? 1.0 : 0.0;
                    c.rgb *= mix(1.0, c.a, dark * 0.85);
                }
            }
        #endif
            finalColor = vec4(c.rgb, opaque == 1 ? 1.0 : c.a);
        }
        """;

    // By fading, then by shadows: [0] plain, [1] plain with shadows, [2] fading, [3] fading with shadows.
    private readonly Program[] _programs = [new(false, false), new(false, true), new(true, false), new(true, true)];
    private readonly Vector3[] _focusPoints = new Vector3[MaxFocus];
    private bool _shadows;

    private Program PlainProgram => _programs[_shadows ? 1 : 0];

    private Program FadingProgram => _programs[_shadows ? 3 : 2];

    /// <summary>For floors and figures: never thinned out.</summary>
    public Material Plain => PlainProgram.Material;

    /// <summary>For walls and props: thinned out in front of the figures kept in view.</summary>
    public Material Fading => FadingProgram.Material;

    /// <summary>For see-through meshes, whose alpha is their own: no shadows, never thinned out.</summary>
    public Material Unshadowed => _programs[0].Material;

    /// <summary>Sets what every batch of this frame shares: the shadow map (none for null), the eye and the figures
    /// to keep in view, all in raylib's frame.</summary>
    public void Prepare(ShadowMap? map, Vector3 eye, ReadOnlySpan<Vector3> focus)
    {
        int count = Math.Min(focus.Length, MaxFocus);
        for (int i = 0; i < count; i++) _focusPoints[i] = focus[i];
        _shadows = map is not null;
        _programs[0].Set(null, eye, _focusPoints, count);
        PlainProgram.Set(map, eye, _focusPoints, count);
        FadingProgram.Set(map, eye, _focusPoints, count);
        if (map is null) return;
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.EnableTexture(map.DepthTexture);
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>Opaque batches are written fully opaque; see-through ones keep their alpha (the unshadowed program).</summary>
    public void SetOpaque(bool opaque) => _programs[0].SetOpaque(opaque);

    /// <summary>Frees the programs with the materials that hold them.</summary>
    public void Dispose()
    {
        foreach (var p in _programs) p.Dispose();
    }

    private sealed class Program : IDisposable
    {
        private readonly Shader _shader;
        private readonly int _lightViewProj, _shadowSize, _opaque, _eye, _focus, _focusCount;

        public Program(bool fade, bool shadows)
        {
            string defines = "#version 330\n" + (fade ? "#define FADE\n" : "") + (shadows ? "#define SHADOWS\n" : "");
            _shader = Raylib.LoadShaderFromMemory(defines + Vertex, defines + Fragment);
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = _shader;
            _lightViewProj = Raylib.GetShaderLocation(_shader, "lightViewProj");
            _shadowSize = Raylib.GetShaderLocation(_shader, "shadowSize");
            _opaque = Raylib.GetShaderLocation(_shader, "opaque");
            _eye = Raylib.GetShaderLocation(_shader, "eye");
            _focus = Raylib.GetShaderLocation(_shader, "focus");
            _focusCount = Raylib.GetShaderLocation(_shader, "focusCount");
            Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "fadeRadius"), FadeRadius, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "shadowMap"), ShadowSlot, ShaderUniformDataType.Int);
            SetOpaque(true);
        }

        public Material Material;

        public void Set(ShadowMap? map, Vector3 eye, Vector3[] focus, int count)
        {
            Raylib.SetShaderValue(_shader, _eye, eye, ShaderUniformDataType.Vec3);
            if (count > 0 && _focus >= 0) Raylib.SetShaderValueV(_shader, _focus, focus, ShaderUniformDataType.Vec3, count);
            Raylib.SetShaderValue(_shader, _focusCount, count, ShaderUniformDataType.Int);
            if (map is null) return;
            Raylib.SetShaderValueMatrix(_shader, _lightViewProj, map.ViewProjection);
            Raylib.SetShaderValue(_shader, _shadowSize, (float)map.Size, ShaderUniformDataType.Float);
        }

        public void SetOpaque(bool opaque) => Raylib.SetShaderValue(_shader, _opaque, opaque ? 1 : 0, ShaderUniformDataType.Int);

        public void Dispose() => Raylib.UnloadMaterial(Material);
    }

}
