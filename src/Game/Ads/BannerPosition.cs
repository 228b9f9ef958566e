/// <summary>
/// Picks the screen edge that holds the banner strip.
/// </summary>
public enum BannerPosition
{
    /// <summary>
    /// Any other value lays the strip at the bottom.
    /// </summary>
    TopCenter,
    BottomCenter,
}
