/*
 * Runs the eat, equip, split, drop and open actions on single inventory cells and checks which
 * container changes and how. Put places a stack with a known uid and durability and returns the
 * slot that points at its cell; a test then hands that slot to an action together with the world's
 * player. Results are read back from the containers or the ground, or through world.Count, which
 * takes in the main inventory and the bag but not the chest. The player's containers all come from
 * one ActionWorld, disposed after the test.
 */
using System.Numerics;

namespace Kestrune.Tests;

/// <summary>Actions on an inventory cell: when each is offered, and what it does to which container.</summary>
[Collection(EngineCollection.Name)]
public sealed class SlotActionTests : IDisposable
{
    private readonly ActionWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Test rows hold plain strings, so the action is built from its name here. A name outside the
    /// list throws instead of passing quietly.
    /// </summary>
    private static SAction Make(string action) => action switch
    {
        "eat" => new ActionEat(),
        "equip" => new ActionEquip(),
        "split" => new ActionSplit(),
        "drop" => new ActionDrop(),
        _ => throw new ArgumentException(action),
    };

    /// <summary>Puts a stack in a cell of the named container: the main inventory, the hand, a worn bag or a chest.</summary>
    private ContainerSlot Put(string where, string item, int quantity)
    {
        InventoryData container = where switch
        {
            "main" => world.Main,
            "hand" => world.Equip,
            "bag" => world.WearBag(),
            "chest" => InventoryData.Get(InventoryType.Storage, "chest1")!,
            _ => throw new ArgumentException(where),
        };
        // The hand has its own equipment index. Elsewhere cell 1 is used, which leaves cell 0
        // free, and tests rely on that when they look for a half or an item taken off.
        int index = where == "hand" ? ItemData.GetEquipIndex(EquipSlot.Hand) : 1;
        // An empty item name leaves the cell empty, yet the slot returned still points at it.
        // Durability 3 and uid "stack1" let tests tell whether a stack was moved or made anew.
        if (item.Length > 0)
            container.AddItemAt(item, index, quantity, 3f, "stack1");
        return new ContainerSlot(container, index);
    }

    [Theory]
    [InlineData("eat", "meat", 1, "main", false, true)]
    [InlineData("eat", "water", 3, "bag", false, true)]
    [InlineData("eat", "stone", 1, "main", false, false)]
    [InlineData("eat", "", 0, "main", false, false)]
    [InlineData("equip", "knife", 1, "main", false, true)]
    [InlineData("equip", "knife", 1, "hand", false, true)]
    [InlineData("equip", "meat", 1, "main", false, false)]
    [InlineData("split", "stone", 5, "main", false, true)]
    [InlineData("split", "stone", 2, "chest", false, true)]
    [InlineData("split", "stone", 1, "main", false, false)]
    [InlineData("split", "stone", 5, "main", true, false)]    // no free slot anywhere
    [InlineData("split", "", 0, "main", false, false)]
    [InlineData("drop", "", 0, "main", false, true)]
    public void OfferedWhenTheItemAndThePlayerAllowIt(string action, string item, int quantity, string where, bool fill_main, bool offered)
    {
        ContainerSlot slot = Put(where, item, quantity);
        // The filling comes after Put, so the tested stack already holds cell 1.
        if (fill_main)
            world.FillMain();
        Assert.Equal(offered, Make(action).CanDoAction(world.player, slot));
    }

    [Fact]
    public void SplittingFiveLeavesThreeAndMakesAStackOfTwoWithItsOwnUid()
    {
        // With wood in cell 0 and the stone in cell 1, the first free cell is 2, where the half is
        // expected.
        world.Main.AddItemAt("wood", 0, 1, 0f, "w");
        ContainerSlot slot = Put("main", "stone", 5);

        new ActionSplit().DoAction(world.player, slot);

        Assert.Equal(3, world.Main.GetItem(1)!.quantity);
        InventoryItemData half = world.Main.GetItem(2)!;
        // Half of 5 rounded down is 2, so 2 move and 3 stay. The new stack carries over the
        // durability of 3.
        Assert.Equal(("stone", 2, 3f), (half.item_id, half.quantity, half.durability));
        // Two stacks must not share a uid: the old one keeps "stack1" and the half gets a new one,
        // 11 to 16 characters long.
        Assert.NotEqual("stack1", half.uid);
        Assert.InRange(half.uid.Length, 11, 16);
        Assert.Equal("stack1", world.Main.GetItem(1)!.uid);
    }

    [Fact]
    public void SplittingAnOddStackMovesTheSmallerHalf()
    {
        ContainerSlot slot = Put("main", "stone", 7);
        new ActionSplit().DoAction(world.player, slot);
        // 7 / 2 gives 3 for the new stack in free cell 0, and 4 remain in cell 1.
        Assert.Equal(4, world.Main.GetItem(1)!.quantity);
        Assert.Equal(3, world.Main.GetItem(0)!.quantity);
    }

    [Fact]
    public void ASplitFromAChestGoesIntoThePlayersInventory()
    {
        ContainerSlot slot = Put("chest", "stone", 6);
        new ActionSplit().DoAction(world.player, slot);
        // The chest keeps 3 of the 6, and the other 3 are counted with the player.
        Assert.Equal(3, slot.GetInventory()!.GetItem(1)!.quantity);
        Assert.Equal(3, world.Count("stone"));
    }

