/*
 * Checks the save browser by running the game interface over save files written for each test.
 * Tests write saves with WriteSave or raw bytes, start a game, open the browser through the pause
 * menu, and click or type as a player would. They then compare the rows, messages and loaded game
 * with the files on disk. Saves are written before the browser is opened, and time is run on after
 * a page opens so that it is ready for the next click.
 */
namespace Kestrune.Tests;

/// <summary>The save list of the pause menu: what it lists, deleting after asking, damaged saves, new game names.</summary>
[Collection(EngineCollection.Name)]
public sealed class SaveBrowserTests : SaveFolderTest
{
    private readonly GameInterface world = new();

    protected override void Dispose(bool disposing)
    {
        // The game goes first, while whatever the base class cleans up is still there.
        world.Dispose();
        base.Dispose(disposing);
    }

    /// <summary>
    /// Looked up anew on each use, so it follows the current interface; before world.Start has
    /// built one it would throw.
    /// </summary>
    private static SaveBrowserPanel Browser => GameInterface.UI.pause_panel!.save_browser!;

    /// <summary>Writes a save with that day and time, dated minutes ago.</summary>
    private void WriteSave(string name, int day, float time, int minutesAgo)
    {
        var data = new PlayerData(name) { day = day, day_time = time };
        Assert.True(SaveSystem.SaveFile(name, data));
        // The write time is set by hand because saves written moments apart would have nearly the
        // same one, and the list's order depends on it.
        File.SetLastWriteTimeUtc(SavePath(name), DateTime.UtcNow.AddMinutes(-minutesAgo));
    }

    private void OpenBrowser()
    {
        // Escape opens the pause menu and its load button opens the browser. Each wait of 0.3 s
        // lets the page finish appearing before the next click.
        world.Tap(Key.Escape);
        world.host.Run(0.3f);
        world.Click(GameInterface.UI.pause_panel!.load_button!);
        world.host.Run(0.3f);
    }

    private static string RowText(SceneObject row, string child) => row.transform.Find(child)!.sceneObject.GetComponent<Text>()!.text;

    private static Button RowButton(SceneObject row, string child) => row.transform.Find(child)!.sceneObject.GetComponent<Button>()!;

    [Fact]
    public void EverySaveIsListedWithItsDayAndTimeNewestFirstAndADamagedOneSaysSo()
    {
        WriteSave("spring", 3, 7.25f, 60);
        WriteSave("autumn", 12, 18.5f, 5);
        WriteSave("winter", 1, 6f, 30);
        // Five bytes that are no readable save: the file still has to be listed, in its place by
        // date.
        File.WriteAllBytes(SavePath("broken"), [1, 2, 3, 4, 5]);
        File.SetLastWriteTimeUtc(SavePath("broken"), DateTime.UtcNow.AddMinutes(-10));
        world.Start("autumn", fresh: false);
        OpenBrowser();

        // Ages of 5, 10, 30 and 60 minutes, unlike the order of writing. The time of day counts in
        // hours, so 18.5 shows as 18:30 and 7.25 as 7:15.
        Assert.Equal(["autumn", "broken", "winter", "spring"], Browser.entries.Select(e => e.name));
        var rows = Browser.GetRows();
        Assert.Equal(4, rows.Count);
        Assert.StartsWith("autumn", RowText(rows[0], "Name"));
        Assert.StartsWith("Day 12, 18:30 · written ", RowText(rows[0], "Info"));
        Assert.StartsWith("The save \"broken\" is damaged and cannot be loaded. Written ", RowText(rows[1], "Info"));
        Assert.StartsWith("Day 3, 7:15", RowText(rows[3], "Info"));
        // Rows go down the list in that order.
        Assert.True(rows[1].GetComponent<RectTransform>()!.screenRect.y > rows[0].GetComponent<RectTransform>()!.screenRect.y);
    }

    [Fact]
    public void DeletingAsksFirstAndKeepingLeavesTheFile()
    {
        WriteSave("keep_me", 2, 9f, 3);
        WriteSave("old", 1, 6f, 50);
        world.Start("current");
        OpenBrowser();
        var row = Browser.GetRows().First(r => RowText(r, "Name") == "old");

        world.Click(RowButton(row, "Delete"));
        Assert.True(Browser.confirm_panel!.IsVisible());
        Assert.Equal("Delete the save \"old\"? This cannot be undone.", Browser.confirm_text!.text);
        Assert.True(File.Exists(SavePath("old")));
        world.host.Run(0.3f);
        world.Click(Browser.confirm_no!);
        Assert.True(File.Exists(SavePath("old")));

        // The same row object is used again, so answering no must leave the rows in place.
        world.Click(RowButton(row, "Delete"));
        world.host.Run(0.3f);
        world.Click(Browser.confirm_yes!);
        Assert.False(File.Exists(SavePath("old")));
        Assert.True(File.Exists(SavePath("keep_me")));
        // The running game "current" has no file yet, so it is not in the list.
        Assert.Equal(["keep_me"], Browser.entries.Select(e => e.name));
        Assert.Equal("Deleted \"old\"", Browser.message_text!.text);
    }

