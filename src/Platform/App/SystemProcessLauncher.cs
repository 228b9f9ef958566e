using System.Diagnostics;

namespace Platform.App;

/// <summary>Starts the program for real and lets it run on its own.</summary>
public sealed class SystemProcessLauncher : IProcessLauncher
{
    public void Start(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
    }
}
