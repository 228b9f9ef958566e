using System.Numerics;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// The one shader the scene's batches are drawn with. Colours come shaded from the CPU as before; on top of them it
/// darkens what a <see cref="ShadowMap"/> says lies in the light's shadow, down to what the ambient light alone gives
/// (faces turned away from the light are left as they are, already dark), and thins to a see-through dither the
/// walls and props that stand between the camera and the figures it is told to keep in view. A vertex colour's
/// alpha of 254 marks what may be thinned that way; floors and figures never are.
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
        #version 330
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
            if (opaque == 1 && c.a < 0.999 && focusCount > 0)
            {
                ivec2 p = ivec2(gl_FragCoord.xy) & 3;
                if (keep() * 16.0 <= bayer[p.y * 4 + p.x] + 0.5) discard;
            }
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
                        float dark = 0.0;
                        for (int y = -1; y <= 1; y++)
                            for (int x = -1; x <= 1; x++)
                                dark += texture(shadowMap, q.xy + vec2(x, y) * shadowTexel).r < q.z - bias ? 1.0 : 0.0;
                        dark /= 9.0;
                        float amb = ambient * (0.8 + 0.3 * n.y);
                        float ratio = amb / (amb + lit * intensity);
                        c.rgb *= mix(1.0, ratio, dark * 0.85);
                    }
                }
            }
            finalColor = vec4(c.rgb, opaque == 1 ? 1.0 : c.a);
        }
        """;

    private readonly int _lightViewProj, _shadows, _shadowTexel, _lightDir, _ambient, _intensity, _opaque, _eye, _focus, _focusCount, _shadowMap;
    private readonly Vector3[] _focusPoints = new Vector3[MaxFocus];

    public SceneShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
        _lightViewProj = Raylib.GetShaderLocation(Shader, "lightViewProj");
        _shadows = Raylib.GetShaderLocation(Shader, "shadows");
        _shadowTexel = Raylib.GetShaderLocation(Shader, "shadowTexel");
        _lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _intensity = Raylib.GetShaderLocation(Shader, "intensity");
        _opaque = Raylib.GetShaderLocation(Shader, "opaque");
        _eye = Raylib.GetShaderLocation(Shader, "eye");
        _focus = Raylib.GetShaderLocation(Shader, "focus");
        _focusCount = Raylib.GetShaderLocation(Shader, "focusCount");
        _shadowMap = Raylib.GetShaderLocation(Shader, "shadowMap");
        Raylib.SetShaderValue(Shader, Raylib.GetShaderLocation(Shader, "fadeRadius"), FadeRadius, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _shadowMap, ShadowSlot, ShaderUniformDataType.Int);
    }

    public Shader Shader { get; }

    public Material Material;

    /// <summary>Sets what every batch of this frame shares: the light, the shadow map (none for null), the eye and the
    /// figures to keep in view, all in raylib's frame.</summary>
    public void Prepare(FlatShading shading, ShadowMap? map, Vector3 eye, ReadOnlySpan<Vector3> focus)
    {
        Raylib.SetShaderValue(Shader, _lightDir, RaylibSpace.Point(shading.Direction), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, shading.Ambient, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _intensity, shading.Intensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _eye, eye, ShaderUniformDataType.Vec3);
        int count = Math.Min(focus.Length, MaxFocus);
        for (int i = 0; i < count; i++) _focusPoints[i] = focus[i];
        if (count > 0) Raylib.SetShaderValueV(Shader, _focus, _focusPoints, ShaderUniformDataType.Vec3, count);
        Raylib.SetShaderValue(Shader, _focusCount, count, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(Shader, _shadows, map is null ? 0 : 1, ShaderUniformDataType.Int);
        if (map is null) return;
        Raylib.SetShaderValueMatrix(Shader, _lightViewProj, map.ViewProjection);
        Raylib.SetShaderValue(Shader, _shadowTexel, new Vector2(1f / map.Size), ShaderUniformDataType.Vec2);
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.EnableTexture(map.DepthTexture);
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>Opaque batches may thin out in front of the figures and are written fully opaque; see-through ones keep
    /// their alpha.</summary>
    public void SetOpaque(bool opaque) => Raylib.SetShaderValue(Shader, _opaque, opaque ? 1 : 0, ShaderUniformDataType.Int);

    /// <summary>Frees the shader with the material that holds it.</summary>
    public void Dispose() => Raylib.UnloadMaterial(Material);
}
