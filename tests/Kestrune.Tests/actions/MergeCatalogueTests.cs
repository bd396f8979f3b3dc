/*
 * Runs the cut, cook and fill actions against a real player and inventory, and checks which
 * container loses an item and which gains one. Most tests put items in cells, place a target if
 * one is needed, call the action directly and then count. The last one instead sends the player
 * walking to the target and lets the arrival trigger the action.
 */
using System.Numerics;

namespace Kestrune.Tests;

/// <summary>Cutting with a tool, cooking on a fire and filling at water: what goes, what comes and where it lands.</summary>
[Collection(EngineCollection.Name)]
public sealed class MergeCatalogueTests : IDisposable
{
    /// <summary>
    /// Must stay the first field: initialisers run in textual order, and building the world sets
    /// the content root that the group lookups below load from.
    /// </summary>
    private readonly ActionWorld world = new();
    private readonly GroupData fire = ActionWorld.Group("fire");
    private readonly GroupData water = ActionWorld.Group("water");
    private readonly GroupData blade = ActionWorld.Group("blade");

    public void Dispose()
    {
        // These hooks are static and would outlive the test, still holding its world through their
        // lambdas.
        Selectable.interface_selected_slot = null;
        Selectable.interface_cancel_selection = null;
        world.Dispose();
    }

    /// <summary>
    /// The returned cell reads the container live, so it shows what is left after an action. The
    /// uid comes from the item id, so two cells of one kind in a test would share it.
    /// </summary>
    private ContainerSlot Cell(InventoryData container, int index, string item, int quantity)
    {
        container.AddItemAt(item, index, quantity, 1f, item + "_uid");
        return new ContainerSlot(container, index);
    }

    /// <summary>
    /// Equips with durability 2, unlike the 30 of a new knife or the 8 of a new full can, so a test
    /// can tell a kept value from a fresh one.
    /// </summary>
    private ContainerSlot Hand(string item)
    {
        world.Equip.EquipItem(EquipSlot.Hand, item, 2f, item + "_uid");
        return new ContainerSlot(world.Equip, ItemData.GetEquipIndex(EquipSlot.Hand));
    }

    [Fact]
    public void CuttingWithABladeTradesOneItemForItsCutItemAndLeavesTheToolAlone()
    {
        ContainerSlot wood = Cell(world.Main, 0, "wood", 3);
        ContainerSlot knife = Hand("knife");
        ContainerSlot stone = Cell(world.Main, 2, "stone", 1);
        var carve = new ActionCut { merge_target = blade, cut_item = ActionWorld.Kind("stick") };

        Assert.False(carve.CanDoAction(world.player, wood, stone));
        Assert.True(carve.CanDoAction(world.player, wood, knife));
        carve.DoAction(world.player, wood, knife);

        Assert.Equal((2, 1), (world.Count("wood"), world.Count("stick")));
        // Still the 2 it was equipped with, so cutting costs the knife no use.
        Assert.Equal(2f, world.Equip.GetEquippedItem(EquipSlot.Hand)!.durability);
    }

    [Fact]
    public void CookingOnAFireGivesTheCookedItemToThePlayer()
    {
        // A chest is not one of the player's containers, which shows that the steak goes to
        // whoever cooks and not back to where the meat lay.
        InventoryData chest = InventoryData.Get(InventoryType.Storage, "chest1")!;
        ContainerSlot meat = Cell(chest, 4, "meat", 2);
        Selectable camp = ActionWorld.Place("camp", new Vector3(1f, 0f, 0f), 2f, fire);
        var cook = new ActionCook { merge_target = fire, cooked_item = ActionWorld.Kind("steak") };

        Assert.True(cook.CanDoAction(world.player, meat, camp));
        cook.DoAction(world.player, meat, camp);

        Assert.Equal(1, chest.CountItem("meat"));
        Assert.Equal(0, chest.CountItem("steak"));
        Assert.Equal(1, world.Main.CountItem("steak"));
    }

    [Fact]
    public void FillingPutsTheFilledItemIntoTheVesselsOwnContainer()
    {
        InventoryData bag = world.WearBag();
        // Two bottles keep slot 2 occupied after one is filled, so the water has to find another
        // of the bag's 3 slots.
        ContainerSlot bottles = Cell(bag, 2, "bottle", 2);
        Selectable pond = ActionWorld.Place("pond", new Vector3(1f, 0f, 0f), 2f, water);
        var fill = new ActionFill { merge_target = water, filled_item = ActionWorld.Kind("water") };

        fill.DoAction(world.player, bottles, pond);

        Assert.Equal((1, 1), (bag.CountItem("bottle"), bag.CountItem("water")));
        Assert.Equal(0, world.Main.CountItem("water"));
    }

