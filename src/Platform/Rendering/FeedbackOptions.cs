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
