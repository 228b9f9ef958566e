using System.Diagnostics;

namespace Platform.App;

/// <summary>Starts a program; tests put in a recorder so that no browser opens.</summary>
public interface IProcessLauncher
{
    void Start(ProcessStartInfo info);
}
