/*
 * Runs the player's inventory operations on a live player and checks which slot, container or
 * ground pile each stack ends up in. A test lays out slots directly with AddItemAt and EquipItem,
 * calls an operation on Inv, then reads the containers and the piles listed by Item.GetAll. Bags
 * and storages are reached by type and uid through InventoryData.Get, so a repeated uid leads back
 * to the same container. xUnit creates one instance per test case, so the constructor starts a
 * world for it and Dispose ends it. Uids and durabilities are chosen to differ, which shows which
 * of two equal items moved.
 */
using System.Numerics;

namespace Kestrune.Tests;

/// <summary>Gaining, dropping, eating, equipping and moving items across the main inventory, the equipment, bags and storages.</summary>
[Collection(EngineCollection.Name)]
public sealed class InventoryOperationsTests : IDisposable
{
    /// <summary>
    /// The field initializer runs before the constructor body, so the item kinds are loaded and the
    /// scene is registered by the time Start needs them.
    /// </summary>
    private readonly InventoryWorld world = new();

    public InventoryOperationsTests() => world.Start();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Read through the world each time, because its inventory is null until Start has spawned the
    /// player.
    /// </summary>
    private PlayerCharacterInventory Inv => world.inventory;
    private InventoryData Main => world.Main;
    private InventoryData Equip => world.Equip;
    private static ItemData Kind(string id) => InventoryWorld.Kind(id);

    [Fact]
    public void TheMainInventoryTakesItsSizeOnStart()
    {
        // The player template sets inventory_size to MainSize, which is 3, before the component
        // starts.
        Assert.Equal(InventoryWorld.MainSize, Main.size);
        Assert.Equal(InventoryType.Inventory, Main.type);
        Assert.Equal(InventoryType.Equipment, Equip.type);
        Assert.Null(Inv.BagData);
    }

    // Where gained items go: the main inventory first, the bag when only it has room, else the ground.
    [Theory]
    [InlineData(false, "none", "main")]
    [InlineData(false, "room", "main")]
    [InlineData(true, "room", "bag")]
    [InlineData(true, "none", "ground")]
    [InlineData(true, "full", "ground")]
    public void GainedItemsGoToTheMainInventoryThenTheBagThenTheGround(bool main_full, string bag, string expected)
    {
        // Three slots of 10 stones, the stone's limit, leave no empty slot and no berry stack to
        // join.
        if (main_full)
            world.FillMain();
        // Stays null when no bag is worn, and the checks below then count its berries as 0.
        InventoryData? bag_data = null;
        if (bag != "none")
        {
            bag_data = world.WearBag("sack", "SackUid00001");
            if (bag == "full")
            {
                // The sack has a bag_size of 4, so four stacks of 10 stones fill it.
                for (int slot = 0; slot < 4; slot++)
                    bag_data.AddItemAt("stone", slot, 10, 0f, "bagged" + slot);
            }
        }
        // Away from the origin, so that the pile's saved position proves it was dropped where the
        // player stands.
        world.player.transform.position = new Vector3(2f, 0f, 3f);

        // Both questions are asked before the gain, since the berries would change what the
        // containers hold. With no room anywhere the answers are false and null, even when a full
        // bag is worn.
        Assert.Equal(expected != "ground", Inv.CanTakeItem(Kind("berry"), 4));
        Assert.Equal(expected == "main" ? Main : expected == "bag" ? bag_data : null, Inv.GetValidInventory(Kind("berry"), 4));
        Inv.GainItem(Kind("berry"), 4);

        Assert.Equal(expected == "main" ? 4 : 0, Main.CountItem("berry"));
        Assert.Equal(expected == "bag" ? 4 : 0, bag_data?.CountItem("berry") ?? 0);
        // SingleOrDefault throws on a second match, so this also checks that the four berries form
        // one pile.
        var pile = Item.GetAll().SingleOrDefault(i => i.data == Kind("berry"));
        Assert.Equal(expected == "ground", pile != null);
        if (pile != null)
        {
            Assert.Equal(4, pile.quantity);
            Assert.Equal(new Vector3(2f, 0f, 3f), pile.SaveData!.pos.ToVector3());
        }
        // Only carried items count, so berries lying on the ground give 0.
        Assert.Equal(expected == "ground" ? 0 : 4, Inv.CountItem(Kind("berry")));
    }

