/*
 * Covers the container operations that need an item's definition: stacking, capacity, group
 * queries, equipping and wear over time. Containers store item ids and resolve them through the
 * static registries, so the constructor loads a small content folder before each test. Where a
 * test needs a state that AddItem would not produce, such as an empty stack or a chosen slot, it
 * writes to inventory.items directly. The wear tests also set Time.deltaTime, which
 * UpdateAllDurability multiplies by the rate it is given.
 */
namespace Kestrune.Tests;

/// <summary>The container operations that depend on item definitions: stack limits, groups, equipment and wear.</summary>
[Collection(EngineCollection.Name)]
public sealed class InventoryItemRulesTests : IDisposable
{
    /// <summary>
    /// The values are picked for the tests below: juice names bottle as what it leaves behind, and
    /// charm's 0.05 is too little to count as real durability. No stack limit is given, so the
    /// default of 20 applies.
    /// </summary>
    private readonly ContentFixture folder = new(
        ("Groups/fruit.json", "{ 'group_id': 'fruit' }"),
        ("Items/berry.json", "{ 'id': 'berry', 'groups': ['Groups/fruit'], 'durability_type': 'Spoilage', 'durability': 48 }"),
        ("Items/apple.json", "{ 'id': 'apple', 'groups': ['Groups/fruit'] }"),
        ("Items/stone.json", "{ 'id': 'stone' }"),
        ("Items/bottle.json", "{ 'id': 'bottle', 'durability_type': 'UsageCount', 'durability': 7 }"),
        ("Items/juice.json", "{ 'id': 'juice', 'durability_type': 'Spoilage', 'durability': 2, 'container_data': 'Items/bottle' }"),
        ("Items/hat.json", "{ 'id': 'hat', 'durability_type': 'UsageTime', 'durability': 10 }"),
        ("Items/pick.json", "{ 'id': 'pick', 'durability_type': 'UsageCount', 'durability': 5 }"),
        ("Items/charm.json", "{ 'id': 'charm', 'durability_type': 'Spoilage', 'durability': 0.05 }"));

    public InventoryItemRulesTests()
    {
        Content.SetRoot(folder.root);
        Assert.True(TheData.LoadContent(new GameData()));
    }

    public void Dispose()
    {
        folder.Dispose();
    }

    /// <summary>
    /// The default size leaves plenty of empty slots; tests about capacity pass their own.
    /// </summary>
    private static InventoryData Container(InventoryType type = InventoryType.Inventory, int size = 99) =>
        new(type, "test") { size = size };

