/*
 * Checks how QualitySettings are applied, stored through StoredSettings and read back from a file
 * in the test's own folder. The current settings are static, so they are reloaded before and after
 * each test to keep one test's choice out of the next. Settings compare by value, which lets a
 * freshly read set be matched against an expected one.
 */
namespace Kestrune.Tests;

[Collection(EngineCollection.Name)]
public sealed class QualitySettingsTests : SaveFolderTest
{
    public QualitySettingsTests() => QualitySettings.Reload();

    protected override void Dispose(bool disposing)
    {
        QualitySettings.Reload();
        base.Dispose(disposing);
    }

    [Fact]
    public void AppliedSettingsAreStoredAndALaterRunReadsThemBack()
    {
        var chosen = new QualitySettings { shadows = false, shadow_resolution = 1024, edge_smoothing = false, resolution_scale = 75, automatic = false };
        QualitySettings.Apply(chosen);
        Assert.Equal(chosen, QualitySettings.current);
        // The file may only be read once pending writes are finished.
        StoredSettings.WaitForWrites();
        Assert.Contains("\"quality.resolution_scale\": 75", File.ReadAllText(Path.Combine(folder, StoredSettings.FileName)));

        // Both reloads are needed, in this order: the stored values are read afresh, then the
        // settings are rebuilt from them. Without them the last check would only compare what was
        // still in memory.
        StoredSettings.Reload();
        QualitySettings.Reload();
        Assert.Equal(chosen, QualitySettings.current);
    }

    [Fact]
    public void ATrialWhileMeasuringIsDrawnWithButNotStored()
    {
        QualitySettings.Apply(new QualitySettings { edge_smoothing = false }, store: false);
        Assert.False(QualitySettings.current.edge_smoothing);
        Assert.False(File.Exists(Path.Combine(folder, StoredSettings.FileName)));
        QualitySettings.Reload();
        Assert.Equal(QualitySettings.best, QualitySettings.current);
    }

    /// <summary>
    /// Numbers that are no choice move to one: a resolution of 3000 becomes 2048 and -5 becomes
    /// 1024, while a scale of 10 becomes 50 and a huge one 100. Missing values, wrong types and
    /// unreadable files give the defaults.
    /// </summary>
    [Theory]
    [InlineData("", true, 2048, true, 100, true)]
    [InlineData("not json", true, 2048, true, 100, true)]
    [InlineData("{\"quality.shadows\": 0, \"quality.edge_smoothing\": 0, \"quality.automatic\": 0}", false, 2048, false, 100, false)]
    [InlineData("{\"quality.shadow_resolution\": 3000, \"quality.resolution_scale\": 10}", true, 2048, true, 50, true)]
    [InlineData("{\"quality.shadow_resolution\": -5, \"quality.resolution_scale\": 2147483647}", true, 1024, true, 100, true)]
    [InlineData("{\"quality.shadows\": \"off\", \"quality.shadow_resolution\": 1.5}", true, 2048, true, 100, true)]
    public void StoredValuesThatAreMissingOrNoChoiceBecomeTheNearestChoice(string file, bool shadows, int resolution, bool smoothing, int scale, bool automatic)
    {
        File.WriteAllText(Path.Combine(folder, StoredSettings.FileName), file);
        var read = QualitySettings.Load();
        Assert.Equal(new QualitySettings
        {
            shadows = shadows,
            shadow_resolution = resolution,
            edge_smoothing = smoothing,
            resolution_scale = scale,
            automatic = automatic,
        }, read);
    }
}