    [Fact]
    public void GainedItemsGetTheKindsFullDurabilityAndANewUid()
    {
        // No durability is passed in; the 6 expected below comes from the juice's own definition.
        Inv.GainItem(Kind("juice"), 2);
        var stack = Main.GetItem(0)!;
        Assert.Equal(("juice", 2, 6f), (stack.item_id, stack.quantity, stack.durability));
        // The uid is generated, so only its length can be checked.
        Assert.InRange(stack.uid.Length, 11, 16);

        // Naming the equipment as the target puts the hat straight into the slot of its kind,
        // although the main inventory has room.
        Inv.GainItem(Equip, Kind("hat"), 1);
        Assert.Equal("hat", Equip.GetEquippedItem(EquipSlot.Head)!.item_id);
        Assert.Equal(0, Main.CountItem("hat"));
    }

    [Fact]
    public void GainingIntoAnOccupiedEquipSlotDoesNotDestroyWhatIsWorn()
    {
        // The fixed uid tells the hat already worn from the one gained next.
        Equip.EquipItem(EquipSlot.Head, "hat", 1f, "WornHat00001");
        Inv.GainItem(Equip, Kind("hat"), 1);
        Assert.Equal("WornHat00001", Equip.GetEquippedItem(EquipSlot.Head)!.uid);
        // The extra hat is not lost: it lies on the ground as one pile, though the main inventory
        // still has free slots.
        Assert.Single(Item.GetAll(), i => i.data == Kind("hat"));
    }

    [Fact]
    public void OfTwoEquippedBagsOnlyTheBiggerIsUsedAndItHasItsOwnSize()
    {
        // The pouch goes on the Backpack slot with room for 2 and the sack on the Accessory slot
        // with room for 4, so both are worn at once.
        world.WearBag("pouch", "PouchUid0001");
        world.WearBag("sack", "SackUid00001");
        Assert.Equal("SackUid00001", Inv.GetBestEquippedBag()!.uid);
        Assert.Equal("SackUid00001", Inv.BagData!.uid);
        Assert.Equal(InventoryType.Bag, Inv.BagData!.type);
        Assert.Equal(4, Inv.BagData!.size);

        // With the main inventory full of complete stacks, the next stone has to go to a bag.
        world.FillMain();
        Inv.GainItem(Kind("stone"), 1);
        // Each bag is looked up by its own uid, which shows that the smaller one was passed over.
        Assert.Equal(1, InventoryData.Get(InventoryType.Bag, "SackUid00001")!.CountItem("stone"));
        Assert.Equal(0, InventoryData.Get(InventoryType.Bag, "PouchUid0001")!.CountItem("stone"));
    }

    [Fact]
    public void ABagWithoutAUidOpensNoContainer()
    {
        // Worn directly through Equip, because WearBag would go on to look up a container under
        // the uid.
        Equip.EquipItem(EquipSlot.Accessory, "sack", 0f, "");
        Assert.Null(Inv.GetBestEquippedBag());
        Assert.Null(Inv.BagData);
    }

