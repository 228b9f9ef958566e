using Platform.SceneGraph;

namespace Platform.App;

/// <summary>
/// How the window should be shown, set by the game's settings and followed by the window host: size, fullscreen,
/// vsync, frame cap, pausing on focus loss and the interface scale. <see cref="Version"/> grows with every change,
/// so the host applies a change once. One per engine.
/// </summary>
public sealed class DisplaySettings
{
    public const float MinUiScale = 0.5f;
    public const float MaxUiScale = 2f;

    private int _width = 1280;
    private int _height = 720;
    private bool _fullscreen;
    private bool _vSync = true;
    private int _frameCap = 120;
    private bool _pauseOnFocusLoss = true;
    private float _uiScale = 1f;

    public int Version { get; private set; }

    public int Width { get => _width; set => Set(ref _width, Math.Max(64, value)); }

    public int Height { get => _height; set => Set(ref _height, Math.Max(64, value)); }

    public bool Fullscreen { get => _fullscreen; set => Set(ref _fullscreen, value); }

    /// <summary>Raised when the player flips fullscreen with the window's own key, so the game can keep the choice.</summary>
    public event Action? FullscreenToggled;

    /// <summary>The window's fullscreen key: flips <see cref="Fullscreen"/> and tells whoever keeps the settings.</summary>
    public void ToggleFullscreen()
    {
        Fullscreen = !Fullscreen;
        FullscreenToggled?.Invoke();
    }

    public bool VSync { get => _vSync; set => Set(ref _vSync, value); }

    /// <summary>Most frames per second; 0 runs as fast as it can.</summary>
    public int FrameCap { get => _frameCap; set => Set(ref _frameCap, Math.Max(0, value)); }

    public bool PauseOnFocusLoss { get => _pauseOnFocusLoss; set => Set(ref _pauseOnFocusLoss, value); }

    /// <summary>Multiplies the size of every canvas's interface.</summary>
    public float UiScale { get => _uiScale; set => Set(ref _uiScale, Math.Clamp(value, MinUiScale, MaxUiScale)); }

    /// <summary>What the window shows now, as the host reports it each frame: its size and whether it fills the
    /// screen. Null without a window. Reporting it is no change of the settings.</summary>
    public (int Width, int Height, bool Fullscreen)? InUse { get; set; }

    /// <summary>The monitor's own size, as the host reports it; null without a window.</summary>
    public (int Width, int Height)? Monitor { get; set; }

    public const float MinRenderScale = 0.5f;

    private float _renderScale = 1f;

    /// <summary>The share of the window's size, across and down, at which the 3D view is drawn before it is
    /// stretched to fill the window: below 1 a weak graphics card draws far fewer pixels. The interface stays sharp.</summary>
    public float RenderScale { get => _renderScale; set => Set(ref _renderScale, Math.Clamp(value, MinRenderScale, 1f)); }

    public static DisplaySettings For(Engine engine)
    {
        if (engine.GetService<DisplaySettings>() is { } existing) return existing;
        var settings = new DisplaySettings();
        engine.SetService(settings);
        return settings;
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Version++;
    }
}
