/*
 * Runs the first scene with simulated keys and clicks and checks the pause menu, game over menu,
 * reading panels and black cover. Each test calls Start, optionally with a save name, then acts
 * and lets frames or seconds pass before it checks, because menus fade and loads wait behind the
 * cover. Timed behaviour is pinned from both sides, once just before the moment and once just
 * after. The Game and UI shortcuts return the current scene's objects, so tests that cross a load
 * keep the old game in a variable to compare. Save files are reached through SavePath.
 */
using System.Numerics;

namespace Kestrune.Tests;

/// <summary>The pause key and menu, game over, reading panels and the black cover, in the first scene.</summary>
[Collection(EngineCollection.Name)]
public sealed class MenuTests : SaveFolderTest
{
    private readonly GameInterface world = new();

    /// <summary>
    /// The game is shut down before the base class does its own disposal, so no running scene is
    /// left by then.
    /// </summary>
    protected override void Dispose(bool disposing)
    {
        world.Dispose();
        base.Dispose(disposing);
    }

    /// <summary>
    /// Fetched on each use because loading a save replaces TheGame; a stored copy would go on
    /// describing the old scene.
    /// </summary>
    private static TheGame Game => GameInterface.Game;
    private static TheUI UI => GameInterface.UI;

    [Fact]
    public void ThePauseKeyOpensTheMenuStopsTheClockAndBlocksUntilPressedAgain()
    {
        world.Start();
        Assert.False(UI.IsBlockingPanelOpened());

        world.Tap(Key.Escape);
        // Read after the tap, so clock time from before the pause took hold does not count. The
        // later comparison allows a difference only beyond five decimals, over two seconds of
        // frames.
        float before = PlayerData.Get()!.day_time;
        Assert.True(Game.IsPausedByPlayer());
        Assert.True(UI.pause_panel!.IsVisible());
        Assert.True(UI.IsMenuOpened());
        Assert.True(UI.IsBlockingPanelOpened());
        world.host.Run(2f);
        Assert.Equal(before, PlayerData.Get()!.day_time, 5);
        Assert.True(UI.pause_panel.IsFullyVisible());
        // The menu catches the pointer, so a click on it never walks the player.
        Assert.True(Input.IsPointerOverUI(new Vector2(960f, 540f)));

        world.Tap(Key.Escape);
        Assert.False(Game.IsPaused());
        Assert.False(UI.IsMenuOpened());
        // IsVisible turns false as soon as the menu is told to close, while its object stays
        // active until the fade ends. The second run here covers that fade.
        world.host.Run(1f);
        Assert.False(UI.pause_panel.sceneObject.activeSelf);
        Assert.True(PlayerData.Get()!.day_time > before);
        Assert.False(Input.IsPointerOverUI(new Vector2(960f, 540f)));
    }

    [Fact]
    public void APauseTheGameSetForItselfBecomesThePlayersOnThePauseKeyAndTheMenuFollowsThePauseState()
    {
        world.Start();
        // A pause set by scripts stops the game without opening the menu. Escape then takes the
        // pause over as the player's own instead of lifting it, which is why the menu appears on
        // the first press.
        Game.PauseScripts();
        world.host.Step();
        Assert.False(UI.pause_panel!.IsVisible());
        world.Tap(Key.Escape);
        Assert.True(Game.IsPausedByPlayer());
        Assert.True(UI.pause_panel.IsVisible());

        // Whoever unpauses, the menu follows.
        Game.Unpause();
        world.host.Step();
        Assert.False(UI.pause_panel.IsVisible());

        // The on-screen pause button toggles on the general paused state.
        Game.PauseScripts();
        UI.OnClickPause();
        // Unlike Escape, the button lifts a script's pause on its first click; only the second
        // click makes a pause of the player's own.
        Assert.False(Game.IsPaused());
        UI.OnClickPause();
        Assert.True(Game.IsPausedByPlayer());
    }

    [Fact]
    public void AnOpenMenuLetsGoOfACursorHeldForAiming()
    {
        world.Start();
        var camera = TheCamera.Get()!;
        camera.freelook_mode = FreelookMode.Toggle;
        camera.SetLockMode(true);
        world.host.Step();
        // Proves the cursor really was held, so that finding it free after Escape is the menu's
        // doing.
        Assert.True(camera.IsLocked());
        world.Tap(Key.Escape);
        Assert.False(camera.IsLocked());
        Assert.True(Input.cursorVisible);
    }