    [Fact]
    public void DroppingASlotPutsTheWholeStackOnTheGroundWithItsDurabilityAndUid()
    {
        // The 4.5 differs from the juice's full 6, so a drop that renewed the durability would be
        // noticed.
        Main.AddItemAt("juice", 1, 3, 4.5f, "JuiceUid0001");
        world.player.transform.position = new Vector3(-1f, 0f, 2f);
        Item? dropped = null;
        // The event hands over the pile that was created, which the checks below then inspect.
        Inv.onDropItem.Add(i => dropped = i);

        Inv.DropItem(1);

        Assert.False(Main.HasItemIn(1));
        Assert.NotNull(dropped);
        // The pile carries on the uid of the stack instead of getting one of its own.
        Assert.Equal(("JuiceUid0001", 3), (dropped!.GetUID(), dropped.quantity));
        var record = dropped.SaveData!;
        Assert.Equal((4.5f, "juice"), (record.durability, record.item_id));
        Assert.Equal(new Vector3(-1f, 0f, 2f), record.pos.ToVector3());
    }

    [Fact]
    public void AKindThatCannotLieOnTheGroundStaysInItsSlot()
    {
        // This changes the kind itself, not one stack. The world's constructor assigns a prefab to
        // each kind again, so the next test is not affected.
        Kind("stone").item_prefab = null;
        Main.AddItemAt("stone", 0, 2, 0f, "StoneUid0001");
        Inv.DropItem(0);
        // Slot 2 is empty and the next call has no container at all; neither may throw or create a
        // pile.
        Inv.DropItem(2);
        Inv.DropItem(null, 0);
        Assert.Equal(2, Main.CountItem("stone"));
        Assert.Empty(Item.GetAll());
    }

    [Fact]
    public void EatingChangesTheAttributesWithinTheirBoundsStartsTheBonusAndKeepsTheContainer()
    {
        var record = world.player.SaveData!;
        // Starts just below the maximum of 100, so the juice's 5 health would overshoot it.
        record.SetAttributeValue(AttributeType.Health, 98f, 100f);
        Main.AddItemAt("juice", 0, 1, 6f, "JuiceUid0001");

        Inv.EatItem(0);

        Assert.Equal(0, Main.CountItem("juice"));
        // The last of the stack leaves its container behind.
        Assert.Equal(1, Main.CountItem("bottle"));
        // Health is 98 + 5 = 103, held at 100. Thirst rises by 20 from nothing, and happiness
        // would fall to -3 but is held at 0.
        Assert.Equal(100f, record.GetAttributeValue(AttributeType.Health));
        Assert.Equal(20f, record.GetAttributeValue(AttributeType.Thirst));
        Assert.Equal(0f, record.GetAttributeValue(AttributeType.Happiness));
        // The value 2 comes from the quench effect and the time 2 from the juice's
        // eat_bonus_duration. No frame has run since eating, so the time is still whole.
        var bonus = record.timed_bonus_effects[BonusType.ThirstUp];
        Assert.Equal((2f, 2f), (bonus.value, bonus.time));
    }

    [Fact]
    public void AContainerLeftByEatingFromAFullInventoryGoesToTheGround()
    {
        // Eating one of two juices leaves slot 0 occupied, and the other two slots hold full stone
        // stacks, so the bottle finds no place.
        Main.AddItemAt("juice", 0, 2, 6f, "JuiceUid0001");
        Main.AddItemAt("stone", 1, 10, 0f, "StoneUid0001");
        Main.AddItemAt("stone", 2, 10, 0f, "StoneUid0002");

        Inv.EatItem(0);

        Assert.Equal(1, Main.CountItem("juice"));
        Assert.Equal(0, Main.CountItem("bottle"));
        Assert.Single(Item.GetAll(), i => i.data == Kind("bottle"));
    }

    [Theory]
    [InlineData("stone", 0)] // not food
    [InlineData("juice", 2)] // an empty slot
    public void OnlyAConsumableInTheSlotIsEaten(string id, int slot)
    {
        // The item lies in slot 0 in both cases; the second case eats from slot 2, which holds
        // nothing.
        Main.AddItemAt(id, 0, 2, 6f, "SomeUid00001");
        Inv.EatItem(slot);
        Assert.Equal(2, Main.CountItem(id));
        // Eating would have written attribute values, so an empty collection shows that no effect
        // was applied.
        Assert.Empty(world.player.SaveData!.attributes);
    }

