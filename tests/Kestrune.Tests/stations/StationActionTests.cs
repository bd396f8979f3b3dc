/*
 * Drives the station actions directly or through Selectable.Use, and checks what they do to
 * inventories, attributes, the clock and the save. A test sets up its target, starts the world,
 * gives the player items, then asks CanDoAction where a refusal matters and calls DoAction. Many
 * effects arrive only after the player's motion, so frames are stepped before the result is read.
 * The panel and menu hooks are static delegates, which the tests replace with recorders to see
 * what would have been opened.
 */
using System.Numerics;

namespace Kestrune.Tests;

/// <summary>The actions done on sources, fires, chests, beds, water and buried spots, and the automatic harvest.</summary>
[Collection(EngineCollection.Name)]
public sealed class StationActionTests : IDisposable
{
    private readonly StationWorld world = new();

    public void Dispose() => world.Dispose();

    private static PlayerData Save => PlayerData.Get()!;

    /// <summary>
    /// Names a place in the main bag by index. The slot may be empty, as the digging test uses it.
    /// </summary>
    private ContainerSlot Slot(int index) => new(world.Main, index);

    [Fact]
    public void FuelFromTheHandFeedsTheFireAndUsesOneItem()
    {
        world.Author(StationWorld.FirePit("fire1"), new Vector3(1f, 0f, 0f));
        world.Start();
        var fire = StationWorld.Only<Firepit>();
        // Read from the running fire because some start fuel has already burnt by now.
        float before = fire.fuel;
        world.Main.AddItemAt("wood", 0, 3, 0f, "wood1");
        var feed = new ActionAddFuel { merge_target = StationWorld.Group("fire") };
        Assert.True(feed.CanDoAction(world.player, Slot(0)));

        feed.DoAction(world.player, Slot(0));
        Assert.Equal(before + fire.wood_add_fuel, fire.fuel, 0.01f);
        // One of the three logs is used up and the other two stay in the stack.
        Assert.Equal(2, world.Count("wood"));
    }

    [Fact]
    public void FillingFromASourceTakesOneOfItsStockAndSwapsTheVessel()
    {
        world.Author(StationWorld.Bush("well1", take_by_default: false), new Vector3(1f, 0f, 0f));
        world.sceneExtras.Add(_ => StationWorld.Only<ItemProvider>().GetComponent<Selectable>()!.groups = [StationWorld.Group("water")]);
        world.Start();
        var well = StationWorld.Only<ItemProvider>();
        Selectable select = well.GetComponent<Selectable>()!;
        select.AddGroup(StationWorld.Group("water"));
        // Two bottles are given so that one is left after the fill, which shows that a single
        // vessel is swapped and not the stack.
        world.Main.AddItemAt("bottle", 0, 2, 0f, "b1");
        var fill = new ActionFillProvider { merge_target = StationWorld.Group("water"), filled_item = StationWorld.Kind("bottle_water") };

        Assert.True(fill.CanDoAction(world.player, Slot(0), select));
        fill.DoAction(world.player, Slot(0), select);
        Assert.Equal((0, 1, 1), (well.GetNbItem(), world.Count("bottle"), world.Count("bottle_water")));
        // A bottle is still in slot 0, so the refusal comes from the empty well.
        Assert.False(fill.CanDoAction(world.player, Slot(0), select));
    }

    [Fact]
    public void OpeningAChestCallsTheStoragePanelHookWithTheChestsUidAndSize()
    {
        world.Author(new ObjectTemplate(StationWorld.Node("Chest", "chest1")), new Vector3(1f, 0f, 0f));
        world.Start();
        var opened = new List<(PlayerCharacter, string, int)>();
        // The recorder keeps the player, uid and size the action passes, in place of a real panel.
        ActionStorage.interface_storage_panel = (p, uid, size) => opened.Add((p, uid, size));
        Selectable chest = StationWorld.Only<Selectable>();
        chest.actions = [new ActionStorage { max_storage = 12 }];

        chest.Use(world.player, chest.GetPosition());
        Assert.Equal([(world.player, "chest1", 12)], opened);
        // Opening the chest also creates its storage record in the save data, with the size given
        // by the action.
        Assert.Equal(12, InventoryData.Get(InventoryType.Storage, "chest1")!.size);
    }

