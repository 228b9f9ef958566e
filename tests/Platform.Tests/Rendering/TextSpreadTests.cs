using System.Numerics;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public sealed class TextSpreadTests
{
    private static readonly Vector2 Size = new(30, 20);
    private const float CharacterWidth = 12f;

    /// <summary>
    /// A burst of hits on one spot, as from a shotgun or a fast rifle: a new number every other frame, all rising
    /// from the same point at the same speed, each living 40 frames. Returns every frame's placed boxes.
    /// </summary>
    private static List<List<(object Key, Vector2 Anchor, Vector2 Centre)>> Burst(bool spread, int hits = 16)
    {
        var layout = new TextSpread();
        var texts = new List<(object Key, int Born)>();
        var frames = new List<List<(object, Vector2, Vector2)>>();
        for (int frame = 0; frame < 80; frame++)
        {
            if (frame % 2 == 0 && texts.Count(t => frame - t.Born < 40) < hits) texts.Add((new object(), frame));
            layout.Clear();
            var shown = new List<(object Key, Vector2 Anchor)>();
            foreach (var (key, born) in texts)
            {
                int age = frame - born;
                if (age >= 40) continue;
                var anchor = new Vector2(400, 300 + age * 3f);
                layout.Add(key, anchor, Size);
                shown.Add((key, anchor));
            }
            layout.Layout(spread);
            frames.Add(shown.Select((s, i) => (s.Key, s.Anchor, layout.Centres[i])).ToList());
        }
        return frames;
    }

    [Fact]
    public void SpreadNumbersKeepClearOfEachOtherAndEachKeepsItsPlaceWhileItRises()
    {
        var frames = Burst(spread: true);
        var offsets = new Dictionary<object, Vector2>();
        foreach (var placed in frames)
        {
            for (int i = 0; i < placed.Count; i++)
            {
                for (int j = i + 1; j < placed.Count; j++)
                {
                    // The room left between the two boxes: side by side at least a character (the font is about
                    // 0.6 of its height wide), one over the other a clear line.
                    var room = Vector2.Abs(placed[i].Centre - placed[j].Centre) - Size;
                    Assert.True(room.X >= CharacterWidth || room.Y >= 4f, $"texts {i} and {j} crowd each other at {placed[i].Centre} and {placed[j].Centre}");
                }
                var (key, anchor, centre) = placed[i];
                if (offsets.TryGetValue(key, out var kept)) Assert.Equal(kept, centre - anchor);
                else offsets[key] = centre - anchor;
            }
        }
        // The first of a burst sits where it rises; later ones move aside, not all into one column.
        Assert.Equal(Vector2.Zero, offsets[frames[0][0].Key]);
        Assert.Contains(offsets.Values, o => o.X != 0);
    }

    [Fact]
    public void SwitchedOffEveryNumberIsDrawnExactlyAtItsOwnPoint()
    {
        foreach (var placed in Burst(spread: false))
        {
            Assert.All(placed, p => Assert.Equal(p.Anchor, p.Centre));
        }
    }

    [Fact]
    public void ANumberThatLeavesGivesItsPlaceToTheNextOne()
    {
        var layout = new TextSpread();
        object first = new(), second = new(), third = new();
        var at = new Vector2(100, 100);
        layout.Add(first, at, Size);
        layout.Add(second, at, Size);
        layout.Layout(spread: true);
        Assert.NotEqual(at, layout.Centres[1]);

        // The first is gone: a newcomer takes the free spot at its own point, the second stays where it went.
        var secondAt = layout.Centres[1];
        layout.Clear();
        layout.Add(second, at, Size);
        layout.Add(third, at, Size);
        layout.Layout(spread: true);
        Assert.Equal(secondAt, layout.Centres[0]);
        Assert.Equal(at, layout.Centres[1]);
    }
}
