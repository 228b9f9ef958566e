using System.Diagnostics;
using System.Numerics;
using Platform.App;
using Platform.Audio;
using Platform.Diagnostics;
using Platform.Input;
using Platform.Rendering;
using Platform.SceneGraph;
using Platform.Timing;
using Platform.UI;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// Runs an engine in a desktop window: one engine frame, then drawing, per window frame. Owns the window, the
/// devices that feed the input service, the sound device and the screenshot. ESC never closes the window; it is
/// the "Pause" button. F11 or Alt+Enter toggles fullscreen. The window follows the engine's
/// <see cref="DisplaySettings"/> (made from the options when the game has none) from its first frame on, so a
/// changed setting shows at once.
/// </summary>
public sealed class DesktopHost
{
    private const int MousePointer = 0;

    private readonly Engine _engine;
    private readonly DesktopOptions _options;
    private readonly FrameStatistics? _statistics;
    private readonly List<UiElement> _uiOrder = [];
    private readonly List<Canvas> _canvases = [];
    private readonly UiPointer _uiPointer = new();
    private readonly TouchControls _touch;
    private readonly List<string> _cueSounds = [];
    private bool _pointerWasDown;
    private bool _hadFocus;
    private DisplaySettings _display = new();
    private int _displayApplied = -1;
    private (int Width, int Height, bool Fullscreen)? _windowApplied;
    private float _linkNoticeShown;

    /// <summary>Seconds the address of a page that could not be opened stays on screen.</summary>
    private const float LinkNoticeSeconds = 10f;

    private const float CueLevel = 0.7f;

    private DesktopHost(Engine engine, DesktopOptions options, FrameStatistics? statistics)
    {
        _engine = engine;
        _options = options;
        _statistics = statistics ?? (options.Stats ? new FrameStatistics() : null);
        _touch = TouchControlsFor(options);
    }

    /// <summary>
    /// A touch screen reaches a desktop as the mouse, so nothing tells the game one is there: the on-screen
    /// controls only appear, and only take presses, when asked for.
    /// </summary>
    public static TouchControls TouchControlsFor(DesktopOptions options) =>
        new(options.Touch) { Enabled = options.TouchControls == TouchControlsMode.On };

    /// <summary>Opens the window, runs until it closes, the game quits or a frame or time limit is reached, and
    /// returns the process exit code (0, or 1 when the screenshot could not be written).</summary>
    public static int Run(Engine engine, DesktopOptions options, FrameStatistics? statistics = null) =>
        new DesktopHost(engine, options, statistics).Run();

