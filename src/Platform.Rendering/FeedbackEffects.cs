using System.Numerics;
using Platform.Maths;
using Platform.SceneGraph;

namespace Platform.Rendering;

/// <summary>
/// What the window draws on top of the game to make it read and feel right: flashes on struck objects, bursts of
/// particles, blob shadows and team rings, gauges over actors and round the pointer, cues and banners, screen
/// shake, a held picture on heavy blows and a warning from the screen's edges. Only a window installs it; nothing
/// here is a scene object, touches the game's time or draws from the game's random numbers, so a run plays the
/// same with or without it, and a headless run has none of it.
/// </summary>
public sealed class FeedbackEffects
{
    public const int MaxParticles = 1200;

    /// <summary>Most marks of the fight on the surfaces at once; the next one reuses the oldest.</summary>
    public const int MaxDecals = 128;

    /// <summary>Seconds a mark stays, fading over its last <see cref="DecalFade"/>.</summary>
    public const float DecalLife = 20f;

    public const float DecalFade = 2f;

    /// <summary>Most flashes of light at once, and how long and how far each shines.</summary>
    public const int MaxLights = 4;

    public const float LightLife = 0.1f;

    public const float LightRadius = 3f;

    /// <summary>Furthest the view moves at full shake, in world units (about 18 pixels at the game's usual camera
    /// distance); a single hit moves it a few pixels, a blast next to the player some ten.</summary>
    public const float MaxShake = 0.6f;

    /// <summary>Least time between two held pictures, so a burst of kills never stutters the view.</summary>
    public const float HoldCooldown = 0.3f;

    private static readonly Color ShotLight = new(1f, 0.78f, 0.4f);

    private readonly List<IFeedbackSource> _sources = [];
    private readonly Particle[] _particles = new Particle[MaxParticles];
    private readonly float[] _gravity = new float[MaxParticles];
    private readonly List<ActorMark> _actors = [];
    private readonly Dictionary<SceneObject, int> _actorByRoot = [];
    private readonly HashSet<SceneObject> _fallen = [];
    private readonly List<ShadowCaster> _shadows = [];
    private readonly List<FlashState> _flashes = [];
    private readonly List<Timed<string>> _banners = [];
    private readonly List<Cue> _cues = [];
    private readonly List<Timed<Vector3>> _rings = [];
    private readonly List<string> _sounds = [];
    private readonly List<Impact> _impacts = [];
    private readonly Decal[] _decals = new Decal[MaxDecals];
    private readonly Timed<Vector3>[] _lights = new Timed<Vector3>[MaxLights];
    private int _decalCount;
    private int _lightCount;
    private int _particleCount;
    private uint _random = 0x9E3779B9u;
    private float _trauma;
    private float _shakeClock;
    private float _holdLeft;
    private float _sinceHold = HoldCooldown;

    private FeedbackEffects(FeedbackOptions options) => Options = options;

    public FeedbackOptions Options { get; }

    /// <summary>Installs the effects on an engine (the window does this; headless runs never do).</summary>
    public static FeedbackEffects Install(Engine engine)
    {
        var effects = new FeedbackEffects(FeedbackOptions.Of(engine));
        engine.SetService(effects);
        return effects;
    }

    public static FeedbackEffects? Of(Engine engine) => engine.GetService<FeedbackEffects>();

    public void AddSource(IFeedbackSource source) => _sources.Add(source);

    // What the sources report afresh every frame.

    public IReadOnlyList<ActorMark> Actors => _actors;

    public IReadOnlyList<ShadowCaster> Shadows => _shadows;

    /// <summary>A gauge round the pointer filling from 0 to 1, or null when none shows.</summary>
    public float? PointerGauge { get; set; }

    /// <summary>How strongly the screen's edges warn: 0 for not at all, up to 1.</summary>
    public float Warning { get; set; }

    /// <summary>Shots and bursts that struck something since the sources last looked.</summary>
    public IReadOnlyList<Impact> Impacts => _impacts;

