/*
 * Pins down how an inventory container adds, merges, removes, swaps and searches stacks kept in a
 * dictionary keyed by slot. Each test builds its own container, either through AddItemAt or by
 * writing records straight into items with With, then checks the result through the queries. A
 * record whose quantity is 0 counts as an empty slot throughout.
 */
namespace Kestrune.Tests;

public sealed class InventoryDataTests
{
    /// <summary>
    /// Fills items directly rather than through AddItemAt, which ignores a quantity of 0, so tests
    /// can start with empty records. Each stack gets durability 1 and the uid "u" plus its slot; a
    /// repeated slot keeps the last stack.
    /// </summary>
    private static InventoryData With(params (int slot, string id, int quantity)[] stacks)
    {
        var inv = new InventoryData(InventoryType.Storage, "box");
        foreach (var (slot, id, quantity) in stacks)
            inv.items[slot] = new InventoryItemData(id, quantity, 1f, "u" + slot);
        return inv;
    }

    [Fact]
    public void NewContainerIsEmptyWithNinetyNineSlots()
    {
        var inv = new InventoryData(InventoryType.Bag, "b1");
        Assert.Equal((InventoryType.Bag, "b1", 99, 0), (inv.type, inv.uid, inv.size, inv.items.Count));
        Assert.Equal(0, inv.GetFirstEmptySlot());
    }

    /// <summary>
    /// The weighted mean is (1 × 2 + 3 × 10) / 4 = 8, where a plain mean of the two durabilities
    /// would give 6.
    /// </summary>
    [Fact]
    public void MergingAveragesDurabilityByQuantityAndTakesTheNewUid()
    {
        var inv = new InventoryData(InventoryType.Inventory, "p");
        inv.AddItemAt("rope", 2, 1, 2f, "old");
        inv.AddItemAt("rope", 2, 3, 10f, "new");
        InventoryItemData item = inv.GetItem(2)!;
        Assert.Equal((4, 8f, "new"), (item.quantity, item.durability, item.uid));
    }

    /// <summary>
    /// Each case spoils just one argument, so each check is proved on its own.
    /// </summary>
    [Theory]
    [InlineData("rope", 3, 0)] // quantity 0
    [InlineData("rope", 3, -2)] // negative quantity
    [InlineData("rope", -1, 2)] // negative slot
    [InlineData("", 3, 2)] // no item id
    public void AddItemAtIgnoresBadArguments(string id, int slot, int quantity)
    {
        var inv = new InventoryData(InventoryType.Inventory, "p");
        inv.AddItemAt(id, slot, quantity, 1f, "u");
        Assert.Empty(inv.items);
    }

    [Fact]
    public void AddItemAtLeavesAnotherItemAloneButFillsAnEmptyRecord()
    {
        // Slot 0 holds a real stack and refuses the wood; slot 1 holds a stone record with
        // quantity 0, which the wood may replace.
        var inv = With((0, "stone", 2), (1, "stone", 0));
        inv.AddItemAt("wood", 0, 1, 1f, "w");
        Assert.Equal("stone", inv.GetItem(0)!.item_id);
        inv.AddItemAt("wood", 1, 1, 1f, "w");
        Assert.Equal(("wood", 1), (inv.GetItem(1)!.item_id, inv.GetItem(1)!.quantity));
    }

    [Fact]
    public void RemovingSevenFromStacksOfFiveAndFourLeavesTwo()
    {
        // Slot 3 is inserted before slot 1, so the result shows that the lower slot is drained
        // first: 5 come from slot 1, and the other 2 from slot 3, leaving 4 − 2 = 2.
        var inv = With((3, "wood", 4), (1, "wood", 5), (2, "stone", 9));
        inv.RemoveItem("wood", 7);
        Assert.Equal(2, inv.CountItem("wood"));
        Assert.Null(inv.GetItem(1));
        Assert.Equal(2, inv.GetItem(3)!.quantity);
        Assert.Equal(9, inv.CountItem("stone"));
    }

