using Platform.App;
using Platform.Rendering;
using Varnel;

/// <summary>The player's settings, as saved in "settings.json" next to the progress. Key bindings live in input.json.</summary>
public sealed record GameSettings
{
    public const float MinUiScale = 0.75f;
    public const float MaxUiScale = 1.5f;

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Fullscreen { get; init; }

    public bool VSync { get; init; } = true;

    /// <summary>Most frames per second; 0 is no cap.</summary>
    public int FrameCap { get; init; } = 120;

    public float MasterVolume { get; init; } = 1f;

    public float EffectsVolume { get; init; } = 1f;

    public float MusicVolume { get; init; } = 0.8f;

    public AimMode Aim { get; init; } = AimMode.MouseAndStick;

    public bool PauseOnFocusLoss { get; init; } = true;

    /// <summary>A character walking at the wall beside an open doorway slides into the opening.</summary>
    public bool DoorAssist { get; init; } = true;

    public float UiScale { get; init; } = 1f;

    /// <summary>Team and pickup colours that stay apart for players who confuse red and green.</summary>
    public bool ColourBlindPalette { get; init; }

    /// <summary>Damage numbers that would cover each other move aside; off, each rises exactly where it was dealt.</summary>
    public bool SpreadDamageNumbers { get; init; } = true;

    /// <summary>How hard hits and blasts shake the view: 0 is off, 1 the tuned shake, up to 2.</summary>
    public float ScreenShake { get; init; } = 1f;

    /// <summary>How hard the enemies press; a missing or unknown value in the file reads as Normal.</summary>
    public Difficulty Difficulty { get; init; } = Difficulty.Normal;

    /// <summary>How much the window spends on the picture; choosing one sets <see cref="Shadows"/> to its own.</summary>
    public GraphicsPreset Graphics { get; init; } = GraphicsPreset.High;

    public ShadowMode Shadows { get; init; } = ShadowMode.Full;

    /// <summary>The 3D view's size against the window's (0.5 to 1); the interface is drawn at full size.</summary>
    public float RenderScale { get; init; } = 1f;

    public static readonly GameSettings Defaults = new();

    /// <summary>The common window sizes offered, smallest first; a size saved outside the list is kept as it is.</summary>
    public static readonly (int Width, int Height)[] Resolutions =
        [(960, 540), (1024, 600), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1080), (2560, 1440), (3840, 2160)];

    /// <summary>The common sizes and the monitor's own, smallest first.</summary>
    public static (int Width, int Height)[] ResolutionsWith((int Width, int Height)? monitor)
    {
        if (monitor is not { } m || Array.IndexOf(Resolutions, m) >= 0) return Resolutions;
        return [.. Resolutions.Append(m).OrderBy(r => (long)r.Width * r.Height).ThenBy(r => r.Width)];
    }

    public static readonly int[] FrameCaps = [30, 60, 120, 144, 240, 0];

    /// <summary>The first value that is out of its range, as "name: what is wrong", or null when all are fine.</summary>
    public string? Problem()
    {
        if (Width < 320 || Width > 16384) return $"width: {Width} is not from 320 to 16384";
        if (Height < 240 || Height > 16384) return $"height: {Height} is not from 240 to 16384";
        if (FrameCap < 0 || FrameCap > 1000) return $"frameCap: {FrameCap} is not from 0 (no cap) to 1000";
        if (!InUnit(MasterVolume)) return $"masterVolume: {MasterVolume} is not from 0 to 1";
        if (!InUnit(EffectsVolume)) return $"effectsVolume: {EffectsVolume} is not from 0 to 1";
        if (!InUnit(MusicVolume)) return $"musicVolume: {MusicVolume} is not from 0 to 1";
        if (!Enum.IsDefined(Aim)) return $"aim: {(int)Aim} is not an aim mode";
        if (!Enum.IsDefined(Difficulty)) return $"difficulty: {(int)Difficulty} is not a difficulty";
        if (!(UiScale >= MinUiScale && UiScale <= MaxUiScale)) return $"uiScale: {UiScale} is not from {MinUiScale} to {MaxUiScale}";
        if (!Enum.IsDefined(Graphics)) return $"graphics: {(int)Graphics} is not a graphics preset";
        if (!Enum.IsDefined(Shadows)) return $"shadows: {(int)Shadows} is not a shadow mode";
        if (!(RenderScale >= DisplaySettings.MinRenderScale && RenderScale <= 1f)) return $"renderScale: {RenderScale} is not from {DisplaySettings.MinRenderScale} to 1";
        if (!(ScreenShake >= 0f && ScreenShake <= FeedbackOptions.MaxShakeStrength)) return $"screenShake: {ScreenShake} is not from 0 to {FeedbackOptions.MaxShakeStrength}";
        return null;
    }

    private static bool InUnit(float v) => v >= 0f && v <= 1f;
}
