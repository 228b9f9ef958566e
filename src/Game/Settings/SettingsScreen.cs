/*
 * Builds the screen's two pages once, on first enable, and afterwards only relabels their buttons.
 * Each General row pairs a function that shows a setting with one that returns a stepped copy of
 * the settings; Step hands that copy to the settings service and Refresh rewrites the labels.
 * Pressing a binding starts a wait, held in one shared field, that OnUpdate watches until Take
 * accepts a control, refuses it or keeps waiting. EndCapture closes a wait from wherever it is
 * left: a page change, another binding, or the screen being disabled.
 */
using System.Globalization;
using System.Numerics;
using Platform.App;
using Platform.Input;
using Platform.Maths;
using Platform.Rendering;
using Platform.SceneGraph;
using Platform.Scenes;
using Platform.UI;
using Varnel;

/// <summary>
/// The settings screen, built into the panel that holds it: a General page (window, sound, aim, interface) and a
/// Controls page (a keyboard and a gamepad binding per action). A value button steps forward when pressed; while it
/// has the focus, left and right step it back and forth, and the small arrows beside it do the same for the mouse.
/// Pressing a binding waits for the next key, mouse button or gamepad button (ESC keeps the old one). Every change
/// applies at once and is saved.
/// </summary>
[SceneComponent]
public sealed class SettingsScreen : Component
{
    private const string PressKey = "press a key...";
    private const string PressButton = "press a button...";

    private static readonly Color Panel = new(0.13f, 0.17f, 0.24f, 0.97f);
    private static readonly Color ValueColour = new(0.18f, 0.29f, 0.43f);
    private static readonly Color TabColour = new(0.24f, 0.3f, 0.39f);
    private static readonly Color ChosenTab = new(0.94f, 0.69f, 0.24f);
    private static readonly Color Waiting = new(0.75f, 0.45f, 0.1f);

    /// <summary>Top of the first row, in reference pixels above the panel's centre.</summary>
    public float Top = 165f;

    // The general page's rows share the room between the tabs and the status line: at most this far apart, closer
    // when there are many. The gap between rows is wider than the focus ring reaches past its button.
    private const float MaxRowPitch = 38f;
    private const float RowsSpan = 330f;
    private const float RowGap = 8f;

    /// <summary>
    /// Filled by Build in screen order, which ShowPage relies on when it focuses the first entry of
    /// a page.
    /// </summary>
    private readonly List<Row> _rows = [];
    private readonly List<Binding> _bindings = [];
    private SceneObject? _general;
    private SceneObject? _controls;
    private UiButton? _generalTab;
    private UiButton? _controlsTab;
    private UiText? _status;
    /// <summary>
    /// The binding being waited for, or null. It changes together with Engine.Ui.Capturing, in
    /// BeginCapture and EndCapture.
    /// </summary>
    private Binding? _capture;
    private long _captureFrame;
    /// <summary>
    /// The window state the labels were last written for. Refresh sets it and OnUpdate compares
    /// against it, so a resize costs one refresh, not one per frame.
    /// </summary>
    private (int Width, int Height, bool Fullscreen)? _shownInUse;

    /// <summary>Rows that show, and step from, what the window is now rather than what was saved: a size given
    /// on the command line, or a window dragged to another size, is what the player sees.</summary>
    private static readonly string[] InUseRows = ["Resolution", "Fullscreen"];

    /// <summary>The value buttons of the General page, top to bottom.</summary>
    public IReadOnlyList<UiButton> ValueButtons => _rows.ConvertAll(r => r.Value);

    /// <summary>
    /// Finds the keyboard button only, never the gamepad one. Null for an unknown id, and also
    /// before the screen was first enabled, as the list is still empty then.
    /// </summary>
    public UiButton? KeyButton(string actionId) => _bindings.Find(b => b.Action.Id == actionId && !b.Gamepad)?.Button;

    public bool IsCapturing => _capture is not null;

    protected override void OnEnable()
    {
        // The pages outlive a disable, so a second Build would double every row. Refresh still
        // runs on each enable, because settings may have changed while the screen was hidden.
        if (_general is null) Build();
        ShowPage(controls: false);
        Refresh();
    }

    /// <summary>
    /// Without this, a screen closed during a wait would leave Engine.Ui.Capturing set.
    /// </summary>
    protected override void OnDisable() => EndCapture();

    // The press that opened the wait is not the one to bind.
    protected override void OnUpdate()
    {
        // The comparison is strict: a wait begun in frame 100 takes a control from frame 101 at
        // the earliest.
        if (_capture is { } waiting && Engine.Time.FrameCount > _captureFrame && Engine.Input.PressedControl is { } pressed) Take(waiting, pressed);
        if (Display.InUse != _shownInUse) Refresh();
    }

