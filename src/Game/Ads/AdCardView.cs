using System.Numerics;
using Platform.Maths;
using Platform.SceneGraph;
using Platform.UI;

/// <summary>
/// What the desktop ad service shows, as panels of the interface above every other canvas: the banner strip at the
/// top (or bottom) centre and the full-screen card with its countdown, its one button (skip, then close) and a bar
/// along the bottom of the screen. Made the first time there is something to show and kept across loads, outside
/// every level's scene.
/// </summary>
internal sealed class AdCardView
{
    public const string ObjectName = "Advertising";

    /// <summary>Above every canvas the game lays out, the replay mark included.</summary>
    private const int SortOrder = 1000;

    private static readonly Color Veil = Bytes(8, 10, 16, 245);
    private static readonly Color Accent = Bytes(240, 176, 60);
    private static readonly Color Ink = Bytes(235, 240, 248);
    private static readonly Color Muted = Bytes(150, 160, 178);
    private static readonly Color Idle = Bytes(70, 76, 90);
    private static readonly Color OnAccent = Bytes(20, 20, 24);

    private readonly SceneObject _banner;
    private readonly UiPanel _bannerFrame;
    private readonly SceneObject _card;
    private readonly UiText _kind;
    private readonly UiText _countdown;
    private readonly UiButton _button;
    private readonly UiImage _bar;

    public AdCardView(Engine engine, Action press)
    {
        var root = engine.CreateObject(ObjectName);
        engine.KeepAcrossLoads(root);
        root.AddComponent<Canvas>().SortOrder = SortOrder;

        _banner = Child(engine, root, "Banner");
        _bannerFrame = Panel(engine, _banner, "Frame", Accent, new Vector2(0.5f, 1), new Vector2(-300, -56), new Vector2(300, 0));
        Panel(engine, _bannerFrame.SceneObject, "Strip", Bytes(24, 30, 44, 240), Vector2.Zero, new Vector2(2, 2), new Vector2(-2, -2), stretch: true);
        Text(engine, _bannerFrame.SceneObject, "Line", "LOCKDOWN  -  twenty levels, one way out", 20, Ink, Vector2.Zero, Vector2.Zero, Vector2.Zero, stretch: true);
        Text(engine, _bannerFrame.SceneObject, "Mark", "AD", 10, Muted, new Vector2(0, 1), new Vector2(8, -16), new Vector2(40, -6), align: TextAlignment.Left);

        _card = Child(engine, root, "Card");
        var veil = Panel(engine, _card, "Veil", Veil, Vector2.Zero, Vector2.Zero, Vector2.Zero, stretch: true);
        // The veil catches the pointer: nothing under the card is hovered or clicked while it is up, and the
        // system's pointer shows instead of the crosshair.
        veil.RaycastTarget = true;
        veil.TakesPointer = true;
        Panel(engine, _card, "Frame", Accent, new Vector2(0.5f, 0.5f), new Vector2(-423, -163), new Vector2(423, 223));
        Panel(engine, _card, "Panel", Bytes(28, 34, 50), new Vector2(0.5f, 0.5f), new Vector2(-420, -160), new Vector2(420, 220));
        _kind = Text(engine, _card, "Kind", "", 20, Muted, new Vector2(0.5f, 0.5f), new Vector2(-420, 170), new Vector2(420, 200));
        Text(engine, _card, "Title", "LOCKDOWN", 80, Accent, new Vector2(0.5f, 0.5f), new Vector2(-420, 40), new Vector2(420, 130));
        Text(engine, _card, "Tagline", "Twenty levels. Locked rooms. One way out.", 30, Ink, new Vector2(0.5f, 0.5f), new Vector2(-420, -20), new Vector2(420, 20));
        _countdown = Text(engine, _card, "Countdown", "", 20, Muted, new Vector2(0.5f, 0.5f), new Vector2(-420, -110), new Vector2(420, -70));

        var button = Child(engine, _card, "Button");
        _button = button.AddComponent<UiButton>();
        _button.AnchorMin = _button.AnchorMax = new Vector2(1, 0);
        _button.OffsetMin = new Vector2(-260, 40);
        _button.OffsetMax = new Vector2(-40, 100);
        _button.FontSize = 30;
        // The keys reach the card through the service, never through the menus' focus.
        _button.Navigable = false;
        _button.Clicked += press;

        var bar = Child(engine, _card, "Countdown Bar");
        _bar = bar.AddComponent<UiImage>();
        _bar.AnchorMin = Vector2.Zero;
        _bar.AnchorMax = new Vector2(1, 0);
        _bar.OffsetMin = Vector2.Zero;
        _bar.OffsetMax = new Vector2(0, 6);
        _bar.Color = Accent;
        _bar.RaycastTarget = false;

        _banner.SetActive(false);
        _card.SetActive(false);
    }

    public void Show(DesktopAdService ads)
    {
        _banner.SetActive(ads.BannerShown);
        if (ads.BannerShown)
        {
            bool top = ads.BannerPosition == BannerPosition.TopCenter;
            _bannerFrame.AnchorMin = _bannerFrame.AnchorMax = new Vector2(0.5f, top ? 1 : 0);
            _bannerFrame.OffsetMin = new Vector2(-300, top ? -56 : 0);
            _bannerFrame.OffsetMax = new Vector2(300, top ? 0 : 56);
        }
        _card.SetActive(ads.Card is not null);
        if (ads.Card is not { } card) return;
        _kind.Text = card.Placement == DesktopAdService.RewardedPlacement ? "REWARDED VIDEO" : "VIDEO";
        _countdown.Text = card.CanClose ? "Thanks for watching" : $"Ad ends in {MathF.Ceiling(card.Remaining):0}";
        bool live = card.CanSkip || card.CanClose;
        _button.Label = card.ButtonLabel;
        _button.Color = live ? Accent : Idle;
        _button.LabelColor = live ? OnAccent : Muted;
        _bar.FillAmount = card.Length > 0 ? Math.Clamp(card.Elapsed / card.Length, 0f, 1f) : 1f;
    }

    private static SceneObject Child(Engine engine, SceneObject parent, string name)
    {
        var obj = engine.CreateObject(name);
        obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return obj;
    }

    private static UiPanel Panel(Engine engine, SceneObject parent, string name, Color colour, Vector2 anchor, Vector2 min, Vector2 max, bool stretch = false)
    {
        var panel = Child(engine, parent, name).AddComponent<UiPanel>();
        Lay(panel, anchor, min, max, stretch);
        panel.Background = colour;
        panel.BackOnCancel = false;
        panel.RaycastTarget = false;
        return panel;
    }

    private static UiText Text(Engine engine, SceneObject parent, string name, string text, int size, Color colour, Vector2 anchor, Vector2 min, Vector2 max,
        bool stretch = false, TextAlignment align = TextAlignment.Center)
    {
        var label = Child(engine, parent, name).AddComponent<UiText>();
        Lay(label, anchor, min, max, stretch);
        label.Text = text;
        label.FontSize = size;
        label.Color = colour;
        label.Alignment = align;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>Anchored at one point with offsets from it, or stretched over the parent with the offsets as insets.</summary>
    private static void Lay(UiElement element, Vector2 anchor, Vector2 min, Vector2 max, bool stretch)
    {
        element.AnchorMin = stretch ? Vector2.Zero : anchor;
        element.AnchorMax = stretch ? Vector2.One : anchor;
        element.OffsetMin = min;
        element.OffsetMax = max;
    }

    private static Color Bytes(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
}
