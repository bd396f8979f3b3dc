/*
 * Drives the two action menus of a running interface: ActionSelectorUI for an inventory cell and
 * ActionSelector for an object in the scene. Recording actions stand in for game actions, so a
 * test can switch whether one is possible and then read what it was run on. A typical test starts
 * the world, opens a menu, steps a frame so the buttons settle, compares Offered with the expected
 * titles and clicks a button. The last test leaves the actions aside and checks only where a menu
 * is placed.
 */
using System.Numerics;

namespace Kestrune.Tests;

/// <summary>The pop-up menus of actions: which are offered, running the chosen one, closing, staying on screen.</summary>
[Collection(EngineCollection.Name)]
public sealed class ActionMenuTests : SaveFolderTest
{
    private readonly GameInterface world = new();

    protected override void Dispose(bool disposing)
    {
        world.Dispose();
        base.Dispose(disposing);
    }

    /// <summary>An action that records who did it on what, and can be told it cannot be done.</summary>
    private sealed class Recorded : SAction
    {
        /// <summary>
        /// Read again at every CanDoAction call, so a test can change the answer while the menu is
        /// already open.
        /// </summary>
        public bool possible = true;
        public readonly List<(PlayerCharacter?, Selectable?)> done = new();
        public override bool CanDoAction(PlayerCharacter? character, Selectable? select) => possible;
        public override void DoAction(PlayerCharacter? character, Selectable? select) => done.Add((character, select));
    }

    /// <summary>A cell of the player's inventory as an item menu sees it.</summary>
    private sealed class Cell(InventoryData inv, int index) : IItemSlot
    {
        public int index { get; } = index;
        public ItemData? GetItem() => inv.GetItemData(index);
        public InventoryData? GetInventory() => inv;
        public EquipSlot GetEquipSlot() => default;
    }

    /// <summary>An item action that records the cells it was done on.</summary>
    private sealed class RecordedItem : SAction
    {
        public bool possible = true;
        public readonly List<IItemSlot?> done = new();
        public override bool CanDoAction(PlayerCharacter? character, IItemSlot? slot) => possible;
        public override void DoAction(PlayerCharacter? character, IItemSlot? slot) => done.Add(slot);
    }

    /// <summary>
    /// The first action is possible in both rows because the test clicks the first button and
    /// expects that action to run.
    /// </summary>
    [Theory]
    [InlineData(true, true, false)]
    [InlineData(true, false, true)]   // one possible action: the menu is solo
    public void AnItemsMenuOffersItsPossibleActionsAndRunsTheChosenOneOnTheCell(bool first, bool second, bool solo)
    {
        world.Start();
        var bag = GameInterface.Player.InventoryData!;
        var rope = ItemData.Get("rope")!;
        var a = new RecordedItem { title = "Twist", possible = first };
        var b = new RecordedItem { title = "Fray", possible = second };
        // The kind is looked up by id, not made here, so swapped actions would stay on it for the
        // next user. The finally block puts them back even when an assertion fails.
        var saved = rope.actions;
        rope.actions = [a, b];
        try
        {
            int index = bag.AddItem("rope", 1, 0f, "");
            var cell = new Cell(bag, index);
            var menu = ActionSelectorUI.Get()!;
            menu.Show(GameInterface.Player, cell, new Vector2(600f, 400f));
            world.host.Step();
            Assert.True(menu.IsVisible());
            Assert.Equal(solo, menu.solo);
            // Index 0 is kept by the first flag and index 1 by the second, so (true, false)
            // expects only Twist.
            Assert.Equal(new[] { "Twist", "Fray" }.Where((_, i) => i == 0 ? first : second), Offered(menu));

            world.Click(menu.slots[0]!);
            // Cell has no equality of its own, so this holds only if the action received the very
            // cell the menu was shown for.
            Assert.Equal([cell], a.done);
            Assert.Empty(b.done);
            Assert.False(menu.IsVisible());
        }
        finally
        {
            rope.actions = saved;
        }
    }

    private static Recorded Act(string title, bool possible = true) => new() { title = title, possible = possible };

    /// <summary>
    /// Needs a started world, as it places the object beside the player. One unit away is inside
    /// the use range of 2, and the frame stepped here lets the new object start before it is used.
    /// </summary>
    private Selectable PlaceObject(params SAction[] actions)
    {
        var obj = SceneObject.Create("Thing");
        obj.transform.position = GameInterface.Player.transform.position + new Vector3(1f, 0f, 0f);
        var select = obj.AddComponent<Selectable>();
        select.actions = actions;
        select.use_range = 2f;
        world.host.Step();
        return select;
    }

