using System.Collections.Concurrent;

/// <summary>Sampled allocation bytes by type name, filled from the runtime's event thread.</summary>
public sealed class AllocationSamples
{
    private readonly ConcurrentDictionary<string, long> _bytes = new();

    public void Add(string type, long bytes) => _bytes.AddOrUpdate(type, bytes, (_, sum) => sum + bytes);

    public IEnumerable<(string Type, long Bytes)> Top(int count) =>
        _bytes.OrderByDescending(p => p.Value).Take(count).Select(p => (p.Key, p.Value));
}