    /// <summary>
    /// A stack is topped up when held + added is at most 20, and an addition is not split between
    /// stacks. 15 + 5 = 20 goes onto slot 2; 16 + 5 = 21 goes whole to slot 1, as stone holds slot
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(16, 5, 1, 16)] // 16 > 20 − 5: a new stack in the lowest empty slot
    [InlineData(15, 5, 2, 20)] // fits: onto the stack
    [InlineData(1, 19, 2, 20)]
    [InlineData(1, 20, 1, 1)]
    [InlineData(1, 25, 1, 1)] // more than a stack holds still goes whole into an empty slot
    public void AnItemGoesOntoAStackWithRoomForAllOfIt(int held, int added, int expectedSlot, int expectedInSlot2)
    {
        var inventory = Container();
        inventory.AddItemAt("stone", 0, 1, 0f, "");
        inventory.AddItemAt("berry", 2, held, 48f, "");

        Assert.Equal(expectedSlot, inventory.AddItem("berry", added, 48f, "new"));

        Assert.Equal(expectedInSlot2, inventory.GetItem(2)!.quantity);
        Assert.Equal(held + added, inventory.CountItem("berry"));
        // This holds for topped-up stacks too: the uid passed in replaces the one the stack had.
        Assert.Equal("new", inventory.GetItem(expectedSlot)!.uid);
    }

    [Theory]
    [InlineData("berry", 0)]
    [InlineData("berry", -3)]
    [InlineData("", 2)]
    [InlineData(null, 2)]
    public void NothingOrNoIdIsRefused(string? id, int quantity)
    {
        var inventory = Container();
        // -1 means refused, and the container must be left untouched.
        Assert.Equal(-1, inventory.AddItem(id!, quantity, 1f, ""));
        Assert.Empty(inventory.items);
    }

    [Fact]
    public void AFullContainerRefusesAndSaysSoBeforehand()
    {
        // Size 2 allows slots 0 and 1, both taken, so berries can go nowhere but onto the stack of
        // 15: 5 more make 20, while 6 would need a new slot.
        var inventory = Container(size: 2);
        inventory.AddItemAt("stone", 0, 3, 0f, "");
        inventory.AddItemAt("berry", 1, 15, 48f, "");
        inventory.AddItemAt("apple", 5, 1, 0f, ""); // beyond the size: not an empty slot

        Assert.True(inventory.CanTakeItem("berry", 5));
        Assert.False(inventory.CanTakeItem("berry", 6));
        Assert.False(inventory.CanTakeItem("juice", 1));
        Assert.Equal(-1, inventory.AddItem("berry", 6, 48f, ""));
        Assert.Equal(-1, inventory.AddItem("juice", 1, 0f, ""));
        // The refusal is all or nothing: the 5 berries that would have fitted were not added.
        Assert.Equal(15, inventory.CountItem("berry"));
    }

    [Fact]
    public void UnknownItemsStackUpTo999()
    {
        var inventory = Container();
        // 998 + 1 = 999 still fits slot 0; one more would make 1000 and opens slot 1. An id
        // without a definition is therefore accepted, though GetItemData answers null for it.
        Assert.Equal(0, inventory.AddItem("mystery", 998, 0f, ""));
        Assert.Equal(0, inventory.AddItem("mystery", 1, 0f, ""));
        Assert.Equal(1, inventory.AddItem("mystery", 1, 0f, ""));
        Assert.Null(inventory.GetItemData(0));
        Assert.Same(ItemData.Get("stone"), new InventoryItemData("stone", 1, 0f, "").GetItem());
    }

    [Fact]
    public void GroupQueriesSkipUnknownAndEmptyStacks()
    {
        var inventory = Container();
        var fruit = Content.Load<GroupData>("Groups/fruit");
        // A berry stack of quantity 0 in the lowest slot: it must neither count nor be returned as
        // the first match.
        inventory.items[0] = new InventoryItemData("berry", 0, 48f, "");
        inventory.items[1] = new InventoryItemData("gone", 9, 0f, "");
        // Slot 6 is filled before slot 3, yet "b" in slot 3 comes first: the lowest slot decides,
        // not the order of insertion. The total is 2 + 4 = 6.
        inventory.items[6] = new InventoryItemData("apple", 2, 0f, "a");
        inventory.items[3] = new InventoryItemData("berry", 4, 48f, "b");
        inventory.items[4] = new InventoryItemData("stone", 7, 0f, "");

        Assert.Equal(6, inventory.CountItemInGroup(fruit));
        Assert.True(inventory.HasItemInGroup(fruit, 6));
        Assert.False(inventory.HasItemInGroup(fruit, 7));
        Assert.Equal("b", inventory.GetFirstItemInGroup(fruit)!.uid);
        Assert.Null(inventory.GetFirstItemInGroup(new GroupData { group_id = "fruit" }));
        Assert.Equal(0, inventory.CountItemInGroup(null));
    }

    [Theory]
    [InlineData(EquipSlot.Hand, 0)]
    [InlineData(EquipSlot.Backpack, 4)]
    [InlineData(EquipSlot.Slot9, 8)]
    public void EquippingUsesTheEquipIndexAndHoldsOne(EquipSlot slot, int index)
    {
        var equipment = Container(InventoryType.Equipment);
        // The slot is occupied on purpose: equipping overwrites the nine stones without returning
        // them, and the new entry has quantity 1.
        equipment.items[index] = new InventoryItemData("stone", 9, 0f, "old");

        equipment.EquipItem(slot, "pick", 4f, "uid1");

        InventoryItemData worn = equipment.GetItem(index)!;
        Assert.Equal(("pick", 1, 4f, "uid1"), (worn.item_id, worn.quantity, worn.durability, worn.uid));
        Assert.Same(worn, equipment.GetEquippedItem(slot));
        Assert.True(equipment.HasEquippedItem(slot));
        Assert.Same(ItemData.Get("pick"), equipment.GetEquippedItemData(slot));

        equipment.UnequipItem(slot);
        Assert.False(equipment.HasEquippedItem(slot));
        // Unequipping removes the entry itself instead of leaving a stack of 0.
        Assert.Empty(equipment.items);
    }

    [Fact]
    public void ASlotWithoutAnEquipIndexTakesNothing()
    {
        var equipment = Container(InventoryType.Equipment);
        // EquipSlot.None has the index -1, which must not become a key in the container.
        equipment.EquipItem(EquipSlot.None, "pick", 4f, "");
        equipment.UnequipItem(EquipSlot.None);
        Assert.Empty(equipment.items);
        Assert.Null(equipment.GetEquippedItem(EquipSlot.None));
        Assert.False(equipment.HasEquippedItem(EquipSlot.None));
    }

    /// <summary>
    /// The wear is 0.5 × 2 = 1, so an affected stack goes from 10 to 9 whatever its quantity.
    /// Spoilage runs in the container types tried here, UsageTime in Equipment but not in Inventory
    /// or Bag, and UsageCount is not worn by time.
    /// </summary>
    [Theory]
    [InlineData("berry", InventoryType.Inventory, 9f)]
    [InlineData("berry", InventoryType.Storage, 9f)]
    [InlineData("berry", InventoryType.Equipment, 9f)]
    [InlineData("hat", InventoryType.Inventory, 10f)]
    [InlineData("hat", InventoryType.Bag, 10f)]
    [InlineData("hat", InventoryType.Equipment, 9f)]
    [InlineData("pick", InventoryType.Equipment, 10f)]
    [InlineData("stone", InventoryType.Equipment, 10f)]
    [InlineData("nothing", InventoryType.Equipment, 10f)]
    public void TimeWearsSpoilingItemsEverywhereAndWornOnesOnlyInEquipment(string id, InventoryType type, float expected)
    {
        var inventory = Container(type);
        inventory.items[2] = new InventoryItemData(id, 3, 10f, "u");
        Time.deltaTime = 0.5f;

        inventory.UpdateAllDurability(2f); // one game hour this frame

        Assert.Equal(expected, inventory.GetItem(2)!.durability, 4);
    }

    [Fact]
    public void WornOutStacksLeaveTheirContainerOrNothing()
    {
        var inventory = Container();
        // One hour passes, so juice ends at -0.5 and is worn out.
        inventory.items[4] = new InventoryItemData("juice", 3, 0.5f, "JuiceUid");
        inventory.items[5] = new InventoryItemData("berry", 2, 1f, "");
        inventory.items[6] = new InventoryItemData("charm", 1, -5f, "");   // its kind has no real durability
        inventory.items[7] = new InventoryItemData("pick", 1, 0f, "");     // used up: the sweep breaks it too
        inventory.items[8] = new InventoryItemData("berry", 1, 1.5f, "");
        Time.deltaTime = 1f;

        inventory.UpdateAllDurability(1f);

        InventoryItemData bottles = inventory.GetItem(4)!;
        // The whole stack turns into its container_data: three bottles at the bottle's own full
        // durability of 7, under a newly made uid.
        Assert.Equal(("bottle", 3, 7f), (bottles.item_id, bottles.quantity, bottles.durability));
        Assert.NotEqual("JuiceUid", bottles.uid);
        Assert.InRange(bottles.uid.Length, 11, 16);
        // 1 - 1 = 0 counts as worn out, and a berry has no container to leave, so its slot is
        // removed.
        Assert.False(inventory.items.ContainsKey(5));
        // Charm still loses its hour, -5 - 1 = -6, but stays: without real durability it cannot
        // wear out.
        Assert.Equal(-6f, inventory.GetItem(6)!.durability, 4);
        Assert.Null(inventory.GetItem(7));
        Assert.Equal(0.5f, inventory.GetItem(8)!.durability, 4);
    }
}