    private DisplaySettings Display => DisplaySettings.For(Engine);

    /// <summary>The settings with the window's size and mode as they are now.</summary>
    private GameSettings InUse(GameSettings s) =>
        Display.InUse is { } now ? s with { Width = now.Width, Height = now.Height, Fullscreen = now.Fullscreen } : s;

    public void ShowPage(bool controls)
    {
        // A wait belongs to the page it began on, so it ends before the pages swap. The status
        // text is written last and replaces whatever the wait left there.
        EndCapture();
        _general?.SetActive(!controls);
        _controls?.SetActive(controls);
        var first = controls ? _bindings.Count > 0 ? _bindings[0].Button : null : _rows.Count > 0 ? _rows[0].Value : null;
        if (first is not null) Engine.GetService<UiNavigation>()?.Focus(first);
        if (_generalTab is not null) _generalTab.Color = controls ? TabColour : ChosenTab;
        if (_controlsTab is not null) _controlsTab.Color = controls ? ChosenTab : TabColour;
        if (_status is not null) _status.Text = controls ? "Press a binding, then the key or button to use. ESC keeps the old one." : "";
    }

    private SettingsService? Service => Engine.GetService<SettingsService>();

    private void Build()
    {
        _generalTab = AddButton(SceneObject, "General Tab", "General", new Vector2(-110, Top + 10), new Vector2(200, 40), TabColour);
        _generalTab.Clicked += () => ShowPage(controls: false);
        _controlsTab = AddButton(SceneObject, "Controls Tab", "Controls", new Vector2(110, Top + 10), new Vector2(200, 40), TabColour);
        _controlsTab.Clicked += () => ShowPage(controls: true);

        _general = AddGroup("General");
        // With 18 rows each column holds 9; an odd count puts the extra row on the left.
        var rows = GeneralRows();
        // Two columns, read down the left one and then the right one; Up and Down walk the rows in that order.
        int rowsPerColumn = (rows.Length + 1) / 2;
        // The span is divided by the gaps between rows, not by the rows. Nine rows give 330 / 8 =
        // 41.25, held to 38; eleven would give 330 / 10 = 33. The Max keeps a single row from
        // dividing by zero.
        float pitch = MathF.Min(MaxRowPitch, RowsSpan / Math.Max(1, rowsPerColumn - 1));
        float rowHeight = pitch - RowGap;
        // The text shrinks with the row: a pitch of 38 leaves a height of 30 and size 20, a pitch
        // of 33 leaves 25 and size 17.
        int fontSize = (int)MathF.Min(20f, rowHeight - 8f);
        for (int i = 0; i < rows.Length; i++)
        {
            var (label, show, step) = rows[i];
            float x = i < rowsPerColumn ? -290 : 300;
            float y = Top - 40 - (i % rowsPerColumn) * pitch;
            AddText(_general, label, label, new Vector2(x - 180, y), new Vector2(240, rowHeight), fontSize, TextAlignment.Right);
            // Whether a row follows the window is decided by its label, so renaming "Resolution"
            // or "Fullscreen" needs the same change in InUseRows. The row is declared inside the
            // loop, which gives each handler below its own.
            var row = new Row(show, step, Array.IndexOf(InUseRows, label) >= 0, AddButton(_general, label + " Value", "", new Vector2(x + 95, y), new Vector2(230, rowHeight), ValueColour));
            row.Value.FontSize = fontSize;
            row.Value.Clicked += () => Step(row, 1);
            row.Value.Stepped += d => Step(row, d);
            var less = AddButton(_general, label + " Less", "<", new Vector2(x - 40, y), new Vector2(30, rowHeight), TabColour);
            // The mouse arrows stay out of the focus walk; the value button already steps both
            // ways through Stepped.
            less.Navigable = false;
            less.Clicked += () => Step(row, -1);
            var more = AddButton(_general, label + " More", ">", new Vector2(x + 230, y), new Vector2(30, rowHeight), TabColour);
            more.Navigable = false;
            more.Clicked += () => Step(row, 1);
            _rows.Add(row);
        }
        if (rows.Length > rowsPerColumn)
        {
            // Joins the foot of the left column to the head of the right one, in both directions.
            // With 18 rows that is index 8 to index 9.
            _rows[rowsPerColumn - 1].Value.FocusDown = _rows[rowsPerColumn].Value;
            _rows[rowsPerColumn].Value.FocusUp = _rows[rowsPerColumn - 1].Value;
        }

        _controls = AddGroup("Controls");
        int perColumn = (GameBindings.Actions.Count + 1) / 2;
        for (int column = 0; column < 2; column++)
        {
            float x = column == 0 ? -300 : 300;
            AddText(_controls, $"Keyboard {column}", "Keyboard", new Vector2(x + 20, Top - 34), new Vector2(150, 24), 16, TextAlignment.Center);
            AddText(_controls, $"Gamepad {column}", "Gamepad", new Vector2(x + 180, Top - 34), new Vector2(150, 24), 16, TextAlignment.Center);
        }
        for (int i = 0; i < GameBindings.Actions.Count; i++)
        {
            var action = GameBindings.Actions[i];
            float x = i < perColumn ? -300 : 300;
            // The pitch here is fixed and does not shrink as on the General page. With Top at 165
            // the ninth row of a column stands at -205, close to the status line at -214.
            float y = Top - 66 - (i % perColumn) * 38;
            AddText(_controls, action.Label, action.Label, new Vector2(x - 160, y), new Vector2(170, 32), 19, TextAlignment.Right);
            foreach (bool pad in new[] { false, true })
            {
                var binding = new Binding(action, pad,
                    AddButton(_controls, action.Label + (pad ? " Pad" : " Key"), "", new Vector2(x + (pad ? 180 : 20), y), new Vector2(150, 32), ValueColour));
                binding.Button.FontSize = 18;
                binding.Button.Clicked += () => BeginCapture(binding);
                _bindings.Add(binding);
            }
        }
        // After the pages, so it draws over their cards, inside their bottom edge.
        _status = AddText(SceneObject, "Status", "", new Vector2(0, -214), new Vector2(1100, 28), 18, TextAlignment.Center);
    }