    [Fact]
    public void DrinkingFromAPondAddsTheFourAmountsAfterTheMotion()
    {
        world.Author(new ObjectTemplate(StationWorld.Node("Pond", "")), new Vector3(1f, 0f, 0f));
        world.Start();
        PlayerCharacterData record = world.player.Data!;
        // A negative amount takes away: health goes from 100 to 95. The other three start at 50
        // and end at 51, 80 and 52.
        var drink = new ActionDrinkPond { drink_hp = -5f, drink_hunger = 1f, drink_thirst = 30f, drink_happiness = 2f };
        drink.DoAction(world.player, StationWorld.Only<Selectable>());
        // Nothing is added when the action is called; thirst is still 50 until the motion ends.
        Assert.Equal(50f, record.GetAttributeValue(AttributeType.Thirst));
        world.host.Step(3);
        // Rounding hides the small drift of the attributes over the three frames.
        Assert.Equal([95f, 51f, 80f, 52f], new[] { AttributeType.Health, AttributeType.Hunger, AttributeType.Thirst, AttributeType.Happiness }
            .Select(t => MathF.Round(record.GetAttributeValue(t))));
    }

    [Fact]
    public void FishingNeedsARodAndAFishAndCatchesAfterTheLineHasBeenOut()
    {
        // One fish is in stock and the 1000 hour spawn time keeps a second from growing, so the
        // spot reads 0 after the catch.
        world.Author(StationWorld.Bush("spot1", take_by_default: false, configure: p =>
        {
            p.item = StationWorld.Kind("fish");
            p.item_spawn_time = 1000f;
        }), new Vector3(1f, 0f, 0f));
        world.Start();
        var spot = StationWorld.Only<ItemProvider>();
        Selectable select = spot.GetComponent<Selectable>()!;
        var fish = new ActionFish { fishing_rod = StationWorld.Group("rod") };
        // The fish is there but the hand is empty, so the missing rod is the reason for this
        // refusal.
        Assert.False(fish.CanDoAction(world.player, select));
        world.Inventory.EquipData!.EquipItem(EquipSlot.Hand, "rod", 0f, "rod1");
        Assert.True(fish.CanDoAction(world.player, select));

        // Frames as short as the line's waits, so the wait lasts about its three seconds.
        world.host.frameTime = PlayerCharacter.FishWaitStep;
        fish.DoAction(world.player, select);
        Assert.True(world.player.IsFishing());
        // Two seconds is short of the wait of about three, so nothing is caught yet; two more go
        // past it.
        world.host.Run(2f);
        Assert.Equal(0, world.Count("fish"));
        world.host.Run(2f);
        Assert.False(world.player.IsFishing());
        Assert.Equal((1, 0), (world.Count("fish"), spot.GetNbItem()));
        // The rod is still in the hand, so this time the lack of fish is what refuses.
        Assert.False(fish.CanDoAction(world.player, select));
    }

    [Fact]
    public void SleepingInABedSpeedsTheClockAndAppliesItsRatesUntilThePlayerActs()
    {
        world.Start();
        Construction bed = Construction.Create(ConstructionData.Get("crate"), new Vector3(1f, 0f, 0f))!;
        // Health and thirst rates are 0. Happiness is the rate checked below, at 5 a game hour.
        var sleep = new ActionSleep { sleep_hp_hour = 0f, sleep_hunger_hour = -1f, sleep_thirst_hour = 0f, sleep_hapiness_hour = 5f, sleep_speed_mult = 8f };
        PlayerCharacterData record = world.player.Data!;
        float happiness = record.GetAttributeValue(AttributeType.Happiness);
        // Clock and happiness are noted before sleep begins, so that the gain can be compared with
        // the hours that really passed.
        float clock = Save.day_time;

        sleep.DoAction(world.player, bed.GetSelectable());
        Assert.True(world.player.IsSleeping());
        world.host.Step(5);
        float hours = Save.day_time - clock;
        // Eight times the default clock: 8 × 24 game hours a real hour.
        Assert.Equal(5 * StationWorld.FrameTime * 8f * TheGame.DefaultGameTimeMult / 3600f, hours, 0.001f);
        // The expected gain uses the measured hours, not the computed ones, so it tests the rate
        // apart from the clock speed.
        Assert.Equal(happiness + 5f * hours, record.GetAttributeValue(AttributeType.Happiness), 0.001f);

        // Starting another action ends the sleep. A frame is stepped before checking that the
        // clock multiplier is back to 1, since leaving it at 8 would keep the whole game fast.
        world.player.TriggerAction(0.1f);
        world.host.Step();
        Assert.False(world.player.IsSleeping());
        Assert.Equal(1f, TheGame.Get()!.speed_multiplier);

        // Only a construction is slept on.
        world.host.Step(2);
        Selectable rock = Templates.Instantiate(new ObjectTemplate(StationWorld.Node("Rock", ""))).GetComponent<Selectable>()!;
        sleep.DoAction(world.player, rock);
        Assert.False(world.player.IsSleeping());
    }