    [Fact]
    public void ClickingSaveInThePauseMenuWritesTheSaveAndSaysSo()
    {
        world.Start("menu_save");
        world.Tap(Key.Escape);
        world.host.Run(0.5f);
        var pause = UI.pause_panel!;
        world.Click(pause.save_button!);
        Assert.True(File.Exists(SavePath("menu_save")));
        Assert.Equal("Game saved as \"menu_save\"", pause.status_text!.text);
    }

    /// <summary>
    /// The switch goes to exactly 0 or 1 and does not return to an earlier level. A volume of 0.05
    /// already counts as off and so goes up to 1, while 0.5 counts as on and drops to 0.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 1f, "Sound: on")]
    [InlineData(0.5f, 0f, "Sound: off")]
    public void TheSoundEntrySwitchesTheMasterVolumeAndItsLabelFollows(float before, float after, string label)
    {
        world.Start();
        PlayerData.Get()!.master_volume = before;
        world.Tap(Key.Escape);
        world.host.Run(0.5f);
        world.Click(UI.pause_panel!.sound_button!);
        Assert.Equal(after, PlayerData.Get()!.master_volume);
        Assert.Equal(label, UI.pause_panel.sound_label!.text);
    }

    [Fact]
    public void LoadingFromTheSaveListRaisesTheBlackScreenAndLoadsTheSaveASecondLater()
    {
        world.Start("menu_load");
        PlayerData.Get()!.day = 7;
        Assert.True(Game.Save());
        // Changed only in memory after saving day 7, so finding 7 again later shows that the file
        // was read.
        PlayerData.Get()!.day = 9;
        var oldGame = Game;
        world.Tap(Key.Escape);
        world.host.Run(0.5f);
        world.Click(UI.pause_panel!.load_button!);
        var browser = UI.pause_panel.save_browser!;
        Assert.True(browser.IsVisible());
        world.host.Run(0.3f);
        // Single throws unless the list has exactly one row, so the save folder must hold no save
        // but this one.
        world.Click(browser.GetRows().Single().transform.Find("Load")!.sceneObject.GetComponent<Button>()!);
        Assert.True(BlackPanel.Get()!.IsVisible());
        Assert.Equal("Loading \"menu_load\"…", BlackPanel.Get()!.text!.text);
        // At 0.8 seconds the old game must still be there, and 0.4 more passes the one second
        // mark. The wait runs down although the game is paused by the open menu.
        world.host.Run(0.8f);
        Assert.Same(oldGame, TheGame.Get());

        world.host.Run(0.4f);
        Assert.NotSame(oldGame, TheGame.Get());
        Assert.Equal(7, PlayerData.Get()!.day);
        Assert.False(Game.IsPaused());
        // The new scene fades the cover out.
        world.host.Run(1f);
        Assert.False(BlackPanel.Get()!.sceneObject.activeSelf);
    }

    [Fact]
    public void TheGameOverMenuComesTwoSecondsAfterDeathAndItsNewGameStartsOver()
    {
        world.Start("menu_dead");
        // Any day other than 1 will do: a new game begins on day 1, so the check at the end can
        // tell a fresh start from the old game.
        PlayerData.Get()!.day = 5;
        GameInterface.Player.Combat!.Kill();
        // 1.8 seconds falls short of the two second delay, and the next 0.4 brings the total to
        // 2.2.
        world.host.Run(1.8f);
        Assert.False(UI.game_over_panel!.IsVisible());
        world.host.Run(0.4f);
        Assert.True(UI.game_over_panel.IsVisible());
        Assert.True(UI.IsMenuOpened());
        Assert.True(UI.IsBlockingPanelOpened());
        // The pause key does not hide the game over.
        world.Tap(Key.Escape);
        Assert.False(Game.IsPausedByPlayer());
        Assert.True(UI.game_over_panel.IsVisible());

        world.host.Run(1f);
        var over = UI.game_over_panel;
        Assert.Equal(2, over.CountActiveSlots());
        world.Click(over.new_button!);
        Assert.True(BlackPanel.Get()!.IsVisible());
        world.host.Run(1.2f);
        Assert.Equal(1, PlayerData.Get()!.day);
        Assert.False(GameInterface.Player.IsDead());
        Assert.False(UI.game_over_panel!.IsVisible());
    }