    // A stack of hats into the head slot: one is worn unless the head is taken, when only a single hat swaps.
    [Theory]
    [InlineData(3, false, "HatStack0001", 2, "hat")]
    [InlineData(2, true, "WornHat00001", 2, "hat")]
    [InlineData(1, true, "HatStack0001", 1, "hat")]
    public void EquippingTakesOneFromTheSlotAndSwapsOnlyASingleItem(int stack, bool head_taken, string worn_uid, int left, string left_id)
    {
        // The stack has durability 3 and the worn hat 1, so the durability as well as the uid
        // tells which hat ends up on the head.
        Main.AddItemAt("hat", 0, stack, 3f, "HatStack0001");
        if (head_taken)
            Equip.EquipItem(EquipSlot.Head, "hat", 1f, "WornHat00001");

        Inv.EquipItem(0);

        var worn = Equip.GetEquippedItem(EquipSlot.Head)!;
        Assert.Equal(worn_uid, worn.uid);
        Assert.Equal(worn_uid == "HatStack0001" ? 3f : 1f, worn.durability);
        // A stack of 3 with a free head leaves 2. A stack of 2 with the head taken stays at 2, as
        // the worn hat would have no slot to go to. A single hat swaps, so the slot still holds 1.
        Assert.Equal((left_id, left), (Main.GetItem(0)!.item_id, Main.GetItem(0)!.quantity));
        if (head_taken && stack == 1)
            Assert.Equal("WornHat00001", Main.GetItem(0)!.uid);
    }

    [Fact]
    public void OnlyEquipmentIsEquippedAndNeverFromTheEquipmentItself()
    {
        // Stone is no equipment, so both the plain call and the one naming a slot must leave the
        // equipment empty.
        Main.AddItemAt("stone", 0, 1, 0f, "StoneUid0001");
        Inv.EquipItem(0);
        Inv.EquipItemTo(0, EquipSlot.None);
        Assert.Empty(Equip.items);

        Equip.EquipItem(EquipSlot.Head, "hat", 1f, "WornHat00001");
        // The source here is the equipment container itself, with the head slot turned into its
        // index there. The call must not move the hat on to the hand.
        Inv.EquipItemTo(Equip, ItemData.GetEquipIndex(EquipSlot.Head), EquipSlot.Hand);
        Assert.False(Equip.HasEquippedItem(EquipSlot.Hand));
    }

    // Taking an item off: into the main inventory, else the bag, else it stays on.
    [Theory]
    [InlineData(false, false, "main")]
    [InlineData(true, true, "bag")]
    [InlineData(true, false, "worn")]
    public void UnequippingGoesToTheMainInventoryThenTheBagElseTheItemStaysOn(bool main_full, bool bag, string expected)
    {
        if (main_full)
            world.FillMain();
        // The sack sits on the Accessory slot, so it does not compete with the hat for the head.
        var bag_data = bag ? world.WearBag("sack", "SackUid00001") : null;
        Equip.EquipItem(EquipSlot.Head, "hat", 2.5f, "WornHat00001");

        Inv.UnequipItem(EquipSlot.Head);

        // With no room in the main inventory and no bag, the hat stays worn and is not dropped on
        // the ground.
        Assert.Equal(expected == "worn", Equip.HasEquippedItem(EquipSlot.Head));
        Assert.Equal(expected == "main" ? 1 : 0, Main.CountItem("hat"));
        Assert.Equal(expected == "bag" ? 1 : 0, bag_data?.CountItem("hat") ?? 0);
        if (expected != "worn")
        {
            // Slot 0 is the first free slot in either container. The uid and the worn-down 2.5
            // must travel with the hat.
            var stack = (expected == "main" ? Main : bag_data!).GetItem(expected == "main" ? 0 : 0)!;
            Assert.Equal(("WornHat00001", 2.5f), (stack.uid, stack.durability));
        }
    }

