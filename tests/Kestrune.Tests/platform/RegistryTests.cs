/*
 * Checks that a registry keeps its live entries in registration order, whatever is added, removed
 * or inserted. The tests build entries named e0, e1 and so on, change the registry, then compare
 * what it lists with an order worked out separately. The order is read through enumeration, the
 * indexer and Count, which must agree. The last test changes the registry from inside its own
 * foreach.
 */
namespace Kestrune.Tests;

/// <summary>The order a registry keeps through additions, removals and walks that change it.</summary>
public sealed class RegistryTests
{
    /// <summary>
    /// Has no equality of its own, so entries match by reference; the name only makes the expected
    /// order readable.
    /// </summary>
    private sealed class Entry(string name)
    {
        public override string ToString() => name;
    }

    private static Entry[] Entries(int count) => Enumerable.Range(0, count).Select(i => new Entry("e" + i)).ToArray();

    private static string Names(IEnumerable<Entry> entries) => string.Join(" ", entries);

    [Theory]
    [InlineData(new[] { 2 }, "e0 e1 e3 e4 e5")]
    [InlineData(new[] { 0, 5 }, "e1 e2 e3 e4")]
    [InlineData(new[] { 1, 3, 4, 1 }, "e0 e2 e5")]           // a second removal of the same one does nothing
    [InlineData(new[] { 0, 1, 2, 3, 4, 5 }, "")]
    public void RemovalsKeepTheOthersInTheOrderTheyCameIn(int[] removed, string expected)
    {
        var entries = Entries(6);
        var registry = new Registry<Entry>();
        foreach (var e in entries)
            registry.Add(e);
        foreach (int i in removed)
            registry.Remove(entries[i]);

        Assert.Equal(expected, Names(registry));
        Assert.Equal(expected, Names(Enumerable.Range(0, registry.Count).Select(i => registry[i])));
        Assert.Equal(expected, Names(registry.ToList()));
        Assert.All(entries, e => Assert.Equal(!removed.Contains(Array.IndexOf(entries, e)), registry.Contains(e)));
    }

    [Fact]
    public void ThousandsOfRemovalsAndReturnsKeepRegistrationOrder()
    {
        var entries = Entries(5000);
        var registry = new Registry<Entry>();
        foreach (var e in entries)
            registry.Add(e);
        registry.Add(entries[10]);  // already there: stays where it is
        for (int i = 0; i < entries.Length; i += 2)
            registry.Remove(entries[i]);
        // Coming back means coming last, as a new registration does.
        registry.Add(entries[0]);

        // The 2500 odd entries stay and e0 returns at the end, making 2501. Position 1234
        // therefore holds e2469.
        var expected = entries.Where((_, i) => i % 2 == 1).Append(entries[0]).ToList();
        Assert.Equal(expected.Count, registry.Count);
        Assert.Equal(expected, registry.ToList());
        Assert.Equal(expected[1234], registry[1234]);
    }

    [Fact]
    public void InsertPutsAnEntryAtItsPlaceAmongTheLiveOnes()
    {
        var entries = Entries(5);
        var registry = new Registry<Entry>();
        foreach (var e in entries.Take(4))
            registry.Add(e);
        registry.Remove(entries[1]);
        // Positions count live entries only. With e1 gone the list is e0 e2 e3, so place 1 puts e4
        // before e2. Place 99 is past the end and means last.
        registry.Insert(1, entries[4]);
        registry.Insert(99, entries[1]);
        registry.Insert(0, entries[2]);  // already listed: nothing moves

        Assert.Equal("e0 e4 e2 e3 e1", Names(registry));
        Assert.Equal(entries[2], registry[2]);
    }

    [Fact]
    public void AWalkSeesTheEntriesAsTheyWereWhenItBegan()
    {
        var entries = Entries(40);
        var registry = new Registry<Entry>();
        foreach (var e in entries.Take(30))
            registry.Add(e);
        var seen = new List<Entry>();
        foreach (var e in registry)
        {
            seen.Add(e);
            // Everything changes under the walk: removals (enough to squeeze the list), additions, an insertion.
            if (e == entries[0])
            {
                for (int i = 1; i < 30; i += 2)
                    registry.Remove(entries[i]);
                registry.Add(entries[30]);
                registry.Insert(0, entries[31]);
                // An indexed read while the walk is still open; the value is dropped. The walk
                // must still go on to e1, e3 and the other removed entries.
                _ = registry[3];
            }
        }

        Assert.Equal(entries.Take(30), seen);
        // e31 was inserted in front, the fifteen even entries stay, and e30 was added last.
        var after = new[] { entries[31] }.Concat(entries.Take(30).Where((_, i) => i % 2 == 0)).Append(entries[30]);
        Assert.Equal(after, registry.ToList());
    }
}
