using Xunit.Sdk;
using Xunit.v3;

namespace Desktop.Tests;

/// <summary>Says once, in the test run's own output, why the window tests are about to skip.</summary>
public sealed class DisplayNotice
{
    public DisplayNotice(IMessageSink sink)
    {
        if (FixtureProcess.DisplayMissingReason() is { } reason)
            sink.OnMessage(new DiagnosticMessage($"window tests skip: {reason}"));
    }
}
