using Platform.App;
using Platform.Audio;
using Platform.Diagnostics;
using Platform.Input;
using Platform.Rendering;
using Platform.SceneGraph;
using Platform.Scenes;
using Varnel;

/// <summary>
/// The running game's settings: loaded from the data folder, handed to the services that follow them (the window,
/// the mixer, the player controllers, the palette) and saved at every change. One per engine.
/// </summary>
public sealed class SettingsService
{
    private readonly Engine _engine;
    private readonly Logger _log;

    private SettingsService(Engine engine, string dataDirectory, GameSettings settings)
    {
        _engine = engine;
        _log = engine.Log;
        DataDirectory = dataDirectory;
        Current = settings;
    }

    public string DataDirectory { get; }

    public GameSettings Current { get; private set; }

    /// <summary>The difficulty levels are built with: the one asked for this run, else the saved setting.</summary>
    public Difficulty Difficulty => _runDifficulty ?? Current.Difficulty;

    private Difficulty? _runDifficulty;

    /// <summary>Plays this run at a difficulty (the command line's, a replay's) without saving it.</summary>
    public void PlayThisRunAt(Difficulty? difficulty) => _runDifficulty = difficulty;

    /// <summary>The difficulty this run plays at instead of the setting, if one was given.</summary>
    public Difficulty? RunDifficulty => _runDifficulty;

    /// <summary>The difficulty of an engine's levels: Normal where no settings are installed.</summary>
    public static Difficulty DifficultyOf(Engine engine) => engine.GetService<SettingsService>()?.Difficulty ?? Difficulty.Normal;

    /// <summary>Loads the settings of a data folder and applies them to the engine.</summary>
    public static SettingsService Install(Engine engine, string dataDirectory)
    {
        var service = new SettingsService(engine, dataDirectory, SettingsFile.Load(dataDirectory, engine.Log));
        engine.SetService(service);
        service.Apply(previous: null);
        var display = DisplaySettings.For(engine);
        display.FullscreenToggled += () => service.Change(service.Current with { Fullscreen = display.Fullscreen });
        return service;
    }

    /// <summary>Replaces the settings, applies them and saves them.</summary>
    public void Change(GameSettings settings)
    {
        if (settings == Current) return;
        if (settings.Problem() is { } problem)
        {
            _log.Error($"Settings not changed: {problem}.");
            return;
        }
        var previous = Current;
        Current = settings;
        // As with the window flags, the command line's difficulty holds until the player picks one.
        if (previous.Difficulty != settings.Difficulty) _runDifficulty = null;
        Apply(previous);
        SettingsFile.Save(DataDirectory, settings, _log);
    }

    /// <summary>Saves the engine's key bindings to input.json, after a rebinding.</summary>
    public bool SaveBindings() => InputSettingsFile.Save(DataDirectory, InputBindings.For(_engine), _log);

    /// <summary>
    /// Hands the settings on. The window's are set only where they changed from <paramref name="previous"/>, so a
    /// window flag given on the command line for this run stays until the player changes that very setting.
    /// </summary>
    private void Apply(GameSettings? previous)
    {
        var s = Current;
        var display = DisplaySettings.For(_engine);
        if (previous is null || (previous.Width, previous.Height) != (s.Width, s.Height))
        {
            display.Width = s.Width;
            display.Height = s.Height;
        }
        if (previous?.Fullscreen != s.Fullscreen) display.Fullscreen = s.Fullscreen;
        if (previous?.VSync != s.VSync) display.VSync = s.VSync;
        if (previous?.FrameCap != s.FrameCap) display.FrameCap = s.FrameCap;
        if (previous?.PauseOnFocusLoss != s.PauseOnFocusLoss) display.PauseOnFocusLoss = s.PauseOnFocusLoss;
        display.UiScale = s.UiScale;
        display.RenderScale = s.RenderScale;
        var audio = _engine.Audio;
        audio.Volume = s.MasterVolume;
        audio.Effects.Volume = s.EffectsVolume;
        audio.Music.Volume = s.MusicVolume;
        var controls = ControlOptions.For(_engine);
        controls.Aim = s.Aim;
        controls.DoorAssist = s.DoorAssist;
        controls.ApplyTo(_engine);
        GameMaterials.ApplyPalette(AssetRegistry.Of(_engine), s.ColourBlindPalette);
        var feedback = FeedbackOptions.Of(_engine);
        feedback.SpreadDamageNumbers = s.SpreadDamageNumbers;
        feedback.ScreenShake = s.ScreenShake > 0f;
        if (s.ScreenShake > 0f) feedback.ShakeStrength = s.ScreenShake;
        feedback.Preset = s.Graphics;
        feedback.Shadows = s.Shadows;
    }
}
