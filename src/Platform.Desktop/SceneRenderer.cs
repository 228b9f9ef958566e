using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.Maths;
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
/// struck, shadows (blobs, or cast from the light through a <see cref="ShadowMap"/>), team rings, marks of the fight
/// and flashes of light on the floor, walls thinned where they stand in front of the player or a foe near it, actors
/// behind see-through walls again in their team's colour over everything, effect particles, the shaken view, and the
/// last picture held still during a hit-stop. A level's <see cref="FloorPlan"/> adds its tiles, wall caps and door
/// marks (<see cref="FloorPlanMesh"/>).
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));
    private static readonly Comparison<(float Depth, MeshRenderer Renderer)> FartherFirst = static (a, b) => b.Depth.CompareTo(a.Depth);

    private readonly MeshBatch _static = new(dynamic: false);
    private readonly MeshBatch _opaque = new(dynamic: true);
    private readonly MeshBatch _transparent = new(dynamic: true);
    private readonly MeshBatch _xray = new(dynamic: true);
    private readonly MeshBatch _shadowless = new(dynamic: true);
    private readonly MeshBatch _plan = new(dynamic: false);
    private readonly MeshBatch _planRaised = new(dynamic: false);
    private readonly MeshBatch _planStrips = new(dynamic: false);
    private readonly MeshBatch _staticFading = new(dynamic: false);
    private readonly MeshBatch _fading = new(dynamic: true);
    private readonly List<MeshRenderer> _staticFadingRenderers = [];
    private readonly List<MeshRenderer> _fadingRenderers = [];
    private readonly List<BatchFiller.Look> _fadingLooks = [];
    private readonly List<FloorPlanMesh.Triangle> _planTriangles = [];
    private readonly List<MeshRenderer> _shadowlessRenderers = [];
    private readonly List<BatchFiller.Look> _shadowlessLooks = [];
    private readonly Vector3[] _focus = new Vector3[SceneShader.MaxFocus];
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
    private bool _shadowlessFilled;
    private int _staticFadingTriangles;
    private SceneShader? _shader;
    private ShadowMap? _viewShadows;
    private ShadowMap? _bakedShadows;
    private int _bakedSignature;
    private FloorPlan? _floorPlan;
    private int _planSignature;
    private int _focusCount;
    private Vector3 _eyeWorld;

    // Whether this frame something that may fade stands in front of a figure kept in view.
    private bool _inTheWay;

    /// <summary>Side of the shadow maps in texels. The game's camera sees a square of floor about 51 units wide
    /// (margin included), so a texel covers 0.04 units across the light, under 0.05 on the floor for a light up to
    /// 35 degrees off the vertical.</summary>
    private const int ShadowMapSize = 1280;

    /// <summary>Widest square one shadow map covers across the light: 0.042 units a texel.</summary>
    private const float ShadowReach = ShadowMapSize * 0.042f;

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
            _shader = new SceneShader();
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
        var options = _effects?.Options;
        var mode = options?.Shadows ?? ShadowMode.Blob;
        if (!hold)
        {
            int staticSignature = StaticSignature();
            if (!_staticBuilt || staticSignature != _staticSignature)
            {
                _filler.Start(_static, _staticRenderers, _shading with { ShareInAlpha = true });
                _filler.Complete();
                _staticTriangles = _filler.Triangles;
                _filler.Start(_staticFading, _staticFadingRenderers, _shading with { ShareInAlpha = true });
                _filler.Complete();
                _staticFadingTriangles = _filler.Triangles;
                _filler.Release();
                _staticSignature = staticSignature;
                _staticBuilt = true;
            }
            BuildFloorPlan();
        }
        var moving = _shading with { View = camera.Transform.Forward };
        var opaque = moving with { ShareInAlpha = true };
        bool castFromLight = mode == ShadowMode.Full;
        // The moving renderers are written while the static batch is drawn, and each chunk drawn as soon as it is
        // full; shadows from the light need them whole first, since they are drawn twice.
        if (!hold && castFromLight)
        {
            _filler.Start(_fading, _fadingRenderers, opaque, _effects is null ? null : _fadingLooks);
            _filler.Complete();
        }
        if (!hold)
        {
            _filler.Start(_opaque, _opaqueRenderers, opaque, _effects is null ? null : _opaqueLooks);
            if (castFromLight) _filler.Complete();
        }
        var shadows = PrepareShadows(camera, mode, options?.BakedShadows ?? false, hold);

        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        Raylib.BeginMode3D(ToRaylib(camera, _effects?.ShakeOffset ?? Vector2.Zero));
        var shader = _shader!;
        var eye = RaylibSpace.Point(camera.Transform.Position);
        shader.Prepare(shadows, eye, _focus.AsSpan(0, _focusCount));
        shader.SetOpaque(true);
        var lit = shader.Plain;
        // With nothing in the way the walls keep the early depth test too.
        var fading = _inTheWay ? shader.Fading : lit;
        // The floor plan first: it lies over the floor boxes, so their pixels under it fail the depth test unshaded.
        int staticCalls = _plan.Draw(lit) + _planStrips.Draw(_material) + _static.Draw(lit) + _planRaised.Draw(fading) + _staticFading.Draw(fading);
        int calls = staticCalls + (hold || castFromLight ? _opaque.Draw(lit) : _filler.Draw(lit));
        int triangles = _staticTriangles + _staticFadingTriangles + _plan.Triangles + _planStrips.Triangles + _planRaised.Triangles
            + (hold || castFromLight ? _opaque.Triangles : _filler.Triangles);
        if (!hold && !castFromLight) _filler.Start(_fading, _fadingRenderers, opaque, _effects is null ? null : _fadingLooks);
        calls += hold || castFromLight ? _fading.Draw(fading) : _filler.Draw(fading);
        triangles += hold || castFromLight ? _fading.Triangles : _filler.Triangles;
        if (!hold)
        {
            _shadowlessFilled = _shadowlessRenderers.Count > 0;
            if (_shadowlessFilled) _filler.Start(_shadowless, _shadowlessRenderers, opaque, _effects is null ? null : _shadowlessLooks);
        }
        if (_shadowlessFilled)
        {
            calls += hold ? _shadowless.Draw(lit) : _filler.Draw(lit);
            triangles += hold ? _shadowless.Triangles : _filler.Triangles;
        }

        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        if (_effects is not null) calls += DrawFloorMarks(_effects, mode);
        Rlgl.EnableBackfaceCulling();
        // See-through meshes keep their alpha, so they take no shadow.
        lit = shader.Unshadowed;
        shader.SetOpaque(false);
        if (hold)
        {
            calls += _transparent.Draw(lit);
            triangles += _transparent.Triangles;
        }
        else
        {
            _transparentRenderers.Sort(FartherFirst);
            _sortedTransparent.Clear();
            foreach (var (_, r) in _transparentRenderers) _sortedTransparent.Add(r);
            _filler.Start(_transparent, _sortedTransparent, moving);
            calls += _filler.Draw(lit);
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

    /// <summary>
    /// The shadow map this frame draws with, or null. Full shadows draw every caster into a map fitted to what the
    /// camera sees, each frame; shadows worked out once draw the level's static casters into a map over the whole
    /// level, again only when they change.
    /// </summary>
    private ShadowMap? PrepareShadows(Camera camera, ShadowMode mode, bool baked, bool hold)
    {
        var light = RaylibSpace.Point(_shading.Direction);
        if (mode == ShadowMode.Full)
        {
            _viewShadows ??= new ShadowMap(ShadowMapSize);
            if (!_viewShadows.Valid) return null;
            if (hold) return _viewShadows;
            var (centre, extent) = ViewRegion(camera);
            _viewShadows.Begin(RaylibSpace.Point(centre), extent, light);
            // Walls, crates and what moves cast; the floors and flat things in the other static batch would only
            // fill the whole map with depth that shades nothing.
            Rlgl.SetCullFace(0);
            _staticFading.Draw(_material);
            _opaque.Draw(_material);
            _fading.Draw(_material);
            Rlgl.SetCullFace(1);
            _viewShadows.End();
            return _viewShadows;
        }
        if (!baked || _staticFadingRenderers.Count == 0) return null;
        _bakedShadows ??= new ShadowMap(ShadowMapSize);
        if (!_bakedShadows.Valid) return null;
        int signature = HashCode.Combine(_staticSignature, _shading.Direction);
        if (signature == _bakedSignature) return _bakedShadows;
        var (min, max) = StaticBounds();
        var middle = (min + max) / 2;
        float side = MathF.Max(max.X - min.X, max.Z - min.Z) + 4f;
        _bakedShadows.Begin(RaylibSpace.Point(middle with { Y = 0 }), side, light);
        Rlgl.SetCullFace(0);
        _staticFading.Draw(_material);
        Rlgl.SetCullFace(1);
        _bakedShadows.End();
        _bakedSignature = signature;
        return _bakedShadows;
    }

    /// <summary>The square of floor round the point the camera looks at that holds what it sees, at most
    /// <see cref="ShadowReach"/> wide.</summary>
    private static (Vector3 Centre, float Extent) ViewRegion(Camera camera)
    {
        var centre = FloorHit(camera.ViewportPointToRay(new Vector2(0.5f, 0.5f))) ?? camera.Transform.Position with { Y = 0 };
        float reach = 0;
        foreach (var corner in (ReadOnlySpan<Vector2>)[new(0, 0), new(1, 0), new(0, 1), new(1, 1)])
        {
            var hit = FloorHit(camera.ViewportPointToRay(corner));
            reach = hit is { } h ? MathF.Max(reach, MathF.Max(MathF.Abs(h.X - centre.X), MathF.Abs(h.Z - centre.Z))) : ShadowReach;
        }
        // Casters up to a few units tall outside the view still throw shadows into it.
        return (centre, MathF.Min(ShadowReach, 2 * reach + 8f));
    }

    private static Vector3? FloorHit(Maths.Ray ray)
    {
        if (ray.Direction.Y > -1e-3f) return null;
        float t = -ray.Origin.Y / ray.Direction.Y;
        return t > 0 ? ray.GetPoint(t) : null;
    }

    private (Vector3 Min, Vector3 Max) StaticBounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var list in (ReadOnlySpan<List<MeshRenderer>>)[_staticRenderers, _staticFadingRenderers])
        {
            foreach (var r in list)
            {
                var (a, b) = Bounds(r);
                min = Vector3.Min(min, a);
                max = Vector3.Max(max, b);
            }
        }
        return (min, max);
    }

    /// <summary>World bounds of a renderer: of its unit primitive, or of its mesh's vertices.</summary>
    private static (Vector3 Min, Vector3 Max) Bounds(MeshRenderer r)
    {
        var m = r.Transform.LocalToWorld;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        if (r.Shape == PrimitiveShape.Custom)
        {
            if (r.Mesh is not { } mesh || mesh.Vertices.Length == 0) return (r.Transform.Position, r.Transform.Position);
            foreach (var v in mesh.Vertices)
            {
                var w = Vector3.Transform(v, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            return (min, max);
        }
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
            var w = Vector3.Transform(corner, m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return (min, max);
    }

    /// <summary>Walls, crates and doors may thin out in front of a figure; floors, small things and unlit ones not.</summary>
    private bool Fades(MeshRenderer r)
    {
        if (r.SharedMaterial?.Unlit ?? false) return false;
        var (min, max) = Bounds(r);
        if (max.Y <= 0.6f || max.Y - min.Y <= 0.3f) return false;
        if (!_inTheWay && InTheWay(min, max)) _inTheWay = true;
        return true;
    }

    /// <summary>
    /// Whether a box comes near the line from the eye to a figure kept in view. Only then are walls and props drawn
    /// through the fading program: it costs software GL its early depth test, which most frames need not give up.
    /// </summary>
    private bool InTheWay(Vector3 min, Vector3 max)
    {
        var margin = new Vector3(SceneShader.FadeRadius);
        for (int i = 0; i < _focusCount; i++)
        {
            if (MathX.SegmentHitsBox(_eyeWorld, RaylibSpace.Point(_focus[i]), min - margin, max + margin)) return true;
        }
        return false;
    }

    private void BuildFloorPlan()
    {
        if (_floorPlan is null)
        {
            _plan.Clear();
            _planStrips.Clear();
            _planRaised.Clear();
            return;
        }
        int signature = HashCode.Combine(RuntimeHelpers.GetHashCode(_floorPlan), _floorPlan.DoorMaterial?.Color, _shading with { View = default });
        if (signature == _planSignature && _plan.Triangles > 0) return;
        FloorPlanMesh.Build(_floorPlan, _shading with { ShareInAlpha = true }, _plan, _planStrips, _planRaised, _planTriangles);
        _planSignature = signature;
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
        _shadowlessRenderers.Clear();
        _shadowlessLooks.Clear();
        _staticFadingRenderers.Clear();
        _fadingRenderers.Clear();
        _fadingLooks.Clear();
        Light? light = null;
        var eye = camera.Transform.Position;
        var effects = _effects;
        CollectFocus(effects);
        _eyeWorld = eye;
        _inTheWay = false;
        foreach (var m in engine.Enabled<MeshRenderer>())
        {
            var color = m.SharedMaterial?.Color ?? Color.White;
            if (color.A < 0.999f) _transparentRenderers.Add((Vector3.DistanceSquared(m.Transform.Position, eye), m));
            else if (!m.CastShadows)
            {
                _shadowlessRenderers.Add(m);
                if (effects is not null) _shadowlessLooks.Add(LookOf(effects, m, out _));
            }
            else if (m.IsStatic) (Fades(m) ? _staticFadingRenderers : _staticRenderers).Add(m);
            else if (effects is null) _opaqueRenderers.Add(m);
            else
            {
                var look = LookOf(effects, m, out bool actor);
                bool fade = !actor && Fades(m);
                (fade ? _fadingRenderers : _opaqueRenderers).Add(m);
                (fade ? _fadingLooks : _opaqueLooks).Add(look);
            }
        }
        var plans = engine.Enabled<FloorPlan>();
        _floorPlan = plans.Count > 0 ? plans[0] : null;
        var lights = engine.Enabled<Light>();
        if (lights.Count > 0) light = lights[0];
        _shading = light is null
            ? new FlatShading(DefaultLightDirection, Color.White, 1f, 0.45f)
            : new FlatShading(SafeDirection(light.Transform.Forward), light.Color, light.Intensity, light.Ambient);
    }

    private BatchFiller.Look LookOf(FeedbackEffects effects, MeshRenderer m, out bool actor)
    {
        var look = effects.LookOf(m.SceneObject);
        actor = look.IsActor;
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

    /// <summary>
    /// The figures walls thin out for: the actor the view follows and the others within <see cref="FocusReach"/> of
    /// it, nearest first, each at chest height, in raylib's frame.
    /// </summary>
    private void CollectFocus(FeedbackEffects? effects)
    {
        _focusCount = 0;
        if (effects is null) return;
        Vector3? followed = null;
        foreach (var a in effects.Actors)
        {
            if (a.IsFollowed) followed = a.Feet;
        }
        if (followed is not { } p) return;
        _focus[_focusCount++] = RaylibSpace.Point(p + new Vector3(0, 1f, 0));
        foreach (var a in effects.Actors)
        {
            if (_focusCount == _focus.Length) break;
            if (a.IsFollowed || Vector3.DistanceSquared(a.Feet, p) > FocusReach * FocusReach) continue;
            _focus[_focusCount++] = RaylibSpace.Point(a.Feet + new Vector3(0, 1f, 0));
        }
    }

    /// <summary>How near the player a foe must be for walls to thin out in front of it too.</summary>
    private const float FocusReach = 7f;

    /// <summary>Blob shadows, marks of the fight, team rings under actors, spreading rings and flashes of light,
    /// laid just above the floor (the marks on the surfaces they struck).</summary>
    private int DrawFloorMarks(FeedbackEffects effects, ShadowMode mode)
    {
        int calls = 0;
        if (mode == ShadowMode.Blob && effects.Shadows.Count > 0)
        {
            // The blob stretches away from the sun by the caster's height, as its shadow would fall.
            var sun = _shading.Direction;
            var lean = new Vector3(sun.X, 0, sun.Z) / MathF.Max(0.35f, MathF.Abs(sun.Y));
            Rlgl.SetTexture(_textures.IdOf(SpriteFactory.Shadow));
            Rlgl.Begin(DrawMode.Quads);
            var shade = new RlColor(0, 0, 0, 130);
            foreach (var s in effects.Shadows) ShadowQuad(s.FloorPoint, s.Radius, lean * (s.Height * 0.5f), shade);
            Rlgl.End();
            calls++;
        }
        calls += FightMarks.DrawDecals(effects.Decals, _textures);
        if (effects.Actors.Count == 0 && effects.Rings.Count == 0 && effects.Lights.Length == 0)
        {
            Rlgl.DrawRenderBatchActive();
            return calls;
        }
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
        calls += FightMarks.DrawLights(effects.Lights, _textures);
        // Drawn now, before the see-through meshes and with culling still off.
        Rlgl.DrawRenderBatchActive();
        return calls + 1;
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
        _shadowless.Dispose();
        _plan.Dispose();
        _planRaised.Dispose();
        _planStrips.Dispose();
        _staticFading.Dispose();
        _fading.Dispose();
        _viewShadows?.Dispose();
        _bakedShadows?.Dispose();
        _shader?.Dispose();
        if (_materialLoaded) Raylib.UnloadMaterial(_material);
        _materialLoaded = false;
    }
}