    [Fact]
    public void ABagIsNeverPutAwayInsideItself()
    {
        // A full main inventory leaves the sack's own empty container as the only place with room.
        world.FillMain();
        world.WearBag("sack", "SackUid00001");
        Inv.UnequipItem(EquipSlot.Accessory);
        Assert.True(Equip.HasEquippedItem(EquipSlot.Accessory));
        Assert.Equal(0, InventoryData.Get(InventoryType.Bag, "SackUid00001")!.CountItem("sack"));

        // Naming the sack's container and a free slot in it must be refused as well. Otherwise the
        // sack would lie in a container that is reached only by wearing it.
        Inv.UnequipItemTo(InventoryData.Get(InventoryType.Bag, "SackUid00001"), EquipSlot.Accessory, 0);
        Assert.True(Equip.HasEquippedItem(EquipSlot.Accessory));
    }

    [Fact]
    public void AnEquippedItemUsedUpLeavesItsContainerWornInItsPlace()
    {
        // The can names can_empty as its container, and both kinds belong on the hand.
        Equip.EquipItem(EquipSlot.Hand, "can", 1f, "CanUid000001");
        Inv.RemoveEquipItem(EquipSlot.Hand);
        var worn = Equip.GetEquippedItem(EquipSlot.Hand)!;
        Assert.Equal("can_empty", worn.item_id);
        // The empty can is a new item, so it must not take over the uid of the full one.
        Assert.NotEqual("CanUid000001", worn.uid);

        // The hat has no container, so using it up simply clears the slot.
        Equip.EquipItem(EquipSlot.Head, "hat", 1f, "WornHat00001");
        Inv.RemoveEquipItem(EquipSlot.Head);
        Assert.False(Equip.HasEquippedItem(EquipSlot.Head));
    }

    // Dragging the worn hat onto an inventory slot holding the given stack.
    [Theory]
    [InlineData(null, 0, "moved")]
    [InlineData("hat", 2, "moved")] // the same kind with room: stacked
    [InlineData("hat", 5, "stays")] // the same kind, full
    [InlineData("stone", 1, "stays")] // another kind that is no equipment
    public void DraggingAnEquippedItemOntoASlot(string? target_id, int target_qty, string expected)
    {
        // Without a target id, slot 1 stays empty and the hat just moves there.
        if (target_id != null)
            Main.AddItemAt(target_id, 1, target_qty, 0f, "TargetUid001");
        Equip.EquipItem(EquipSlot.Head, "hat", 2f, "WornHat00001");

        // No container is named here, so the slot number refers to the main inventory.
        Inv.UnequipItemTo(EquipSlot.Head, 1);

        Assert.Equal(expected == "stays", Equip.HasEquippedItem(EquipSlot.Head));
        int hats = Main.CountItem("hat");
        // An empty slot ends with 1 hat, and a stack of 2 grows to 3. A stack of 5 is at the hat's
        // limit and stays at 5, and a slot of stone holds no hats.
        Assert.Equal(expected == "moved" ? (target_id == "hat" ? target_qty + 1 : 1) : (target_id == "hat" ? target_qty : 0), hats);
    }

    [Fact]
    public void DraggingAnEquippedItemOntoASingleItemOfItsEquipSlotSwapsThem()
    {
        // Swords stack only to 1, so dropping one on another cannot combine them and has to swap.
        // The uids tell the two apart.
        Main.AddItemAt("sword", 1, 1, 9f, "SwordUid0001");
        Equip.EquipItem(EquipSlot.Slot7, "sword", 3f, "WornSword001");
        Main.AddItemAt("axe", 2, 1, 9f, "AxeUid000001");

        Inv.UnequipItemTo(EquipSlot.Slot7, 1);
        Assert.Equal("SwordUid0001", Equip.GetEquippedItem(EquipSlot.Slot7)!.uid);
        Assert.Equal("WornSword001", Main.GetItem(1)!.uid);

        // An axe is worn in the hand, not where the sword goes: nothing happens.
        Inv.UnequipItemTo(EquipSlot.Slot7, 2);
        Assert.Equal("SwordUid0001", Equip.GetEquippedItem(EquipSlot.Slot7)!.uid);
        Assert.Equal("AxeUid000001", Main.GetItem(2)!.uid);
    }

