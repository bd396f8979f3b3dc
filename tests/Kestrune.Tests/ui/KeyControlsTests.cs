/*
 * Plays the game's panels through simulated key presses, pad buttons and pointer moves, then
 * checks where the focus, the items and the focus frame end up. Each test calls Start first, which
 * fills the inventory and sets the flag that Do reads to choose between a key and a pad button.
 * After that, input alternates with stepped frames, because a press changes nothing until the host
 * has stepped. One theory plays eleven panels with each device; the facts after it cover grid
 * edges, scrolling, the hand-over to the mouse, jumping and the pad's shoulder buttons.
 */
using System.Numerics;

namespace Kestrune.Tests;

/// <summary>
/// Every panel of the first scene played with the keyboard alone and with the gamepad alone:
/// opened, the focus moved, something done, and the panel left, through the input layer only.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class KeyControlsTests : SaveFolderTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so each one gets its own world and
    /// starts from an unplayed game.
    /// </summary>
    private readonly GameInterface world = new();
    /// <summary>
    /// Set once by Start and read by Do and by the few steps where the two devices differ.
    /// </summary>
    private bool pad;

    /// <summary>
    /// The world goes first, so the game is already down when the base class does its own clean-up.
    /// </summary>
    protected override void Dispose(bool disposing)
    {
        world.Dispose();
        base.Dispose(disposing);
    }

    /// <summary>
    /// Looked up on each access, not stored, so a test that starts a new game halfway reads what is
    /// current. Use them only after Start: the null-forgiving marks turn a missing object into a
    /// null reference failure.
    /// </summary>
    private static KeyControlsUI Keys => KeyControlsUI.Get()!;
    private static InventoryData Main => GameInterface.Player.Inventory!.InventoryData!;
    private static InventoryData Equip => GameInterface.Player.Inventory!.EquipData!;

    /// <summary>
    /// Brings the world up with the given items in exact slots and one device in use. Items go in
    /// after the world has started, since Main needs a player, and before the frames are stepped,
    /// so the panels already show them when the first control is pressed.
    /// </summary>
    private void Start(bool gamepad, params (int slot, string id, int quantity)[] items)
    {
        pad = gamepad;
        world.Start();
        // Each stack gets its own generated id, and the durability its item data gives; an id with
        // no data falls back to 0.
        foreach (var (slot, id, quantity) in items)
            Main.AddItemAt(id, slot, quantity, ItemData.Get(id)?.durability ?? 0f, UniqueID.GenerateUniqueID(11, 17));
        if (pad)
            world.input.ConnectGamepad();
        world.host.Step(8);
        // Guards the premise of the case: without it, a keyboard case could run with the game in
        // pad mode, or the reverse, and still pass.
        Assert.Equal(gamepad, PlayerControls.Get()!.IsGamePad());
    }

    /// <summary>One press of a control, by a key or by a pad button, then a few frames.</summary>
    private void Do(string control)
    {
        (Key key, GamepadButton button) = control switch
        {
            "left" => (Key.LeftArrow, GamepadButton.DpadLeft),
            "right" => (Key.RightArrow, GamepadButton.DpadRight),
            "up" => (Key.UpArrow, GamepadButton.DpadUp),
            "down" => (Key.DownArrow, GamepadButton.DpadDown),
            "select" => (Key.Return, GamepadButton.South),
            "use" => (Key.RightShift, GamepadButton.West),
            "cancel" => (Key.Backspace, GamepadButton.East),
            "pause" => (Key.Escape, GamepadButton.Start),
            "craft" => (Key.C, GamepadButton.Select),
            "equipment" => (Key.Tab, GamepadButton.RightStick),
            _ => throw new ArgumentException(control),
        };
        // Only the device under test is touched, so a panel that needs help from the other one
        // fails its case.
        if (pad)
            world.input.TapButton(button);
        else
            world.input.Tap(key);
        // The press has to be read and the panels have to answer it before the caller looks at the
        // result.
        world.host.Step(3);
    }

    /// <summary>
    /// Presses the controls in order, each with its own three frames, so two controls take six. The
    /// call inside binds to the single-string overload, which C# prefers over the params form, so
    /// it doesn't call itself.
    /// </summary>
    private void Do(params string[] controls)
    {
        foreach (var c in controls)
            Do(c);
    }

    /// <summary>The frame is drawn, and around the thing that has the focus.</summary>
    private static void AssertFrameOn(Component focused)
    {
        // The frame must be strictly larger than the element both ways, so the default, empty
        // frame fails here. The centre check then rules out a frame of the right size around some
        // other element.
        var frame = Keys.GetFrameRect();
        var r = focused.GetComponent<RectTransform>()!.rect;
        Assert.True(frame.width > r.width && frame.height > r.height, "the focus frame is drawn around " + focused);
        Assert.True(frame.Contains(r.center), "the focus frame surrounds " + focused);
    }

    /// <summary>
    /// Writes an inventory as one comparable line, sorted by slot so that dictionary order can't
    /// matter: five wood in slot 0 and a stick in slot 1 read "0:woodx5 1:stickx1".
    /// </summary>
    private static string Layout(InventoryData inv) =>
        string.Join(" ", inv.items.OrderBy(kv => kv.Key).Select(kv => kv.Key + ":" + kv.Value.item_id + "x" + kv.Value.quantity));

    /// <summary>
    /// Gives eleven panels times two devices, 22 cases. A name here must be spelled as its case
    /// label in the switch below, which is what ties it to its steps.
    /// </summary>
    public static TheoryData<string, bool> Panels()
    {
        var data = new TheoryData<string, bool>();
        foreach (var panel in new[] { "hotbar", "item menu", "equipment and bag", "chest", "crafting", "cooking pot", "note", "pause", "settings", "saves", "game over" })
        {
            data.Add(panel, false);
            data.Add(panel, true);
        }
        return data;
    }

    /// <summary>
    /// Each branch is a complete play-through with its own Start. Its steps build on one another,
    /// so a press added or removed in the middle shifts the focus for all that follows.
    /// </summary>
    [Theory]
    [MemberData(nameof(Panels))]
    public void EveryPanelOpensTakesTheFocusActsAndIsLeftWithKeysOrPadAlone(string panel, bool gamepad)
    {
        switch (panel)
        {
            case "hotbar":
                {
                    Start(gamepad, (0, "wood", 5), (1, "berry", 2), (2, "stick", 1));
                    var bar = InventoryPanel.Get()!;
                    // The first arrow only brings the focus, to slot 0; the second is the first to
                    // move it.
                    Do("right");
                    Assert.Same(bar, Keys.GetSelectedPanel());
                    Assert.Equal(0, Keys.GetSelectedIndex());
                    Do("right");
                    AssertFrameOn(bar.GetSlot(1)!);
                    // Select on a filled slot picks it up, here the berries in slot 1. A second
                    // select on another slot completes the move.
                    Do("select");
                    Assert.Equal(1, bar.GetSelectedSlotIndex());
                    Do("right", "select");
                    // The stick was in slot 2 and the berries in slot 1; as both slots were
                    // filled, the two stacks changed places.
                    Assert.Equal("0:woodx5 1:stickx1 2:berryx2", Layout(Main));
                    // One cancel has to clear three things: the focus, the picked slot and the
                    // frame.
                    Do("cancel");
                    Assert.False(Keys.IsPanelFocus());
                    Assert.Null(ItemSlotPanel.GetSelectedSlotInAllPanels());
                    Assert.Equal(default, Keys.GetFrameRect());
                    break;
                }
            case "item menu":
                {
                    Start(gamepad, (0, "wood", 5));
                    // Right puts the focus on the wood in slot 0, and use opens the menu for that
                    // slot.
                    Do("right", "use");
                    var menu = ActionSelectorUI.Get()!;
                    Assert.True(menu.IsVisible());
                    Assert.Equal(SlotType.ActionSelectorUI, Keys.GetSelectedType());
                    // Down to the split, which leaves half the logs in the first slot and puts the rest in the next free one.
                    int split = menu.slots.ToList().FindIndex(s => (s as ActionSelectorButton)?.GetAction() is ActionSplit);
                    // FindIndex gives -1 when the menu has no split. The loop below would then
                    // press nothing, and select would run the first entry instead.
                    Assert.True(split >= 0);
                    // The menu opens with the focus on entry 0, so as many presses as the split's
                    // index reach it.
                    for (int i = 0; i < split; i++)
                        Do("down");
                    // Down the list and back up: the focus keeps to the menu's entries.
                    Do("down");
                    // Needs a visible entry after the split; if the split came last, there would
                    // be nothing to step down to.
                    Assert.Equal(split + 1, Keys.GetSelectedIndex());
                    Assert.Same(menu, Keys.GetSelectedPanel());
                    Do("up");
                    AssertFrameOn(menu.GetSlot(split)!);
                    Do("select");
                    Assert.False(menu.IsVisible());
                    // Of five logs three stay and two move, the odd one staying behind.
                    Assert.Equal("0:woodx3 1:woodx2", Layout(Main));
                    // The focus must come back by itself, as the next use press is meant for the
                    // hotbar slot.
                    Assert.Same(InventoryPanel.Get(), Keys.GetSelectedPanel());
                    // The menu again, left by cancel: back on the hotbar, nothing done.
                    Do("use", "cancel");
                    Assert.False(menu.IsVisible());
                    Assert.Same(InventoryPanel.Get(), Keys.GetSelectedPanel());
                    Assert.Equal("0:woodx3 1:woodx2", Layout(Main));
                    Do("cancel");
                    Assert.False(Keys.IsPanelFocus());
                    break;
                }
            case "equipment and bag":
                {
                    Start(gamepad, (0, "backpack", 1), (1, "wood", 5));
                    Do("equipment");
                    Assert.True(EquipPanel.Get()!.IsVisible());
                    // Right focuses the backpack in slot 0, select picks it up, and up carries the
                    // focus from the hotbar to the equipment with the backpack still picked.
                    Do("right", "select", "up");
                    Assert.Same(EquipPanel.Get(), Keys.GetSelectedPanel());
                    // The second select drops the picked backpack into the focused equipment slot,
                    // which equips it.
                    Do("select");
                    Assert.Contains(Equip.items.Values, i => i.item_id == "backpack");
                    // The bag panel shows only once the backpack is worn, so it gets a few more
                    // frames to open.
                    world.host.Step(3);
                    var bag = BagPanel.Get()!;
                    Assert.True(bag.IsVisible());
                    // Sideways off the equipment's edge lands in the bag beside it.
                    Do("right", "right", "right");
                    Assert.Same(bag, Keys.GetSelectedPanel());
                    AssertFrameOn(Keys.GetSelectedSlot()!);
                    // Cancel drops the focus while the panel stays open; the equipment control
                    // then closes the panel it opened.
                    Do("cancel", "equipment");
                    Assert.False(EquipPanel.Get()!.IsVisible());
                    Assert.False(Keys.IsPanelFocus());
                    break;
                }
            case "chest":
                {
                    Start(gamepad, (0, "wood", 5));
                    // The inventory is fetched under the same id the panel is opened with below,
                    // so the sticks put in here are those the panel shows.
                    var chest = InventoryData.Get(InventoryType.Storage, "key_chest")!;
                    chest.AddItemAt("stick", 0, 3, 0f, UniqueID.GenerateUniqueID(11, 17));
                    // The panel is opened through the storage action's own hook, with six slots,
                    // so no chest has to be built in the scene and walked to.
                    ActionStorage.interface_storage_panel!(GameInterface.Player, "key_chest", 6);
                    world.host.Step(3);
                    var storage = StoragePanel.Get()!;
                    // The pad's focus is on the chest as it opens; the keyboard's comes with the first arrow.
                    if (!pad)
                        Do("right");
                    Assert.Same(storage, Keys.GetSelectedPanel());
                    Assert.Equal(0, Keys.GetSelectedIndex());
                    // Picks up the three sticks in the chest's slot 0; they stay picked while the
                    // focus travels.
                    Do("select");
                    // Down the chest's column and off its bottom, to the hotbar below.
                    for (int i = 0; i < 5 && Keys.GetSelectedPanel() != InventoryPanel.Get(); i++)
                        Do("down");
                    Assert.Same(InventoryPanel.Get(), Keys.GetSelectedPanel());
                    // Slot 0 of the hotbar holds the wood. Dropping the sticks there would not
                    // land them in a free slot, and the chest would not end up empty, so the focus
                    // steps aside first.
                    if (Keys.GetSelectedIndex() == 0)
                        Do("right");
                    Do("select");
                    Assert.Equal("", Layout(chest));
                    Assert.Contains(Main.items.Values, i => i.item_id == "stick" && i.quantity == 3);
                    Do("up");
                    // Between the hotbar and the slots lies the close button, so one step up may
                    // rest on either.
                    Assert.True(Keys.GetSelectedPanel() == storage || Keys.focused_button == storage.close_button);
                    Do("cancel");
                    Assert.False(storage.IsVisible());
                    Assert.False(Keys.IsAnyFocus());
                    break;
                }
            case "crafting":
                {
                    Start(gamepad);
                    Do("craft");
                    // A keyboard player's first arrow brings the focus (a mouse player pressing C never sees it).
                    if (!pad)
                        Do("right");
                    var bar = CraftPanel.Get()!;
                    var sub = CraftSubPanel.Get()!;
                    var info = CraftInfoPanel.Get()!;
                    Assert.True(bar.IsVisible());
                    Assert.Same(bar, Keys.GetSelectedPanel());
                    Assert.True(sub.IsVisible());
                    // Leaving the bar sideways enters the recipe list, and focusing a recipe is
                    // enough to open its info panel.
                    Do("right");
                    Assert.Same(sub, Keys.GetSelectedPanel());
                    Assert.True(info.IsVisible());
                    AssertFrameOn(sub.GetSlot(0)!);
                    // The focus left the bar, yet the category the recipes came from stays lit, alone.
                    var lit = bar.slots.OfType<CategorySlot>().Where(s => s.sceneObject.activeSelf && s.highlight!.enabled).ToList();
                    // Comparing the whole list, not just looking for the category in it, also
                    // catches a second category left lit.
                    Assert.Equal([sub.GetCurrentCategory()], lit.Select(s => s.group));
                    // What the recipe costs, given, then made from the list.
                    var recipe = info.GetData()!;
                    // The cost is read from the recipe itself, so the case holds whichever recipe
                    // happens to be listed first.
                    foreach (var (item, n) in recipe.GetCraftCost().craft_items)
                        Main.AddItem(item.id, n, item.durability, UniqueID.GenerateUniqueID(11, 17));
                    // Gives the panel time to notice the new materials before select asks for the
                    // recipe.
                    world.host.Step(30);
                    Do("select");
                    var craft = GameInterface.Player.Crafting!;
                    // Something to be placed in the world goes into build mode, anything else is
                    // crafted on the spot. Either counts as made, but the way back differs: cancel
                    // leaves build mode, while a craft is followed by a step left.
                    Assert.True(craft.IsCrafting() || craft.IsBuildMode(), "the recipe is being made");
                    if (craft.IsBuildMode())
                        Do("cancel");
                    else
                        Do("left");
                    Do("cancel");
                    // The first cancel may have closed the bar already, depending on the way taken
                    // above. Another is pressed only if the bar is still open.
                    if (bar.IsVisible())
                        Do("cancel");
                    Assert.False(bar.IsVisible());
                    Assert.False(Keys.IsPanelFocus());
                    break;
                }
            case "cooking pot":
                {
                    Start(gamepad, (0, "berry", 2));
                    // Single throws unless the scene has exactly one pot, so a second pot added to
                    // the scene breaks this case.
                    var pot = SceneObject.FindObjectsOfType<MixingPot>().Single();
                    // The pot is brought within a metre of the player and used directly, as
                    // walking to it is not what is tested.
                    pot.transform.position = GameInterface.Player.transform.position + new Vector3(1f, 0f, 0f);
                    pot.OnUse(GameInterface.Player);
                    world.host.Step(3);
                    var mixing = MixingPanel.Get()!;
                    Assert.True(mixing.IsVisible());
                    // The pot has the focus; down off it to the hotbar, along to the berries, and up into the pot.
                    Do("down");
                    Assert.Same(mixing, Keys.GetSelectedPanel());
                    // Bounded, so a focus that never gets down ends in the failed assertion below
                    // and not in an endless loop.
                    for (int i = 0; i < 4 && Keys.GetSelectedPanel() != InventoryPanel.Get(); i++)
                        Do("down");
                    Assert.Same(InventoryPanel.Get(), Keys.GetSelectedPanel());
                    while (Keys.GetSelectedIndex() > 0)
                        Do("left");
                    // Picks up the berries; the walk up that follows must keep them picked, or the
                    // select on the pot has nothing to drop.
                    Do("select");
                    Assert.Equal(0, InventoryPanel.Get()!.GetSelectedSlotIndex());
                    for (int i = 0; i < 4 && Keys.GetSelectedPanel() != mixing; i++)
                        Do("up");
                    Assert.Same(mixing, Keys.GetSelectedPanel());
                    Do("select");
                    // Counts filled slots of the pot, not berries: a stack of two is still one
                    // entry.
                    Assert.Single(pot.GetInventory()!.items);
                    Do("cancel");
                    Assert.False(mixing.IsVisible());
                    Assert.False(Keys.IsAnyFocus());
                    break;
                }
            case "note":
                {
                    Start(gamepad);
                    var note = ReadPanel.Get(0)!;
                    note.ShowPanel("A note", "Dig under the old oak.");
                    world.host.Step(3);
                    // Only the pad has the focus on the OK button from the start; with the
                    // keyboard, select must close the note without that.
                    if (pad)
                    {
                        Assert.Same(note, Keys.menu);
                        AssertFrameOn(note.ok_button!);
                    }
                    Do("select");
                    Assert.False(note.IsVisible());
                    // Lets the first closing run out before the same panel is shown again, this
                    // time to be left by cancel.
                    world.host.Step(10);
                    note.ShowPanel("A note", "Again.");
                    world.host.Step(3);
                    Do("cancel");
                    Assert.False(note.IsVisible());
                    break;
                }
            case "pause":
                {
                    Start(gamepad);
                    Do("pause");
                    var pause = GameInterface.UI.pause_panel!;
                    Assert.True(pause.IsVisible());
                    // With either device the menu takes the focus on opening, unlike the hotbar,
                    // which waits for a first arrow.
                    Assert.Same(pause.resume_button, Keys.focused_button);
                    AssertFrameOn(pause.resume_button!);
                    Do("down");
                    Assert.Same(pause.save_button, Keys.focused_button);
                    // A button without an arrow passes; one that has an arrow must show it while
                    // focused.
                    Assert.True(pause.save_button!.GetComponent<MenuButton>()!.arrow?.activeSelf ?? true);
                    Do("select");
                    // Only the start is compared, which leaves the rest of the message free to
                    // vary.
                    Assert.StartsWith("Game saved", pause.status_text!.text);
                    Do("cancel");
                    Assert.False(GameInterface.Game.IsPausedByPlayer());
                    Assert.Null(Keys.menu);
                    break;
                }
            case "settings":
                {
                    Start(gamepad);
                    // A known start value, so that one press on the minus side must give 0.9.
                    SettingsPanel.SetVolume("master", 1f);
                    Do("pause");
                    var pause = GameInterface.UI.pause_panel!;
                    // Walks down until the button is reached, so the case doesn't depend on how
                    // many entries stand above it.
                    while (Keys.focused_button != pause.settings_button)
                        Do("down");
                    Do("select");
                    var page = pause.settings_panel!;
                    Assert.True(page.IsVisible());
                    Assert.Same(page, Keys.menu);
                    var master = page.GetComponentsInChildren<SettingRow>().Single(r => r.setting == "master");
                    Assert.Same(master.prev_button, Keys.focused_button);
                    Do("select");
                    Assert.Equal(0.9f, SettingsPanel.GetVolume("master"), 3);
                    Do("right");
                    Assert.Same(master.next_button, Keys.focused_button);
                    // Select on the plus side brings 0.9 back to 1; down keeps to the plus column
                    // of the music row, and left crosses to its minus side.
                    Do("select", "down", "left");
                    var music = page.GetComponentsInChildren<SettingRow>().Single(r => r.setting == "music");
                    Assert.Same(music.prev_button, Keys.focused_button);
                    Do("cancel");
                    // Cancel goes back one level only: the page closes and the pause menu under it
                    // stays, until the next cancel ends the pause.
                    Assert.False(page.IsVisible());
                    Assert.True(pause.IsVisible());
                    Assert.Equal(1f, SettingsPanel.GetVolume("master"), 3);
                    Do("cancel");
                    Assert.False(GameInterface.Game.IsPausedByPlayer());
                    break;
                }
            case "saves":
                {
                    Start(gamepad);
                    Do("pause");
                    var pause = GameInterface.UI.pause_panel!;
                    // Down goes from resume to save, and select writes the one save the browser
                    // will list.
                    Do("down", "select");
                    Assert.StartsWith("Game saved", pause.status_text!.text);
                    while (Keys.focused_button != pause.load_button)
                        Do("down");
                    Do("select");
                    var saves = pause.save_browser!;
                    Assert.True(saves.IsVisible());
                    Assert.Same(saves, Keys.menu);
                    // The only save's delete asks first; no keeps it.
                    var delete = saves.GetRows()[0].transform.Find("Delete")!.sceneObject.GetComponent<Button>()!;
                    for (int i = 0; i < 4 && Keys.focused_button != delete; i++)
                        Do("right");
                    Assert.Same(delete, Keys.focused_button);
                    Do("select");
                    Assert.True(saves.confirm_panel!.IsVisible());
                    // The question must take over as the current menu, or the presses below would
                    // still move through the rows behind it.
                    Assert.Same(saves.confirm_panel, Keys.menu);
                    while (Keys.focused_button != saves.confirm_no)
                        Do("right");
                    Do("select");
                    Assert.False(saves.confirm_panel.IsVisible());
                    // Checks the file itself, since a row still in the list would not prove that
                    // it was kept.
                    Assert.True(SaveSystem.DoesFileExist("ui_test"));
                    Do("cancel");
                    Assert.False(saves.IsVisible());
                    Do("cancel");
                    Assert.False(GameInterface.Game.IsPausedByPlayer());
                    break;
                }
            case "game over":
                {
                    Start(gamepad);
                    // Any day but the first will do: the later check for day 1 then proves that a
                    // new game began.
                    PlayerData.Get()!.day = 5;
                    GameInterface.Player.Combat!.Kill();
                    // The panel comes up some time after the death, so seconds are run here and
                    // not a few frames.
                    world.host.Run(2.5f);
                    var over = GameInterface.UI.game_over_panel!;
                    Assert.True(over.IsVisible());
                    // A pad player finds the first entry chosen; a keyboard's first step chooses it and moves on.
                    if (pad)
                        Assert.Same(over.load_button, Keys.focused_button);
                    Do("down");
                    Assert.Same(over.new_button, Keys.focused_button);
                    AssertFrameOn(over.new_button!);
                    Do("select");
                    // Starting a new game takes longer than a press. The data and the player are
                    // fetched anew afterwards, not kept from before.
                    world.host.Run(1.5f);
                    Assert.Equal(1, PlayerData.Get()!.day);
                    Assert.False(GameInterface.Player.IsDead());
                    break;
                }
        }
    }

    [Fact]
    public void PushingOffTheEdgeOfAGridLeavesItAndHiddenSlotsAreSkipped()
    {
        Start(false);
        var chest = InventoryData.Get(InventoryType.Storage, "edge_chest")!;
        // With five slots to a row, seven leave only 5 and 6 on the second. Below slot 2 would be
        // 2 + 5 = 7, the first one hidden.
        ActionStorage.interface_storage_panel!(GameInterface.Player, "edge_chest", 7);
        world.host.Step(3);
        var storage = StoragePanel.Get()!;
        Do("right");
        Assert.Same(storage, Keys.GetSelectedPanel());
        Assert.Equal(0, Keys.GetSelectedIndex());
        // Down from slot 2 is slot 7, past the chest's seven: hidden, so the walk goes on below the chest.
        Do("right", "right", "down");
        // Which of the two comes next is left open; what matters is that the focus didn't stop on
        // a slot nobody can see.
        Assert.True(Keys.GetSelectedPanel() == InventoryPanel.Get() || Keys.focused_button == storage.close_button, "the focus left the chest's hidden slots");
        Assert.NotNull(chest);
        storage.Hide(true);
        world.host.Step(3);

        // The hotbar alone: left off its first slot leaves it, and its index goes back to the start.
        Do("cancel");
        Do("right");
        Assert.Same(InventoryPanel.Get(), Keys.GetSelectedPanel());
        // Twenty presses are a ceiling; the loop stops as soon as the focus is gone. A row that
        // wrapped round would use them up and fail below.
        for (int i = 0; i < 20 && Keys.IsPanelFocus(); i++)
            Do("left");
        Assert.False(Keys.IsPanelFocus());
        Assert.Equal(0, InventoryPanel.Get()!.selection_index);
    }

    [Fact]
    public void WalkingDownALongListOfSavesScrollsTheFocusedRowIntoView()
    {
        Start(false);
        // The files must exist before the browser opens, and be more than its view can hold, or
        // there would be nothing to scroll.
        for (int i = 0; i < 9; i++)
            Assert.True(SaveSystem.SaveFile("many_" + i, new PlayerData("many_" + i)));
        Do("pause");
        var pause = GameInterface.UI.pause_panel!;
        while (Keys.focused_button != pause.load_button)
            Do("down");
        Do("select");
        var saves = pause.save_browser!;
        var list = saves.GetComponentsInChildren<ScrollRect>().Single();
        var view = list.GetComponent<RectTransform>()!.rect;
        // Starting from zero makes the later check meaningful: only the walk down can have moved
        // the list.
        Assert.Equal(0f, list.offset);
        for (int i = 0; i < 8; i++)
            Do("down");
        var row = Keys.focused_button!.GetComponent<RectTransform>()!.rect;
        Assert.True(list.offset > 0f, "the list scrolled");
        // Both edges of the row must lie within the view, with half a unit allowed for rounding.
        Assert.True(row.y >= view.y - 0.5f && row.yMax <= view.yMax + 0.5f, "row " + row + " inside " + view);
        // Makes sure the focus is still on a row's load button and hasn't left the list for
        // something that happens to lie in the same place.
        Assert.Contains(saves.GetRows(), r => r.transform.Find("Load")!.sceneObject.GetComponent<Button>() == Keys.focused_button);
    }

    [Fact]
    public void WithNothingFocusedTheMouseNeverSeesAFrameAndAKeyBringsItBack()
    {
        Start(false, (0, "wood", 5));
        // The click selects a slot, yet it must neither count as key use nor draw the frame.
        world.Click(InventoryPanel.Get()!.GetSlot(0)!);
        Assert.False(Keys.keys_in_use);
        Assert.Equal(default, Keys.GetFrameRect());
        Do("right");
        Assert.True(Keys.keys_in_use);
        AssertFrameOn(Keys.GetSelectedSlot()!);
        // Moving the pointer, without any click, is enough to take the focus away from the keys.
        world.input.MovePointer(Input.mousePosition + new Vector2(80f, 0f));
        world.host.Step(2);
        Assert.False(Keys.IsPanelFocus());
        Assert.Equal(default, Keys.GetFrameRect());
    }

    /// <summary>
    /// Returns how far the player rose above the starting height, sampled over 25 frames. The
    /// maximum starts at the ground, so the result is never negative; the run at the end lets the
    /// player land, so a second call starts level.
    /// </summary>
    private float HighestAfterJump()
    {
        float ground = GameInterface.Player.transform.position.Y;
        world.input.Tap(Key.LeftControl);
        float top = ground;
        for (int i = 0; i < 25; i++)
        {
            world.host.Step();
            top = MathF.Max(top, GameInterface.Player.transform.position.Y);
        }
        world.host.Run(1.5f);
        return top - ground;
    }

    [Fact]
    public void WhileAPanelHasTheFocusThePlayerLeavesTheWorldAlone()
    {
        Start(false, (0, "wood", 5));
        // The player settles on the ground first, or a fall just after the start would distort the
        // first height.
        world.host.Run(1f);
        // A jump rises metres; the settling of a character on uneven ground, a few centimetres.
        Assert.True(HighestAfterJump() > 1f, "the jump key jumps with nothing focused");
        // The jump above is the control: without it, the low height expected below would also pass
        // if the key did nothing at all.
        Do("right");
        Assert.True(Keys.IsAnyFocus());
        Assert.True(HighestAfterJump() < 0.3f, "the jump key does nothing while the hotbar has the focus");
    }

    [Fact]
    public void ThePadsShouldersStepThroughTheHotbarOverEmptySlots()
    {
        // Slots 0, 3 and 7 are filled, with gaps between them and after the last.
        Start(true, (0, "wood", 5), (3, "berry", 2), (7, "stick", 1));
        var bar = InventoryPanel.Get()!;
        var seen = new List<int>();
        foreach (var b in new[] { GamepadButton.RightShoulder, GamepadButton.RightShoulder, GamepadButton.RightShoulder, GamepadButton.RightShoulder, GamepadButton.LeftShoulder })
        {
            // The shoulders have no name in Do's table, so the button is tapped directly.
            world.input.TapButton(b);
            world.host.Step(3);
            seen.Add(bar.GetSelectedSlotIndex());
        }
        // Right goes 0, 3, 7 and wraps round to 0; the one press left then wraps back to 7.
        Assert.Equal([0, 3, 7, 0, 7], seen);
    }
}