    private int Run()
    {
        var engine = _engine;
        engine.MakeCurrent();
        if (_options.LogToConsole) engine.Log.AddSink(ConsoleLog.Write);
        var clips = engine.GetService<ClipLibrary>() ?? Register(engine, ClipSynth.CreateLibrary());
        var sprites = engine.GetService<SpriteLibrary>() ?? Register(engine, SpriteFactory.CreateLibrary());
        var app = engine.GetService<IAppServices>() ?? Register<IAppServices>(engine, new AppServices(new SystemProcessLauncher(), engine.Log));

        _display = engine.GetService<DisplaySettings>() ?? Register(engine, DisplayFor(_options));
        var flags = ConfigFlags.ResizableWindow;
        if (_display.VSync) flags |= ConfigFlags.VSyncHint;
        if (DisplayProbe.Problem() is { } problem)
        {
            engine.Log.Error($"The window could not be opened: {problem}. Run with --headless to play without a window.");
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_display.Width, _display.Height, _options.Title);
        if (!Raylib.IsWindowReady())
        {
            engine.Log.Error("The window could not be opened (is there a display?).");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        FollowDisplaySettings();

        var audio = RaylibAudio.Open(_options.AudioDisabled);
        engine.Log.Info(audio.IsReady ? "Audio: device ready." : _options.AudioDisabled ? "Audio: off (disabled)." : "Audio: no device, running silent.");
        var reader = new RaylibControlReader();
        var bindings = InputSettingsFile.Load(_options.DataDirectory, engine.Input.DefaultBindings, reader.Knows, engine.Log);
        bindings.ApplyTo(engine.Input);
        engine.SetService(bindings);
        var keyboard = new BoundInputDevice(bindings, reader);
        if (_options.LiveInput)
        {
            engine.Input.AddDevice(_touch);
            engine.Input.AddDevice(keyboard);
        }

        var textures = new TextureCache(sprites, engine.Log);
        var scene = new SceneRenderer(textures, _options.ThreadedDrawing);
        var view = new ScaledView();
        var ui = new UiRenderer(textures, sprites);
        var click = clips.Find(ClipSynth.Click);
        Action<UiButton> onClick = b => { if (click is not null) audio.PlayUi(click, 0.6f * b.Engine.Audio.Volume * b.Engine.Audio.Effects.Volume); };
        engine.Ui.ButtonClicked += onClick;
        var previousSink = engine.DebugLines.Sink;
        engine.DebugLines.Sink = scene.AddDebugLine;

        int exitCode = 0;
        try
        {
            exitCode = Loop(app, keyboard, audio, scene, view, ui, clips);
        }
        finally
        {
            engine.DebugLines.Sink = previousSink;
            engine.Ui.ButtonClicked -= onClick;
            engine.Input.RemoveDevice(keyboard);
            engine.Input.RemoveDevice(_touch);
            view.Dispose();
            scene.Dispose();
            textures.Dispose();
            audio.Dispose();
            Raylib.CloseWindow();
        }
        if (_options.Stats && _statistics is not null) ConsoleLog.Report(_statistics.Summary());
        return exitCode;
    }

    private int Loop(IAppServices app, BoundInputDevice keyboard, RaylibAudio audio, SceneRenderer scene, ScaledView view, UiRenderer ui, ClipLibrary clips)
    {
        var engine = _engine;
        int frames = 0;
        double elapsed = 0;
        // The frame-time figures are real time by nature: the one place outside diagnostics that reads a stopwatch.
#pragma warning disable RS0030
        var clock = Stopwatch.StartNew();
        long last = clock.ElapsedTicks;
#pragma warning restore RS0030
        while (!Raylib.WindowShouldClose() && !app.QuitRequested)
        {
            if (Raylib.IsKeyPressed(KeyboardKey.F11) || (Raylib.IsKeyPressed(KeyboardKey.Enter) && (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt))))
                _display.ToggleFullscreen();
            FollowDisplaySettings();
            var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            engine.ScreenSize = screen;
            ReportDisplay(screen);
            bool paused = FocusPaused();
            float dt = _options.FixedDelta ?? Math.Min(Raylib.GetFrameTime(), 0.1f);
            // The clock has timed no frame before the first: that one is given a frame's length, not none, so a
            // level started with the window (and recorded from its first frame) replays like any other.
            if (dt <= 0) dt = 1f / 60f;
            if (!paused && _options.NextFrameDelta is { } next)
            {
                if (next() is not { } given) break;
                dt = given;
            }
            else if (!paused && engine.GetService<FramePacer>()?.Next() is { } paced)
            {
                dt = paced;
            }

            // One bad frame is logged and the window goes on with the next one.
            try
            {
                if (!paused)
                {
                    // A full-screen card that holds the input back has the pointer too: the on-screen controls let go.
                    if (_options.LiveInput && engine.Input.Blocked) _touch.ReleaseAll();
                    if (_options.LiveInput) RoutePointer(screen, keyboard);
                    engine.Frame(dt);
                }
                var effects = FeedbackEffects.Of(engine);
                effects?.Advance(engine, paused ? 0 : engine.Time.DeltaTime);
                // A card holding the input back holds the game's sound as a paused game does.
                bool held = paused || engine.Audio.Holds(engine.Time.TimeScale) || engine.Input.Blocked;
                audio.Update(engine, held);
                if (effects is not null) PlayFeedback(effects, audio, clips, held);
            }
            catch (Exception ex)
            {
                engine.Log.Error($"Frame {frames} failed to update: {ex.GetType().Name}: {ex.Message}");
            }

            Raylib.BeginDrawing();
            try
            {
                view.Draw(scene, engine, screen, _display.RenderScale);
                var effects = FeedbackEffects.Of(engine);
                if (effects is not null) FeedbackOverlay.DrawUnderPanels(effects, Camera.Main(engine), screen, (float)Raylib.GetTime());
                UiDrawOrder.Collect(engine, _uiOrder, _canvases);
                ui.DrawScreenTexts(engine, screen);
                ui.DrawCanvases(_uiOrder, screen, showFocus: !engine.Input.Blocked);
                // Controls that take presses stay on top of anything the scene's interface draws.
                if (!engine.Input.Blocked) ui.DrawTouchControls(_touch, screen);
                bool crosshair = PointerCursor.ShowsCrosshair(engine) && !paused;
                ShowSystemCursor(!crosshair);
                if (crosshair) UiRenderer.DrawCrosshair(engine.Input.PointerPosition, screen);
                if (crosshair && effects?.PointerGauge is { } gauge) FeedbackOverlay.DrawPointerGauge(gauge, engine.Input.PointerPosition, screen);
                if (app.ActivityIndicatorShown) ui.DrawSpinner(screen, engine.Time.UnscaledTime);
                ShowUnopenedLink(app, screen, dt);
                if (paused) ui.DrawPaused(screen);
            }
            catch (Exception ex)
            {
                engine.Log.Error($"Frame {frames} failed to draw: {ex.GetType().Name}: {ex.Message}");
            }
            frames++;
            elapsed += dt;
            bool done = _options.FrameLimit is { } limit && frames >= limit || _options.Seconds is { } s && elapsed >= s;
            if (done && _options.ScreenshotPath is { } path && !Screenshot(path)) return 1;
            Raylib.EndDrawing();

#pragma warning disable RS0030
            long now = clock.ElapsedTicks;
            _statistics?.Add((now - last) * 1000.0 / Stopwatch.Frequency, scene.Stats);
#pragma warning restore RS0030
            last = now;
            if (done) break;
        }
        return 0;
    }

