/*
 * Drives the settings page through simulated key presses and clicks, then checks the row's text,
 * the live value and what was stored. A test starts the world, calls Open to walk from the game
 * through the pause menu to the page, and clicks a row's prev or next button. To prove a choice
 * was kept, the tests call StoredSettings.Reload and read the value again.
 */
namespace Kestrune.Tests;

/// <summary>The settings page: every change applied at once and kept for the next run.</summary>
[Collection(EngineCollection.Name)]
public sealed class SettingsTests : SaveFolderTest
{
    private readonly GameInterface world = new();

    /// <summary>
    /// The world goes first, while whatever the base class set up still exists.
    /// </summary>
    protected override void Dispose(bool disposing)
    {
        world.Dispose();
        base.Dispose(disposing);
    }

    private static SettingsPanel Page => GameInterface.UI.pause_panel!.settings_panel!;

    /// <summary>
    /// Single throws when a setting has no row or two rows, so a lookup also checks that the name
    /// is unique on the page.
    /// </summary>
    private static SettingRow Row(string setting) => Page.GetComponentsInChildren<SettingRow>().Single(r => r.setting == setting);

    /// <summary>
    /// Needs world.Start() first, and the pause menu closed. The host runs on after the key and
    /// after the click, so that the panel has opened before anything in it is used.
    /// </summary>
    private void Open()
    {
        world.Tap(Key.Escape);
        world.host.Run(0.3f);
        world.Click(GameInterface.UI.pause_panel!.settings_button!);
        world.host.Run(0.3f);
    }

    [Fact]
    public void EverySettingHasItsLineOnThePage()
    {
        world.Start();
        Open();
        Assert.Equal(SettingsPanel.settings, Page.GetComponentsInChildren<SettingRow>().Select(r => r.setting));
        Assert.All(SettingsPanel.settings, s => Assert.NotEqual("", Row(s).value_text!.text));
    }

    [Fact]
    public void AVolumeStepGoesToTheSaveAtOnceAndIsKeptForTheNextGame()
    {
        world.Start();
        Open();
        world.Click(Row("music").prev_button!);
        world.Click(Row("music").prev_button!);
        Assert.Equal(0.8f, PlayerData.Get()!.music_volume, 4);
        Assert.Equal("80%", Row("music").value_text!.text);
        // Music took two steps down to 0.8; here a step up has to leave master at 1.
        world.Click(Row("master").next_button!);
        Assert.Equal(1f, PlayerData.Get()!.master_volume, 4);

        StoredSettings.Reload();
        // With a new game in place of the old one, 0.8 can only be read back from the stored
        // settings.
        PlayerData.NewGame("another");
        Assert.True(world.host.LoadScene("Meadow"));
        world.host.Step();
        Assert.Equal(0.8f, PlayerData.Get()!.music_volume, 4);
    }

    [Theory]
    [InlineData("shadows", -1, "Off")]
    [InlineData("shadow_resolution", -1, "Low")]
    [InlineData("edge_smoothing", 1, "Off")]
    [InlineData("resolution_scale", -1, "75%")]
    public void AQualityChoiceIsDrawnWithAtOnceKeptAndTakenOutOfTheAutomaticChoice(string setting, int direction, string shown)
    {
        // A fixed starting level makes the result of one click predictable: resolution_scale one
        // step down from best reads 75%.
        QualitySettings.Apply(QualitySettings.best);
        world.Start();
        Open();
        world.Click(direction < 0 ? Row(setting).prev_button! : Row(setting).next_button!);

        Assert.Equal(shown, Row(setting).value_text!.text);
        Assert.False(QualitySettings.current.automatic);
        QualitySettings.Reload();
        StoredSettings.Reload();
        Assert.Equal(shown, SettingsPanel.Describe(setting));
        Assert.Equal("Off", SettingsPanel.Describe("automatic_quality"));
    }

    [Fact]
    public void WindowChoicesReachTheWindowAndAreKept()
    {
        var seen = new List<(bool, int, int)>();
        // Records what would reach the real window. The list is compared whole below, so a call
        // made during Start or Open would fail the test too. The last entry shows that going
        // fullscreen keeps the chosen 1920 × 1080.
        WindowSettings.device = s => seen.Add((s.fullscreen, s.width, s.height));
        world.Start();
        Open();
        world.Click(Row("window_size").next_button!);
        world.Click(Row("window_size").next_button!);
        world.Click(Row("fullscreen").next_button!);

        Assert.Equal([(false, 1600, 900), (false, 1920, 1080), (true, 1920, 1080)], seen);
        Assert.Equal("1920 × 1080", Row("window_size").value_text!.text);
        StoredSettings.Reload();
        var stored = WindowSettings.Load();
        Assert.Equal((true, 1920, 1080), (stored.fullscreen, stored.width, stored.height));
    }
}