    [Fact]
    public void AWateringCanFilledInTheHandIsBackInTheHandFull()
    {
        ContainerSlot can = Hand("can_empty");
        Selectable pond = ActionWorld.Place("pond", new Vector3(1f, 0f, 0f), 2f, water);
        var fill = new ActionFill { merge_target = water, filled_item = ActionWorld.Kind("can") };

        fill.DoAction(world.player, can, pond);

        InventoryItemData held = world.Equip.GetEquippedItem(EquipSlot.Hand)!;
        // 8 is the full can's own durability; the 2 of the empty one is not carried over.
        Assert.Equal(("can", 8f), (held.item_id, held.durability));
        Assert.Equal(0, world.Count("can_empty"));
        // No item lies on the ground, so the can went straight back to the hand without being
        // dropped.
        Assert.Empty(Item.GetAll());
    }

    // Unlike cooking, filling tests its target again when done.
    [Fact]
    public void FillingAtSomethingThatIsNotWaterDoesNothing()
    {
        ContainerSlot bottle = Cell(world.Main, 0, "bottle", 1);
        Selectable camp = ActionWorld.Place("camp", new Vector3(1f, 0f, 0f), 2f, fire);
        var fill = new ActionFill { merge_target = water, filled_item = ActionWorld.Kind("water") };

        Assert.False(fill.CanDoAction(world.player, bottle, camp));
        // Called despite the refusal above, to show that the action itself leaves the bottle
        // alone.
        fill.DoAction(world.player, bottle, camp);
        Assert.Equal((1, 0), (world.Count("bottle"), world.Count("water")));
    }

    [Fact]
    public void AMergeWhoseResultContentLeftOutKeepsTheItemAndSaysWhichAssetIsAtFault()
    {
        ContainerSlot wood = Cell(world.Main, 0, "wood", 2);
        ContainerSlot knife = Hand("knife");
        // In both groups, so cooking and filling each accept the target and only the missing
        // result can stop them.
        Selectable camp = ActionWorld.Place("camp", new Vector3(1f, 0f, 0f), 2f, fire, water);
        Log.ClearMemory();

        new ActionCut { merge_target = blade }.DoAction(world.player, wood, knife);
        new ActionCook { merge_target = fire }.DoAction(world.player, wood, camp);
        new ActionFill { merge_target = water }.DoAction(world.player, wood, camp);

        Assert.Equal(2, world.Count("wood"));
        Assert.Contains(Log.Lines, l => l.Contains("ActionCut has no cut_item", StringComparison.Ordinal));
        Assert.Contains(Log.Lines, l => l.Contains("ActionCook has no cooked_item", StringComparison.Ordinal));
        Assert.Contains(Log.Lines, l => l.Contains("ActionFill has no filled_item", StringComparison.Ordinal));
    }

    [Fact]
    public void AnEmptiedCellGivesNothing()
    {
        // Nothing was put in slot 3, so the cell answers a null item.
        var meat = new ContainerSlot(world.Main, 3);
        Selectable camp = ActionWorld.Place("camp", new Vector3(1f, 0f, 0f), 2f, fire);
        new ActionCook { merge_target = fire, cooked_item = ActionWorld.Kind("steak") }.DoAction(world.player, meat, camp);
        Assert.Equal(0, world.Count("steak"));
    }

    /// <summary>
    /// The whole way a merge is reached in play: the player, with raw meat selected, is sent to a
    /// fire, and on arriving uses it; the meat is cooked and the selection cleared.
    /// </summary>
    [Fact]
    public void WalkingToAFireWithMeatInHandCooksIt()
    {
        var cook = new ActionCook { title = "Cook", merge_target = fire, cooked_item = ActionWorld.Kind("steak") };
        ActionWorld.Kind("meat").actions = [new ActionEat(), cook];
        // Both hooks below capture this variable: cancelling sets it to null, and from then on the
        // player has nothing selected.
        ContainerSlot? selected = Cell(world.Main, 0, "meat", 3);
        Selectable.interface_selected_slot = p => p == world.player ? selected : null;
        Selectable.interface_cancel_selection = p => selected = null;
        // At 4 units with a use range of 1.5, the player has to walk at least 2.5 before the fire
        // can be used.
        Selectable camp = ActionWorld.Place("camp", new Vector3(4f, 0f, 0f), 1.5f, fire);

        world.player.InteractWith(camp, camp.GetPosition());
        // Stops at the first steak, or fails after 10 simulated seconds if the player never
        // arrives.
        Assert.True(world.host.RunUntil(() => world.Count("steak") > 0, 10f));

        Assert.Equal(2, world.Count("meat"));
        Assert.Null(selected);
        Assert.InRange(Vector3.Distance(world.player.transform.position, camp.GetPosition()), 0f, 1.5f);
        // Used once: standing there does not cook again.
        world.host.Run(1f);
        Assert.Equal(1, world.Count("steak"));
    }
}
