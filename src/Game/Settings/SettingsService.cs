using Platform.App;
using Platform.Audio;
using Platform.Diagnostics;
using Platform.Input;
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

    /// <summary>Loads the settings of a data folder and applies them to the engine.</summary>
    public static SettingsService Install(Engine engine, string dataDirectory)
    {
        var service = new SettingsService(engine, dataDirectory, SettingsFile.Load(dataDirectory, engine.Log));
        engine.SetService(service);
        service.Apply();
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
        Current = settings;
        Apply();
        SettingsFile.Save(DataDirectory, settings, _log);
    }

    /// <summary>Saves the engine's key bindings to input.json, after a rebinding.</summary>
    public bool SaveBindings() => InputSettingsFile.Save(DataDirectory, InputBindings.For(_engine), _log);

    private void Apply()
    {
        var s = Current;
        var display = DisplaySettings.For(_engine);
        display.Width = s.Width;
        display.Height = s.Height;
        display.Fullscreen = s.Fullscreen;
        display.VSync = s.VSync;
        display.FrameCap = s.FrameCap;
        display.PauseOnFocusLoss = s.PauseOnFocusLoss;
        display.UiScale = s.UiScale;
        var audio = _engine.Audio;
        audio.Volume = s.MasterVolume;
        audio.Effects.Volume = s.EffectsVolume;
        audio.Music.Volume = s.MusicVolume;
        var controls = ControlOptions.For(_engine);
        controls.Aim = s.Aim;
        controls.ApplyTo(_engine);
        GameMaterials.ApplyPalette(AssetRegistry.Of(_engine), s.ColourBlindPalette);
    }
}