    [Fact]
    public void RemovingMoreThanHeldEmptiesEveryStack()
    {
        var inv = With((0, "wood", 4), (5, "wood", 5));
        inv.RemoveItem("wood", 100);
        Assert.Empty(inv.items);
    }

    /// <summary>
    /// Removing 0 swaps in a new record with equal values, so a reference taken earlier goes stale;
    /// a negative quantity leaves the very same record in place.
    /// </summary>
    [Fact]
    public void RemovingNothingStillReplacesTheRecordByACopy()
    {
        var inv = With((0, "wood", 4));
        InventoryItemData before = inv.GetItem(0)!;
        inv.RemoveItemAt(0, 0);
        InventoryItemData after = inv.GetItem(0)!;
        Assert.NotSame(before, after);
        Assert.Equal((before.item_id, before.quantity, before.durability, before.uid), (after.item_id, after.quantity, after.durability, after.uid));
        inv.RemoveItemAt(0, -1);
        Assert.Same(after, inv.GetItem(0));
    }

    [Fact]
    public void FirstEmptySlotOnlyLooksInsideTheSize()
    {
        // Slots 3 and 4 are free but lie beyond the size of 3, so they must not be offered.
        // Emptying slot 1 in place then makes it available without its record being removed.
        var inv = With((0, "a", 1), (1, "a", 1), (2, "a", 1), (5, "a", 1));
        inv.size = 3;
        Assert.Equal(-1, inv.GetFirstEmptySlot());
        Assert.False(inv.HasEmptySlot());
        inv.items[1].quantity = 0;
        Assert.Equal(1, inv.GetFirstEmptySlot());
    }

    [Theory]
    // A stack of 16 with room for 20 − 5: no room, so the lowest empty slot; a stack of 15 has room.
    [InlineData(16, 1)]
    [InlineData(15, 3)]
    public void ItemGoesOnAStackWithRoomElseTheLowestEmptySlot(int stack, int expected)
    {
        var inv = With((0, "stone", 2), (3, "wood", stack));
        // The second argument is the largest quantity a stack may already hold and still be
        // chosen, here 15 for adding 5 under a limit of 20.
        Assert.Equal(expected, inv.GetFirstItemSlot("wood", 20 - 5));
    }

    [Fact]
    public void SwappingWithAnEmptySlotMovesTheRecordAndLeavesNoEmptyRecord()
    {
        var inv = With((0, "wood", 4));
        InventoryItemData record = inv.GetItem(0)!;
        inv.SwapItemSlots(0, 6);
        Assert.False(inv.items.ContainsKey(0));
        Assert.Same(record, inv.GetItem(6));
    }

    [Fact]
    public void QueriesCountOnlyStacksWithQuantity()
    {
        // The zero record in slot 1 must add nothing to the total: 4 + 0 + 3 = 7.
        var inv = With((0, "wood", 4), (1, "wood", 0), (2, "wood", 3));
        Assert.Equal(7, inv.CountItem("wood"));
        Assert.True(inv.HasItem("wood", 7));
        Assert.False(inv.HasItem("wood", 8));
        Assert.False(inv.HasItemIn(1));
        Assert.False(inv.IsItemIn("wood", 1));
        Assert.True(inv.IsItemIn("wood", 2));
        Assert.False(inv.IsItemIn("stone", 2));
    }

    [Fact]
    public void DurabilityChangesInPlace()
    {
        // Slot 9 holds nothing, and changing its durability must pass without an exception. 1 −
        // 0.25 is exact in a float, so the result is compared without a tolerance.
        var inv = With((0, "axe", 1));
        inv.AddItemDurability(0, -0.25f);
        inv.AddItemDurability(9, -1f);
        Assert.Equal(0.75f, inv.GetItem(0)!.durability);
    }
}
