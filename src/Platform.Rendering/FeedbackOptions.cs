using Platform.SceneGraph;

namespace Platform.Rendering;

/// <summary>
/// The player's choices about the window's drawing effects, one set per engine: the settings screen writes them,
/// the drawing reads them every frame, so a change shows at once.
/// </summary>
public sealed class FeedbackOptions
{
    public const float MaxShakeStrength = 2f;

    private float _shakeStrength = 1f;

    /// <summary>Damage numbers that would cover each other move aside; off, each sits exactly where it rises.</summary>
    public bool SpreadDamageNumbers { get; set; } = true;

    public bool ScreenShake { get; set; } = true;

    /// <summary>1 is the tuned shake; 0 to <see cref="MaxShakeStrength"/>, anything else falls back to 1.</summary>
    public float ShakeStrength
    {
        get => _shakeStrength;
        set => _shakeStrength = float.IsFinite(value) ? Math.Clamp(value, 0f, MaxShakeStrength) : 1f;
    }

    public GraphicsPreset Preset { get; set; } = GraphicsPreset.High;

    public ShadowMode Shadows { get; set; } = ShadowMode.Full;

    /// <summary>Most marks of the fight kept at once: none on Low, 64 on Medium, all on High.</summary>
    public int DecalLimit => Preset switch
    {
        GraphicsPreset.Low => 0,
        GraphicsPreset.Medium => 64,
        _ => FeedbackEffects.MaxDecals,
    };

    /// <summary>Whether the level's walls and crates throw shadows worked out once, under blobs for what moves.</summary>
    public bool BakedShadows => Shadows == ShadowMode.Blob && Preset != GraphicsPreset.Low;

    /// <summary>Whether shots and blasts light up their surroundings for a moment.</summary>
    public bool Flashes => Preset == GraphicsPreset.High;

    /// <summary>The shadows a preset comes with.</summary>
    public static ShadowMode ShadowsOf(GraphicsPreset preset) => preset == GraphicsPreset.High ? ShadowMode.Full : ShadowMode.Blob;

    /// <summary>The engine's options, made with their defaults the first time they are asked for.</summary>
    public static FeedbackOptions Of(Engine engine)
    {
        var options = engine.GetService<FeedbackOptions>();
        if (options is not null) return options;
        options = new FeedbackOptions();
        engine.SetService(options);
        return options;
    }
}