    /// <summary>
    /// Adding an entry here is enough for Build to lay it out. Step must return values that
    /// GameSettings.Problem accepts, because SettingsFile.Load answers one bad value by dropping
    /// the whole file for the defaults. Rows with two states ignore the direction.
    /// </summary>
    private (string Label, Func<GameSettings, string> Show, Func<GameSettings, int, GameSettings> Step)[] GeneralRows() =>
    [
        ("Resolution", s => $"{s.Width} x {s.Height}", (s, d) =>
        {
            var list = GameSettings.ResolutionsWith(Display.Monitor);
            int at = Array.IndexOf(list, (s.Width, s.Height));
            // A size outside the list has no neighbours, so forward starts at the smallest and
            // back at the largest. From the last entry, forward wraps to the first.
            var (w, h) = list[at < 0 ? (d > 0 ? 0 : list.Length - 1) : Wrap(at + d, list.Length)];
            return s with { Width = w, Height = h };
        }),
        ("Fullscreen", s => OnOff(s.Fullscreen), (s, _) => s with { Fullscreen = !s.Fullscreen }),
        ("Vertical sync", s => OnOff(s.VSync), (s, _) => s with { VSync = !s.VSync }),
        ("Frame cap", s => s.FrameCap == 0 ? "No cap" : $"{s.FrameCap} fps", (s, d) =>
        {
            var list = GameSettings.FrameCaps;
            int at = Array.IndexOf(list, s.FrameCap);
            // A cap outside the list goes to 30 in either direction. No cap (0) stands last, so it
            // follows 240 and leads on to 30.
            return s with { FrameCap = list[at < 0 ? 0 : Wrap(at + d, list.Length)] };
        }),
        ("Master volume", s => Percent(s.MasterVolume), (s, d) => s with { MasterVolume = Tenth(s.MasterVolume, d) }),
        ("Effects volume", s => Percent(s.EffectsVolume), (s, d) => s with { EffectsVolume = Tenth(s.EffectsVolume, d) }),
        ("Music volume", s => Percent(s.MusicVolume), (s, d) => s with { MusicVolume = Tenth(s.MusicVolume, d) }),
        ("Aim", s => s.Aim == AimMode.MouseAndStick ? "Mouse and right stick" : "Face the way you walk",
            (s, _) => s with { Aim = s.Aim == AimMode.MouseAndStick ? AimMode.Movement : AimMode.MouseAndStick }),
        ("Pause when unfocused", s => OnOff(s.PauseOnFocusLoss), (s, _) => s with { PauseOnFocusLoss = !s.PauseOnFocusLoss }),
        ("Door assist", s => OnOff(s.DoorAssist), (s, _) => s with { DoorAssist = !s.DoorAssist }),
        ("Interface size", s => Percent(s.UiScale), (s, d) =>
        {
            // Rounds to quarters, so an odd size saved by hand joins the grid: 1.1 forward is
            // 1.35, which becomes 1.25. The 1e-3 margins below keep float error from wrapping a
            // value that sits on a limit.
            float next = MathF.Round((s.UiScale + d * 0.25f) * 4f) / 4f;
            if (next > GameSettings.MaxUiScale + 1e-3f) next = GameSettings.MinUiScale;
            if (next < GameSettings.MinUiScale - 1e-3f) next = GameSettings.MaxUiScale;
            return s with { UiScale = next };
        }),
        ("Colour-blind palette", s => OnOff(s.ColourBlindPalette), (s, _) => s with { ColourBlindPalette = !s.ColourBlindPalette }),
        ("Damage numbers", s => s.SpreadDamageNumbers ? "Spread out" : "Stacked",
            (s, _) => s with { SpreadDamageNumbers = !s.SpreadDamageNumbers }),
        ("Screen shake", s => s.ScreenShake == 0 ? "Off" : Percent(s.ScreenShake), (s, d) =>
        {
            // Works in halves and wraps at both ends: back from 0 gives -0.5, which becomes the
            // greatest strength.
            float next = MathF.Round((s.ScreenShake + d * 0.5f) * 2f) / 2f;
            if (next > FeedbackOptions.MaxShakeStrength + 1e-3f) next = 0f;
            if (next < -1e-3f) next = FeedbackOptions.MaxShakeStrength;
            return s with { ScreenShake = next };
        }),
        ("Difficulty", s => s.Difficulty.ToString(), (s, d) => s with { Difficulty = (Difficulty)Wrap((int)s.Difficulty + d, 3) }),
        ("Graphics", s => s.Graphics.ToString(), (s, d) =>
        {
            // Steps the enum by its number, which counts on the values being 0, 1 and 2, as in the
            // Difficulty and Shadows rows. A fourth value would need the 3 raised.
            var preset = (GraphicsPreset)Wrap((int)s.Graphics + d, 3);
            // The preset overwrites the shadow mode, but the Shadows row leaves the preset alone,
            // so the two can differ afterwards.
            return s with { Graphics = preset, Shadows = FeedbackOptions.ShadowsOf(preset) };
        }),
        ("Shadows", s => s.Shadows switch { ShadowMode.Off => "Off", ShadowMode.Blob => "Blobs", _ => "Full" },
            (s, d) => s with { Shadows = (ShadowMode)Wrap((int)s.Shadows + d, 3) }),
        ("Render scale", s => Percent(s.RenderScale), (s, d) =>
        {
            // Steps by tenths and wraps, unlike the volumes, which stop at their ends: forward
            // from 1 gives 1.1, which becomes the smallest scale.
            float next = MathF.Round(s.RenderScale * 10f + d) / 10f;
            if (next > 1f + 1e-3f) next = DisplaySettings.MinRenderScale;
            if (next < DisplaySettings.MinRenderScale - 1e-3f) next = 1f;
            return s with { RenderScale = next };
        }),
    ];

