/*
 * Checks the tooltip from its text to its behaviour on screen. The text tests call Describe and
 * StorageFill directly, with no pointer involved. The placement test sets and places the tooltip
 * by hand, then steps the host and reads the resulting screen rectangle. The last test goes the
 * whole way, opening the crafting panels and resting the pointer on a recipe until the tooltip
 * appears.
 */
using System.Numerics;

namespace Kestrune.Tests;

/// <summary>The tooltip: what it says about each kind of thing, when it shows and goes, and that it stays on screen.</summary>
[Collection(EngineCollection.Name)]
public sealed class TooltipTests : SaveFolderTest
{
    private readonly GameInterface world = new();

    protected override void Dispose(bool disposing)
    {
        world.Dispose();
        base.Dispose(disposing);
    }

    /// <summary>
    /// A held_durability of -1 stands for no held item, and the text then shows 100%. Otherwise the
    /// percentage is a share of the item's full value: 12 gives 25% for the berry, 15 gives 50% for
    /// the knife.
    /// </summary>
    [Theory]
    [InlineData("berry", -1f, "Sweet and a little juicy.\nEating: +7 hunger, +2 thirst\nFreshness: 100%")]
    [InlineData("berry", 12f, "Sweet and a little juicy.\nEating: +7 hunger, +2 thirst\nFreshness: 25%")]
    [InlineData("flint_knife", 15f, "A sharp flint on a handle. Cuts and carves.\nDamage: 5\nDurability: 50%")]
    [InlineData("iron_helmet", -1f, "Heavy, but nothing gets through.\nArmour: 5\nDurability: 100%")]
    [InlineData("rope", -1f, "Fibre twisted into a strong cord.")]
    public void AnItemsTextGivesItsDescriptionAndTheNumbersThatMatter(string id, float held_durability, string expected)
    {
        world.Start();
        var item = ItemData.Get(id)!;
        var held = held_durability >= 0f ? new InventoryItemData(id, 1, held_durability, "") : null;
        Assert.Equal(expected, TooltipUI.Describe(item, held));
    }

    [Fact]
    public void AChestSaysHowFullItIsWithoutMakingAContainerForIt()
    {
        world.Start();
        var obj = SceneObject.Create("Chest");
        obj.AddComponent<UniqueID>().unique_id = "chest_tip";
        var select = obj.AddComponent<Selectable>();
        var open = new ActionStorage { max_storage = 12 };
        select.actions = [open];
        Assert.Equal("Holds 0 of 12", TooltipUI.StorageFill(select));
        // Asking for the fill must not add an entry to the save, or merely pointing at a chest
        // would change the player's data.
        Assert.False(PlayerData.Get()!.inventories.ContainsKey("chest_tip"));
        var store = InventoryData.Get(InventoryType.Storage, "chest_tip")!;
        store.AddItem("rope", 2, 0f, "");
        store.AddItem("berry", 3, 48f, "");
        // Slots are counted, not pieces: 2 ropes and 3 berries take two slots, so the text says 2
        // and not 5.
        Assert.Equal("Holds 2 of 12", TooltipUI.StorageFill(select));
    }

    [Theory]
    [InlineData(1920, 1080, 400, 300, true)]
    [InlineData(1920, 1080, 1915, 500, false)]
    [InlineData(1920, 1080, 900, 1075, false)]
    [InlineData(1920, 1080, 1919, 1079, false)]
    [InlineData(1280, 720, 1270, 710, false)]
    [InlineData(1280, 720, 0, 0, true)]
    public void TheTooltipSitsByThePointerAndInsideTheScreenAtItsEdges(int width, int height, float x, float y, bool beside)
    {
        world.Start();
        Screen.SetSize(width, height);
        var tip = TooltipUI.Get()!;
        tip.Set(null, ItemData.Get("flint_knife")!);
        tip.Place(new Vector2(x, y));
        // The step lets the new position reach the rectangle before it is read.
        world.host.Step();
        var box = tip.GetComponent<RectTransform>()!.screenRect;
        // Half a pixel of tolerance allows for rounding at the screen's edges.
        Assert.InRange(box.min.X, -0.5f, width + 0.5f);
        Assert.InRange(box.min.Y, -0.5f, height + 0.5f);
        Assert.InRange(box.max.X, -0.5f, width + 0.5f);
        Assert.InRange(box.max.Y, -0.5f, height + 0.5f);
        // Away from the edges it starts just below and right of the pointer.
        Assert.Equal(beside, box.min.X > x && box.min.Y > y && box.min.X < x + 40f);
    }

    [Fact]
    public void RestingOnARecipeShowsItsTooltipAndMovingThePointerHidesIt()
    {
        world.Start();
        world.Tap(Key.C);
        world.Click(CraftPanel.Get()!.slots.OfType<CategorySlot>().First(s => s.group?.group_id == "craft_basic"));
        // The recipe slots are looked up only after the click on craft_basic, which fills the
        // sub-panel they sit in.
        var rope = CraftSubPanel.Get()!.slots.OfType<CraftableSlot>().First(s => s.GetCraftable()?.id == "rope");
        var tip = TooltipUI.Get()!;
        world.input.MovePointer(rope.GetComponent<RectTransform>()!.screenRect.center);
        // The delay before showing is bracketed: still hidden after 0.1, visible by 0.4 in total.
        world.host.Run(0.1f);
        Assert.False(tip.IsVisible());
        world.host.Run(0.3f);
        Assert.True(tip.IsVisible());
        Assert.False(tip.icon_group!.activeSelf);   // no icon: the text-only layout
        Assert.Equal(("Rope", "Fibre twisted into a strong cord."), (tip.title2!.text, tip.desc2!.text));
        // Three pixels from the centre are enough; the tooltip hides on the movement itself and
        // goes within two steps.
        world.input.MovePointer(rope.GetComponent<RectTransform>()!.screenRect.center + new Vector2(3f, 0f));
        world.host.Step(2);
        Assert.False(tip.IsVisible());
    }
}