    /// <summary>
    /// Buttons without an action stay in the slot array but are inactive, so they are filtered out
    /// before GetAction is taken as non-null. Slot order is kept, which lets callers check the
    /// order too.
    /// </summary>
    private static List<string> Offered(UISlotPanel menu) =>
        menu.slots.OfType<ActionSelectorButton>().Where(b => b.sceneObject.activeSelf).Select(b => b.GetAction()!.title).ToList();

    [Fact]
    public void UsingAnObjectOffersOnlyWhatCanBeDoneNowInItsOrderAndAClickRunsIt()
    {
        world.Start();
        var open = Act("Open");
        var shut = Act("Lock", possible: false);
        var look = Act("Look");
        var select = PlaceObject(open, shut, look);
        select.Use(GameInterface.Player, select.GetPosition());
        world.host.Step();
        var menu = ActionSelector.Get()!;
        Assert.True(menu.IsVisible());
        Assert.Equal(["Open", "Look"], Offered(menu));

        // The impossible Lock leaves no gap: the second button is Look, though Look is third in
        // the object's list.
        world.Click(menu.slots[1]!);
        Assert.Equal([(GameInterface.Player, select)], look.done);
        Assert.Empty(open.done);
        Assert.False(menu.IsVisible());
    }

    [Fact]
    public void MoreActionsThanButtonsOfferOnlyTheFirstOnesAndAnActionThatStoppedHoldingDoesNothing()
    {
        world.Start();
        var acts = Enumerable.Range(0, 8).Select(i => Act("A" + i)).ToArray();
        var select = PlaceObject(acts);
        select.Use(GameInterface.Player, select.GetPosition());
        world.host.Step();
        var menu = ActionSelector.Get()!;
        // The expected number comes from the menu's own slots, so the test follows a change in the
        // number of buttons.
        Assert.Equal(acts.Take(menu.slots.Length).Select(a => a.title), Offered(menu));

        // Turned off after the button was drawn, so the click has to ask CanDoAction again. The
        // menu closes even though nothing ran.
        acts[0].possible = false;
        world.Click(menu.slots[0]!);
        Assert.Empty(acts[0].done);
        Assert.False(menu.IsVisible());
    }

    /// <summary>
    /// The use range is 2, so the limit is 1.2 * 2 = 2.4 units, and the two rows lie 0.1 on either
    /// side of it.
    /// </summary>
    [Theory]
    [InlineData(2.3f, true)]   // within 1.2 use ranges of where it opened
    [InlineData(2.5f, false)]
    public void WalkingAwayFromWhereTheMenuOpenedClosesIt(float away, bool stays)
    {
        world.Start();
        var select = PlaceObject(Act("Open"), Act("Look"));
        var player = GameInterface.Player;
        select.Use(player, player.transform.position);
        world.host.Step();
        var menu = ActionSelector.Get()!;
        Assert.True(menu.IsVisible());
        // The step is along Z while the object lies along X. At 2.3 the player is about 2.51 from
        // the object, past 2.4, yet the menu must stay: the distance counts from where it opened.
        player.transform.position += new Vector3(0f, 0f, away);
        world.host.Step(2);
        Assert.Equal(stays, menu.IsVisible());
    }

    /// <summary>
    /// The points cover the middle, corners and edges, where a menu laid out from the point would
    /// run off one or two sides.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 960, 540)]
    [InlineData(1920, 1080, 0, 0)]
    [InlineData(1920, 1080, 1919, 1079)]
    [InlineData(1920, 1080, 1919, 3)]
    [InlineData(1280, 720, 2, 719)]
    [InlineData(1280, 720, 1279, 360)]
    public void AMenuOpenedAtAnyScreenPointLiesWhollyOnScreen(int width, int height, float x, float y)
    {
        world.Start();
        Screen.SetSize(width, height);
        // A frame passes after the resize so the layout has the new screen size before the menu is
        // placed.
        world.host.Step();
        var rect = ActionSelectorUI.Get()!.GetComponent<RectTransform>()!;
        MenuPlacement.PlaceOnScreen(rect, new Vector2(x, y));
        world.host.Step();
        var box = rect.screenRect;
        // Half a pixel of slack on each side allows for rounding in the layout.
        Assert.InRange(box.min.X, -0.5f, width + 0.5f);
        Assert.InRange(box.min.Y, -0.5f, height + 0.5f);
        Assert.InRange(box.max.X, -0.5f, width + 0.5f);
        Assert.InRange(box.max.Y, -0.5f, height + 0.5f);
        // A collapsed rectangle would pass the four range checks at any point, so the box must
        // also have a real size.
        Assert.True(box.size.X > 100f && box.size.Y > 100f);
    }
}
