using System.Diagnostics;
using Platform.App;

namespace TestSupport;

/// <summary>Starts no process: keeps what it was asked to start, or throws <see cref="Failure"/> while it is set.</summary>
public sealed class RecordingLauncher : IProcessLauncher
{
    public List<ProcessStartInfo> Started { get; } = [];

    public Exception? Failure { get; set; }

    public void Start(ProcessStartInfo info)
    {
        if (Failure is not null) throw Failure;
        Started.Add(info);
    }
}