    // The halved stack itself has room for the half, so the full main inventory looks able to
    // take it; the half must still land in a free slot, here the bag's, and never be lost.
    [Fact]
    public void WithTheMainInventoryFullTheHalfGoesToAFreeSlotOfTheBag()
    {
        InventoryData bag = world.WearBag();
        ContainerSlot slot = Put("main", "stone", 4);
        world.FillMain();

        Assert.True(new ActionSplit().CanDoAction(world.player, slot));
        new ActionSplit().DoAction(world.player, slot);

        Assert.Equal(2, world.Main.GetItem(1)!.quantity);
        Assert.Equal(("stone", 2), (bag.GetItem(0)!.item_id, bag.GetItem(0)!.quantity));
        // The sum of 2 in the main inventory and 2 in the bag shows that nothing was lost or
        // doubled.
        Assert.Equal(4, world.Count("stone"));
    }

    [Fact]
    public void WithNoFreeSlotASplitAskedForAnywayChangesNothing()
    {
        ContainerSlot slot = Put("main", "stone", 4);
        world.FillMain();
        // CanDoAction is not asked first, so DoAction must find out for itself that there is no
        // room, before it takes anything from the stack.
        new ActionSplit().DoAction(world.player, slot);
        Assert.Equal(4, world.Main.GetItem(1)!.quantity);
        Assert.Equal(4, world.Count("stone"));
    }

    [Fact]
    public void EquipPutsOnFromTheInventoryAndTakesOffFromTheEquipment()
    {
        ContainerSlot cell = Put("main", "knife", 1);
        var equip = new ActionEquip();

        equip.DoAction(world.player, cell);
        Assert.False(world.Main.HasItemIn(1));
        // The uid travels with the item, so it is the same knife that is worn and not a copy.
        Assert.Equal("stack1", world.Equip.GetEquippedItem(EquipSlot.Hand)!.uid);

        var hand = new ContainerSlot(world.Equip, ItemData.GetEquipIndex(EquipSlot.Hand));
        equip.DoAction(world.player, hand);
        Assert.False(world.Equip.HasEquippedItem(EquipSlot.Hand));
        // The knife goes to cell 0, the first free one, and not back to cell 1 where it came from.
        Assert.Equal(("knife", "stack1"), (world.Main.GetItem(0)!.item_id, world.Main.GetItem(0)!.uid));
    }

    [Fact]
    public void EatingFromTheBagEatsThatStackAndKeepsTheBottleThere()
    {
        // A second stack of water in the main inventory would be the wrong one to drink from. It
        // must stay at 2 while the bag's goes from 3 to 2 and the bottle lands in the bag.
        world.Main.AddItemAt("water", 0, 2, 0f, "other");
        ContainerSlot slot = Put("bag", "water", 3);

        new ActionEat().DoAction(world.player, slot);

        InventoryData bag = slot.GetInventory()!;
        Assert.Equal(2, bag.GetItem(1)!.quantity);
        Assert.Equal(1, bag.CountItem("bottle"));
        Assert.Equal(2, world.Main.GetItem(0)!.quantity);
    }

    [Fact]
    public void DropPutsTheWholeStackOnTheGroundWithItsUid()
    {
        ContainerSlot slot = Put("main", "stone", 6);
        new ActionDrop().DoAction(world.player, slot);

        Assert.False(world.Main.HasItemIn(1));
        Item pile = Assert.Single(Item.GetAll());
        // All 6 stones form one item on the ground, still under the uid they had in the cell.
        Assert.Equal(("stone", 6, "stack1"), (pile.data!.id, pile.quantity, pile.GetUID()));
    }

    [Fact]
    public void OpeningTakesOneAndGivesOneOfEachListedItem()
    {
        ContainerSlot slot = Put("main", "bundle", 2);
        // Stick is listed twice and so is given twice per bundle, and the null entry is passed
        // over. One opening gives 1 wood and 2 sticks, two give 2 and 4.
        var open = new ActionOpen { items = [ActionWorld.Kind("wood"), ActionWorld.Kind("stick"), ActionWorld.Kind("stick"), null] };

        open.DoAction(world.player, slot);
        Assert.Equal((1, 1, 2), (world.Count("bundle"), world.Count("wood"), world.Count("stick")));

        open.DoAction(world.player, slot);
        // Nothing left to open: the cell is empty and nothing more is given.
        open.DoAction(world.player, slot);
        Assert.Equal((0, 2, 4), (world.Count("bundle"), world.Count("wood"), world.Count("stick")));
    }

    [Fact]
    public void WithoutAPlayerOrAContainerNothingHappens()
    {
        ContainerSlot slot = Put("main", "stone", 4);
        var detached = new ContainerSlot(null, 1);
        // Each action is run without a player, with a slot that has no container, and with no slot
        // at all. The stack of 4 and the empty ground show that none of these calls had an effect.
        foreach (string name in new[] { "eat", "equip", "split", "drop" })
        {
            SAction action = Make(name);
            action.DoAction(null, slot);
            action.DoAction(world.player, detached);
            action.DoAction(world.player, (IItemSlot?)null);
        }
        Assert.False(new ActionSplit().CanDoAction(null, slot));
        Assert.Equal(4, world.Main.GetItem(1)!.quantity);
        Assert.Empty(Item.GetAll());
    }
}
