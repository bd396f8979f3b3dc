/*
 * Exercises TakeItem in a small world built in code, where the character must stay busy for 0.4
 * seconds before the item changes hands. The constructor starts the world, an item is placed in
 * it, and the host is then run past the end of the action, often for 0.5 seconds. Conditions count
 * at both ends: being busy or having no room stops the start, and a full inventory or a vanished
 * item stops the finish.
 */
using System.Numerics;

namespace Kestrune.Tests;

/// <summary>Picking world items up: a short timed action, tested again when it ends.</summary>
[Collection(EngineCollection.Name)]
public sealed class TakeItemTests : IDisposable
{
    private readonly InventoryWorld world = new();

    public TakeItemTests() => world.Start();

    public void Dispose() => world.Dispose();

    private PlayerCharacterInventory Inv => world.inventory;

    /// <summary>
    /// Makes a spawned pile with its own save record, unlike a hand-placed item, and steps the host
    /// once before handing it out.
    /// </summary>
    private Item Pile(string id, Vector3 pos, int quantity = 1)
    {
        var item = Item.Create(InventoryWorld.Kind(id), pos, quantity)!;
        world.host.Step();
        return item;
    }

    [Fact]
    public void TheItemGoesIntoTheInventoryWhenTheCharacterHasBeenBusyFor04Seconds()
    {
        var item = Pile("juice", new Vector3(1f, 0f, 0f), 3);
        // A durability different from the kind's full 6 shows that the stack takes its value from
        // the pile's record.
        item.SaveData!.durability = 4.5f;
        string uid = item.GetUID();
        var raised = new List<Item>();
        Inv.onTakeItem.Add(raised.Add);

        Inv.TakeItem(item);

        Assert.Equal(new[] { item }, raised);
        Assert.True(world.player.IsDoingAction());
        // It faces the item at once.
        Assert.Equal(Vector3.UnitX, world.player.GetFacing());
        // 0.3 seconds is short of the 0.4 needed and 0.45 in total is past it, so the two checks
        // bracket the moment of taking.
        world.host.Run(0.3f);
        Assert.Equal(0, world.Main.CountItem("juice"));
        Assert.Contains(item, Item.GetAll());

        world.host.Run(0.15f);
        var stack = world.Main.GetItem(0)!;
        Assert.Equal(("juice", 3, 4.5f, uid), (stack.item_id, stack.quantity, stack.durability, stack.uid));
        Assert.DoesNotContain(item, Item.GetAll());
        Assert.Null(PlayerData.Get()!.GetDroppedItem(uid));
        Assert.False(world.player.IsDoingAction());
    }

    [Fact]
    public void AHandPlacedItemIsTakenWithTheKindsFullDurabilityAndStaysGone()
    {
        var item = ItemWorld.HandPlaced("juice", "PlacedJuice1", new Vector3(0f, 0f, 1f), 2);
        world.host.Step();

        Inv.TakeItem(item);
        world.host.Run(0.5f);

        var stack = world.Main.GetItem(0)!;
        Assert.Equal((2, 6f, "PlacedJuice1"), (stack.quantity, stack.durability, stack.uid));
        Assert.True(PlayerData.Get()!.IsObjectRemoved("PlacedJuice1"));
    }

    [Fact]
    public void APickUpWhileBusyIsIgnoredAndNothingIsRaised()
    {
        var item = Pile("stone", new Vector3(1f, 0f, 0f));
        int raised = 0;
        Inv.onTakeItem.Add(_ => raised++);
        world.player.TriggerAction(1f);

        Inv.TakeItem(item);
        // Running past the one second of the other action shows that the pick-up was dropped, not
        // queued.
        world.host.Run(1.5f);

        Assert.Equal(0, raised);
        Assert.Contains(item, Item.GetAll());
        Assert.Equal(0, world.Main.CountItem("stone"));
    }

    [Fact]
    public void AnItemOnlyTheBagHasRoomForGoesIntoTheBag()
    {
        world.FillMain();
        var bag = world.WearBag("sack", "SackUid00001");
        var item = Pile("berry", new Vector3(1f, 0f, 0f), 4);

        Inv.TakeItem(item);
        world.host.Run(0.5f);

        Assert.Equal(4, bag.CountItem("berry"));
    }

    [Fact]
    public void NoRoomAnywhereMeansNoPickUp()
    {
        world.FillMain();
        var item = Pile("berry", new Vector3(1f, 0f, 0f));
        int raised = 0;
        Inv.onTakeItem.Add(_ => raised++);
        Inv.TakeItem(item);
        Assert.Equal(0, raised);
        Assert.False(world.player.IsDoingAction());
    }

    [Fact]
    public void AnInventoryThatFilledUpDuringThePickUpLeavesTheItemInTheWorld()
    {
        var item = Pile("berry", new Vector3(1f, 0f, 0f));
        Inv.TakeItem(item);
        // Filled after the start, when there was still room, so the refusal has to come from the
        // test at the end.
        world.FillMain();
        world.host.Run(0.5f);

        Assert.Contains(item, Item.GetAll());
        Assert.NotNull(item.SaveData);
        Assert.Equal(0, world.Main.CountItem("berry"));
    }

    [Fact]
    public void AnItemGoneDuringThePickUpIsNotAddedTwice()
    {
        var item = Pile("stone", new Vector3(1f, 0f, 0f), 2);
        Inv.TakeItem(item);
        // The pile vanishes while the action is running, so its end must find nothing left to add.
        item.DestroyItem();
        world.host.Run(0.5f);
        Assert.Equal(0, world.Main.CountItem("stone"));
    }

    [Fact]
    public void UsingAPileThroughItsSelectablePicksItUp()
    {
        var item = Pile("stone", new Vector3(1f, 0f, 0f), 2);
        // Goes through the selectable instead of calling TakeItem, and the pick-up completes
        // within the same half second.
        item.GetSelectable()!.Use(world.player, item.transform.position);
        world.host.Run(0.5f);
        Assert.Equal(2, world.Main.CountItem("stone"));
    }
}
