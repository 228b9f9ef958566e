/*
 * Adds the runtime's sampled allocation events to the given AllocationSamples as bytes per type,
 * from construction until Dispose.
 */
using System.Diagnostics.Tracing;

/// <summary>Listens to the runtime's allocation ticks (GC keyword, verbose) while it lives.</summary>
public sealed class AllocationListener(AllocationSamples samples) : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;

    /// <summary>
    /// The base constructor already calls this for sources that exist by then, so it must not need
    /// state set in a constructor body.
    /// </summary>
    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // Matches by prefix because the runtime appends a version to the name, as in
        // GCAllocationTick_V4.
        if (e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) != true || e.PayloadNames is not { } names || e.Payload is not { } payload) return;
        int type = names.IndexOf("TypeName"), amount = names.IndexOf("AllocationAmount");
        if (type < 0 || amount < 0) return;
        // The tick's whole amount goes to the one type that triggered it, so totals are estimates.
        samples.Add(payload[type]?.ToString() ?? "?", Convert.ToInt64(payload[amount], System.Globalization.CultureInfo.InvariantCulture));
    }
}
