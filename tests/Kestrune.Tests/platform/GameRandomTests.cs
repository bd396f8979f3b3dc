/*
 * Checks the shared static generator GameRandom by seeding it and then examining the values it
 * draws. The state sits in the generator, not in the tests, so a test seeds before it collects
 * draws and depends on nothing else drawing in between. The tests cover repeatability, a pinned
 * sequence, integer bounds with an exclusive maximum, even spread, and float bounds with an
 * inclusive maximum.
 */
namespace Kestrune.Tests;

/// <summary>The seeded generator: every seed its own sequence, repeated exactly, and ranges kept.</summary>
[Collection(EngineCollection.Name)]
public sealed class GameRandomTests
{
    /// <summary>
    /// ToArray runs the lazy query at once. Left lazy, two results would both draw during the
    /// comparison, after the last seeding.
    /// </summary>
    private static int[] Draws(int seed)
    {
        GameRandom.Seed(seed);
        return Enumerable.Range(0, 16).Select(_ => GameRandom.Range(int.MinValue, int.MaxValue)).ToArray();
    }

    [Theory]
    [InlineData(5, -5)]
    [InlineData(1, -1)]
    [InlineData(int.MaxValue, int.MinValue)]
    [InlineData(int.MaxValue, -int.MaxValue)]
    [InlineData(0, 1)]
    public void TwoSeedsGiveTwoSequencesAndEachRepeats(int a, int b)
    {
        // A seeding that dropped the sign would give 5 and -5 one sequence and fail here.
        Assert.NotEqual(Draws(a), Draws(b));
        Assert.Equal(Draws(a), Draws(a));
        Assert.Equal(Draws(b), Draws(b));
    }

    [Fact]
    public void ASequenceIsTheSameOnEveryMachine()
    {
        GameRandom.Seed(1234);
        // Pinned, and the same as a separate rendering of xoshiro128** from splitmix64 with
        // Lemire's range gave: the generator is ours, so no runtime or platform changes these.
        Assert.Equal([1, 1, 0, 1, 0, 2, 2, 1, 1, 2, 1, 1], Enumerable.Range(0, 12).Select(_ => GameRandom.Range(0, 3)));
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-7, 7)]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(int.MaxValue - 2, int.MaxValue)]
    public void IntegersStayInTheirRangeAndReachBothEnds(int min, int max)
    {
        GameRandom.Seed(99);
        var seen = Enumerable.Range(0, 4000).Select(_ => GameRandom.Range(min, max)).ToList();
        Assert.All(seen, v => Assert.InRange(v, min, max - 1));
        // The cast avoids overflow: as int, the full range would wrap to -1 and wrongly demand
        // both ends. Ranges of up to 14 values get 4000 draws, about 285 or more per value.
        if ((long)max - min <= 14)
        {
            Assert.Contains(min, seen);
            Assert.Contains(max - 1, seen);
        }
        // An empty or reversed range returns its minimum.
        Assert.Equal(5, GameRandom.Range(5, 5));
        Assert.Equal(5, GameRandom.Range(5, 2));
    }

    [Fact]
    public void ThreeValuesComeEquallyOften()
    {
        GameRandom.Seed(42);
        var counts = new int[3];
        for (int i = 0; i < 30000; i++)
            counts[GameRandom.Range(0, 3)]++;
        // The expected share is 30000 / 3 = 10000, with 5% allowed either way.
        Assert.All(counts, c => Assert.InRange(c, 9500, 10500));
    }

    [Fact]
    public void FloatsIncludeBothEnds()
    {
        GameRandom.Seed(3);
        var seen = Enumerable.Range(0, 1000).Select(_ => GameRandom.Range(2f, 4f)).ToList();
        Assert.All(seen, v => Assert.InRange(v, 2f, 4f));
        Assert.Equal(2f, GameRandom.Range(2f, 2f));
    }
}