    [Fact]
    public void LoadingADamagedLastSaveAfterDeathIsRefusedWithTheReasonAndTheFileKept()
    {
        world.Start("doomed");
        // Plain text in place of a save makes the load fail, and SetLastSave makes the game over
        // menu's load button choose this file.
        File.WriteAllText(SavePath("doomed"), "no save here");
        SaveSystem.SetLastSave("doomed");
        var game = Game;
        GameInterface.Player.Combat!.Kill();
        world.host.Run(3f);
        var over = UI.game_over_panel!;
        world.Click(over.load_button!);
        // Longer than the second a load waits behind the cover, so a load that went ahead after
        // all would have replaced the game by now.
        world.host.Run(1.5f);

        Assert.Equal("The save \"doomed\" is damaged and cannot be loaded. The game goes on.", over.status_text!.text);
        Assert.Same(game, TheGame.Get());
        Assert.False(BlackPanel.Get()!.IsVisible());
        Assert.Equal("no save here", File.ReadAllText(SavePath("doomed")));
    }

    [Fact]
    public void ASceneStartsUnderTheBlackCoverAndFadesItOut()
    {
        world.Start();
        var black = BlackPanel.Get()!;
        // IsVisible reports where the cover is heading, not what is on screen: it is already false
        // while the alpha is still above 0.9.
        Assert.False(black.IsVisible());
        Assert.True(black.GetAlpha() > 0.9f);
        world.host.Run(1f);
        Assert.False(black.sceneObject.activeSelf);

        black.ShowText("Loading", true);
        Assert.Equal("Loading", black.text!.text);
        // No frame runs between this and the check, so Hide must clear the text at once and not
        // when a fade ends.
        black.Hide(false);
        Assert.Equal("", black.text.text);
    }

    /// <summary>
    /// The least a slot needs to hand an item to an action. It belongs to no inventory, so the
    /// reading actions must manage with GetItem alone.
    /// </summary>
    private sealed class Cell(ItemData? item) : IItemSlot
    {
        public int index => 0;
        public ItemData? GetItem() => item;
        public InventoryData? GetInventory() => null;
        public EquipSlot GetEquipSlot() => default;
    }

    [Fact]
    public void ReadingANoteShowsItsTitleAndTextUntilConfirmedAndBlocksMeanwhile()
    {
        world.Start();
        var note = new ItemData { id = "note", title = "Old note", desc = "The well is dry." };
        new ActionRead().DoAction(GameInterface.Player, new Cell(note));
        // Reading panels are looked up by number: 0 shows text and 1 shows a picture. A number
        // without a panel gives null, as the picture test checks with 5.
        var panel = ReadPanel.Get(0)!;
        Assert.True(panel.IsVisible());
        Assert.Equal(("Old note", "The well is dry."), (panel.title!.text, panel.desc!.text));
        Assert.True(UI.IsBlockingPanelOpened());

        world.host.Run(0.5f);
        world.Click(panel.ok_button!);
        Assert.False(panel.IsVisible());
        Assert.False(UI.IsBlockingPanelOpened());
    }

    [Fact]
    public void ReadingSomethingLyingInTheWorldShowsItsOwnKindsTitleAndText()
    {
        world.Start();
        // Skips items without data, since title and text are read from it; First throws if the
        // scene has no item with data.
        var item = Item.GetAll().First(i => i.data != null);
        // Passes the item's selectable where the note test passes a slot, so this covers reading
        // straight from the world, with nothing picked up.
        new ActionRead().DoAction(GameInterface.Player, item.selectable);
        var panel = ReadPanel.Get(0)!;
        Assert.True(panel.IsVisible());
        Assert.Equal((item.data!.title, item.data.desc), (panel.title!.text, panel.desc!.text));
    }

    [Fact]
    public void LookingAtAPictureShowsItWithTheTitleInThePicturePanel()
    {
        world.Start();
        var picture = Sprite.Create(Texture.white);
        var map = new ItemData { id = "map", title = "Map", desc = "unused" };
        // The picture comes from the action and the title from the item, so one item kind can be
        // shown with whichever image the action carries.
        new ActionReadImage { image = picture }.DoAction(GameInterface.Player, new Cell(map));
        var panel = ReadPanel.Get(1)!;
        Assert.True(panel.IsVisible());
        Assert.Equal("Map", panel.title!.text);
        Assert.Same(picture, panel.image!.sprite);
        Assert.True(panel.image.sceneObject.activeSelf);
        Assert.Null(ReadPanel.Get(5));
    }
}
