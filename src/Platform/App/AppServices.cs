using System.Diagnostics;
using Platform.Diagnostics;

namespace Platform.App;

/// <summary>
/// The desktop's application services. Web pages open through the platform's opener program (xdg-open on Linux)
/// with the address as its single argument and no shell in between, so an address can never become a command.
/// Only absolute http and https addresses are opened.
/// </summary>
public sealed class AppServices(IProcessLauncher launcher, Logger log, string? opener = null) : IAppServices
{
    public string Opener { get; } = opener ?? DefaultOpener();

    public bool QuitRequested { get; private set; }

    public bool ActivityIndicatorShown { get; private set; }

    public string? UnopenedUrl { get; private set; }

    public void DismissUnopenedUrl() => UnopenedUrl = null;

    public void Quit() => QuitRequested = true;

    public void ShowActivityIndicator() => ActivityIndicatorShown = true;

    public void HideActivityIndicator() => ActivityIndicatorShown = false;

    public bool OpenUrl(string url)
    {
        if (!IsWebAddress(url, out var uri))
        {
            log.Warning($"Not opening '{url}': only absolute http and https addresses are opened.");
            return false;
        }
        var info = new ProcessStartInfo(Opener) { UseShellExecute = false };
        info.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            launcher.Start(info);
            UnopenedUrl = null;
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Error($"Could not open '{uri.AbsoluteUri}' with {Opener}: {ex.Message}");
            UnopenedUrl = uri.AbsoluteUri;
            return false;
        }
    }

    public static bool IsWebAddress(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl) || url.Trim() != url) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    private static string DefaultOpener() =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
}