    private void Step(Row row, int direction)
    {
        if (Service is not { } service) return;
        // A window row starts from the window's whole state, not just its own value. If 1280 x 720
        // is saved and the window was dragged to 1000 x 700, toggling Fullscreen also passes on
        // 1000 x 700, while a volume step passes on the saved size.
        service.Change(row.Step(row.FromWindow ? InUse(service.Current) : service.Current, direction));
        Refresh();
    }

    private void BeginCapture(Binding binding)
    {
        // Gives a button that was already waiting its label and colour back before this one takes
        // over.
        EndCapture();
        _capture = binding;
        _captureFrame = Engine.Time.FrameCount;
        Engine.Ui.Capturing = true;
        binding.Button.Label = binding.Gamepad ? PressButton : PressKey;
        binding.Button.Color = Waiting;
        if (_status is not null) _status.Text = $"{binding.Action.Label}: {(binding.Gamepad ? PressButton : PressKey)} (ESC keeps {Describe(binding)})";
    }

    private void Take(Binding binding, Control pressed)
    {
        bool escape = pressed is { Kind: ControlKind.Key, Name: "Escape" };
        // ESC keeps the old binding, except where ESC is what is being bound: the pause key.
        if (escape && (binding.Gamepad || binding.Action.Input != InputNames.Pause))
        {
            EndCapture();
            if (_status is not null) _status.Text = $"{binding.Action.Label} stays on {Describe(binding)}.";
            return;
        }
        // A control of the other device is not for this column: keep waiting.
        if (pressed.IsGamepad != binding.Gamepad) return;
        // Must come before EndCapture, whose Refresh then shows the new control here and updates
        // the action that lost it. The result names that action, or is null when the control was
        // free.
        var takenFrom = InputBindings.For(Engine).Rebind(binding.Action, pressed);
        EndCapture();
        Service?.SaveBindings();
        if (_status is not null)
        {
            _status.Text = takenFrom is null
                ? $"{binding.Action.Label}: {Describe(binding)}"
                : $"{binding.Action.Label}: {Describe(binding)} (no longer bound to {takenFrom})";
        }
    }

