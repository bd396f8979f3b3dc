namespace Kestrune.Tests;

/// <summary>The settings file is written on a worker: changes land in order and none is lost to a reload.</summary>
[Collection(EngineCollection.Name)]
public sealed class StoredSettingsTests : SaveFolderTest
{
    private string FilePath => Path.Combine(folder, StoredSettings.FileName);

    [Fact]
    public void QuickChangesLandOnDiskInTheOrderMadeAndAReloadReadsTheLast()
    {
        StoredSettings.SetInt("a", 1);
        StoredSettings.SetString("b", "gone soon");
        StoredSettings.SetInt("a", 2);
        StoredSettings.DeleteKey("b");

        // The reload waits for the writes, so what it reads from disk is the last change.
        StoredSettings.Reload();
        Assert.Equal(2, StoredSettings.GetInt("a"));
        Assert.False(StoredSettings.HasKey("b"));
        Assert.Equal(new[] { StoredSettings.FileName }, Directory.GetFiles(folder).Select(Path.GetFileName));
        Assert.DoesNotContain("\"b\"", File.ReadAllText(FilePath));
    }

    [Fact]
    public void AFailedWriteIsLoggedOnceWaitedForAndKeepsTheValueInMemory()
    {
        Directory.CreateDirectory(FilePath);

        StoredSettings.SetInt("a", 7);
        StoredSettings.WaitForWrites();

        Assert.Equal(7, StoredSettings.GetInt("a"));
        Assert.Contains(LinesAboutMyFolder(), l => l.Contains("Cannot write stored settings", StringComparison.Ordinal));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }
}
