/*
 * Drives the harvest, cut and water actions against a real plant and checks the plant, the
 * inventories and the items on the ground afterwards. Bearing prepares the scene for the tests: it
 * plants a bush at a chosen stage, marks its fruit in the save, passes the game through a save and
 * a load, and only then adds the player. Harvest and cut results are read after the host has run
 * for a second, while watering is checked at once.
 */
using System.Numerics;

namespace Kestrune.Tests;

/// <summary>Harvesting, cutting back and watering a plant from the player's action menu.</summary>
[Collection(EngineCollection.Name)]
public sealed class PlantActionTests : SaveFolderTest
{
    private readonly PlantWorld world = new();

    protected override void Dispose(bool disposing)
    {
        world.Dispose();
        base.Dispose(disposing);
    }

    private static PlayerData Save => PlayerData.Get()!;

    private Plant Bearing(int stage)
    {
        // The growth time is set before Start.
        world.configure = p => p.grow_time = 0f;
        world.Start(withPlayer: true);
        Plant plant = Plant.Create(PlantWorld.Bush, new Vector3(1f, 0f, 1f), stage)!;
        world.host.Step();
        // The fruit is only a value in the save data, stored under the plant's fruit uid. Saving
        // and loading lets the plant come up again from that data, already bearing.
        Save.SetUniqueID(plant.GetFruitUID(), 1);
        Assert.True(TheGame.Get()!.Save("plant_actions"));
        Assert.True(TheGame.Load("plant_actions"));
        world.host.Step(2);
        PlantWorld.Fast();
        world.AddPlayer();
        world.host.Step();
        // The plant is looked up afresh, because the one created above belongs to the scene before
        // the load.
        return PlantWorld.Only();
    }

    [Fact]
    public void HarvestingTakesTheFruitAfterTheMotion()
    {
        Plant plant = Bearing(2);
        var harvest = new ActionHarvest();
        Assert.True(harvest.CanDoAction(world.player, plant.GetSelectable()));

        harvest.DoAction(world.player, plant.GetSelectable());
        // DoAction only begins the harvest, so the fruit still hangs here and is gone once the
        // second below has run.
        Assert.True(plant.HasFruit());
        world.host.Run(1f);

        Assert.False(plant.HasFruit());
        Assert.Equal(1, world.player!.Inventory!.InventoryData!.CountItem("berry"));
        Assert.False(harvest.CanDoAction(world.player, plant.GetSelectable()));
    }

    [Fact]
    public void CuttingBringsThePlantBackToStageZeroWithItsLootAndFruit()
    {
        Plant plant = Bearing(2);
        string uid = plant.GetUID();

        new ActionCutPlant().DoAction(world.player, plant.GetSelectable());
        world.host.Run(1f);

        Plant cut = PlantWorld.Only();
        Assert.Equal(0, cut.growth_stage);
        Assert.Equal(uid, cut.GetUID());
        Assert.True(cut.HasFruit());
        // The leaf lies on the ground as an item, whereas the fruit stays on the plant and no
        // berry is dropped.
        Assert.Single(Item.GetAllOf(ItemData.Get("leaf")));
        Assert.Empty(Item.GetAllOf(PlantWorld.Berry));
    }

    [Theory]
    [InlineData("can", "can", 7f)]           // counted by uses: one use goes
    [InlineData("bucket", "can_empty", -1f)] // used up: its container is worn instead
    public void WateringUsesTheEquippedItemAndBoostsThePlant(string item, string worn_after, float durability_after)
    {
        Plant plant = Bearing(0);
        InventoryData equip = world.player!.Inventory!.EquipData!;
        equip.EquipItem(EquipSlot.Hand, item, ItemData.Get(item)!.durability, "can_uid");
        var water = new ActionWaterPlant { required_item = Content.Load<GroupData>("Groups/watering") };
        Assert.True(water.CanDoAction(world.player, plant.GetSelectable()));

        water.DoAction(world.player, plant.GetSelectable());

        Assert.True(plant.HasWater());
        InventoryItemData worn = equip.GetEquippedItem(EquipSlot.Hand)!;
        Assert.Equal(worn_after, worn.item_id);
        // A negative expected value marks a row whose durability is not compared.
        if (durability_after >= 0f)
            Assert.Equal(durability_after, worn.durability);
        // An emptied can belongs to no watering group, so it waters no more.
        Assert.Equal(worn_after == "can", water.CanDoAction(world.player, plant.GetSelectable()));
    }

    [Fact]
    public void WateringNeedsAnEquippedItemOfTheGroup()
    {
        Plant plant = Bearing(0);
        var water = new ActionWaterPlant { required_item = Content.Load<GroupData>("Groups/watering") };
        Assert.False(water.CanDoAction(world.player, plant.GetSelectable()));
        // The action is run although CanDoAction refused it, so DoAction has to check the equipped
        // item itself.
        water.DoAction(world.player, plant.GetSelectable());
        Assert.False(plant.HasWater());
    }
}