    private void EndCapture()
    {
        // Makes the call harmless when nothing waits, so callers need not check first.
        if (_capture is null) return;
        // Cleared before Refresh, which skips the waiting button and would otherwise leave its
        // prompt standing.
        _capture = null;
        Engine.Ui.Capturing = false;
        Refresh();
    }

    private void Refresh()
    {
        _shownInUse = Display.InUse;
        // Without a settings service the value labels stay as they are, but the bindings below are
        // still written.
        if (Service is { } service)
        {
            var inUse = InUse(service.Current);
            foreach (var row in _rows) row.Value.Label = row.Show(row.FromWindow ? inUse : service.Current);
        }
        foreach (var b in _bindings)
        {
            // A window resized during a wait also leads here, and must not wipe the prompt.
            if (b == _capture) continue;
            b.Button.Label = Describe(b);
            b.Button.Color = ValueColour;
        }
    }

    private string Describe(Binding b) =>
        InputBindings.For(Engine).Bound(b.Action, b.Gamepad) is { } c ? ControlNames.Of(c) : BindingText.Unbound;

    /// <summary>A page: a full-screen group with a card behind its rows.</summary>
    private SceneObject AddGroup(string name)
    {
        var group = Engine.CreateObject(name);
        group.Transform.SetParent(Transform, worldPositionStays: false);
        var panel = group.AddComponent<UiPanel>();
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.One;
        panel.OffsetMin = panel.OffsetMax = Vector2.Zero;
        // The group covers the whole panel, so it must not catch clicks itself.
        panel.RaycastTarget = false;
        var card = Engine.CreateObject(name + " Card");
        card.Transform.SetParent(group.Transform, worldPositionStays: false);
        var backing = card.AddComponent<UiPanel>();
        backing.Background = Panel;
        backing.RaycastTarget = false;
        backing.AnchorMin = backing.AnchorMax = new Vector2(0.5f, 0.5f);
        // Offsets from the centre: with Top at 165 the card is 1200 wide and runs from -232 up to
        // 153. It follows Top only at its upper edge.
        backing.OffsetMin = new Vector2(-600, -232);
        backing.OffsetMax = new Vector2(600, Top - 12);
        return group;
    }

    private UiButton AddButton(SceneObject parent, string name, string label, Vector2 at, Vector2 size, Color colour) =>
        PanelBuilder.Button(Engine, parent, name, label, at, size, colour);

    private UiText AddText(SceneObject parent, string name, string text, Vector2 at, Vector2 size, int fontSize, TextAlignment alignment) =>
        PanelBuilder.Text(Engine, parent, name, text, at, size, fontSize, alignment, new Color(0.91f, 0.93f, 0.96f));

    /// <summary>
    /// The remainder in C# keeps the sign of i, hence the second pass: for i = -1 and n = 3, -1 + 3
    /// = 2, the last index. n must be above zero.
    /// </summary>
    private static int Wrap(int i, int n) => ((i % n) + n) % n;

    /// <summary>
    /// Rounding to whole tenths stops float error from building up over many steps. 0.8 and 1 give
    /// 0.9; at 1 a further step up stays at 1.
    /// </summary>
    private static float Tenth(float v, int d) => Math.Clamp(MathF.Round(v * 10f + d) / 10f, 0f, 1f);

    private static string OnOff(bool on) => on ? "On" : "Off";

    /// <summary>
    /// Rounded before the cast, which would otherwise cut a product just under a whole number down
    /// by one.
    /// </summary>
    private static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    private sealed record Row(Func<GameSettings, string> Show, Func<GameSettings, int, GameSettings> Step, bool FromWindow, UiButton Value);

    /// <summary>
    /// Refresh compares these by value, as records do; each entry holds its own button, so only the
    /// waiting one matches.
    /// </summary>
    private sealed record Binding(BindableAction Action, bool Gamepad, UiButton Button);
}
