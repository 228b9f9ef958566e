/*
 * Checks the seeded random source for its range limits and for repeatable sequences.
 */
using Platform.Diagnostics;

namespace Platform.Tests.Diagnostics;

public sealed class RandomSourceTests
{
    [Fact]
    public void IntegerRangesExcludeTheTopAndFloatRangesStayInside()
    {
        var rng = new RandomSource(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            seen.Add(rng.Range(0, 3));
            Assert.InRange(rng.Range(-1f, 1f), -1f, 1f);
        }
        // In 2000 draws, missing one of three values is practically impossible, so this shows both
        // that 0 and 2 occur and that 3 does not.
        Assert.Equal([0, 1, 2], seen.Order());
        // An empty range returns its lower bound instead of failing.
        Assert.Equal(5, rng.Range(5, 5));
        Assert.Equal(2f, rng.Range(2f, 2f));
    }

    [Fact]
    public void TheSameSeedGivesTheSameSequence()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        for (int i = 0; i < 100; i++) Assert.Equal(a.NextUInt(), b.NextUInt());
        Assert.NotEqual(new RandomSource(1).NextUInt(), new RandomSource(2).NextUInt());
    }
}
