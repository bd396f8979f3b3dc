/*
 * Drives the item panels of a running headless game and checks the containers behind them as short
 * strings. A test begins with Start, which starts the world, puts stacks in the player's inventory
 * and steps frames so the panels can show them. It then acts through Run, which plays a string of
 * click tokens, through Drag, which moves the scripted pointer, or by calling the game directly.
 * Layout turns one container into text, while CountAll sums the whole save and scene, so totals
 * from before and after an action can be compared. Panels and player are reached through static
 * accessors, so these helpers need a started world.
 */
using System.Globalization;
using System.Text;

namespace Kestrune.Tests;

/// <summary>
/// The hotbar, equipment, bag and chest panels in the first scene: what a slot shows, and what
/// clicks do to the containers, counting every item of the save and the ground before and after.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class InventoryPanelTests : SaveFolderTest
{
    /// <summary>
    /// xUnit builds a new instance for each case, so cases do not share this object. As a field
    /// initialiser it runs before the base class's constructor, and nothing is played until
    /// world.Start is called.
    /// </summary>
    private readonly GameInterface world = new();

    protected override void Dispose(bool disposing)
    {
        // The world is shut down first, while whatever the base class set up is still in place.
        world.Dispose();
        base.Dispose(disposing);
    }

    /// <summary>
    /// Looked up at each use rather than stored, so it follows the current player; read it only
    /// after the world has started.
    /// </summary>
    private static InventoryData Main => GameInterface.Player.Inventory!.InventoryData!;
    private static InventoryData Equip => GameInterface.Player.Inventory!.EquipData!;

    /// <summary>
    /// Stacks go straight into chosen slots, with no click involved, so a test knows its starting
    /// layout exactly. A kind with no data gets durability 0, and each stack gets its own generated
    /// id.
    /// </summary>
    private void Start(params (int slot, string id, int quantity)[] items)
    {
        world.Start();
        foreach (var (slot, id, quantity) in items)
            Main.AddItemAt(id, slot, quantity, ItemData.Get(id)?.durability ?? 0f, UniqueID.GenerateUniqueID(11, 17));
        // The data changed without the panels being told here, so frames must pass before a test
        // reads what a slot shows.
        world.host.Step(8);
    }

    /// <summary>
    /// S has no arm of its own: it reaches the storage panel through the default, as would any
    /// letter not listed.
    /// </summary>
    private static ItemSlotPanel Panel(char c) => c switch
    {
        'I' => InventoryPanel.Get()!,
        'E' => EquipPanel.Get()!,
        'B' => BagPanel.Get()!,
        'M' => MixingPanel.Get()!,
        _ => StoragePanel.Get()!,
    };

    /// <summary>
    /// Fetches the slot anew for each call. The cast fails the test at once if the panel's slot is
    /// of another type.
    /// </summary>
    private static ItemSlot Slot(char panel, int index) => (ItemSlot)Panel(panel).GetSlot(index)!;

    // Tokens: I3 a left click on hotbar slot 3 (E equipment, S chest, B bag, M cooking pot); r before it the
    // right button, s a shift-click; P toggles the pause; X a world right click.
    private void Run(string clicks)
    {
        // Tokens run strictly in order, each against the state the one before left. In "I0 I9" the
        // first click takes the stack in hand and the second places it.
        foreach (string t in clicks.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // P flips whatever state the game is in, so a sequence that pauses needs a second P to
            // leave the game running.
            if (t == "P")
            {
                if (GameInterface.Game.IsPaused())
                    GameInterface.Game.Unpause();
                else
                    GameInterface.Game.Pause();
            }
            else if (t == "X")
            {
                // The event is raised directly at the player's own position, so no pointer or ray
                // into the scene takes part.
                PlayerControlsMouse.Get()!.onRightClick.Invoke(GameInterface.Player.transform.position);
            }
            else
            {
                char mode = t[0] is 'r' or 's' ? t[0] : 'l';
                string rest = mode == 'l' ? t : t[1..];
                var slot = Slot(rest[0], int.Parse(rest[1..], CultureInfo.InvariantCulture));
                // Shift goes down before the step below and comes up only after the click, so the
                // click happens in a frame where the key is already held.
                if (mode == 's')
                    world.input.Press(Key.LeftShift);
                world.host.Step();
                // A right click enters through PressSlot with button 1, a left or shifted one
                // through ClickSlot; neither moves the pointer.
                if (mode == 'r')
                    slot.PressSlot(1);
                else
                    slot.ClickSlot();
                if (mode == 's')
                    world.input.Release(Key.LeftShift);
            }
            // Six frames after each token let its effects settle before the next token or the
            // caller's checks.
            world.host.Step(6);
        }
    }

    /// <summary>Every item of every container of the save, and every item lying in the scene, by kind.</summary>
    private static Dictionary<string, int> CountAll()
    {
        // Keyed by kind and not by slot, so moving, splitting or merging stacks leaves the result
        // equal, while a lost or doubled unit changes it.
        var counts = new Dictionary<string, int>();
        foreach (var inv in PlayerData.Get()!.inventories.Values)
        {
            foreach (var rec in inv.items.Values)
            {
                // Emptied records are skipped, so a slot that once held a kind does not leave a
                // zero entry that would make two otherwise equal dictionaries differ.
                if (rec.quantity > 0)
                    counts[rec.item_id] = counts.GetValueOrDefault(rec.item_id) + rec.quantity;
            }
        }
        // Items in the scene are added to the same totals, so a stack dropped from the inventory
        // still counts.
        foreach (var item in Item.GetAll())
        {
            if (item.data != null)
                counts[item.data.id] = counts.GetValueOrDefault(item.data.id) + item.quantity;
        }
        return counts;
    }

    /// <summary>
    /// Writes slot, kind and quantity in slot order, as in "0:woodx5 2:berryx6". Sorting matters
    /// because moves change the order in which the dictionary holds its keys; records of quantity
    /// zero are left out, so an empty container gives "".
    /// </summary>
    private static string Layout(InventoryData inv)
    {
        var sb = new StringBuilder();
        foreach (int slot in inv.items.Keys.Order())
        {
            var rec = inv.items[slot];
            if (rec.quantity > 0)
                sb.Append(sb.Length > 0 ? " " : "").Append(slot).Append(':').Append(rec.item_id).Append('x').Append(rec.quantity);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Each case gives the clicks, then the expected inventory and equipment layouts. In "rI0 I9
    /// rI0 I9" halves round down: 5 wood gives 2 and leaves 3, then 3 gives 1 and leaves 2, so slot
    /// 9 ends with 3. In "I0 I9 I2 I6 I9 I6" wood goes to 9 and berries to 6, and the last two
    /// clicks swap them. In "rI2 I2 I2 I11" the half goes back on its own stack, so the next pair
    /// moves all six.
    /// </summary>
    [Theory]
    // select and deselect
    [InlineData("I0", "0:wood x5 2:berry x6 4:iron_axe x1 5:iron_helmet x1", "")]
    [InlineData("I0 I0", "0:woodx5 2:berryx6 4:iron_axex1 5:iron_helmetx1", "")]
    [InlineData("I7 I8", "0:woodx5 2:berryx6 4:iron_axex1 5:iron_helmetx1", "")]
    // move to an empty slot, swap two kinds, stack one kind
    [InlineData("I0 I9", "2:berryx6 4:iron_axex1 5:iron_helmetx1 9:woodx5", "")]
    [InlineData("I0 I2", "0:berryx6 2:woodx5 4:iron_axex1 5:iron_helmetx1", "")]
    [InlineData("I0 I9 I3 I9", "2:berryx6 4:iron_axex1 5:iron_helmetx1 9:woodx5", "")]
    [InlineData("I0 I9 I2 I6 I9 I6", "4:iron_axex1 5:iron_helmetx1 6:woodx5 9:berryx6", "")]
    // equip into the slot the kind is worn in, whichever equipment slot is clicked; unequip into a chosen slot
    [InlineData("I4 E3", "0:woodx5 2:berryx6 5:iron_helmetx1", "0:iron_axex1")]
    [InlineData("I5 E0", "0:woodx5 2:berryx6 4:iron_axex1", "1:iron_helmetx1")]
    [InlineData("I4 E0 E0 I12", "0:woodx5 2:berryx6 5:iron_helmetx1 12:iron_axex1", "")]
    // an item that cannot be worn stays where it was
    [InlineData("I0 E0", "0:woodx5 2:berryx6 4:iron_axex1 5:iron_helmetx1", "")]
    [InlineData("I2 E1", "0:woodx5 2:berryx6 4:iron_axex1 5:iron_helmetx1", "")]
    // equipment onto an occupied slot of another kind: the worn helmet is not put on a stack of wood
    [InlineData("I5 E1 E1 I0", "0:woodx5 2:berryx6 4:iron_axex1", "1:iron_helmetx1")]
    // the right button takes half: onto an empty slot, onto a stack of its kind, onto another kind (refused)
    [InlineData("rI2 I9", "0:woodx5 2:berryx3 4:iron_axex1 5:iron_helmetx1 9:berryx3", "")]
    [InlineData("rI0 I9 rI0 I9", "0:woodx2 2:berryx6 4:iron_axex1 5:iron_helmetx1 9:woodx3", "")]
    [InlineData("rI2 I0", "0:woodx5 2:berryx6 4:iron_axex1 5:iron_helmetx1", "")]
    [InlineData("rI2 E0", "0:woodx5 2:berryx6 4:iron_axex1 5:iron_helmetx1", "")]
    // a single item under the right button has no half: no hand, no move
    [InlineData("rI4 I9", "0:woodx5 2:berryx6 4:iron_axex1 5:iron_helmetx1", "")]
    // a world right click drops the hand
    [InlineData("I0 X I9", "0:woodx5 2:berryx6 4:iron_axex1 5:iron_helmetx1", "")]
    // with the game paused, the same moves
    [InlineData("P I0 I9 I4 E0 P", "2:berryx6 5:iron_helmetx1 9:woodx5", "0:iron_axex1")]
    [InlineData("P rI2 I2 I2 I11 P", "0:woodx5 4:iron_axex1 5:iron_helmetx1 11:berryx6", "")]
    // the last hotbar slot and back
    [InlineData("I0 I14 I14 I0", "0:woodx5 2:berryx6 4:iron_axex1 5:iron_helmetx1", "")]
    public void ClickSequencesMoveItemsAndNeverMakeOrLoseOne(string clicks, string inventory, string equipment)
    {
        Start((0, "wood", 5), (2, "berry", 6), (4, "iron_axe", 1), (5, "iron_helmet", 1));
        // The equipment panel has to be open before the E tokens click its slots.
        world.Tap(Key.Tab);
        Assert.True(EquipPanel.Get()!.IsVisible());
        var before = CountAll();
        Run(clicks);
        // The first case writes "wood x5" with a space. Removing the space before x is enough,
        // since the gap between two slots is followed by a digit.
        Assert.Equal(inventory.Replace(" x", "x", StringComparison.Ordinal), Layout(Main));
        Assert.Equal(equipment, Layout(Equip));
        Assert.Equal(before, CountAll());
    }

    /// <summary>
    /// Plays a whole drag with the scripted mouse, unlike Run, which calls the slots. The pointer
    /// rests on the slot for a frame before the press, then passes the midpoint, so the held button
    /// is seen moving before it reaches the target. Button 1 drags half the stack.
    /// </summary>
    private void Drag(ItemSlot from, System.Numerics.Vector2 to, int button = 0)
    {
        world.input.MovePointer(from.GetRect()!.screenRect.center);
        world.host.Step();
        world.input.PressMouse(button);
        world.host.Step(2);
        world.input.MovePointer((from.GetRect()!.screenRect.center + to) / 2f);
        world.host.Step(2);
        world.input.MovePointer(to);
        world.host.Step(2);
        world.input.ReleaseMouse(button);
        world.host.Step(6);
    }

    /// <summary>
    /// The centre in screen coordinates, which is what the scripted pointer takes.
    /// </summary>
    private static System.Numerics.Vector2 Center(ItemSlot slot) => slot.GetRect()!.screenRect.center;

    /// <summary>
    /// The steps of Drag are written out here because the icon has to be examined while the button
    /// is still down.
    /// </summary>
    [Fact]
    public void ADraggedStackFollowsThePointerAndLandsOnTheSlotItIsLetGoOver()
    {
        Start((0, "wood", 5), (2, "berry", 6));
        var before = CountAll();
        var from = Slot('I', 0);
        world.input.MovePointer(Center(from));
        world.host.Step();
        world.input.PressMouse();
        world.host.Step(2);
        // The pointer stops level with slot 7 sideways but 300 away from it in Y, so the icon is
        // checked in mid-drag and not already over its goal.
        world.input.MovePointer(Center(Slot('I', 7)) + new System.Numerics.Vector2(0f, -300f));
        world.host.Step(2);
        var icon = InventoryPanel.Get()!.drag_icon!;
        Assert.True(icon.sceneObject.activeInHierarchy);
        Assert.Equal(("wood", 5), (icon.GetItem()!.id, icon.GetQuantity()));
        // Precision 0 compares the two centres rounded to whole units, so a difference of a
        // fraction need not fail the check.
        Assert.Equal(Center(Slot('I', 7)).X, icon.GetRect()!.screenRect.center.X, 0);
        world.input.MovePointer(Center(Slot('I', 7)));
        world.host.Step(2);
        world.input.ReleaseMouse();
        world.host.Step(6);
        Assert.False(icon.sceneObject.activeInHierarchy);
        Assert.Equal("2:berryx6 7:woodx5", Layout(Main));
        // After the drop no panel may still hold a selection, or the next click would move
        // something.
        Assert.Null(ItemSlotPanel.GetSelectedSlotInAllPanels());
        Assert.Equal(before, CountAll());
    }

    /// <summary>
    /// The point (300, 300) has to lie over no slot. The release must neither drop the stack in the
    /// world nor send the player there.
    /// </summary>
    [Fact]
    public void AStackLetGoOverNothingGoesBackAndTheWorldIsNotClicked()
    {
        Start((0, "wood", 5), (2, "berry", 6));
        var before = CountAll();
        var start = GameInterface.Player.transform.position;
        Drag(Slot('I', 0), new System.Numerics.Vector2(300f, 300f));
        // A full second is given so that a mistaken walk order would carry the player well past
        // the 0.2 allowed below.
        world.host.Run(1f);
        Assert.Equal("0:woodx5 2:berryx6", Layout(Main));
        Assert.Null(ItemSlotPanel.GetSelectedSlotInAllPanels());
        Assert.True((GameInterface.Player.transform.position - start).Length() < 0.2f, "the player walked off after a drop on nothing");
        Assert.Equal(before, CountAll());
    }

    /// <summary>
    /// With the right button 5 wood splits into 2 that travel and 3 that stay. The axe is then let
    /// go over equipment slot 4 but lands in 0, because the kind and not the slot under the pointer
    /// decides where it is worn.
    /// </summary>
    [Fact]
    public void HalfAStackDraggedWithTheRightButtonAndTheWholeOneOntoTheEquipment()
    {
        Start((0, "wood", 5), (2, "iron_axe", 1));
        world.Tap(Key.Tab);
        var before = CountAll();
        Drag(Slot('I', 0), Center(Slot('I', 5)), button: 1);
        Assert.Equal("0:woodx3 2:iron_axex1 5:woodx2", Layout(Main));
        Drag(Slot('I', 2), Center(Slot('E', 4)));
        Assert.Equal("0:iron_axex1", Layout(Equip));
        Assert.Equal(before, CountAll());
    }

    /// <summary>
    /// The floor click is given as a call with a target two units from the player, and four seconds
    /// leave time to walk and drop. The total stays equal only because CountAll also counts the
    /// scene.
    /// </summary>
    [Fact]
    public void AClickOnTheFloorWithAnItemInHandWalksThereAndDropsIt()
    {
        Start((3, "wood", 4));
        var before = CountAll();
        Slot('I', 3).ClickSlot();
        var target = GameInterface.Player.transform.position + new System.Numerics.Vector3(2f, 0f, 0f);
        GameInterface.Player.OnClickFloor(target);
        world.host.Run(4f);
        Assert.Equal("", Layout(Main));
        Assert.Contains(Item.GetAll(), i => i.data?.id == "wood" && i.quantity == 4);
        Assert.Equal(before, CountAll());
    }

    /// <summary>
    /// Each case gives a kind, its durability in percent, whether the figure shows, its text and
    /// the tint: 0 none, 1 yellow, 2 red. Berries at 60 show nothing, at 45 only the figure, at 40
    /// yellow and at 20 red, so both 40 and 20 belong to the stronger tint. The axe shows a figure
    /// as soon as it is below full but is not tinted.
    /// </summary>
    [Theory]
    [InlineData("berry", 45, true, "45%", 0)]
    [InlineData("berry", 40, true, "40%", 1)]
    [InlineData("berry", 20, true, "20%", 2)]
    [InlineData("berry", 60, false, "", 0)]
    [InlineData("iron_axe", 99, true, "99%", 0)]
    [InlineData("iron_axe", 100, false, "", 0)]
    [InlineData("wood", 50, false, "", 0)]
    public void ASlotShowsDurabilityAndTintsSpoilingFood(string id, int percent, bool shown, string text, int tint)
    {
        world.Start();
        var data = ItemData.Get(id)!;
        // The percentage is turned into the kind's own units, so the cases hold whatever its full
        // durability is.
        Main.AddItemAt(id, 1, 1, data.durability * percent / 100f, "u1");
        world.host.Step(8);
        var slot = Slot('I', 1);
        Assert.Equal(shown, slot.dura!.sceneObject.activeSelf);
        if (shown)
            Assert.Equal(text, slot.dura.text);
        Assert.Equal(tint > 0, slot.filter!.sceneObject.activeSelf);
        if (tint > 0)
            Assert.Equal(tint == 1 ? GameInterface.UI.filter_yellow : GameInterface.UI.filter_red, slot.filter.color);
        // The static rule is checked with the same numbers, so the slot's colour and
        // GetFilterLevel cannot drift apart unnoticed.
        Assert.Equal(ItemSlotPanel.GetFilterLevel(data, data.durability * percent / 100f), tint);
    }

    /// <summary>
    /// One unit hides the figure and two show it. The second half shrinks the container to 12 and
    /// expects the panel to hide the slots beyond.
    /// </summary>
    [Fact]
    public void TheQuantityShowsFromTwoAndSlotsPastTheContainerAreHidden()
    {
        Start((0, "wood", 1), (1, "wood", 2));
        Assert.False(Slot('I', 0).value!.sceneObject.activeSelf);
        Assert.Equal("2", Slot('I', 1).value!.text);
        Assert.True(Slot('I', 1).value!.sceneObject.activeSelf);
        Main.size = 12;
        // The panel is told the new size separately; the test sets it both on the data and here so
        // that the two agree.
        InventoryPanel.Get()!.SetInventory(InventoryType.Inventory, Main.uid, 12);
        world.host.Step(8);
        Assert.Equal(12, InventoryPanel.Get()!.CountActiveSlots());
    }

    /// <summary>
    /// Keys count from one and slots from zero, so Alpha3 picks slot 2.
    /// </summary>
    [Fact]
    public void NumberKeysPickAHotbarSlotAndTheUseKeyEatsTheItemInHand()
    {
        Start((2, "berry", 3));
        // Hunger starts at a middle value so that eating has room to raise it above 50.
        GameInterface.Player.Attributes!.SetAttribute(AttributeType.Hunger, 50f);
        world.Tap(Key.Alpha3);
        Assert.Equal(2, InventoryPanel.Get()!.selected_slot);
        Assert.True(Slot('I', 2).title!.sceneObject.activeSelf);
        world.Tap(Key.F);
        world.host.Step(8);
        Assert.Equal("2:berryx2", Layout(Main));
        Assert.True(GameInterface.Player.Attributes.GetAttributeValue(AttributeType.Hunger) > 50f);
        // Two berries are left, yet eating one empties the hand.
        Assert.Null(ItemSlotPanel.GetSelectedSlotInAllPanels());
    }

    /// <summary>
    /// Goes through pointer and mouse button instead of ClickSlot, so it also covers finding the
    /// slot under the pointer.
    /// </summary>
    [Fact]
    public void ARealMouseClickOnTheHotbarSelectsAndAClickOnAnotherSlotMovesTheStack()
    {
        Start((0, "wood", 5));
        var before = CountAll();
        world.Click(Slot('I', 0));
        Assert.Equal(0, InventoryPanel.Get()!.selected_slot);
        world.host.Run(0.5f);
        world.Click(Slot('I', 6));
        Assert.Equal("6:woodx5", Layout(Main));
        Assert.Equal(before, CountAll());
    }

    /// <summary>
    /// An empty place names what belongs there and wearing something hides that name. The backpack
    /// is looked up by its contents, and Single also requires that it is worn exactly once.
    /// </summary>
    [Fact]
    public void AnEmptyEquipmentPlaceShowsWhatGoesThereAndTheBagIsAsTallAsItsRows()
    {
        Start((0, "backpack", 1));
        world.Tap(Key.Tab);
        var head = Slot('E', 1);
        var ghost = head.ghost!;
        Assert.True(ghost.sceneObject.activeSelf);
        Assert.Equal("Head", ghost.text);
        Assert.Equal(ImageType.Outline, head.default_icon!.image_type);
        // The hotbar's empty cells have no name to show.
        Assert.False(Slot('I', 3).ghost!.sceneObject.activeSelf);

        GameInterface.Player.Inventory!.EquipItem(Main, 0);
        world.host.Step(6);
        var worn = EquipPanel.Get()!.slots.OfType<ItemSlot>().Single(s => s.GetItem()?.id == "backpack");
        Assert.False(worn.ghost!.sceneObject.activeSelf);
        // Ten places in rows of five: two rows, not the three the panel has room for.
        var bag = BagPanel.Get()!;
        Assert.Equal(10, bag.CountActiveSlots());
        // One gap of 8 at the edge, then two rows of 84 with a gap of 8 each: 8 + 2 × 92 = 192.
        Assert.Equal(8f + 2 * (84f + 8f), bag.GetComponent<RectTransform>()!.size_delta.Y);
    }

    /// <summary>
    /// The key is tapped on the input and only one frame is stepped, so a panel that faded in over
    /// several frames would fail IsFullyVisible.
    /// </summary>
    [Fact]
    public void TheEquipmentAndBagOpenInTheFrameTheKeyIsPressed()
    {
        Start((0, "backpack", 1));
        GameInterface.Player.Inventory!.EquipItem(Main, 0);
        world.host.Step(4);
        Assert.False(EquipPanel.Get()!.IsVisible());
        world.input.Tap(Key.Tab);
        world.host.Step();
        Assert.True(EquipPanel.Get()!.IsFullyVisible());
        Assert.True(BagPanel.Get()!.IsFullyVisible());
        Assert.Equal(10, BagPanel.Get()!.CountActiveSlots());
        world.host.Step();
        // Takes the worn backpack in hand, so that closing the panels below has a selection to
        // clear.
        Run("E4");
        Assert.NotNull(ItemSlotPanel.GetSelectedSlotInAllPanels());
        world.Tap(Key.Tab);
        Assert.False(EquipPanel.Get()!.IsVisible());
        Assert.Null(ItemSlotPanel.GetSelectedSlotInAllPanels());
    }

    /// <summary>
    /// Fills the chest's data first and then opens it through the delegate the storage action uses,
    /// so no chest object is needed in the scene. The caller must step frames before reading the
    /// panel.
    /// </summary>
    private static InventoryData OpenChest(string uid, int size, params (int slot, string id, int quantity)[] items)
    {
        var chest = InventoryData.Get(InventoryType.Storage, uid)!;
        foreach (var (slot, id, quantity) in items)
            chest.AddItemAt(id, slot, quantity, 0f, UniqueID.GenerateUniqueID(11, 17));
        ActionStorage.interface_storage_panel!(GameInterface.Player, uid, size);
        return chest;
    }

    [Fact]
    public void AChestOpensFromItsActionAndShiftClicksSendStacksBothWays()
    {
        Start((0, "wood", 5), (1, "berry", 2));
        var chest = OpenChest("chest_a", 6, (0, "stick", 3), (5, "wood", 4));
        world.host.Step(8);
        var panel = StoragePanel.Get()!;
        Assert.True(panel.IsVisible());
        Assert.True(GameInterface.UI.IsBlockingPanelOpened());
        Assert.Equal(6, panel.CountActiveSlots());
        var before = CountAll();
        // The 5 wood join the 4 in chest slot 5 to make 9, the sticks take the hotbar slot just
        // emptied, and the berries take the chest slot the sticks left.
        Run("sI0 sS0 sI1");
        Assert.Equal("0:stickx3", Layout(Main));
        Assert.Equal("0:berryx2 5:woodx9", Layout(chest));
        Run("S5 I9 S0 I1");
        Assert.Equal("0:stickx3 1:berryx2 9:woodx9", Layout(Main));
        Assert.Equal("", Layout(chest));
        Assert.Equal(before, CountAll());
        panel.close_button!.onClick.Invoke();
        world.host.Step();
        Assert.False(panel.IsVisible());
        Assert.False(GameInterface.UI.IsBlockingPanelOpened());
    }

    /// <summary>
    /// Both chest slots hold other kinds. The shift-click finds no place for 5 wood, and the right
    /// click then offers half, 2, to the slot with sticks; each refusal is logged and all 5 stay.
    /// </summary>
    [Fact]
    public void AChestCloseToFullTakesNothingMoreAndTheStackStaysInTheHotbar()
    {
        Start((0, "wood", 5));
        var chest = OpenChest("chest_full", 2, (0, "stick", 3), (1, "flint", 1));
        world.host.Step(8);
        var before = CountAll();
        Run("sI0 rI0 S0");
        Assert.Contains(Log.Lines, l => l.Contains("no room elsewhere for 5 wood", StringComparison.Ordinal));
        Assert.Contains(Log.Lines, l => l.Contains("2 wood do not fit in slot 0", StringComparison.Ordinal));
        Assert.Equal("0:woodx5", Layout(Main));
        Assert.Equal("0:stickx3 1:flintx1", Layout(chest));
        Assert.Equal(before, CountAll());
    }

    /// <summary>
    /// The chest starts 1 away with a use range of 2. At 2.2 the panel must stay open and at 2.6 it
    /// must close, so there is some slack beyond the range itself.
    /// </summary>
    [Fact]
    public void WalkingAwayFromAnOpenChestClosesIt()
    {
        Start();
        var obj = SceneObject.Create("Chest");
        obj.transform.position = GameInterface.Player.transform.position + new System.Numerics.Vector3(1f, 0f, 0f);
        // The id has to equal the one passed to OpenChest, which is how the panel's storage is
        // tied to this object.
        obj.AddComponent<UniqueID>().unique_id = "chest_near";
        obj.AddComponent<Selectable>().use_range = 2f;
        world.host.Step();
        OpenChest("chest_near", 4);
        world.host.Step(8);
        Assert.True(StoragePanel.Get()!.IsVisible());
        obj.transform.position += new System.Numerics.Vector3(1.2f, 0f, 0f);
        world.host.Run(0.3f);
        Assert.True(StoragePanel.Get()!.IsVisible());
        obj.transform.position += new System.Numerics.Vector3(0.4f, 0f, 0f);
        world.host.Run(0.15f);
        Assert.False(StoragePanel.Get()!.IsVisible());
    }

    // The meadow's cooking pot, set a metre from the player and opened by its use.
    private static (MixingPot pot, MixingPanel panel) OpenPot()
    {
        // Single fails the test if the scene holds no pot or more than one.
        var pot = SceneObject.FindObjectsOfType<MixingPot>().Single();
        pot.transform.position = GameInterface.Player.transform.position + new System.Numerics.Vector3(1f, 0f, 0f);
        pot.OnUse(GameInterface.Player);
        return (pot, MixingPanel.Get()!);
    }

    /// <summary>
    /// Builds the expected totals from a copy, so one "before" can serve several checks. Kinds that
    /// reach zero are removed because CountAll does not list them; ToList finishes the query before
    /// entries are taken out.
    /// </summary>
    private static Dictionary<string, int> Changed(Dictionary<string, int> counts, params (string id, int by)[] changes)
    {
        var result = new Dictionary<string, int>(counts);
        foreach (var (id, by) in changes)
            result[id] = result.GetValueOrDefault(id) + by;
        foreach (var id in result.Where(kv => kv.Value == 0).Select(kv => kv.Key).ToList())
            result.Remove(id);
        return result;
    }

    /// <summary>
    /// Follows one dish from ingredients through cooking to the hotbar. The totals are compared at
    /// each stage, with the same expected change from the mix onwards.
    /// </summary>
    [Fact]
    public void ADishIsMixedCookedAndTakenFromThePotPanelWithEveryItemAccountedFor()
    {
        Start((0, "wheat", 4), (1, "berry", 2));
        var (pot, panel) = OpenPot();
        world.host.Step(8);
        Assert.True(panel.IsVisible());
        Assert.True(GameInterface.UI.IsBlockingPanelOpened());
        Assert.Equal(6, panel.CountActiveSlots());
        Assert.False(panel.mix_button!.interactable);
        // The ids and counts are fixed here, before any ingredient moves, as the base for the
        // later comparisons.
        var before = CountAll();
        // Shift-clicks and clicks each put one unit in its own slot.
        Run("sI0 sI0 sI0 I1 M4 I1");
        var store = pot.GetInventory()!;
        Assert.Equal("0:wheatx1 1:berryx1", Layout(Main));
        Assert.Equal("0:wheatx1 1:wheatx1 2:wheatx1 4:berryx1", Layout(store));
        Assert.Equal(before, CountAll());
        Assert.True(panel.mix_button.interactable);

        world.Click(panel.mix_button);
        Assert.Equal("bread", pot.GetResult()?.id);
        // Only the three wheat are used up; the berry was not part of the bread and stays in its
        // slot.
        Assert.Equal("4:berryx1", Layout(store));
        Assert.False(panel.mix_button.interactable);
        Assert.False(panel.result_button!.interactable);
        Assert.False(panel.TakeResult());
        // The bread is already counted while it cooks, although it cannot be taken yet, so cooking
        // and taking it must not change the totals again.
        Assert.Equal(Changed(before, ("wheat", -3), ("bread", 1)), CountAll());

        // The bar follows the cooking until the dish is ready.
        var seen = new List<int>();
        // The limit of 600 rounds of 5 frames ends the wait after 3000 frames, so a dish that is
        // never ready fails the next check instead of hanging.
        for (int i = 0; i < 600 && !pot.IsResultReady(); i++)
        {
            world.host.Step(5);
            seen.Add(panel.cook_bar!.target_value);
        }
        Assert.True(pot.IsResultReady());
        Assert.Equal(100, seen[^1]);
        Assert.Contains(seen, v => v > 0 && v < 100);
        // A list equal to its own sorted copy never went down, so the bar did not jump back.
        Assert.Equal(seen.Order().ToList(), seen);
        world.host.Step(2);
        Assert.True(panel.result_button.interactable);
        Assert.Equal("Bread", panel.result_text!.text);

        world.Click(panel.result_button);
        Assert.Null(pot.GetResult());
        Assert.Contains("bread", Layout(Main), StringComparison.Ordinal);
        Assert.Equal(Changed(before, ("wheat", -3), ("bread", 1)), CountAll());
        Assert.Equal(0, panel.cook_bar!.target_value);
        // The leftover berry comes back by a shift-click.
        Run("sM4");
        Assert.Equal("", Layout(store));
        Assert.Equal(Changed(before, ("wheat", -3), ("bread", 1)), CountAll());
    }

    /// <summary>
    /// Covers three refusals in turn: an empty pot, ingredients that fit no recipe, and a pot with
    /// no free slot.
    /// </summary>
    [Fact]
    public void AMixIsRefusedWithoutTheIngredientsAndNothingMoves()
    {
        Start((0, "berry", 3), (1, "wheat", 1));
        var (pot, panel) = OpenPot();
        world.host.Step(8);
        var before = CountAll();
        // An empty pot cannot mix at all.
        Assert.False(panel.mix_button!.interactable);
        Assert.False(panel.Mix());
        // Berries and one wheat cover no recipe: the pot could mix, but nothing is made.
        Run("sI0 sI0 sI0 sI1");
        Assert.True(panel.mix_button.interactable);
        world.Click(panel.mix_button);
        Assert.False(panel.Mix());
        Assert.Null(pot.GetResult());
        Assert.Equal("0:berryx1 1:berryx1 2:berryx1 3:wheatx1", Layout(pot.GetInventory()!));
        Assert.Contains(Log.Lines, l => l.Contains("these ingredients make nothing", StringComparison.Ordinal));
        Assert.Equal(before, CountAll());
        // A full pot takes no more.
        Main.AddItemAt("wheat", 5, 4, 0f, UniqueID.GenerateUniqueID(11, 17));
        world.host.Step(8);
        // Counted again because four wheat were just added. The pot has two free slots, so the
        // first two clicks send one each, the third is refused and 2 wheat stay.
        before = CountAll();
        Run("sI5 sI5 sI5");
        Assert.Equal("0:berryx1 1:berryx1 2:berryx1 3:wheatx1 4:wheatx1 5:wheatx1", Layout(pot.GetInventory()!));
        Assert.Equal("5:wheatx2", Layout(Main));
        Assert.Contains(Log.Lines, l => l.Contains("no room elsewhere for 1 wheat", StringComparison.Ordinal));
        Assert.Equal(before, CountAll());
    }

    /// <summary>
    /// Here the player moves and not the pot: from 1 away to 1.6, where the panel stays, then to 2,
    /// where it closes.
    /// </summary>
    [Fact]
    public void WalkingAwayFromAnOpenPotClosesItsPanel()
    {
        Start();
        var (pot, panel) = OpenPot();
        world.host.Step(8);
        Assert.True(panel.IsVisible());
        GameInterface.Player.transform.position -= new System.Numerics.Vector3(0.6f, 0f, 0f);
        world.host.Run(0.3f);
        Assert.True(panel.IsVisible());
        GameInterface.Player.transform.position -= new System.Numerics.Vector3(0.4f, 0f, 0f);
        world.host.Run(0.15f);
        Assert.False(panel.IsVisible());
        Assert.False(GameInterface.UI.IsBlockingPanelOpened());
        Assert.Equal(pot, SceneObject.FindObjectsOfType<MixingPot>().Single());
    }

    /// <summary>
    /// The backpack goes to equipment slot 4 though E0 is clicked. Once it is worn, a shift-click
    /// sends the wood to the bag and not to another hotbar slot.
    /// </summary>
    [Fact]
    public void AWornBagShowsBesideTheEquipmentAndTakesStacksButNotItself()
    {
        Start((0, "backpack", 1), (1, "wood", 5));
        world.Tap(Key.Tab);
        var before = CountAll();
        Run("I0 E0");
        world.host.Step(8);
        var bag = BagPanel.Get()!;
        Assert.True(bag.IsVisible());
        Assert.Equal(10, bag.CountActiveSlots());
        Run("sI1");
        // The bag's storage id is asked from the panel, since the test did not choose it.
        var data = InventoryData.Get(InventoryType.Bag, bag.GetStorageUID())!;
        Assert.Equal("0:woodx5", Layout(data));
        // the worn backpack dropped into its own slots stays worn
        Run("E4 B3");
        Assert.Equal("4:backpackx1", Layout(Equip));
        Run("B0 I7");
        Assert.Equal("7:woodx5", Layout(Main));
        Assert.Equal(before, CountAll());
        world.Tap(Key.Tab);
        Assert.False(bag.IsVisible());
    }

    /// <summary>
    /// The unknown kind is written straight into the records, where CountAll and Layout still see
    /// it by its id although the slot shows no item.
    /// </summary>
    [Fact]
    public void BadInputIsRefusedWithALogLineAndNothingMoves()
    {
        Start((0, "wood", 5), (1, "berry", 2));
        Main.items[3] = new InventoryItemData("no_such_kind", 2, 0f, "ghost");
        world.host.Step(8);
        Assert.Null(Slot('I', 3).GetItem());
        Assert.Contains(Log.Lines, l => l.Contains("no_such_kind", StringComparison.Ordinal));
        var before = CountAll();
        // Wood and then berries are put onto the unknown stack. Neither may swap with it or
        // replace it.
        Run("I0 I3 I1 I3");
        Assert.Equal("0:woodx5 1:berryx2 3:no_such_kindx2", Layout(Main));
        Assert.Contains(Log.Lines, l => l.Contains("unknown kind", StringComparison.Ordinal));

        // A chest id that names the player's own inventory is not shown as a chest.
        ActionStorage.interface_storage_panel!(GameInterface.Player, Main.uid, 6);
        ActionStorage.interface_storage_panel!(GameInterface.Player, "", 6);
        world.host.Step(2);
        Assert.False(StoragePanel.Get()!.IsVisible());
        Assert.Contains(Log.Lines, l => l.Contains("refused to show " + Main.uid + " as Storage", StringComparison.Ordinal));
        Assert.Contains(Log.Lines, l => l.Contains("no storage to show", StringComparison.Ordinal));

        // Wood is not worn.
        world.Tap(Key.Tab);
        Run("I0 E1");
        Assert.Contains(Log.Lines, l => l.Contains("cannot be worn", StringComparison.Ordinal));
        Assert.Equal("", Layout(Equip));
        Assert.Equal(before, CountAll());
    }

    /// <summary>
    /// The fibre is moved, split and swapped while the craft runs: 3 go to slot 5, half of them, 1,
    /// to slot 8, and the wood trades places with the other 2. The craft must still find all three
    /// when it takes its cost.
    /// </summary>
    [Fact]
    public void MovingTheIngredientsDuringACraftStillMakesOneRopeFromThree()
    {
        Start((0, "fibre", 3), (1, "wood", 2));
        var rope = CraftData.Get("rope")!;
        var craft = GameInterface.Player.Crafting!;
        Assert.True(craft.CanCraft(rope));
        craft.StartCraftingOrBuilding(rope);
        var before = CountAll();
        Run("I0 I5 rI5 I8 I1 I5");
        Assert.Same(rope, craft.current_crafting);
        Assert.Equal("1:fibrex2 5:woodx2 8:fibrex1", Layout(Main));
        // Nothing has been used yet at this point: the cost leaves the inventory later in the
        // craft, not during these moves.
        Assert.Equal(before, CountAll());
        world.host.Run(2f);
        var after = CountAll();
        Assert.Equal(before.GetValueOrDefault("fibre") - 3, after.GetValueOrDefault("fibre"));
        Assert.Equal(before.GetValueOrDefault("rope") + 1, after.GetValueOrDefault("rope"));
        Assert.Equal(before["wood"], after["wood"]);
        Assert.DoesNotContain(Main.items.Values, r => r.item_id == "fibre" && r.quantity > 0);
    }

    /// <summary>
    /// A single item has no half to take, so the right click opens the menu instead. The left click
    /// that follows only closes it and must not also take the berry in hand.
    /// </summary>
    [Fact]
    public void ARightClickOnASingleItemOpensItsMenuAndALeftClickOnItClosesItSelectingNothing()
    {
        Start((2, "berry", 1), (3, "wood", 4));
        Run("rI2");
        var menu = ActionSelectorUI.Get()!;
        Assert.True(menu.IsVisible());
        Assert.Same(Slot('I', 2), menu.slot);
        Assert.Equal(2, InventoryPanel.Get()!.selected_right_slot);
        Run("I2");
        Assert.False(menu.IsVisible());
        Assert.Null(ItemSlotPanel.GetSelectedSlotInAllPanels());
        Assert.Equal("2:berryx1 3:woodx4", Layout(Main));
    }
}
