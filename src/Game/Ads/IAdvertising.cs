/// <summary>
/// The advertising service the game talks to. Every call returns at once; outcomes arrive later, on the game
/// thread, as notifications to the registered listener.
/// </summary>
public interface IAdvertising
{
    void SetListener(IAdsListener? listener);

    void Initialize(string gameId, bool testMode);

    bool IsReady(string placement);

    /// <summary>Shows a full-screen advertisement; when the placement is not ready nothing happens.</summary>
    void Show(string placement);

    void SetBannerPosition(BannerPosition position);

    void ShowBanner(string placement);

    void HideBanner(bool destroy);
}
