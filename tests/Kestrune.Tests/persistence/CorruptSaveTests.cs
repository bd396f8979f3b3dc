/*
 * Feeds cut, altered, crafted and oversized save files to the loading code and checks the outcome,
 * the log, the time or the memory used. Tests that go through SaveSystem.LoadFile or
 * PlayerData.AutoLoad put a file on disk first and see a refusal as null or as a new game. Tests
 * that call SaveFileReader.Read pass bytes directly and see it as an InvalidDataException. The
 * bytes come either from SaveSamples written by SaveFileWriter, or record by record from
 * NrbfBuilder when the writer would not produce such a file.
 */
namespace Kestrune.Tests;

/// <summary>
/// Damaged and hostile save files: every one is refused or read, never thrown out of the loader,
/// never left hanging, and a refused file is logged with its reason.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class CorruptSaveTests : SaveFolderTest
{
    /// <summary>
    /// Covers one whole guarded run, not one file: all 1500 trials of the byte-flip test share it.
    /// </summary>
    private static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(2);

    /// <summary>
    /// The work runs on another thread, because a loader stuck in a loop could not be timed from
    /// its own. Wait returns false when the time is up, and it rethrows an exception or failed
    /// assertion from the work inside an AggregateException, so both fail the test.
    /// </summary>
    private void RunGuarded(Action work)
    {
        Task task = Task.Run(work);
        Assert.True(task.Wait(HangGuard), "loading damaged files did not finish");
    }

    [Fact]
    public void ASaveCutShortAnywhereIsRefusedAndLogged()
    {
        byte[] whole = SaveFileWriter.Write(SaveSamples.Small());
        int refused = 0;
        RunGuarded(() =>
        {
            // Every length short of the whole file, which includes every record boundary.
            for (int length = 0; length < whole.Length; length++)
            {
                // Lengths run from 0, the empty file, to one byte short of the whole.
                File.WriteAllBytes(SavePath("cut"), whole[..length]);
                if (SaveSystem.LoadFile<PlayerData>("cut") == null)
                    refused++;
            }
        });
        // Wait has returned by now, so the count made on the other thread is complete and can be
        // read without a lock.
        Assert.Equal(whole.Length, refused);
        Assert.Equal(whole.Length, LinesAboutMyFolder().Count(l => l.Contains("Error Loading Data ", StringComparison.Ordinal)));
    }

    [Fact]
    public void AutoLoadOfACutSaveStartsANewGameUnderItsName()
    {
        PlayerData old = SaveSamples.Small();
        // Day 30 tells the old state from a new game, which starts on day 1.
        old.day = 30;
        SaveSystem.SaveFile("cut", old);
        byte[] whole = File.ReadAllBytes(SavePath("cut"));
        // Only the last byte is missing, so nearly all of the old state is still there to be
        // picked up by mistake.
        File.WriteAllBytes(SavePath("cut"), whole[..(whole.Length - 1)]);

        PlayerData data = PlayerData.AutoLoad("cut");
        Assert.Equal(("cut", 1), (data.filename, data.day));
    }

    [Fact]
    public void RandomByteFlipsNeverEscapeTheLoader()
    {
        byte[] whole = SaveFileWriter.Write(SaveSamples.Full());
        // The fixed seed repeats the same damage in each run, so a failing trial can be found
        // again.
        var random = new Random(20240611);
        RunGuarded(() =>
        {
            for (int trial = 0; trial < 1500; trial++)
            {
                byte[] bytes = (byte[])whole.Clone();
                // The upper bounds of Next are exclusive: 1 to 3 flips, each with a mask from 1 to
                // 255. A mask of 0 would leave the byte as it was.
                int flips = random.Next(1, 4);
                for (int i = 0; i < flips; i++)
                    bytes[random.Next(bytes.Length)] ^= (byte)random.Next(1, 256);
                File.WriteAllBytes(SavePath("flip"), bytes);

                PlayerData.Unload();
                // AutoLoad gives a state for a refused file too, so the calls below run on new
                // games as well as on states read from damaged bytes.
                PlayerData data = PlayerData.AutoLoad("flip");
                // Whatever was read must be usable by the rest of the game.
                foreach (PlayerCharacterData c in data.player_characters.Values)
                    c.GetAttributeValue(AttributeType.Health);
                foreach (InventoryData inv in data.inventories.Values)
                    inv.CountItem("wood");
                data.GetInventory(InventoryType.Inventory, 0);
            }
        });
    }

    [Fact]
    public void EveryDamagedByteIsCaughtOrChangesNothing()
    {
        PlayerData original = SaveSamples.Full();
        byte[] whole = SaveFileWriter.Write(original);
        var random = new Random(7);
        int caught = 0;
        for (int at = 0; at < whole.Length; at++)
        {
            byte[] bytes = (byte[])whole.Clone();
            // One byte is damaged at a time, at each position in turn, so a position that goes
            // unnoticed cannot hide behind other damage.
            bytes[at] ^= (byte)random.Next(1, 256);
            PlayerData back;
            try
            {
                // Only InvalidDataException counts as caught; another exception type leaves the
                // loop and fails the test.
                back = SaveFileReader.Read<PlayerData>(bytes);
            }
            catch (InvalidDataException)
            {
                caught++;
                continue;
            }
            // Only damage to the checksum's own name goes unseen (the file then reads as one from before
            // checksums), and it changes nothing.
            GraphAssert.Equal(original, back);
        }
        // The positions left uncaught may be no more than the letters of the checksum's name, and
        // each of them has already passed the graph comparison above.
        Assert.True(whole.Length - caught <= SaveChecksum.MemberName.Length, caught + " of " + whole.Length + " caught");
    }

    /// <summary>
    /// Object ids shared by the crafted files. Other records take ids from 3 up, or negative ones
    /// for pairs, and must not reuse these two.
    /// </summary>
    private const int Root = 1, Lib = 2;
    private static readonly string InventoriesMap = NrbfBuilder.Map(NrbfBuilder.Core("System.String"), NrbfBuilder.Game("Kestrune.InventoryData"));
    /// <summary>
    /// Must name the same key and value types as InventoriesMap, since a dictionary is saved with
    /// its entries as an array of such pairs.
    /// </summary>
    private static readonly string InventoriesPair = NrbfBuilder.Pair(NrbfBuilder.Core("System.String"), NrbfBuilder.Game("Kestrune.InventoryData"));
    private static readonly string StringComparer = "System.Collections.Generic.GenericEqualityComparer`1[[" + NrbfBuilder.Core("System.String") + "]]";

    /// <summary>A state whose only member is its inventories map, with pairs written by the caller.</summary>
    private static NrbfBuilder StateWithInventories(int declared_pairs)
    {
        // Records are joined by id: the state refers to map 3, which holds version 1, comparer 4,
        // hash size 3 and pair array 5. Values must follow in the order their members are
        // declared. The chain stops after the array's header, so the caller appends the pairs and
        // calls End. The declared count is written as given, even when negative or unequal to what
        // follows.
        return new NrbfBuilder()
            .Header(Root).Library(Lib)
            .Class(Root, "Kestrune.PlayerData", Lib, ("inventories", NrbfMemberType.SystemClass(InventoriesMap)))
            .Reference(3)
            .SystemClass(3, InventoriesMap,
                ("Version", NrbfMemberType.Int32),
                ("Comparer", NrbfMemberType.SystemClass(StringComparer)),
                ("HashSize", NrbfMemberType.Int32),
                ("KeyValuePairs", NrbfMemberType.SystemClass(InventoriesPair + "[]")))
            .Int32(1).Reference(4).Int32(3).Reference(5)
            .SystemClass(4, StringComparer)
            .SystemClassArray(5, declared_pairs, InventoriesPair);
    }

    /// <summary>
    /// Each name is also the switch key in Hostile. A new name needs its own case there, because a
    /// name without one falls to the default and gets the file with no header.
    /// </summary>
    public static TheoryData<string> HostileFiles => new()
    {
        "a map claiming a billion entries",
        "a map value that is the state itself",
        "a map of the wrong kind",
        "a member of the wrong type",
        "a root that is a string",
        "a negative array length",
        "text that is not UTF-8",
        "an unknown record kind",
        "no header",
    };

    private static byte[] Hostile(string which)
    {
        switch (which)
        {
            case "a map claiming a billion entries":
                // One record can stand for a long run of nulls, so the claim of a billion entries
                // costs only a few bytes and agrees with the declared length.
                return StateWithInventories(1_000_000_000).Nulls(1_000_000_000).End().ToArray();
            case "a map value that is the state itself":
                // The pair declares an InventoryData value but refers back to the root, which is a
                // PlayerData and is also still being read.
                return StateWithInventories(1)
                    .SystemClass(-6, InventoriesPair, ("key", NrbfMemberType.String), ("value", NrbfMemberType.Class("Kestrune.InventoryData", Lib)))
                    .String(7, "player_0").Reference(Root)
                    .End().ToArray();
            case "a map of the wrong kind":
                // This map is well formed and empty, so its type arguments are what is wrong: "a
                // map of many pairs" below shows unique_ids being read as text to int.
                string strings = NrbfBuilder.Map(NrbfBuilder.Core("System.String"), NrbfBuilder.Core("System.String"));
                return new NrbfBuilder()
                    .Header(Root).Library(Lib)
                    .Class(Root, "Kestrune.PlayerData", Lib, ("unique_ids", NrbfMemberType.SystemClass(strings)))
                    .Reference(3)
                    .SystemClass(3, strings, ("Version", NrbfMemberType.Int32), ("Comparer", NrbfMemberType.SystemClass(StringComparer)), ("HashSize", NrbfMemberType.Int32))
                    .Int32(0).Reference(4).Int32(0)
                    .SystemClass(4, StringComparer)
                    .End().ToArray();
            case "a member of the wrong type":
                return new NrbfBuilder()
                    .Header(Root).Library(Lib)
                    .Class(Root, "Kestrune.PlayerData", Lib, ("day", NrbfMemberType.String))
                    .String(3, "seven")
                    .End().ToArray();
            case "a root that is a string":
                // The text spells the name of the expected root class, so the name alone must not
                // be enough to pass.
                return new NrbfBuilder().Header(Root).String(Root, "Kestrune.PlayerData").End().ToArray();
            case "a negative array length":
                return StateWithInventories(-5).End().ToArray();
            case "text that is not UTF-8":
                // The text is written as raw bytes: 0xC3 opens a two-byte UTF-8 sequence, and 0x28
                // cannot continue one.
                return new NrbfBuilder()
                    .Header(Root).Library(Lib)
                    .Class(Root, "Kestrune.PlayerData", Lib, ("filename", NrbfMemberType.String))
                    .Bytes(6, 3, 0, 0, 0, 2, 0xC3, 0x28)
                    .End().ToArray();
            case "an unknown record kind":
                return new NrbfBuilder().Header(Root).Bytes(99, 0, 0, 0, 0).End().ToArray();
            default:
                return new NrbfBuilder().Library(Lib).End().ToArray();
        }
    }

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void AHostileFileIsRefusedAndLogged(string which)
    {
        File.WriteAllBytes(SavePath("evil"), Hostile(which));
        RunGuarded(() => Assert.Null(SaveSystem.LoadFile<PlayerData>("evil")));
        // Exactly one line is expected, so the log is read before AutoLoad below opens the same
        // file again.
        string line = Assert.Single(LinesAboutMyFolder());
        Assert.Contains("Error Loading Data ", line);
        Assert.Equal("evil", PlayerData.AutoLoad("evil").filename);
    }

    /// <summary>
    /// A high count lets the cost of each record, and not a fixed cost, decide the ratio of memory
    /// to file size.
    /// </summary>
    private const int HogRecords = 300_000;

    /// <summary>
    /// The flag says whether the file must be read (true) or refused (false). The memory bound
    /// applies either way.
    /// </summary>
    public static TheoryData<string, bool> MemoryHogs => new()
    {
        { "records nested inside each other a million deep", false },
        { "a map claiming a million entries with nothing behind them", false },
        { "many small records", true },
        { "many texts", true },
        { "a map of many pairs", true },
        { "many references to records the file lacks", false },
        { "a large honest save", true },
    };

    private static byte[] MemoryHog(string which)
    {
        string counts = NrbfBuilder.Map(NrbfBuilder.Core("System.String"), NrbfBuilder.Core("System.Int32"));
        string counts_pair = NrbfBuilder.Pair(NrbfBuilder.Core("System.String"), NrbfBuilder.Core("System.Int32"));
        var file = new NrbfBuilder().Header(Root).Library(Lib);
        switch (which)
        {
            case "records nested inside each other a million deep":
                // Each level an array of one object holding the next level.
                file.Class(Root, "Kestrune.PlayerData", Lib, ("extra", NrbfMemberType.Object));
                // A level takes 9 bytes, one for the record kind and four each for id and length,
                // so the file is about 9 MB. A reader that recursed once per level would risk
                // overflowing the stack.
                for (int i = 0; i < 1_000_000; i++)
                    file.Bytes(16).Int32(3 + i).Int32(1);
                return file.Null().End().ToArray();
            case "a map claiming a million entries with nothing behind them":
                // With no pairs behind the claim the file stays tiny, so reserving room for a
                // million entries would break the bound at once.
                return StateWithInventories(1_000_000).End().ToArray();
            case "many small records":
                // Records nothing refers to, each of the largest class a file may hold more than once, with one member.
                file.Class(Root, "Kestrune.PlayerData", Lib).Class(3, "Kestrune.PlayerCharacterData", Lib, ("xp", NrbfMemberType.Int32)).Int32(0);
                // ClassWithId reuses the member layout of record 3, so only the value of xp
                // follows. Ids start at 4 because 1 to 3 are taken.
                for (int i = 0; i < HogRecords; i++)
                    file.ClassWithId(4 + i, 3).Int32(i);
                return file.End().ToArray();
            case "many texts":
                file.Class(Root, "Kestrune.PlayerData", Lib);
                for (int i = 0; i < HogRecords; i++)
                    file.String(3 + i, "t" + i);
                return file.End().ToArray();
            case "a map of many pairs":
                file.Class(Root, "Kestrune.PlayerData", Lib, ("unique_ids", NrbfMemberType.SystemClass(counts)))
                    .Reference(3)
                    .SystemClass(3, counts,
                        ("Version", NrbfMemberType.Int32), ("Comparer", NrbfMemberType.SystemClass(StringComparer)),
                        ("HashSize", NrbfMemberType.Int32), ("KeyValuePairs", NrbfMemberType.SystemClass(counts_pair + "[]")))
                    .Int32(1).Reference(4).Int32(3).Reference(5)
                    .SystemClass(4, StringComparer)
                    .SystemClassArray(5, HogRecords, counts_pair)
                    .SystemClass(-6, counts_pair, ("key", NrbfMemberType.String), ("value", NrbfMemberType.Int32))
                    .String(7, "k0").Int32(0);
                // The first pair, -6 with text 7, carries the layout that the others reuse. Ids
                // move by two so that none meet: i = 1 gives pair -10 and text 11, i = 2 gives -12
                // and 13. The keys differ too, as a map needs.
                for (int i = 1; i < HogRecords; i++)
                    file.ClassWithId(-8 - 2 * i, -6).String(9 + 2 * i, "k" + i).Int32(i);
                return file.End().ToArray();
            case "many references to records the file lacks":
                file.Class(Root, "Kestrune.PlayerData", Lib).Class(3, "Kestrune.InventoryItemData", Lib, ("item_id", NrbfMemberType.String)).Reference(1_000_000_000);
                // Record ids end at 4 + 299,999 = 300,003, far below the billion where the
                // references start, so none of them can be resolved.
                for (int i = 0; i < HogRecords; i++)
                    file.ClassWithId(4 + i, 3).Reference(1_000_000_000 + i);
                return file.End().ToArray();
            default:
                PlayerData state = SaveSamples.Full();
                // This file comes from the game's own writer, and shows that the bound leaves room
                // for a large valid save.
                for (int i = 0; i < 20_000; i++)
                    state.AddDroppedItem("stone", "Cave", new Vector3Data(i, 0, -i), 1 + i % 5, 10f, "Drop" + i);
                return SaveFileWriter.Write(state);
        }
    }

    [Theory]
    [MemberData(nameof(MemoryHogs))]
    public void ReadingAFileNeverAllocatesMoreThanASmallMultipleOfItsSize(string which, bool read)
    {
        byte[] bytes = MemoryHog(which);
        // Everything allocated counts, garbage included, so this bounds the peak as well.
        long before = GC.GetAllocatedBytesForCurrentThread();
        InvalidDataException? refused = null;
        try
        {
            // Called directly and not through RunGuarded, because the allocation counter covers
            // only the current thread.
            SaveFileReader.Read<PlayerData>(bytes);
        }
        catch (InvalidDataException e)
        {
            refused = e;
        }
        // Taken before the assertions, whose message strings allocate as well.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(read == (refused == null), which + ": " + refused?.Message);
        // The long factor keeps the product from overflowing an int for files above about 107 MB.
        // A file of 1 MB may cost just under 20 MB.
        Assert.True(allocated < 20L * bytes.Length, which + ": " + allocated + " bytes allocated for a file of " + bytes.Length);
    }

    public static TheoryData<string> Limits => new() { "file size", "records", "array length", "depth", "memory", "integer keys" };

    [Theory]
    [MemberData(nameof(Limits))]
    public void EveryLimitRefusesAFileThatExceedsIt(string which)
    {
        byte[] bytes = SaveFileWriter.Write(SaveSamples.Full());
        SaveFileLimits roomy = SaveFileLimits.Default;
        // Each arm copies the default limits and tightens one of them, so a refusal can be put
        // down to that limit. The last arm serves "integer keys".
        SaveFileLimits tight = which switch
        {
            "file size" => roomy with { max_file_bytes = bytes.Length - 1 },
            "records" => roomy with { max_records = 50 },
            // The largest map in the sample has 3 entries.
            "array length" => roomy with { max_array_length = 2 },
            // Records written inside each other: a map's pairs, a pair, its enumeration key.
            "depth" => roomy with { max_depth = 2 },
            "memory" => roomy with { memory_per_file_byte = 0 },
            // The sample's containers and players have at most 2 entries each.
            _ => roomy with { max_integer_keys = 1 },
        };
        // The same bytes must pass under the default limits first, or the refusal below would
        // prove nothing about the tight one.
        Assert.NotNull(SaveFileReader.Read<PlayerData>(bytes, roomy));
        var error = Assert.Throws<InvalidDataException>(() => SaveFileReader.Read<PlayerData>(bytes, tight));
        // The depth limit words its message differently from the others.
        Assert.Contains(which == "depth" ? "deeper" : "more than", error.Message);
    }
}
