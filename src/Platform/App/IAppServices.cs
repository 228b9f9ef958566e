namespace Platform.App;

/// <summary>What the game may ask of the application around it.</summary>
public interface IAppServices
{
    /// <summary>Asks the host to close the application at the end of the frame.</summary>
    void Quit();

    bool QuitRequested { get; }

    /// <summary>Opens an absolute http or https address in the system browser; returns whether it was handed over.</summary>
    bool OpenUrl(string url);

    /// <summary>The spinner the host draws over the screen while something loads.</summary>
    bool ActivityIndicatorShown { get; }

    void ShowActivityIndicator();

    void HideActivityIndicator();
}
