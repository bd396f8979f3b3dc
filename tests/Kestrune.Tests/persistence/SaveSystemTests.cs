/*
 * Checks the file layer beneath the game state: which names are allowed, what gets listed, and how
 * saving, loading and deleting behave when something is wrong. The tests put files into their own
 * folder, call SaveSystem, then look at the folder and at the captured log lines. Expected misses,
 * such as an unknown or invalid name, must stay silent, while a damaged, oversized or unwritable
 * file gives one logged line and a null or false result instead of an exception.
 */
namespace Kestrune.Tests;

[Collection(EngineCollection.Name)]
public sealed class SaveSystemTests : SaveFolderTest
{
    [Theory]
    [InlineData("slot1", true)]
    [InlineData("My Save", true)]
    [InlineData("Fôret-2_ü", true)]
    [InlineData("save.1", false)] // a dot
    [InlineData("  ", false)] // only blanks
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("a/b", false)] // a separator on every platform
    [InlineData("a\\b", false)]
    [InlineData("..", false)]
    [InlineData("tab\there", false)] // control characters
    [InlineData("nul\0x", false)]
    [InlineData("line\nbreak", false)]
    [InlineData("\u202Eevil", false)] // invisible format characters: a right-to-left override
    [InlineData("zero\u200Bwidth", false)]
    [InlineData("pair\uD83C\uDF32ok", true)] // a whole one (an evergreen tree)
    public void ValidNames(string? name, bool valid)
    {
        Assert.Equal(valid, SaveSystem.IsValidFilename(name));
    }

    [Fact]
    public void HalfASurrogatePairIsNoName()
    {
        // Built here: an attribute's text cannot carry it. No file system can store it either.
        Assert.False(SaveSystem.IsValidFilename("lone" + (char)0xD800 + "half"));
        Assert.False(SaveSystem.IsValidFilename("late" + (char)0xDC00));
    }

    /// <summary>
    /// The suffix ".kestrune.tmp" takes 13 bytes, leaving 242 for the name. In UTF-8, 121 × 2 = 242
    /// fits and 122 × 2 = 244 does not; 80 × 3 = 240 fits and 81 × 3 = 243 does not. Counting
    /// characters instead of bytes would let the longer ones through.
    /// </summary>
    [Theory]
    [InlineData('a', 242, true)] // "<name>.kestrune.tmp" is 255 bytes, the most a file name may be
    [InlineData('a', 243, false)]
    [InlineData('é', 121, true)] // two bytes each in UTF-8
    [InlineData('é', 122, false)]
    [InlineData('森', 80, true)] // three bytes each
    [InlineData('森', 81, false)]
    public void ALongNamePassesTheCheckExactlyWhenItCanBeSaved(char c, int count, bool valid)
    {
        string name = new(c, count);
        Assert.Equal(valid, SaveSystem.IsValidFilename(name));
        // The name check, the save and the load must agree. A name that is too long has to be
        // refused up front, since a failed write would log an error.
        Assert.Equal(valid, SaveSystem.SaveFile(name, SaveSamples.Small()));
        Assert.Equal(valid, SaveSystem.LoadFile<PlayerData>(name) != null);
        Assert.DoesNotContain(AllLines(), l => l.Contains("Error", StringComparison.Ordinal));
    }

    [Fact]
    public void TemporaryFilesOfSavesCutOffAreRemovedWhenTheSavesAreFirstTouched()
    {
        foreach (string file in new[] { "cut.kestrune.tmp", "cut.kestrune", "other.tmp" })
            File.WriteAllText(Path.Combine(folder, file), "x");
        // This first call triggers the clean-up, so it must come before the folder is inspected.
        // Only the file ending in ".kestrune.tmp" goes; "other.tmp" is not a save's and stays.
        Assert.Equal(new[] { "cut" }, SaveSystem.GetAllSave());
        Assert.Equal(new[] { "cut.kestrune", "other.tmp" }, Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void ListingReturnsSaveNamesOnly()
    {
        // The near misses matter: "b.old" has a dot and so is no valid name, and ".kestrunes"
        // merely begins like the right extension.
        foreach (string file in new[] { "a.kestrune", "b.kestrune", "c.txt", "b.old.kestrune", "d.kestrune.tmp", "e.kestrunes" })
            File.WriteAllText(Path.Combine(folder, file), "x");
        Assert.Equal(new[] { "a", "b" }, SaveSystem.GetAllSave().Order(StringComparer.Ordinal));
    }

    [Fact]
    public void LoadingAMissingOrInvalidNameGivesNullSilently()
    {
        Assert.Null(SaveSystem.LoadFile<PlayerData>("nobody"));
        Assert.Null(SaveSystem.LoadFile<PlayerData>("bad.name"));
        Assert.False(SaveSystem.DoesFileExist("nobody"));
        Assert.DoesNotContain(AllLines(), l => l.Contains("Error", StringComparison.Ordinal));
    }

    [Fact]
    public void AFileOfAnotherRootTypeLoadsAsNullWithAnError()
    {
        var item = new DroppedItemData { uid = "u", item_id = "stone", scene = "S" };
        Assert.True(SaveSystem.SaveFile("item", item));
        Assert.Equal("stone", SaveSystem.LoadFile<DroppedItemData>("item")!.item_id);
        // The file itself is sound, as the load before shows; only the requested type differs. The
        // log line must name the type that was found.
        Assert.Null(SaveSystem.LoadFile<PlayerData>("item"));
        string line = Assert.Single(LinesAboutMyFolder());
        Assert.Contains("Error Loading Data ", line);
        Assert.Contains("Kestrune.DroppedItemData", line);
    }

    [Fact]
    public void LastSaveKeepsThePreviousNameForAnInvalidOne()
    {
        Assert.Equal("", SaveSystem.GetLastSave());
        SaveSystem.SetLastSave("slot2");
        SaveSystem.SetLastSave("no.way");
        SaveSystem.SetLastSave("");
        Assert.Equal("slot2", SaveSystem.GetLastSave());
        // Reloading the settings shows that the name was stored and not just held in memory.
        StoredSettings.Reload();
        Assert.Equal("slot2", StoredSettings.GetString(SaveSystem.LastSaveKey));
    }

    [Fact]
    public void DeletingRemovesOnlyThatSaveInsideTheFolder()
    {
        SaveSystem.DeleteFile("missing");
        File.WriteAllText(Path.Combine(folder, "x.kestrune"), "x");
        // The target lies beside the test folder and its name starts with the folder's own, so
        // tests with different folders cannot collide.
        string outside = Path.Combine(Path.GetDirectoryName(folder)!, Path.GetFileName(folder) + "-outside.kestrune");
        File.WriteAllText(outside, "x");
        try
        {
            // Joined to the folder, this name would lead to the file outside, so it has to be
            // rejected before any path is used.
            SaveSystem.DeleteFile("../" + Path.GetFileName(folder) + "-outside");
            Assert.True(File.Exists(outside));
            SaveSystem.DeleteFile("x");
            Assert.False(File.Exists(Path.Combine(folder, "x.kestrune")));
        }
        finally
        {
            // The file is outside the test's folder, so it is removed here even when a check
            // fails.
            File.Delete(outside);
        }
    }

    [Fact]
    public void SavingReplacesTheFileAndLeavesNoTemporaryFile()
    {
        var data = new PlayerData("slot") { day = 1 };
        Assert.True(SaveSystem.SaveFile("slot", data));
        data.day = 2;
        Assert.True(SaveSystem.SaveFile("slot", data));
        Assert.Equal(2, SaveSystem.LoadFile<PlayerData>("slot")!.day);
        // The second save must replace the first in place: one file, holding day 2, with no
        // temporary file beside it.
        Assert.Equal(new[] { "slot.kestrune" }, Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void AFailedSaveKeepsTheOldFileAndIsReported()
    {
        PlayerData data = PlayerData.NewGame("slot");
        data.day = 1;
        Assert.True(data.Save());
        byte[] before = File.ReadAllBytes(SavePath("slot"));
        // A different name is recorded first. If the failed save still set the last save, it would
        // read "slot" here and the check would catch it.
        SaveSystem.SetLastSave("earlier");

        // A folder where the temporary file must go makes the write fail before the save is touched.
        Directory.CreateDirectory(SavePath("slot") + ".tmp");
        data.day = 2;
        Assert.False(data.Save());

        Assert.Equal(before, File.ReadAllBytes(SavePath("slot")));
        Assert.Equal(1, SaveSystem.LoadFile<PlayerData>("slot")!.day);
        Assert.Equal("earlier", SaveSystem.GetLastSave());
        string line = Assert.Single(LinesAboutMyFolder());
        Assert.Contains("Error Saving Data ", line);
    }

    [Fact]
    public void AnOversizedFileIsRefusedWithoutReadingIt()
    {
        // SetLength gives the file its size without writing contents. The stream has to be closed
        // before the load, because File.Create opens it without sharing.
        using (var stream = File.Create(SavePath("huge")))
            stream.SetLength(SaveFileLimits.Default.max_file_bytes + 1);
        Assert.Null(SaveSystem.LoadFile<PlayerData>("huge"));
        // The line must mention the limit, which tells this refusal apart from a failure to parse
        // the zeros.
        Assert.Contains("more than", Assert.Single(LinesAboutMyFolder()));
    }
}
