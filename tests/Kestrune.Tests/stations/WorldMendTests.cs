/*
 * Runs a StationWorld camp through three paths: loot of a construction or plant kind, kits turned
 * into a standing crate, and arrival by an entry index. Objects a test needs must be authored
 * before the scene loads, because the scene builder runs the extras during the load. Most tests
 * then call Start, while the arrival tests go through Arrive, which loads the scene itself so that
 * the save already holds an entry index.
 */
using System.Numerics;

namespace Kestrune.Tests;

/// <summary>Loot that is built or sown, building a kit at once, and arriving through an exit zone.</summary>
[Collection(EngineCollection.Name)]
public sealed class WorldMendTests : IDisposable
{
    private readonly StationWorld world = new();

    public void Dispose() => world.Dispose();

    private static PlayerData Save => PlayerData.Get()!;

    [Fact]
    public void LootOfAConstructionOrPlantKindIsBuiltOrSownBesideTheDead()
    {
        // One hit point and three loots of different kinds: a construction, a plant and a plain
        // item, so one death has to take all three paths.
        world.Author(new ObjectTemplate(StationWorld.Node("Crate Box", "box1", hp: 1,
            loots: [ConstructionData.Get("crate")!, PlantData.Get("sapling")!, StationWorld.Kind("ore")])), new Vector3(3f, 0f, 0f));
        world.Start();
        StationWorld.Only<Destructible>().Kill();
        world.host.Step();

        Construction crate = Assert.Single(Construction.GetAllOf(ConstructionData.Get("crate")));
        Plant sapling = Assert.Single(Plant.GetAllOf(PlantData.Get("sapling")));
        Assert.True(crate.IsBuilt() && sapling.IsBuilt());
        Assert.Equal(0, sapling.growth_stage);
        Assert.NotNull(Save.GetConstructed(crate.GetUID()));
        Assert.NotNull(Save.GetSowedPlant(sapling.GetUID()));
        Assert.Single(Item.GetAllOf(StationWorld.Kind("ore")));
        // The built and sown loot must land between half a unit and one unit from the dead object,
        // with 0.01 of slack for rounding.
        foreach (Component dropped in new Component[] { crate, sapling })
            Assert.InRange(Vector3.Distance(dropped.transform.position, new Vector3(3f, 0f, 0f)), 0.49f, 1.01f);
    }

    [Fact]
    public void BuildingAKitMakesTheWholeConstructionAtOnceWithTheKitsWear()
    {
        world.Start();
        // Two kits in slot 0 with 6 of their 10 durability left. The build must use up one of them
        // and hand the 6 to the crate, whose own data says 10.
        world.Main.AddItemAt("kit", 0, 2, 6f, "kit1");
        world.Inventory.BuildItem(0);

        Construction crate = Assert.Single(Construction.GetAllOf(ConstructionData.Get("crate")));
        Assert.True(crate.IsBuilt());
        Assert.Null(world.player.Crafting!.GetCurrentBuildable());
        Assert.Equal(6f, crate.SaveData!.durability);
        Assert.Equal(1, world.Count("kit"));
        Assert.Equal(world.player.transform.position + world.player.GetFacing(), crate.transform.position);
    }

    [Fact]
    public void DroppingAKitThatCannotLieOnTheGroundBuildsIt()
    {
        world.Start();
        // StationWorld gives every kind a pile prefab, so it has to be cleared here for the drop
        // to have nothing to lay down.
        StationWorld.Kind("kit").item_prefab = null;
        world.Main.AddItemAt("kit", 0, 1, 10f, "kit1");
        world.Inventory.DropItem(0);
        Assert.Single(Construction.GetAllOf(ConstructionData.Get("crate")));
        Assert.Equal(0, world.Count("kit"));
    }

    /// <summary>
    /// The zone's index is fixed at 2, so any other entry_index matches no zone. The save is filled
    /// in before LoadScene, since the load is what reads the arrival.
    /// </summary>
    private void Arrive(int entry_index, Vector3 offset)
    {
        world.sceneExtras.Add(_ =>
        {
            var zone = SceneObject.Create("Gate", new Vector3(10f, 0f, 5f), Quaternion.Identity);
            // With building set, the component gets its index and offset first; WakeTree then
            // wakes the zone with both in place.
            zone.building = true;
            var exit = zone.AddComponent<ExitZone>();
            exit.entry_index = 2;
            exit.entry_offset = offset;
            zone.building = false;
            zone.scene!.WakeTree(zone);
        });
        PlayerData state = PlayerData.NewGame("station_test");
        state.current_scene = StationWorld.SceneName;
        state.current_entry_index = entry_index;
        Assert.True(world.host.LoadScene(StationWorld.SceneName));
        world.host.Step();
        world.player = PlayerCharacter.GetFirst()!;
    }

    [Fact]
    public void ArrivingByAPositiveEntryIndexPutsThePlayerAtThatZoneFacingAlongItsOffset()
    {
        Arrive(2, new Vector3(-2f, 0f, 0f));
        // The zone at (10, 0, 5) plus the offset of -2 along X gives (8, 0, 5).
        Assert.True(Vector3.Distance(new Vector3(8f, 0f, 5f), MathUtil.Flat(world.player.transform.position)) < 0.05f);
        Assert.True(Vector3.Distance(-Vector3.UnitX, world.player.GetFacing()) < 0.01f);
    }

    [Theory]
    [InlineData(2, 10.05f, 5.05f)] // an offset with almost no flat part moves the player but does not turn it
    [InlineData(3, 0f, 0f)]        // no zone of that index: the scene's own start
    [InlineData(0, 0f, 0f)]        // entry index 0: where the scene put the player
    public void ArrivingByAnEntryIndexWithoutADirection(int entry_index, float x, float z)
    {
        // The height of 3 in the offset is left out by Flat, so only 0.05 on X and Z shows: 10 +
        // 0.05 and 5 + 0.05 in the first case.
        Arrive(entry_index, new Vector3(0.05f, 3f, 0.05f));
        Assert.True(Vector3.Distance(new Vector3(x, 0f, z), MathUtil.Flat(world.player.transform.position)) < 0.05f);
        Assert.True(Vector3.Distance(Vector3.UnitZ, world.player.GetFacing()) < 0.01f);
    }
}