    private void ReportDisplay(Vector2 screen)
    {
        _display.InUse = ((int)screen.X, (int)screen.Y, Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode));
        int monitor = Raylib.GetCurrentMonitor();
        int w = Raylib.GetMonitorWidth(monitor), h = Raylib.GetMonitorHeight(monitor);
        _display.Monitor = w > 0 && h > 0 ? (w, h) : null;
    }

    /// <summary>A page that could not be opened (no browser) leaves its address on screen for a while, so the
    /// player can type it elsewhere.</summary>
    private void ShowUnopenedLink(IAppServices app, Vector2 screen, float dt)
    {
        if (app.UnopenedUrl is not { } url)
        {
            _linkNoticeShown = 0;
            return;
        }
        _linkNoticeShown += dt;
        if (_linkNoticeShown > LinkNoticeSeconds)
        {
            app.DismissUnopenedUrl();
            return;
        }
        UiRenderer.DrawLinkNotice(url, screen);
    }

    private void PlayFeedback(FeedbackEffects effects, RaylibAudio audio, ClipLibrary clips, bool held)
    {
        var output = _engine.Audio;
        float master = output.Pause ? 0 : output.Volume;
        audio.UpdateMusic(clips, output.Mood, MixBus.MusicLevel * master * output.Music.Volume, held);
        _cueSounds.Clear();
        effects.TakeSounds(_cueSounds);
        foreach (var name in _cueSounds)
        {
            if (clips.Find(name) is { } clip) audio.PlayUi(clip, CueLevel * master * output.Effects.Volume, world: true);
        }
    }

    /// <summary>
    /// Pause only on a real loss of focus: a window that never had it (no window manager) keeps running, and runs
    /// of a fixed number of frames never pause, so what they render does not depend on other windows.
    /// </summary>
    private bool FocusPaused()
    {
        bool focused = Raylib.IsWindowFocused();
        if (focused) _hadFocus = true;
        bool paused = _display.PauseOnFocusLoss && _options.FrameLimit is null && _hadFocus && !focused;
        if (paused) _touch.ReleaseAll();
        return paused;
    }

    /// <summary>
    /// One pointer (the mouse; touch screens on the desktop arrive as the mouse): the user interface has it first,
    /// then the on-screen controls; a press either of them takes does not also reach the game as a mouse button.
    /// </summary>
    private void RoutePointer(Vector2 screen, BoundInputDevice keyboard)
    {
        var m = Raylib.GetMousePosition();
        var pointer = new Vector2(m.X, screen.Y - m.Y);
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        UiDrawOrder.Collect(_engine, _uiOrder, _canvases);
        _uiPointer.SwallowPresses = _engine.Ui.Capturing;
        _uiPointer.Update(_uiOrder, screen, pointer, down);
        if (down && !_pointerWasDown && !_uiPointer.PressCaptured) _touch.PointerDown(MousePointer, pointer, screen);
        else if (down) _touch.PointerMove(MousePointer, pointer, screen);
        else if (_pointerWasDown) _touch.PointerUp(MousePointer);
        _pointerWasDown = down;
        keyboard.MouseButtonsBlocked = _uiPointer.PressCaptured || _touch.Captures(MousePointer);
    }

    private static void ShowSystemCursor(bool shown)
    {
        if (shown == !Raylib.IsCursorHidden()) return;
        if (shown) Raylib.ShowCursor();
        else Raylib.HideCursor();
    }

    private bool Screenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (Raylib.ExportImage(image, full)) return true;
            _engine.Log.Error($"Could not write the screenshot to {full}.");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The display settings a window run without the game's settings follows: the options' own.</summary>
    public static DisplaySettings DisplayFor(DesktopOptions o) => new()
    {
        Width = o.Width,
        Height = o.Height,
        Fullscreen = o.Fullscreen,
        VSync = o.VSync,
        FrameCap = o.TargetFps,
        PauseOnFocusLoss = o.PauseOnFocusLoss,
    };

    /// <summary>
    /// Applies what changed in the display settings, once per change. Fullscreen is borderless: no video mode
    /// change, so switching is quick and safe on any desktop, and the windowed size comes back on leaving it.
    /// </summary>
    private void FollowDisplaySettings()
    {
        var d = _display;
        if (d.Version == _displayApplied) return;
        _displayApplied = d.Version;
        // A window the player has dragged to another size keeps it until the size or fullscreen setting changes.
        var window = (d.Width, d.Height, d.Fullscreen);
        if (_windowApplied != window)
        {
            _windowApplied = window;
            if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) != d.Fullscreen) Raylib.ToggleBorderlessWindowed();
            if (!d.Fullscreen && (Raylib.GetScreenWidth() != d.Width || Raylib.GetScreenHeight() != d.Height)) Raylib.SetWindowSize(d.Width, d.Height);
        }
        if (d.VSync != Raylib.IsWindowState(ConfigFlags.VSyncHint))
        {
            if (d.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        Raylib.SetTargetFPS(d.FrameCap);
    }

    private static T Register<T>(Engine engine, T service) where T : class
    {
        engine.SetService(service);
        return service;
    }
}