    [Fact]
    public void TakingAConstructionGivesItsItemWithItsWearAndUidAndNeedsRoom()
    {
        world.Start();
        Construction crate = Construction.Create(ConstructionData.Get("crate"), new Vector3(1f, 0f, 0f))!;
        // The wear is set to a value of its own so that it can be recognised on the item later.
        crate.SaveData!.durability = 4f;
        string uid = crate.GetUID();
        // Every slot of the main bag gets a stack of ten ore, which leaves no place for the kit.
        for (int i = 0; i < StationWorld.MainSize; i++)
            world.Main.AddItemAt("ore", i, 10, 0f, "full" + i);
        new ActionTake().DoAction(world.player, crate.GetSelectable());
        world.host.Step();
        // The crate must stay when its item has no room, or the player would lose it.
        Assert.False(crate.destroyed);

        // Emptying slot 0 makes it the one free slot, which is why the kit is looked for there.
        world.Main.RemoveItemAt(0, 10);
        new ActionTake().DoAction(world.player, crate.GetSelectable());
        world.host.Step();
        Assert.True(crate.destroyed);
        InventoryItemData kit = world.Main.GetItem(0)!;
        // The item carries the construction's durability and uid on, so its wear is not reset by
        // picking it up.
        Assert.Equal(("kit", 4f, uid), (kit.item_id, kit.durability, kit.uid));
        // The construction's record leaves the save as well, so the crate does not exist both as
        // an item and as a building.
        Assert.Null(Save.GetConstructed(uid));
    }

    [Fact]
    public void DiggingAutomaticallyNeedsAShovelAndWearsIt()
    {
        world.Author(StationWorld.Spot("spot1"), new Vector3(1f, 0f, 0f));
        world.Start();
        Selectable select = StationWorld.Only<DigSpot>().GetComponent<Selectable>()!;
        var dig = new ActionDigAuto { required_item = StationWorld.Group("shovel") };
        select.actions = [dig];
        // Without a shovel no automatic action is found, although the action is on the list.
        Assert.Null(select.FindAutoAction(world.player));

        world.Inventory.EquipData!.EquipItem(EquipSlot.Hand, "shovel", 10f, "shovel1");
        // Use now finds the dig action by itself. The run that follows gives the motion time to
        // finish before the ore and the wear are read.
        select.Use(world.player, select.GetPosition());
        world.host.Run(2f);
        Assert.Single(Item.GetAllOf(StationWorld.Kind("ore")));
        // One dig costs one point of durability: 10 becomes 9.
        Assert.Equal(9f, world.Inventory.EquipData!.GetEquippedItem(EquipSlot.Hand)!.durability);
    }

    [Fact]
    public void DiggingFromTheEquipmentDigsTheSpotElseDigsUpThePlantAndIsNotOfferedFromTheBag()
    {
        world.Start();
        // There is no dig spot in this world, so digging falls through to the plant.
        Plant plant = Plant.Create(PlantData.Get("sapling"), new Vector3(1f, 0f, 0f), 0)!;
        InventoryData equip = world.Inventory.EquipData!;
        equip.EquipItem(EquipSlot.Hand, "shovel", 10f, "shovel1");
        var dig = new ActionDig();
        // Equipment slots are addressed by an index worked out from the equip slot, not by a bag
        // position.
        var hand = new ContainerSlot(equip, ItemData.GetEquipIndex(EquipSlot.Hand));
        // The same action is refused from the bag and allowed from the hand, so the slot's
        // inventory decides.
        Assert.False(dig.CanDoAction(world.player, Slot(0)));
        Assert.True(dig.CanDoAction(world.player, hand));

        dig.DoAction(world.player, hand);
        world.host.Run(2f);
        Assert.True(plant.destroyed);
        Assert.Single(Item.GetAllOf(StationWorld.Kind("wood")));
        // Digging up a plant wears the shovel by one point, just as a dig spot does.
        Assert.Equal(9f, equip.GetEquippedItem(EquipSlot.Hand)!.durability);
    }

    [Fact]
    public void UsingARipePlantHarvestsItWithoutAMenu()
    {
        world.Start();
        Plant plant = Plant.Create(PlantData.Get("sapling"), new Vector3(1f, 0f, 0f), 0)!;
        plant.fruit = StationWorld.Kind("berry");
        // The fruit time is short enough for fruit to appear within the two frames stepped below.
        plant.fruit_grow_time = 0.05f;
        Selectable select = plant.GetSelectable()!;
        select.actions = [new ActionHarvest(), new ActionWaterPlant { required_item = StationWorld.Group("shovel") }];
        var menus = new List<Selectable>();
        // Records each selectable for which the action menu is asked.
        Selectable.interface_action_menu = (_, s, _) => menus.Add(s);

        select.Use(world.player, select.GetPosition());
        // There is no fruit yet and no automatic action applies, so the first use falls back to
        // the menu.
        Assert.Equal([select], menus);
        world.host.Step(2);
        Assert.True(plant.HasFruit());

        select.Use(world.player, select.GetPosition());
        world.host.Step(3);
        Assert.Equal(1, world.Count("berry"));
        // The count is still one, so the second use harvested without asking for the menu again.
        Assert.Single(menus);
    }
}