    [Theory]
    [InlineData(4, 6, false)] // the sum equal to the stack limit is refused
    [InlineData(4, 5, true)]
    [InlineData(9, 3, false)]
    public void StacksCombineOnlyBelowTheStackLimit(int first, int second, bool combined)
    {
        // Stone stacks up to 10: 4 + 5 = 9 combines, while 4 + 6 = 10 and 9 + 3 = 12 are refused
        // and leave both stacks as they were.
        Main.AddItemAt("stone", 0, first, 0f, "StoneUid0001");
        // The storage is reached by type and uid alone; no chest has to stand in the scene.
        var chest = InventoryData.Get(InventoryType.Storage, "ChestUid0001")!;
        chest.AddItemAt("stone", 3, second, 0f, "StoneUid0002");

        Inv.CombineItems(Main, 0, chest, 3);

        // The first stack moves into the second, so on success the source is empty and the storage
        // holds the sum.
        Assert.Equal(combined ? 0 : first, Main.CountItem("stone"));
        Assert.Equal(combined ? first + second : second, chest.CountItem("stone"));
    }

    [Fact]
    public void SwappingMovesStacksBetweenTheInventoryAndAStorage()
    {
        var chest = InventoryData.Get(InventoryType.Storage, "ChestUid0001")!;
        Main.AddItemAt("stone", 0, 4, 0f, "StoneUid0001");
        chest.AddItemAt("berry", 5, 2, 0f, "BerryUid0001");

        // Different kinds trade places as whole stacks, and each keeps its uid.
        Inv.SwapItems(Main, 0, chest, 5);
        Assert.Equal(("berry", "BerryUid0001"), (Main.GetItem(0)!.item_id, Main.GetItem(0)!.uid));
        Assert.Equal(("stone", "StoneUid0001"), (chest.GetItem(5)!.item_id, chest.GetItem(5)!.uid));

        // Onto an empty slot the other side becomes empty.
        Inv.SwapItems(Main, 0, chest, 7);
        Assert.False(Main.HasItemIn(0));
        Assert.Equal("berry", chest.GetItem(7)!.item_id);
    }

    [Fact]
    public void ItemsInAStorageCanBeDroppedAndEatenLikeAnyOther()
    {
        var chest = InventoryData.Get(InventoryType.Storage, "ChestUid0001")!;
        chest.AddItemAt("juice", 0, 1, 6f, "JuiceUid0001");
        chest.AddItemAt("stone", 1, 3, 0f, "StoneUid0001");
        // The bottle goes back into the chest the juice was eaten from, while the thirst goes to
        // the player.
        Inv.EatItem(chest, 0);
        Inv.DropItem(chest, 1);
        Assert.Equal(1, chest.CountItem("bottle"));
        Assert.Equal(0, chest.CountItem("stone"));
        Assert.Equal(20f, world.player.SaveData!.GetAttributeValue(AttributeType.Thirst));
        // One pile in total: the stones were dropped under their own uid and no bottle fell to the
        // ground.
        Assert.Equal("StoneUid0001", Assert.Single(Item.GetAll()).GetUID());
    }

    [Fact]
    public void UsingItemsTakesThemFromTheMainInventoryThenTheBagAndSkipsWhatIsMissing()
    {
        var bag = world.WearBag("sack", "SackUid00001");
        Main.AddItemAt("juice", 0, 1, 6f, "JuiceUid0001");
        bag.AddItemAt("juice", 0, 1, 6f, "JuiceUid0002");

        // Asks for three when only two are carried. Both are used up and the third is passed over
        // without an error.
        Inv.UseItem(Kind("juice"), 3);

        Assert.Equal(0, Inv.CountItem(Kind("juice")));
        // Each bottle stays in the container its juice came from, one in the main inventory and
        // one in the bag.
        Assert.Equal(1, Main.CountItem("bottle"));
        Assert.Equal(1, bag.CountItem("bottle"));
    }