    [Fact]
    public void ADamagedSaveIsRefusedWithTheReasonAndTheGameGoesOnUntouched()
    {
        File.WriteAllText(SavePath("broken"), "not a save at all");
        world.Start("playing");
        // This day exists only in memory. Reloading or restarting the game would lose it, so
        // finding 4 again shows that the game was left alone.
        PlayerData.Get()!.day = 4;
        var game = GameInterface.Game;
        OpenBrowser();
        var row = Browser.GetRows().Single(r => RowText(r, "Name") == "broken");

        world.Click(RowButton(row, "Load"));
        // Longer than the 1.3 s another test allows for a new game to start, so a load that had
        // wrongly begun would show by now.
        world.host.Run(1.5f);

        Assert.Equal("The save \"broken\" is damaged and cannot be loaded. The game goes on.", Browser.message_text!.text);
        Assert.Same(game, TheGame.Get());
        Assert.Equal(("playing", 4), (PlayerData.GetFileLoaded(), PlayerData.Get()!.day));
        Assert.False(BlackPanel.Get()!.IsVisible());
        Assert.Equal("not a save at all", File.ReadAllText(SavePath("broken")));
    }

    /// <summary>
    /// A null reason means that the name can be used. A name of spaces alone counts as missing, not
    /// as padded, and the long one has 41 characters, one over the limit.
    /// </summary>
    [Theory]
    [InlineData("", "Give the game a name")]
    [InlineData("   ", "Give the game a name")]
    [InlineData("my.save", "A name cannot have a dot, a slash or a backslash")]
    [InlineData("a/b", "A name cannot have a dot, a slash or a backslash")]
    [InlineData(" padded", "A name cannot start or end with a space")]
    [InlineData("taken", "There is already a save named \"taken\"")]
    [InlineData("x1234567890123456789012345678901234567890", "A name can have at most 40 characters")]
    [InlineData("Second farm", null)]
    public void ANewGameNameIsRefusedWithItsReason(string name, string? reason)
    {
        WriteSave("taken", 1, 6f, 1);
        Assert.Equal(reason, SaveCatalog.NameProblem(name));
    }

    [Fact]
    public void ANewGameTakesATypedNameShowsWhyABadOneIsRefusedAndStartsUnderAGoodOne()
    {
        WriteSave("farm", 5, 12f, 1);
        world.Start("farm", fresh: false);
        world.Tap(Key.Escape);
        world.host.Run(0.3f);
        world.Click(GameInterface.UI.pause_panel!.new_button!);
        Assert.True(Browser.name_panel!.IsVisible());

        foreach (var k in new[] { Key.F, Key.A, Key.R, Key.M })
            world.Tap(k);
        Assert.Equal("farm", Browser.name_field!.value);
        // The refusal keeps the page open with the typed text in its field, so adding a 2 is
        // enough to make "farm2".
        world.Tap(Key.Return);
        Assert.Equal("There is already a save named \"farm\"", Browser.name_problem!.text);
        Assert.True(Browser.name_panel.IsVisible());

        world.Tap(Key.Alpha2);
        world.Tap(Key.Return);
        Assert.Equal("", Browser.name_problem.text);
        world.host.Run(1.3f);
        Assert.Equal("farm2", PlayerData.GetFileLoaded());
        // Day 1 shows a new game; the existing farm save stands at day 5.
        Assert.Equal(1, PlayerData.Get()!.day);
        Assert.False(GameInterface.Game.IsPaused());
    }

    [Fact]
    public void ThePauseKeyClosesTheTopmostPageFirst()
    {
        WriteSave("old", 1, 6f, 1);
        world.Start("current");
        OpenBrowser();
        // "old" is the one save on disk, so it is row 0. Three pages are now open, and each Escape
        // must close just one: the question, then the browser, then the pause menu, which resumes
        // the game.
        world.Click(RowButton(Browser.GetRows()[0], "Delete"));
        world.Tap(Key.Escape);
        Assert.False(Browser.confirm_panel!.IsVisible());
        Assert.True(Browser.IsVisible());
        world.Tap(Key.Escape);
        Assert.False(Browser.IsVisible());
        Assert.True(GameInterface.Game.IsPausedByPlayer());
        world.Tap(Key.Escape);
        Assert.False(GameInterface.Game.IsPaused());
    }
}