    // What the drawing reads.

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _particleCount);

    public IReadOnlyList<Timed<string>> Banners => _banners;

    public IReadOnlyList<Cue> Cues => _cues;

    public IReadOnlyList<Timed<Vector3>> Rings => _rings;

    /// <summary>Marks on the surfaces, in no particular order.</summary>
    public ReadOnlySpan<Decal> Decals => _decals.AsSpan(0, _decalCount);

    /// <summary>Brief flashes of light from shots and blasts.</summary>
    public ReadOnlySpan<Timed<Vector3>> Lights => _lights.AsSpan(0, _lightCount);

    /// <summary>While true the window keeps showing the last picture of the scene; the game itself runs on.</summary>
    public bool HoldingPicture => _holdLeft > 0;

    /// <summary>Shake of the view this frame in world units along the camera's right and up axes.</summary>
    public Vector2 ShakeOffset { get; private set; }

    public void AddActor(ActorMark mark)
    {
        _actorByRoot[mark.Root] = _actors.Count;
        _actors.Add(mark);
    }

    /// <summary>An actor that is down but still in the scene: drawn dimmed, so nobody takes it for a live one.</summary>
    public void AddFallen(SceneObject root) => _fallen.Add(root);

    /// <summary>A blob on the floor at <paramref name="floorPoint"/> under something <paramref name="height"/> tall.</summary>
    public void AddShadow(Vector3 floorPoint, float radius, float height) => _shadows.Add(new ShadowCaster(floorPoint, radius, height));

    /// <summary>Told by a projectile where it struck what; the sources turn it into particles that suit the surface.</summary>
    public void ReportImpact(Vector3 point, Vector3 normal, SceneObject? struck, bool burst) => _impacts.Add(new Impact(point, normal, struck, burst));

    /// <summary>Told by a projectile that it left a muzzle: the muzzle lights up for a moment when the options allow.</summary>
    public void ReportShot(Vector3 muzzle)
    {
        if (Options.Flashes) AddLight(muzzle, ShotLight);
    }

    /// <summary>
    /// How <paramref name="obj"/> is to be drawn this frame, from itself and its parents up to a few levels: the
    /// actor it belongs to, the flash on it, and whether it belongs to a fallen actor. One walk up for all three.
    /// </summary>
    public Look LookOf(SceneObject obj)
    {
        var look = new Look(false, default, 0, Color.White, false);
        var t = obj.Transform;
        bool flashFound = _flashes.Count == 0;
        for (int depth = 0; depth < 8 && t is not null; depth++, t = t.Parent)
        {
            var o = t.SceneObject;
            if (!look.IsActor && _actorByRoot.TryGetValue(o, out int i)) look = look with { IsActor = true, Actor = _actors[i] };
            if (!look.Fallen && _fallen.Contains(o)) look = look with { Fallen = true };
            if (!flashFound)
            {
                foreach (var f in _flashes)
                {
                    if (!ReferenceEquals(f.Root, o)) continue;
                    look = look with { Flash = f.Peak * (f.Left / f.Length), FlashColor = f.Color };
                    flashFound = true;
                    break;
                }
            }
        }
        return look;
    }

    /// <summary>Lights up an object and its children, fading over <paramref name="seconds"/>; a new flash replaces the old.</summary>
    public void Flash(SceneObject root, Color color, float seconds, float peak = 1f)
    {
        for (int i = 0; i < _flashes.Count; i++)
        {
            if (!ReferenceEquals(_flashes[i].Root, root)) continue;
            _flashes[i] = new FlashState(root, color, seconds, seconds, peak);
            return;
        }
        _flashes.Add(new FlashState(root, color, seconds, seconds, peak));
    }

    /// <summary>Throws <paramref name="count"/> particles out of a point, in a half sphere around <paramref name="normal"/>
    /// (every way for a zero normal).</summary>
    public void Burst(Vector3 at, Vector3 normal, Color color, int count, float speed, float size, float life, float gravity = 1f)
    {
        bool aimed = normal.LengthSquared() > 1e-8f;
        var n = aimed ? Vector3.Normalize(normal) : Vector3.Zero;
        for (int i = 0; i < count && _particleCount < MaxParticles; i++)
        {
            var d = new Vector3(Next() * 2 - 1, Next() * 2 - 1, Next() * 2 - 1);
            if (d.LengthSquared() < 1e-6f) d = Vector3.UnitY;
            d = Vector3.Normalize(d);
            if (aimed && Vector3.Dot(d, n) < 0) d -= 2 * Vector3.Dot(d, n) * n;
            float s = speed * (0.45f + 0.55f * Next());
            float l = life * (0.6f + 0.4f * Next());
            _particles[_particleCount++] = new Particle
            {
                Position = at,
                Velocity = d * s,
                Color = color,
                Size = size * (0.7f + 0.6f * Next()),
                RemainingLifetime = l,
                StartLifetime = l,
            };
            _gravity[_particleCount - 1] = gravity;
        }
    }

    /// <summary>Adds to the shake; the view moves more than in proportion to what has built up, so small knocks stay small.</summary>
    public void Shake(float trauma) => _trauma = Math.Clamp(_trauma + trauma, 0f, 1f);

    /// <summary>Keeps the scene's picture still for a moment on a heavy blow; ignored right after another.</summary>
    public void HoldPicture(float seconds)
    {
        if (_sinceHold < HoldCooldown) return;
        _holdLeft = seconds;
        _sinceHold = 0;
    }

    public void Banner(string text, Color color, float seconds) => _banners.Add(new Timed<string>(text, color, 0, seconds));

    /// <summary>A short label that rises from a point of the world.</summary>
    public void AddCue(Vector3 at, string text, Color color, float seconds) => _cues.Add(new Cue(at, text, color, 0, seconds));

    /// <summary>
    /// A mark on a surface at <paramref name="point"/>, lying flat on it along <paramref name="normal"/>. Past the
    /// cap set by the options (at most <see cref="MaxDecals"/>) the oldest mark is taken for it; a cap of 0 lays none.
    /// </summary>
    public void AddDecal(Vector3 point, Vector3 normal, DecalKind kind, Color color, float radius)
    {
        int cap = Math.Min(MaxDecals, Options.DecalLimit);
        if (cap <= 0 || normal.LengthSquared() < 1e-8f) return;
        float spin = Next() * MathF.PI * 2;
        var decal = new Decal(point, Vector3.Normalize(normal), kind, color, radius, spin, 0);
        if (_decalCount < cap)
        {
            _decals[_decalCount++] = decal;
            return;
        }
        int oldest = 0;
        for (int i = 1; i < _decalCount; i++)
        {
            if (_decals[i].Age > _decals[oldest].Age) oldest = i;
        }
        _decals[oldest] = decal;
    }

    /// <summary>A flash of light at a point for a tenth of a second; past <see cref="MaxLights"/> the oldest goes.</summary>
    public void AddLight(Vector3 at, Color color)
    {
        var light = new Timed<Vector3>(at, color, 0, LightLife);
        if (_lightCount < MaxLights)
        {
            _lights[_lightCount++] = light;
            return;
        }
        int oldest = 0;
        for (int i = 1; i < _lightCount; i++)
        {
            if (_lights[i].Age > _lights[oldest].Age) oldest = i;
        }
        _lights[oldest] = light;
    }

    /// <summary>A ring spreading over the floor from a point.</summary>
    public void Ring(Vector3 at, Color color, float seconds) => _rings.Add(new Timed<Vector3>(at, color, 0, seconds));

    /// <summary>Asks the window to play a clip of the clip library once, not placed in the world.</summary>
    public void Sound(string clip) => _sounds.Add(clip);

    /// <summary>The sounds asked for since the last call; the window plays them and the list empties.</summary>
    public void TakeSounds(List<string> into)
    {
        into.AddRange(_sounds);
        _sounds.Clear();
    }

    /// <summary>
    /// One drawn frame: the sources report, then every timed effect moves on by <paramref name="dt"/>, the game's
    /// frame time (zero while the game is paused, so the effects wait with it).
    /// </summary>
    public void Advance(Engine engine, float dt)
    {
        _actors.Clear();
        _actorByRoot.Clear();
        _fallen.Clear();
        _shadows.Clear();
        PointerGauge = null;
        Warning = 0;
        foreach (var s in _sources) s.Observe(engine, this);
        _impacts.Clear();

        for (int i = _flashes.Count - 1; i >= 0; i--)
        {
            var f = _flashes[i];
            f.Left -= dt;
            if (f.Left <= 0 || !f.Root.IsAlive) _flashes.RemoveAt(i);
            else _flashes[i] = f;
        }
        Age(_banners, dt);
        Age(_rings, dt);
        for (int i = _cues.Count - 1; i >= 0; i--)
        {
            var c = _cues[i] with { Age = _cues[i].Age + dt };
            if (c.Age >= c.Length) _cues.RemoveAt(i);
            else _cues[i] = c;
        }
        MoveParticles(dt);
        AgeDecals(dt);
        for (int i = _lightCount - 1; i >= 0; i--)
        {
            var l = _lights[i] with { Age = _lights[i].Age + dt };
            if (l.Age >= l.Length) _lights[i] = _lights[--_lightCount];
            else _lights[i] = l;
        }

        _holdLeft = MathF.Max(0, _holdLeft - dt);
        _sinceHold += dt;
        _shakeClock += dt;
        _trauma = MathF.Max(0, _trauma - dt * 1.8f);
        float amount = Options.ScreenShake ? MathF.Pow(_trauma, 1.5f) * MaxShake * Options.ShakeStrength : 0f;
        // Two unrelated sines per axis: it wobbles without a visible rhythm and stays smooth at any frame rate.
        ShakeOffset = amount <= 0 ? Vector2.Zero : new Vector2(
            (MathF.Sin(_shakeClock * 47f) + 0.6f * MathF.Sin(_shakeClock * 83f + 1.3f)) / 1.6f * amount,
            (MathF.Sin(_shakeClock * 53f + 0.7f) + 0.6f * MathF.Sin(_shakeClock * 71f + 2.1f)) / 1.6f * amount);
    }

    private void MoveParticles(float dt)
    {
        for (int i = 0; i < _particleCount; i++)
        {
            ref var p = ref _particles[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0)
            {
                _particles[i] = _particles[--_particleCount];
                _gravity[i] = _gravity[_particleCount];
                i--;
                continue;
            }
            p.Velocity += new Vector3(0, -9.81f * _gravity[i] * dt, 0);
            p.Velocity *= MathF.Max(0, 1 - 1.5f * dt);
            p.Position += p.Velocity * dt;
            if (p.Position.Y < 0.02f && p.Velocity.Y < 0)
            {
                // Resting on the floor instead of sinking through it.
                p.Position.Y = 0.02f;
                p.Velocity = new Vector3(p.Velocity.X * 0.3f, 0, p.Velocity.Z * 0.3f);
            }
        }
    }

    private void AgeDecals(float dt)
    {
        for (int i = 0; i < _decalCount; i++)
        {
            var d = _decals[i] with { Age = _decals[i].Age + dt };
            if (d.Age < DecalLife)
            {
                _decals[i] = d;
                continue;
            }
            _decals[i] = _decals[--_decalCount];
            i--;
        }
    }

    private static void Age<T>(List<Timed<T>> list, float dt)
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var t = list[i] with { Age = list[i].Age + dt };
            if (t.Age >= t.Length) list.RemoveAt(i);
            else list[i] = t;
        }
    }

    private float Next()
    {
        _random ^= _random << 13;
        _random ^= _random >> 17;
        _random ^= _random << 5;
        return _random / (float)uint.MaxValue;
    }

    /// <summary>One actor this frame: where it stands, its team's colour, the gauge over its head (0 to 1, negative
    /// for none), whether a see-through wall stands between it and the camera, and whether it is the one the view
    /// follows (walls between the camera and it, and actors near it, thin out).</summary>
    public readonly record struct ActorMark(SceneObject Root, Vector3 Feet, float Radius, Vector3 Head, Color Team, float Gauge, bool BehindWall, bool IsFollowed = false);

    /// <summary>Where a shot or a burst struck, the surface's normal there, and what it struck (none for a miss).</summary>
    public readonly record struct Impact(Vector3 Point, Vector3 Normal, SceneObject? Struck, bool Burst);

    /// <summary>What <see cref="LookOf"/> found for one object.</summary>
    public readonly record struct Look(bool IsActor, ActorMark Actor, float Flash, Color FlashColor, bool Fallen);

    /// <summary>A mark on a surface: where, facing which way, of what, its size, its turn about the normal and its age.</summary>
    public readonly record struct Decal(Vector3 Point, Vector3 Normal, DecalKind Kind, Color Color, float Radius, float Spin, float Age)
    {
        /// <summary>1 until the last <see cref="DecalFade"/> seconds of its life, then down to 0.</summary>
        public float Opacity => Math.Clamp((DecalLife - Age) / DecalFade, 0, 1);
    }

    public readonly record struct ShadowCaster(Vector3 FloorPoint, float Radius, float Height);

    /// <summary>Something shown for <see cref="Length"/> seconds, <see cref="Age"/> seconds old.</summary>
    public readonly record struct Timed<T>(T Value, Color Color, float Age, float Length)
    {
        public float Progress => Length <= 0 ? 1 : Math.Clamp(Age / Length, 0, 1);
    }

    public readonly record struct Cue(Vector3 At, string Text, Color Color, float Age, float Length)
    {
        public float Progress => Length <= 0 ? 1 : Math.Clamp(Age / Length, 0, 1);
    }

    private record struct FlashState(SceneObject Root, Color Color, float Left, float Length, float Peak);
}