    [Fact]
    public void AnItemUsedFromTheEquipmentLeavesItsContainerInItsOwnSlot()
    {
        Equip.EquipItem(EquipSlot.Hand, "can", 1f, "CanUid000001");
        Inv.UseItem(Kind("can"), 1);
        Assert.Equal("can_empty", Equip.GetEquippedItem(EquipSlot.Hand)!.item_id);
        // The empty can replaces the full one, so the equipment still has one entry.
        Assert.Single(Equip.items);
    }

    [Fact]
    public void UsingAGroupTakesItsItemsInSlotOrderWhateverTheirKind()
    {
        // Berry and juice belong to the food group. The stone lies between them to show that other
        // kinds are skipped.
        Main.AddItemAt("berry", 0, 2, 0f, "BerryUid0001");
        Main.AddItemAt("stone", 1, 5, 0f, "StoneUid0001");
        Main.AddItemAt("juice", 2, 2, 6f, "JuiceUid0001");

        Assert.Equal(4, Inv.CountItemInGroup(InventoryWorld.Food));
        Assert.Equal("berry", Inv.GetFirstItemInGroup(InventoryWorld.Food)!.item_id);
        Inv.UseItemInGroup(InventoryWorld.Food, 3);

        // Three uses take both berries from slot 0, then one juice from slot 2, which leaves a
        // juice and a bottle.
        Assert.Equal((0, 1, 1, 5), (Main.CountItem("berry"), Main.CountItem("juice"), Main.CountItem("bottle"), Main.CountItem("stone")));
        // The bottle is not in the group, so only the last juice counts as food.
        Assert.True(Inv.HasItemInGroup(InventoryWorld.Food, 1));
        Assert.False(Inv.HasItemInGroup(InventoryWorld.Food, 2));
    }

    [Fact]
    public void CountsAddTheMainInventoryTheEquipmentAndTheBag()
    {
        var bag = world.WearBag("sack", "SackUid00001");
        Main.AddItemAt("hat", 0, 2, 0f, "HatUid000001");
        Equip.EquipItem(EquipSlot.Head, "hat", 0f, "HatUid000002");
        bag.AddItemAt("hat", 1, 3, 0f, "HatUid000003");
        // 2 in the main inventory, 1 worn and 3 in the bag make 6.
        Assert.Equal(6, Inv.CountItem(Kind("hat")));
        Assert.True(Inv.HasItem(Kind("hat"), 6));
        Assert.False(Inv.HasItem(Kind("hat"), 7));
        Assert.Equal(0, Inv.CountItem(null));
    }

    [Fact]
    public void WearFromUseReachesOnlyUseCountedItemsOfTheRightKind()
    {
        // Axe and sword both wear by use, but only the sword is a weapon. The hat wears by time.
        Equip.EquipItem(EquipSlot.Hand, "axe", 10f, "AxeUid000001");
        Equip.EquipItem(EquipSlot.Slot7, "sword", 20f, "SwordUid0001");
        Equip.EquipItem(EquipSlot.Head, "hat", 5f, "HatUid000001");

        // True picks weapons and false the other tools. The amounts differ, so wear on the wrong
        // item would show: the sword goes from 20 to 19, the axe from 10 to 8, and the hat keeps
        // its 5.
        Inv.UpdateAllEquippedItemsDurability(true, -1f);
        Inv.UpdateAllEquippedItemsDurability(false, -2f);

        Assert.Equal(19f, Equip.GetEquippedItem(EquipSlot.Slot7)!.durability);
        Assert.Equal(8f, Equip.GetEquippedItem(EquipSlot.Hand)!.durability);
        Assert.Equal(5f, Equip.GetEquippedItem(EquipSlot.Head)!.durability);
    }
}
