using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.Rendering;
using Platform.SceneGraph;
using Platform.UI;
using Raylib_cs;
using Camera = Platform.Rendering.Camera;
using Color = Platform.Maths.Color;
using Material = Raylib_cs.Material;
using RlColor = Raylib_cs.Color;

namespace Platform.Desktop;

/// <summary>
/// Draws the 3D scene through the main camera. Meshes are shaded flat on the CPU (one colour per triangle from the
/// directional light) and handed over in few large meshes: static renderers are merged once and redrawn until
/// one of them changes; everything else is rewritten into reused dynamic meshes every frame. Software GL pays per
/// draw call, so small objects never get a draw call of their own.
/// With <see cref="FeedbackEffects"/> installed it also draws what they ask for: actors rim-lit and flashing when
/// struck, blob shadows and team rings on the floor, actors behind see-through walls again in their team's colour
/// over everything, effect particles, the shaken view, and the last picture held still during a hit-stop.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));
    private static readonly Comparison<(float Depth, MeshRenderer Renderer)> FartherFirst = static (a, b) => b.Depth.CompareTo(a.Depth);

    private readonly MeshBatch _static = new(dynamic: false);
    private readonly MeshBatch _opaque = new(dynamic: true);
    private readonly MeshBatch _transparent = new(dynamic: true);
    private readonly MeshBatch _xray = new(dynamic: true);
    private readonly List<BatchFiller.Look> _opaqueLooks = [];
    private readonly List<MeshRenderer> _xrayRenderers = [];
    private readonly List<BatchFiller.Look> _xrayLooks = [];
    private readonly List<MeshRenderer> _staticRenderers = [];
    private readonly List<MeshRenderer> _opaqueRenderers = [];
    private readonly List<(float Depth, MeshRenderer Renderer)> _transparentRenderers = [];
    private readonly List<LineRenderer> _lines = [];
    private readonly List<ParticleEmitter> _emitters = [];
    private readonly List<(Vector3 From, Vector3 To, Color Color)> _debugLines = [];
    private readonly TextureCache _textures;
    private readonly BatchFiller _filler;
    private readonly List<MeshRenderer> _sortedTransparent = [];
    private Material _material;
    private bool _materialLoaded;
    private int _staticSignature;
    private bool _staticBuilt;
    private FlatShading _shading;
    private int _staticTriangles;
    private FeedbackEffects? _effects;
    private bool _dynamicFilled;
    private bool _xrayFilled;

    /// <summary>Rim light on actors, so they stand out from floor and walls of the same colour.</summary>
    private const float ActorRim = 0.28f;

    /// <summary>Fallen actors are drawn this far toward a dark grey.</summary>
    private const float FallenDim = 0.6f;

    private static readonly Color FallenColor = new(0.16f, 0.16f, 0.18f);

    /// <summary>Alpha of an actor drawn through a see-through wall.</summary>
    private const float XrayAlpha = 0.55f;

    /// <param name="threadedFilling">False writes moving meshes on the render thread alone (for comparison).</param>
    public SceneRenderer(TextureCache textures, bool threadedFilling = true)
    {
        _textures = textures;
        _filler = new BatchFiller(threadedFilling);
    }

    public RenderStats Stats { get; private set; }

    /// <summary>Collects development lines for this frame; they are drawn once and dropped.</summary>
    public void AddDebugLine(Vector3 from, Vector3 to, Color color) => _debugLines.Add((from, to, color));

    /// <summary>Draws the scene; returns false when there is no main camera (only the background is cleared).</summary>
    public bool Draw(Engine engine)
    {
        if (!_materialLoaded)
        {
            _material = Raylib.LoadMaterialDefault();
            _materialLoaded = true;
        }
        var camera = Camera.Main(engine);
        Raylib.ClearBackground(RaylibSpace.Color(camera?.Background ?? new Color(0.05f, 0.05f, 0.06f)));
        if (camera is null)
        {
            _debugLines.Clear();
            Stats = default;
            return false;
        }

        _effects = FeedbackEffects.Of(engine);
        // A held picture redraws the batches of the last frame as they are; the game moves on underneath.
        bool hold = _effects is { HoldingPicture: true } && _dynamicFilled;
        Collect(engine, camera, hold);
        try
        {
            DrawCollected(camera, hold);
        }
        finally
        {
            // Whatever threw, no worker may still be writing into a batch when it is refilled or freed.
            _filler.Finish();
        }
        return true;
    }

    private void DrawCollected(Camera camera, bool hold)
    {
        if (!hold)
        {
            int staticSignature = StaticSignature();
            if (!_staticBuilt || staticSignature != _staticSignature)
            {
                _filler.Start(_static, _staticRenderers, _shading);
                _filler.Complete();
                _staticTriangles = _filler.Triangles;
                _filler.Release();
                _staticSignature = staticSignature;
                _staticBuilt = true;
            }
        }
        var moving = _shading with { View = camera.Transform.Forward };
        // The moving renderers are written while the static batch is drawn, and each chunk drawn as soon as it is full.
        if (!hold) _filler.Start(_opaque, _opaqueRenderers, moving, _effects is null ? null : _opaqueLooks);
        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        Raylib.BeginMode3D(ToRaylib(camera, _effects?.ShakeOffset ?? Vector2.Zero));
        int staticCalls = _static.Draw(_material);
        int calls = staticCalls + (hold ? _opaque.Draw(_material) : _filler.Draw(_material));
        int triangles = _staticTriangles + (hold ? _opaque.Triangles : _filler.Triangles);

        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        if (_effects is not null) calls += DrawFloorMarks(_effects);
        Rlgl.EnableBackfaceCulling();
        if (hold)
        {
            calls += _transparent.Draw(_material);
            triangles += _transparent.Triangles;
        }
        else
        {
            _transparentRenderers.Sort(FartherFirst);
            _sortedTransparent.Clear();
            foreach (var (_, r) in _transparentRenderers) _sortedTransparent.Add(r);
            _filler.Start(_transparent, _sortedTransparent, moving);
            calls += _filler.Draw(_material);
            triangles += _filler.Triangles;
        }
        // Actors behind see-through walls, over everything, so they can always be found.
        if (!hold)
        {
            _xrayFilled = _xrayRenderers.Count > 0;
            if (_xrayFilled) _filler.Start(_xray, _xrayRenderers, moving, _xrayLooks);
        }
        if (_xrayFilled)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthTest();
            calls += hold ? _xray.Draw(_material) : _filler.Draw(_material);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
        }
        _filler.Release();
        if (!hold) _dynamicFilled = true;
        Rlgl.DisableBackfaceCulling();
        calls += DrawLines(camera);
        calls += DrawParticles(camera);
        calls += DrawDebugLines();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();

        int particles = 0;
        foreach (var e in _emitters) particles += e.ParticleCount;
        Stats = new RenderStats(calls, staticCalls, triangles, _staticTriangles, _lines.Count, particles);
    }

    /// <summary>The raylib camera for an engine camera, mirrored like the world, moved sideways by a shake given in
    /// world units along the camera's right and up axes.</summary>
    public static Camera3D ToRaylib(Camera camera, Vector2 shake = default)
    {
        var t = camera.Transform;
        var position = t.Position + t.Right * shake.X + t.Up * shake.Y;
        return new Camera3D(
            RaylibSpace.Point(position),
            RaylibSpace.Point(position + t.Forward),
            RaylibSpace.Point(t.Up),
            camera.Orthographic ? camera.OrthographicSize * 2f : camera.FieldOfView,
            camera.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective);
    }

    private void Collect(Engine engine, Camera camera, bool hold)
    {
        _lines.Clear();
        _emitters.Clear();
        foreach (var l in engine.Enabled<LineRenderer>()) _lines.Add(l);
        foreach (var p in engine.Enabled<ParticleEmitter>()) _emitters.Add(p);
        if (hold) return;
        _staticRenderers.Clear();
        _opaqueRenderers.Clear();
        _transparentRenderers.Clear();
        _opaqueLooks.Clear();
        _xrayRenderers.Clear();
        _xrayLooks.Clear();
        Light? light = null;
        var eye = camera.Transform.Position;
        var effects = _effects;
        foreach (var m in engine.Enabled<MeshRenderer>())
        {
            var color = m.SharedMaterial?.Color ?? Color.White;
            if (color.A < 0.999f) _transparentRenderers.Add((Vector3.DistanceSquared(m.Transform.Position, eye), m));
            else if (m.IsStatic) _staticRenderers.Add(m);
            else
            {
                _opaqueRenderers.Add(m);
                if (effects is not null) _opaqueLooks.Add(LookOf(effects, m));
            }
        }
        var lights = engine.Enabled<Light>();
        if (lights.Count > 0) light = lights[0];
        _shading = light is null
            ? new FlatShading(DefaultLightDirection, Color.White, 1f, 0.45f)
            : new FlatShading(SafeDirection(light.Transform.Forward), light.Color, light.Intensity, light.Ambient);
    }

    private BatchFiller.Look LookOf(FeedbackEffects effects, MeshRenderer m)
    {
        var look = effects.LookOf(m.SceneObject);
        // A flash on a fallen actor (its kill) shows first; then it stays dimmed.
        if (look.Fallen && look.Flash <= FallenDim) return new BatchFiller.Look(null, FallenColor, FallenDim, 0);
        if (!look.IsActor) return new BatchFiller.Look(null, look.FlashColor, look.Flash, 0);
        if (look.Actor.BehindWall)
        {
            _xrayRenderers.Add(m);
            _xrayLooks.Add(new BatchFiller.Look(look.Actor.Team.WithAlpha(XrayAlpha), default, 0, 0));
        }
        return new BatchFiller.Look(null, look.FlashColor, look.Flash, ActorRim);
    }

    /// <summary>Blob shadows, team rings under actors and spreading rings, laid just above the floor.</summary>
    private int DrawFloorMarks(FeedbackEffects effects)
    {
        if (effects.Shadows.Count == 0 && effects.Actors.Count == 0 && effects.Rings.Count == 0) return 0;
        // The blob stretches away from the sun by the caster's height, as its shadow would fall.
        var sun = _shading.Direction;
        var lean = new Vector3(sun.X, 0, sun.Z) / MathF.Max(0.35f, MathF.Abs(sun.Y));
        Rlgl.SetTexture(_textures.IdOf(SpriteFactory.Shadow));
        Rlgl.Begin(DrawMode.Quads);
        var shade = new RlColor(0, 0, 0, 130);
        foreach (var s in effects.Shadows) ShadowQuad(s.FloorPoint, s.Radius, lean * (s.Height * 0.5f), shade);
        Rlgl.End();
        Rlgl.SetTexture(_textures.IdOf(SpriteFactory.Ring));
        Rlgl.Begin(DrawMode.Quads);
        foreach (var a in effects.Actors) FloorQuad(a.Feet, a.Radius * 1.75f, RaylibSpace.Color(a.Team, 0.85f));
        foreach (var r in effects.Rings)
        {
            float p = r.Progress;
            FloorQuad(r.Value, 0.4f + 2.2f * p, RaylibSpace.Color(r.Color, 1 - p));
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Drawn now, before the see-through meshes and with culling still off.
        Rlgl.DrawRenderBatchActive();
        return 2;
    }

    /// <summary>A blob of <paramref name="radius"/> stretched along <paramref name="reach"/> (from the foot onward).</summary>
    private static void ShadowQuad(Vector3 foot, float radius, Vector3 reach, RlColor color)
    {
        var along = reach.LengthSquared() > 1e-6f ? Vector3.Normalize(reach) : Vector3.UnitZ;
        var side = new Vector3(along.Z, 0, -along.X) * radius;
        var start = foot - along * radius;
        var end = foot + reach + along * radius;
        var y = new Vector3(0, 0.025f, 0);
        Vertex(RaylibSpace.Point(start - side + y), color, 0, 0);
        Vertex(RaylibSpace.Point(start + side + y), color, 1, 0);
        Vertex(RaylibSpace.Point(end + side + y), color, 1, 1);
        Vertex(RaylibSpace.Point(end - side + y), color, 0, 1);
    }

    private static void FloorQuad(Vector3 centre, float radius, RlColor color)
    {
        var c = RaylibSpace.Point(centre + new Vector3(0, 0.03f, 0));
        Vertex(c + new Vector3(-radius, 0, -radius), color, 0, 0);
        Vertex(c + new Vector3(-radius, 0, radius), color, 0, 1);
        Vertex(c + new Vector3(radius, 0, radius), color, 1, 1);
        Vertex(c + new Vector3(radius, 0, -radius), color, 1, 0);
    }

    private int StaticSignature()
    {
        var h = new HashCode();
        h.Add(_shading with { View = default });
        foreach (var r in _staticRenderers)
        {
            h.Add(RuntimeHelpers.GetHashCode(r));
            h.Add(r.Transform.Version);
            h.Add(r.Shape);
            h.Add(r.SharedMaterial?.Color);
            h.Add(r.SharedMaterial?.Unlit);
            if (r.Mesh is { } mesh)
            {
                h.Add(RuntimeHelpers.GetHashCode(mesh));
                h.Add(mesh.Version);
            }
        }
        return h.ToHashCode();
    }

    private int DrawLines(Camera camera)
    {
        if (_lines.Count == 0) return 0;
        var eye = RaylibSpace.Point(camera.Transform.Position);
        int groups = 0;
        uint bound = uint.MaxValue;
        foreach (var l in _lines)
        {
            var material = l.SharedMaterial;
            uint texture = _textures.IdOf(material?.Texture);
            if (texture != bound)
            {
                Rlgl.SetTexture(texture);
                bound = texture;
                groups++;
            }
            var tint = material?.Color ?? Color.White;
            var a = RaylibSpace.Point(l.WorldStart);
            var b = RaylibSpace.Point(l.WorldEnd);
            var along = b - a;
            var side = Vector3.Cross(along, eye - (a + b) * 0.5f);
            if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(along, Vector3.UnitY);
            if (side.LengthSquared() < 1e-12f) continue;
            side = Vector3.Normalize(side);
            var offset = material?.TextureOffset ?? Vector2.Zero;
            var scale = material?.TextureScale ?? Vector2.One;
            var c0 = RaylibSpace.Color(Multiply(l.StartColor, tint));
            var c1 = RaylibSpace.Color(Multiply(l.EndColor, tint));
            Rlgl.Begin(DrawMode.Quads);
            Vertex(a - side * (l.StartWidth * 0.5f), c0, offset.X, offset.Y);
            Vertex(a + side * (l.StartWidth * 0.5f), c0, offset.X, offset.Y + scale.Y);
            Vertex(b + side * (l.EndWidth * 0.5f), c1, offset.X + scale.X, offset.Y + scale.Y);
            Vertex(b - side * (l.EndWidth * 0.5f), c1, offset.X + scale.X, offset.Y);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        return groups;
    }

    private int DrawParticles(Camera camera)
    {
        int count = _effects?.Particles.Length ?? 0;
        foreach (var e in _emitters) count += e.ParticleCount;
        if (count == 0) return 0;
        var right = RaylibSpace.Point(camera.Transform.Right);
        var up = RaylibSpace.Point(camera.Transform.Up);
        Rlgl.SetTexture(_textures.IdOf(SpriteFactory.Particle));
        Rlgl.Begin(DrawMode.Quads);
        foreach (var e in _emitters)
        {
            foreach (ref readonly var p in e.Particles)
            {
                var centre = RaylibSpace.Point(p.Position);
                var r = right * (p.Size * 0.5f);
                var u = up * (p.Size * 0.5f);
                var color = RaylibSpace.Color(p.Color);
                Vertex(centre - r - u, color, 0, 1);
                Vertex(centre + r - u, color, 1, 1);
                Vertex(centre + r + u, color, 1, 0);
                Vertex(centre - r + u, color, 0, 0);
            }
        }
        if (_effects is not null)
        {
            foreach (ref readonly var p in _effects.Particles)
            {
                var centre = RaylibSpace.Point(p.Position);
                var r = right * (p.Size * 0.5f);
                var u = up * (p.Size * 0.5f);
                float fade = p.StartLifetime > 0 ? p.RemainingLifetime / p.StartLifetime : 0;
                var color = RaylibSpace.Color(p.Color, MathF.Min(1, fade * 1.6f));
                Vertex(centre - r - u, color, 0, 1);
                Vertex(centre + r - u, color, 1, 1);
                Vertex(centre + r + u, color, 1, 0);
                Vertex(centre - r + u, color, 0, 0);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        return 1;
    }

    private int DrawDebugLines()
    {
        if (_debugLines.Count == 0) return 0;
        foreach (var (from, to, color) in _debugLines) Raylib.DrawLine3D(RaylibSpace.Point(from), RaylibSpace.Point(to), RaylibSpace.Color(color));
        _debugLines.Clear();
        return 1;
    }

    private static void Vertex(Vector3 p, RlColor c, float u, float v)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private static Vector3 SafeDirection(Vector3 d) => d.LengthSquared() > 1e-10f ? Vector3.Normalize(d) : DefaultLightDirection;

    public void Dispose()
    {
        _filler.Finish();
        _static.Dispose();
        _opaque.Dispose();
        _transparent.Dispose();
        _xray.Dispose();
        if (_materialLoaded) Raylib.UnloadMaterial(_material);
        _materialLoaded = false;
    }
}
