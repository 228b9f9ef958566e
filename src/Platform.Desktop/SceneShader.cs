using System.Numerics;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// The shader the scene's batches are drawn with, in two programs from one source. Colours come shaded from the CPU
/// as before; on top of them both darken what a <see cref="ShadowMap"/> says lies in the light's shadow, down to
/// what the ambient light alone gives (faces turned away from the light are left as they are, already dark). The
/// fading program also thins to a see-through dither whatever it draws that stands between the camera and the
/// figures it is told to keep in view: walls and props go through it, floors and figures through the plain one,
/// since a program that may discard a pixel loses the early depth test that software GL leans on.
/// </summary>
internal sealed class SceneShader : IDisposable
{
    public const int MaxFocus = 4;

    /// <summary>The texture slot the shadow map is bound to, clear of the ones materials use.</summary>
    private const int ShadowSlot = 10;

    /// <summary>Radius round the line from the camera to a figure inside which walls thin out.</summary>
    private const float FadeRadius = 1.7f;

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 lightViewProj;
        out vec4 colour;
        out vec3 world;
        out vec4 fromLight;
        void main()
        {
            world = (matModel * vec4(vertexPosition, 1.0)).xyz;
            colour = vertexColor;
            fromLight = lightViewProj * vec4(world, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        in vec4 colour;
        in vec3 world;
        in vec4 fromLight;
        uniform sampler2D shadowMap;
        uniform int shadows;
        uniform vec2 shadowTexel;
        uniform vec3 lightDir;
        uniform float ambient;
        uniform float intensity;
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
            if (shadows == 1)
            {
                vec3 n = normalize(cross(dFdx(world), dFdy(world)));
                if (dot(n, eye - world) < 0.0) n = -n;
                float lit = dot(n, -lightDir);
                if (lit > 0.0)
                {
                    vec3 q = fromLight.xyz / fromLight.w * 0.5 + 0.5;
                    if (q.x > 0.0 && q.x < 1.0 && q.y > 0.0 && q.y < 1.0 && q.z < 1.0)
                    {
                        float bias = 0.0015 + 0.003 * (1.0 - lit);
                        // One look-up a pixel, moved by a texel and a half in a 2x2 pattern across the screen:
                        // the edge comes out softly dithered for a quarter of the cost of four look-ups.
                        vec2 jitter = (vec2(ivec2(gl_FragCoord.xy) & 1) - 0.5) * 1.5;
                        float dark = texture(shadowMap, q.xy + jitter * shadowTexel).r < q.z - bias ? 1.0 : 0.0;
                        float amb = ambient * (0.8 + 0.3 * n.y);
                        float ratio = amb / (amb + lit * intensity);
                        c.rgb *= mix(1.0, ratio, dark * 0.85);
                    }
                }
            }
            finalColor = vec4(c.rgb, opaque == 1 ? 1.0 : c.a);
        }
        """;

    private readonly Program _plain = new(Fragment330(fade: false));
    private readonly Program _fading = new(Fragment330(fade: true));
    private readonly Vector3[] _focusPoints = new Vector3[MaxFocus];

    private static string Fragment330(bool fade) => "#version 330\n" + (fade ? "#define FADE\n" : "") + Fragment;

    /// <summary>For floors and figures: never thinned out.</summary>
    public Material Plain => _plain.Material;

    /// <summary>For walls and props: thinned out in front of the figures kept in view.</summary>
    public Material Fading => _fading.Material;

    /// <summary>Sets what every batch of this frame shares: the light, the shadow map (none for null), the eye and the
    /// figures to keep in view, all in raylib's frame.</summary>
    public void Prepare(FlatShading shading, ShadowMap? map, Vector3 eye, ReadOnlySpan<Vector3> focus)
    {
        int count = Math.Min(focus.Length, MaxFocus);
        for (int i = 0; i < count; i++) _focusPoints[i] = focus[i];
        _plain.Set(shading, map, eye, _focusPoints, count);
        _fading.Set(shading, map, eye, _focusPoints, count);
        if (map is null) return;
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.EnableTexture(map.DepthTexture);
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>Opaque batches are written fully opaque; see-through ones keep their alpha (plain program only).</summary>
    public void SetOpaque(bool opaque) => _plain.SetOpaque(opaque);

    /// <summary>Frees both programs with the materials that hold them.</summary>
    public void Dispose()
    {
        _plain.Dispose();
        _fading.Dispose();
    }

    private sealed class Program : IDisposable
    {
        private readonly Shader _shader;
        private readonly int _lightViewProj, _shadows, _shadowTexel, _lightDir, _ambient, _intensity, _opaque, _eye, _focus, _focusCount;

        public Program(string fragment)
        {
            _shader = Raylib.LoadShaderFromMemory(Vertex, fragment);
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = _shader;
            _lightViewProj = Raylib.GetShaderLocation(_shader, "lightViewProj");
            _shadows = Raylib.GetShaderLocation(_shader, "shadows");
            _shadowTexel = Raylib.GetShaderLocation(_shader, "shadowTexel");
            _lightDir = Raylib.GetShaderLocation(_shader, "lightDir");
            _ambient = Raylib.GetShaderLocation(_shader, "ambient");
            _intensity = Raylib.GetShaderLocation(_shader, "intensity");
            _opaque = Raylib.GetShaderLocation(_shader, "opaque");
            _eye = Raylib.GetShaderLocation(_shader, "eye");
            _focus = Raylib.GetShaderLocation(_shader, "focus");
            _focusCount = Raylib.GetShaderLocation(_shader, "focusCount");
            Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "fadeRadius"), FadeRadius, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "shadowMap"), ShadowSlot, ShaderUniformDataType.Int);
            SetOpaque(true);
        }

        public Material Material;

        public void Set(FlatShading shading, ShadowMap? map, Vector3 eye, Vector3[] focus, int count)
        {
            Raylib.SetShaderValue(_shader, _lightDir, RaylibSpace.Point(shading.Direction), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _ambient, shading.Ambient, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_shader, _intensity, shading.Intensity, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_shader, _eye, eye, ShaderUniformDataType.Vec3);
            if (count > 0 && _focus >= 0) Raylib.SetShaderValueV(_shader, _focus, focus, ShaderUniformDataType.Vec3, count);
            Raylib.SetShaderValue(_shader, _focusCount, count, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(_shader, _shadows, map is null ? 0 : 1, ShaderUniformDataType.Int);
            if (map is null) return;
            Raylib.SetShaderValueMatrix(_shader, _lightViewProj, map.ViewProjection);
            Raylib.SetShaderValue(_shader, _shadowTexel, new Vector2(1f / map.Size), ShaderUniformDataType.Vec2);
        }

        public void SetOpaque(bool opaque) => Raylib.SetShaderValue(_shader, _opaque, opaque ? 1 : 0, ShaderUniformDataType.Int);

        public void Dispose() => Raylib.UnloadMaterial(Material);
    }

}
