using System.Numerics;
using Platform.Maths;

namespace Platform.Rendering;

/// <summary>
/// Keeps floating numbers from piling up into one unreadable column. Each frame the window hands over every text
/// that asks for room (its key, the centre it would be drawn at and its size, in pixels); a text seen for the
/// first time takes the nearest free place beside or around the texts already showing, and keeps that offset for
/// as long as it stays on screen, so nothing jumps while it rises. Switched off, every text is drawn exactly at
/// its own centre.
/// </summary>
public sealed class TextSpread
{
    // Clear room around a placed text, in its own heights: sideways a little more than a character, so two numbers
    // side by side never read as one, and above and below enough that the lines do not touch.
    private const float SideGap = 1f;
    private const float LineGap = 0.3f;

    // In steps of the new text's width and height: sideways first, then rows just above and below.
    private static readonly Vector2[] Places =
    [
        new(0, 0), new(1, 0), new(-1, 0), new(0.5f, -1), new(-0.5f, -1), new(0.5f, 1), new(-0.5f, 1),
        new(2, 0), new(-2, 0), new(1.5f, -1), new(-1.5f, -1), new(1.5f, 1), new(-1.5f, 1),
        new(0, -2), new(1, -2), new(-1, -2), new(0, 2), new(1, 2), new(-1, 2),
        new(3, 0), new(-3, 0), new(2.5f, -1), new(-2.5f, -1), new(2.5f, 1), new(-2.5f, 1),
        new(2, -2), new(-2, -2), new(2, 2), new(-2, 2), new(4, 0), new(-4, 0),
    ];

    private readonly Dictionary<object, Vector2> _offsets = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<object> _seen = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _stale = [];
    private readonly List<Entry> _entries = [];
    private readonly List<Rect> _taken = [];
    private readonly List<Vector2> _centres = [];

    /// <summary>Where each text added this frame is to be drawn (its centre), in the order they were added.</summary>
    public IReadOnlyList<Vector2> Centres => _centres;

    /// <summary>Starts a frame.</summary>
    public void Clear()
    {
        _entries.Clear();
        _centres.Clear();
    }

    public void Add(object key, Vector2 centre, Vector2 size) => _entries.Add(new Entry(key, centre, size));

    /// <summary>Places this frame's texts; with <paramref name="spread"/> off each stays at its centre and nothing is remembered.</summary>
    public void Layout(bool spread)
    {
        _centres.Clear();
        if (!spread)
        {
            _offsets.Clear();
            foreach (var e in _entries) _centres.Add(e.Centre);
            return;
        }
        for (int i = 0; i < _entries.Count; i++) _centres.Add(_entries[i].Centre);
        _taken.Clear();
        _seen.Clear();
        // Texts already showing keep their places; only then do newcomers look for room among them.
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (!_offsets.TryGetValue(e.Key, out var offset)) continue;
            _centres[i] = e.Centre + offset;
            _taken.Add(Box(_centres[i], e.Size));
            _seen.Add(e.Key);
        }
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (_seen.Contains(e.Key)) continue;
            var offset = FreePlace(e);
            _offsets[e.Key] = offset;
            _centres[i] = e.Centre + offset;
            _taken.Add(Box(_centres[i], e.Size));
            _seen.Add(e.Key);
        }
        _stale.Clear();
        foreach (var key in _offsets.Keys)
        {
            if (!_seen.Contains(key)) _stale.Add(key);
        }
        foreach (var key in _stale) _offsets.Remove(key);
    }

    private Vector2 FreePlace(Entry e)
    {
        var gap = new Vector2(e.Size.Y * SideGap, e.Size.Y * LineGap);
        var step = e.Size + gap;
        var best = Vector2.Zero;
        float bestOverlap = float.MaxValue;
        foreach (var p in Places)
        {
            var offset = p * step;
            float overlap = Overlap(Box(e.Centre + offset, e.Size + gap * 2));
            if (overlap <= 0) return offset;
            if (overlap < bestOverlap) (best, bestOverlap) = (offset, overlap);
        }
        return best;
    }

    private float Overlap(Rect box)
    {
        float sum = 0;
        foreach (var t in _taken)
        {
            float w = MathF.Min(box.XMax, t.XMax) - MathF.Max(box.X, t.X);
            float h = MathF.Min(box.YMax, t.YMax) - MathF.Max(box.Y, t.Y);
            if (w > 0 && h > 0) sum += w * h;
        }
        return sum;
    }

    private static Rect Box(Vector2 centre, Vector2 size) => new(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y);

    private readonly record struct Entry(object Key, Vector2 Centre, Vector2 Size);
}
