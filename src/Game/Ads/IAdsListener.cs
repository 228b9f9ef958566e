/// <summary>What the advertising service reports back.</summary>
public interface IAdsListener
{
    void OnAdsReady(string placementId);

    void OnAdsDidError(string message);

    void OnAdsDidStart(string placementId);

    void OnAdsDidFinish(string placementId, ShowResult showResult);
}
