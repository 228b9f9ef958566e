using Platform.Input;
using Platform.SceneGraph;

/// <summary>
/// Advertising without an ad network: our own full-screen "house" card with a countdown and a skip / close button,
/// and a banner strip. Placements become ready a while after initialising and again after each show; every
/// outcome is reported at the next frame start, on the game thread. It runs on real time and lives as long as its
/// engine, above every scene, drawn as the interface's topmost panel. While a card is up it has all input: the game
/// reads none, and the card's button takes Enter, Space, ESC, Backspace, the gamepad's A, B or Start, or a click on
/// it. As an ad network would, the service and not the game decides how often a card may come (see
/// <see cref="AdSettings"/>): no interstitial in a run's first minutes of play and then at most one per interval of
/// play, and a rewarded video at most once in so many requests for one.
/// </summary>
public sealed class DesktopAdService : IAdvertising, IEngineSystem
{
    public const string RewardedPlacement = "rewardedVideo";
    public const string VideoPlacement = "video";
    public const string BannerPlacement = "banner";

    private static readonly string[] Placements = [RewardedPlacement, VideoPlacement, BannerPlacement];

    private static readonly Control[] CardKeys =
        [.. new[] { "key:Enter", "key:Space", "key:Escape", "key:Backspace", "key:KpEnter", "pad:RightFaceDown", "pad:RightFaceRight", "pad:MiddleRight" }.Select(Control.Parse)];

    private readonly Engine _engine;
    private readonly Dictionary<string, float> _loading = new(StringComparer.Ordinal);
    private readonly HashSet<string> _ready = new(StringComparer.Ordinal);
    private List<Action<IAdsListener>> _notices = [];
    private List<Action<IAdsListener>> _delivering = [];
    private IAdsListener? _listener;
    private float? _lastInterstitialAt;
    private int _rewardedAsks;
    private AdCardView? _view;

    public DesktopAdService(Engine engine, AdSettings? settings = null)
    {
        _engine = engine;
        Settings = settings ?? new AdSettings();
    }

    /// <summary>Makes the service and gives it to the engine, as the advertising service and as a frame-loop system.</summary>
    public static DesktopAdService Install(Engine engine, AdSettings? settings = null)
    {
        var service = new DesktopAdService(engine, settings);
        engine.SetService<IAdvertising>(service);
        engine.SetService(service);
        engine.AddSystem(service);
        return service;
    }

    public AdSettings Settings { get; set; }

    public string? GameId { get; private set; }

    public bool IsInitialized => GameId is not null;

    /// <summary>The card on screen, or null.</summary>
    public AdCard? Card { get; private set; }

    public bool BannerShown { get; private set; }

    public BannerPosition BannerPosition { get; private set; } = BannerPosition.TopCenter;

    /// <summary>Seconds of play so far: real time with the game running and no card up.</summary>
    public float PlaySeconds { get; private set; }

    public void SetListener(IAdsListener? listener) => _listener = listener;

    public void Initialize(string gameId, bool testMode)
    {
        // Each level scene initialises again; what is already loaded stays loaded.
        if (IsInitialized) return;
        GameId = gameId;
        foreach (var p in Placements) _loading[p] = Settings.LoadDelay;
    }

    /// <summary>Whether a show of the placement would open now. Each question about the rewarded video is one of
    /// the requests its rule counts, since the game asks just before it shows one.</summary>
    public bool IsReady(string placement)
    {
        if (placement == RewardedPlacement && _rewardedAsks < Settings.RewardedEvery) _rewardedAsks++;
        return CanShow(placement);
    }

    // A card on screen holds back the next full-screen show; the banner strip is independent of it.
    private bool CanShow(string placement)
    {
        if (!_ready.Contains(placement)) return false;
        if (placement == BannerPlacement) return true;
        if (Card is not null) return false;
        if (placement == VideoPlacement) return InterstitialAllowed;
        return placement != RewardedPlacement || _rewardedAsks >= Settings.RewardedEvery;
    }

    private bool InterstitialAllowed => _lastInterstitialAt is { } last
        ? PlaySeconds - last >= Settings.InterstitialEvery
        : PlaySeconds >= Settings.FirstInterstitialAfter;

    public void Show(string placement)
    {
        if (!CanShow(placement)) return;
        _ready.Remove(placement);
        // A show that then fails still spends its turn: the rule is about how often the player is asked to watch.
        if (placement == VideoPlacement) _lastInterstitialAt = PlaySeconds;
        if (placement == RewardedPlacement) _rewardedAsks = 0;
        if (Settings.FailShows)
        {
            Reload(placement);
            _notices.Add(l => l.OnAdsDidFinish(placement, ShowResult.Failed));
            return;
        }
        Card = new AdCard(placement, Settings.CardSeconds, Settings.SkipAfter);
        _engine.RequireService<IInputGate>().Blocked = true;
        _notices.Add(l => l.OnAdsDidStart(placement));
    }

    public void SetBannerPosition(BannerPosition position) => BannerPosition = position;

    public void ShowBanner(string placement)
    {
        if (CanShow(placement)) BannerShown = true;
    }

    public void HideBanner(bool destroy) => BannerShown = false;

    /// <summary>The card's button: skip while skipping is allowed, close once the countdown has run out.</summary>
    public bool Press()
    {
        if (Card is not { } card) return false;
        ShowResult result;
        if (card.CanClose) result = ShowResult.Finished;
        else if (card.CanSkip) result = ShowResult.Skipped;
        else return false;
        Card = null;
        var placement = card.Placement;
        // The next advertisement of this kind starts loading once this one is off the screen.
        Reload(placement);
        _notices.Add(l => l.OnAdsDidFinish(placement, result));
        return true;
    }

    void IEngineSystem.FrameStart(float unscaledDelta)
    {
        // The input is held back from the game while the card is up, but the control pressed is still told.
        if (Card is not null && _engine.Input.PressedControl is { } pressed && Array.IndexOf(CardKeys, pressed) >= 0) Press();
        if (Card is { } card) card.Elapsed += unscaledDelta;
        else if (_engine.Time.TimeScale > 0) PlaySeconds += unscaledDelta;
        foreach (var placement in Placements)
        {
            if (!_loading.TryGetValue(placement, out var left)) continue;
            left -= unscaledDelta;
            if (left > 0)
            {
                _loading[placement] = left;
                continue;
            }
            _loading.Remove(placement);
            _ready.Add(placement);
            _notices.Add(l => l.OnAdsReady(placement));
        }
        Deliver();
    }

    // The input comes back only after the frame in which the card went, so the key or click that closed it
    // never reaches the game or the menu under it.
    void IEngineSystem.FrameEnd()
    {
        if (Card is null) _engine.Input.Blocked = false;
        // Nothing is made for a run that never shows an advertisement.
        if (_view is null && Card is null && !BannerShown) return;
        _view ??= new AdCardView(_engine, () => Press());
        _view.Show(this);
    }

    private void Reload(string placement) => _loading[placement] = Settings.LoadDelay;

    private void Deliver()
    {
        if (_notices.Count == 0) return;
        (_notices, _delivering) = (_delivering, _notices);
        var listener = _listener;
        bool alive = listener is not Component c || c.IsAlive;
        foreach (var notice in _delivering)
        {
            if (listener is not null && alive) notice(listener);
        }
        _delivering.Clear();
    }
}
