namespace Platform.App;

/// <summary>What the game may ask of the application around it.</summary>
public interface IAppServices
{
    /// <summary>Asks the host to close the application at the end of the frame.</summary>
    void Quit();

    bool QuitRequested { get; }

    /// <summary>Opens an absolute http or https address in the system browser; returns whether it was handed over.</summary>
    bool OpenUrl(string url);

    /// <summary>The address of the last page that could not be opened, for the host to show so the player can
    /// type it elsewhere; null once a page opens.</summary>
    string? UnopenedUrl { get; }

    /// <summary>The host has shown the address long enough.</summary>
    void DismissUnopenedUrl();

    /// <summary>The spinner the host draws over the screen while something loads.</summary>
    bool ActivityIndicatorShown { get; }

    void ShowActivityIndicator();

    void HideActivityIndicator();
}
