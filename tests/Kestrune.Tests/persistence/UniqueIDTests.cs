/*
 * Checks UniqueID.GenerateUniqueID on its own: length range, alphabet, repeatability under one
 * GameRandom seed, and empty results. The upper length is exclusive, so (11, 17) gives 11 to 16
 * characters.
 */
namespace Kestrune.Tests;

[Collection(EngineCollection.Name)]
public sealed class UniqueIDTests
{
    [Fact]
    public void IdsAreElevenToSixteenCharactersOfTheAlphabet()
    {
        GameRandom.Seed(2024);
        var lengths = new HashSet<int>();
        var letters = new HashSet<char>();
        // 2000 ids hold at least 22,000 characters, ample for the six lengths and 62 letters to
        // turn up.
        for (int i = 0; i < 2000; i++)
        {
            string id = UniqueID.GenerateUniqueID(11, 17);
            lengths.Add(id.Length);
            foreach (char c in id)
            {
                Assert.Contains(c, UniqueID.Alphabet);
                letters.Add(c);
            }
        }
        Assert.Equal(Enumerable.Range(11, 6), lengths.Order());
        Assert.Equal(62, letters.Count);
        Assert.Equal(62, UniqueID.Alphabet.Distinct().Count());
    }

    [Fact]
    public void TheSameSeedGivesTheSameIds()
    {
        GameRandom.Seed(77);
        string[] first = Enumerable.Range(0, 20).Select(_ => UniqueID.GenerateUniqueID(11, 17)).ToArray();
        GameRandom.Seed(77);
        string[] second = Enumerable.Range(0, 20).Select(_ => UniqueID.GenerateUniqueID(11, 17)).ToArray();
        Assert.Equal(first, second);
        Assert.Equal(20, first.Distinct().Count());
    }

    /// <summary>
    /// With an exclusive maximum, (0, 1) leaves only length 0; a wholly negative range must also
    /// give an empty string and not throw.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-5, -1)]
    public void NoLengthGivesAnEmptyId(int min, int max)
    {
        Assert.Equal("", UniqueID.GenerateUniqueID(min, max));
    }
}
