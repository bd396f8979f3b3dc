/*
 * Checks a plant's life in a small test world, from sowing through growth, water and fruit to
 * harvest, death and the return from a save. Tests set world.configure before world.Start, sow a
 * bush, run the clock and compare the live plant with its record in the save. Growth, regrowth and
 * loading replace the plant object, so tests fetch it again through PlantWorld.Only or ReloadScene
 * and recognise it by uid. The last tests switch to short frames to measure how fruit arrives
 * across a field.
 */
using System.Numerics;

namespace Kestrune.Tests;

/// <summary>Growing, watering, bearing, harvesting, cutting back, dying and coming back from the save.</summary>
[Collection(EngineCollection.Name)]
public sealed class PlantTests : SaveFolderTest
{
    private readonly PlantWorld world = new();

    protected override void Dispose(bool disposing)
    {
        world.Dispose();
        base.Dispose(disposing);
    }

    /// <summary>
    /// Looked up on each use, because TheGame.Load puts a new PlayerData in place and a kept
    /// reference would go on showing the old save.
    /// </summary>
    private static PlayerData Save => PlayerData.Get()!;

    /// <summary>
    /// The position matters to other tests: the load test expects the plant back at this very
    /// point, and the placing test relies on it being far from its ghost.
    /// </summary>
    private static Plant Sow(int stage = 0) => Plant.Create(PlantWorld.Bush, new Vector3(2f, 0f, 3f), stage)!;

    /// <summary>
    /// Counts piles, not berries: one pile with a quantity of three would count as one.
    /// </summary>
    private static int BerriesOnTheGround() => Item.GetAllOf(PlantWorld.Berry).Count;

    // One game hour per real minute: grow_time 8 is eight real minutes, halved while watered.
    [Theory]
    [InlineData(false, 4f, 480f)]
    [InlineData(true, 1f, 240f)]
    [InlineData(true, 3f, 120f)]
    public void AStageTakesItsGrowTimeInGameHoursAndWaterSpeedsItUp(bool watered, float boost, float seconds)
    {
        // Water multiplies the growth rate by 1 + boost. Eight game hours are 480 s dry; a boost
        // of 1 gives 480 / 2 = 240 s and a boost of 3 gives 480 / 4 = 120 s.
        world.configure = p =>
        {
            p.water_grow_boost = boost;
            p.water_duration = 10f; // lasts past the growth, so the whole stage is boosted
        };
        world.Start();
        Plant plant = Sow();
        string uid = plant.GetUID();
        if (watered)
            plant.AddWater(null);
        Assert.Equal(watered, plant.HasWater());

        // The two runs bracket the expected moment: still stage 0 five seconds before it, stage 1
        // five seconds after.
        world.host.Run(seconds - 5f);
        Assert.Equal(0, PlantWorld.Only().growth_stage);
        world.host.Run(10f);
        Plant grown = PlantWorld.Only();
        Assert.Equal(1, grown.growth_stage);
        Assert.Equal(uid, grown.GetUID());
        Assert.Equal(1, Save.GetSowedPlant(uid)!.growth_stage);
        // Watering is not carried over to the next stage's object.
        Assert.False(grown.HasWater());
    }

    [Fact]
    public void WateringWearsOffOnPlainGameTimeAndGrowthFallsBackToNormal()
    {
        // Two game hours of double speed give four hours of growth; the last four take four more.
        world.configure = p => p.water_duration = 2f;
        world.Start();
        Plant plant = Sow();
        plant.AddWater(null);
        world.host.Run(125f);
        Assert.False(plant.HasWater());
        world.host.Run(230f);
        Assert.Equal(0, PlantWorld.Only().growth_stage);
        world.host.Run(10f);
        Assert.Equal(1, PlantWorld.Only().growth_stage);
    }

    [Fact]
    public void NothingGrowsWhileTheGameIsPaused()
    {
        world.Start();
        Sow();
        TheGame.Get()!.Pause();
        // Longer than the 480 s that a dry stage needs, so growth that ignored the pause would
        // show.
        world.host.Run(600f);
        Assert.Equal(0, PlantWorld.Only().growth_stage);
    }

    [Fact]
    public void AStageZeroPlantOfThreeStopsAtStageTwoFullyGrown()
    {
        world.configure = p => p.grow_time = 1f;
        world.Start();
        Plant plant = Sow();
        string uid = plant.GetUID();
        Assert.False(plant.IsFullyGrown());
        Assert.Equal(3, plant.nb_stages);

        // Two growths of 60 s each are over by 120 s.
        world.host.Run(150f);
        Plant last = PlantWorld.Only();
        Assert.Equal(2, last.growth_stage);
        Assert.True(last.IsFullyGrown());
        world.host.Run(120f);
        // Two more grow times pass, and the same object must still stand: a fully grown plant is
        // not rebuilt at its own stage either.
        Assert.Same(last, PlantWorld.Only());
        Assert.Equal(2, Save.GetSowedPlant(uid)!.growth_stage);
    }

    [Fact]
    public void AKindWithoutStageTemplatesHasOneStageAndNeverGrows()
    {
        world.configure = p => p.grow_time = 1f;
        world.Start();
        // The stage template has to be taken before the next line empties the array. Both changes
        // come before sowing, so the plant is built from the altered kind.
        PlantWorld.Bush.plant_prefab = PlantWorld.Bush.growth_stage_prefabs[0];
        PlantWorld.Bush.growth_stage_prefabs = [];
        Plant plant = Sow(-1);
        Assert.Equal(1, plant.nb_stages);
        // Two and a half grow times, enough for any growth to have shown.
        world.host.Run(150f);
        Assert.Same(plant, PlantWorld.Only());
        Assert.True(plant.IsFullyGrown());
    }

    [Fact]
    public void AFruitGrowsAtAnyStageAndIsSavedUnderItsKey()
    {
        world.configure = p =>
        {
            p.grow_time = 0f; // stays at its stage
            p.fruit_grow_time = 2f;
        };
        world.Start();
        Plant plant = Sow();
        Transform fruit = plant.transform.Find("Fruit")!;
        world.host.Step();
        Assert.False(fruit.sceneObject.activeSelf);
        // The fruit needs two game hours, 120 s: at about 115 s there is none, ten seconds later
        // there is.
        world.host.Run(115f);
        Assert.False(plant.HasFruit());
        world.host.Run(10f);
        Assert.True(plant.HasFruit());
        Assert.Equal(1, Save.GetUniqueID(plant.GetUID() + "_fruit"));
        Assert.True(fruit.sceneObject.activeSelf);

        // Picking writes 0 under the key and leaves the key itself in the save; the model is
        // checked only after a step.
        plant.RemoveFruit();
        world.host.Step();
        Assert.Equal(0, Save.GetUniqueID(plant.GetFruitUID()));
        Assert.False(fruit.sceneObject.activeSelf);
    }

    [Theory]
    [InlineData(false, false, 1, 0)] // a bush that bears again: the berry is picked, the bush stays
    [InlineData(true, true, 1, 0)]   // dies on harvest and regrows: a new stage 0 and no berry left behind
    [InlineData(true, false, 1, 0)]
    public void HarvestingGivesTheFruitOnce(bool death, bool regrow, int berries, int on_ground)
    {
        world.configure = p =>
        {
            p.death_on_harvest = death;
            p.regrow_on_death = regrow;
            p.grow_time = 0f;
        };
        world.Start(withPlayer: true);
        Plant plant = Sow(2);
        // Fruit is planted in the save, not waited for. The running plant does not take it up from
        // there, so the reload makes a new one that reads it on start.
        Save.SetUniqueID(plant.GetFruitUID(), 1);
        plant = ReloadScene();
        string uid = plant.GetUID();

        plant.Harvest(world.player);
        // The second harvest must add nothing: the inventory still holds one berry below, in the
        // cases where the plant has died as well as where it stays.
        plant.Harvest(world.player);
        world.host.Step(2);

        Assert.Equal(berries, world.player!.Inventory!.InventoryData!.CountItem("berry"));
        Assert.Equal(on_ground, BerriesOnTheGround());
        Assert.Equal(death, plant.destroyed);
        // Searches the scene's objects and drops those marked destroyed, so a harvested plant is
        // told apart from the one that regrew in its place.
        var left = SceneObject.FindObjectsOfType<Plant>().Where(p => !p.destroyed).ToList();
        if (!death)
            Assert.Equal([plant], left);
        else if (regrow)
        {
            Plant fresh = Assert.Single(left);
            Assert.Equal(0, fresh.growth_stage);
            Assert.False(fresh.HasFruit());
            Assert.Equal(0, Save.GetSowedPlant(fresh.GetUID())!.growth_stage);
            Assert.Equal(plant.transform.position, fresh.transform.position);
        }
        else
            Assert.Empty(left);
        // The old uid keeps its record only if the plant lived. A regrown plant is recorded under
        // a uid of its own, which is why this holds for it too.
        Assert.Equal(!death, Save.GetSowedPlant(uid) != null);
    }

    [Fact]
    public void AFullInventoryLeavesTheFruitOnThePlant()
    {
        world.configure = p => p.grow_time = 0f;
        world.Start(withPlayer: true);
        Plant plant = Sow();
        Save.SetUniqueID(plant.GetFruitUID(), 1);
        plant = ReloadScene();
        // Taken after the reload, which adds the player again; the inventory has to be full at the
        // moment of the harvest. The refused berry must remain both on the plant and in the save.
        PlayerCharacterInventory inventory = world.player!.Inventory!;
        inventory.GainItem(ItemData.Get("berry"), 10);
        inventory.GainItem(ItemData.Get("berry"), 10);

        plant.Harvest(world.player);

        Assert.True(plant.HasFruit());
        Assert.Equal(1, Save.GetUniqueID(plant.GetFruitUID()));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void AKilledPlantDropsItsFruitOnceAndLeavesTheSave(bool fruit, int dropped)
    {
        world.configure = p => p.grow_time = 0f;
        world.Start();
        Plant plant = Sow();
        if (fruit)
            Save.SetUniqueID(plant.GetFruitUID(), 1);
        plant = ReloadScene();
        string uid = plant.GetUID();
        Assert.Equal(fruit, plant.HasFruit());

        // Death clears both traces in the save, the sowing record and the fruit key, unlike
        // picking, which only sets the key to 0.
        plant.Kill();
        world.host.Step(2);

        Assert.Equal(dropped, BerriesOnTheGround());
        Assert.Null(Save.GetSowedPlant(uid));
        Assert.False(Save.HasUniqueID(uid + "_fruit"));
        Assert.Empty(Plant.GetAll());
    }

    // ----- the plant registry

    [Theory]
    [InlineData(2.999f, 1)]
    [InlineData(3f, 0)] // exactly at range: neither counted nor nearest
    [InlineData(3.001f, 0)]
    public void ASownPlantIsInRangeOnlyWhenStrictlyCloserAndAGhostNeverIs(float distance, int expected)
    {
        world.Start();
        Plant sown = Plant.Create(PlantWorld.Bush, new Vector3(0f, 0f, distance), 0)!;
        // The ghost stands 0.5 from the centre, nearer than the sown plant in every case. Were it
        // counted, the totals would be one too high and it would be the nearest.
        Plant ghost = Plant.CreateBuildMode(PlantWorld.Bush, new Vector3(0.5f, 0f, 0f), 0)!;
        ghost.GetBuildable()!.StartBuild(null);

        Assert.Equal(expected, Plant.CountInRange(Vector3.Zero, 3f));
        Assert.Equal(expected, Plant.CountInRange(PlantWorld.Bush, Vector3.Zero, 3f));
        Assert.Equal(expected, Craftable.CountSceneObjects(PlantWorld.Bush, Vector3.Zero, 3f));
        Assert.Equal(expected == 1 ? sown : null, Plant.GetNearest(Vector3.Zero, 3f));
    }

    [Fact]
    public void APlantBeingPlacedIsListedButNotCountedUntilSown()
    {
        world.Start();
        Plant sown = Sow();
        Plant ghost = Plant.CreateBuildMode(PlantWorld.Bush, new Vector3(-2f, 0f, 0f), 0)!;
        ghost.GetBuildable()!.StartBuild(null);

        Assert.Equal(new[] { sown, ghost }, Plant.GetAllOf(PlantWorld.Bush));
        Assert.Equal(new[] { sown, ghost }, Plant.GetAll());
        Assert.Equal(new[] { sown.sceneObject, ghost.sceneObject }, Craftable.GetAllObjectsOf(PlantWorld.Bush));
        Assert.Equal(1, Craftable.CountSceneObjects(PlantWorld.Bush));
        // The sown bush is 4 across and 3 along from this point, 5 away, so only the ghost could
        // be found within 1, and it must not be.
        Assert.Null(Plant.GetNearest(new Vector3(-2f, 0f, 0f), 1f));

        ghost.GetBuildable()!.FinishBuild(null);

        Assert.Equal(2, Craftable.CountSceneObjects(PlantWorld.Bush));
        Assert.Same(ghost, Plant.GetNearest(new Vector3(-2f, 0f, 0f), 1f));
        Assert.Same(ghost, Plant.GetByUID(ghost.GetUID()));
    }

    [Fact]
    public void APlantThatRegrowsKeepsItsOwnerEvenWithoutTheirCharacterAbout()
    {
        world.configure = p =>
        {
            p.grow_time = 0f;
            p.regrow_on_death = true;
        };
        world.Start();
        Plant plant = Sow(2);
        // Written straight into the record, with no character 3 in the scene: the new plant can
        // get its owner only from the old record, not from a live character.
        Save.GetSowedPlant(plant.GetUID())!.owner = 3;

        plant.Kill();
        world.host.Step(2);

        Plant fresh = PlantWorld.Only();
        Assert.Equal(0, fresh.growth_stage);
        // Assert.Single also shows that the dead plant's record went when the new one came.
        Assert.Equal(3, Assert.Single(Save.sowed_plants.Values).owner);
    }

    [Fact]
    public void CuttingARecordedPlantBackKeepsItsUidRecordAndFruit()
    {
        world.configure = p => p.grow_time = 0f;
        world.Start();
        Plant plant = Sow(2);
        string uid = plant.GetUID();
        Save.SetUniqueID(plant.GetFruitUID(), 1);
        plant = ReloadScene();

        // The target stage may lie below the current one: the object is swapped from stage 2 to 0
        // while uid, record and fruit key stay.
        plant.GrowPlant(0);
        world.host.Step(2);

        Plant cut = PlantWorld.Only();
        Assert.Equal(0, cut.growth_stage);
        Assert.Equal(uid, cut.GetUID());
        Assert.Single(Save.sowed_plants);
        Assert.Equal(0, Save.GetSowedPlant(uid)!.growth_stage);
        Assert.True(cut.HasFruit());
        // The swap is no death: nothing dropped, no kill counted.
        Assert.Equal(0, BerriesOnTheGround());
    }

    [Fact]
    public void AHandPlacedPlantThatGrowsBecomesRecordedAndStaysRemovedAfterALoad()
    {
        world.configure = p => p.grow_time = 1f;
        // The scene builder runs this again on every load, so the bush would return each time
        // unless the save marks its uid as removed.
        world.sceneExtras.Add(_ => Templates.Instantiate(world.Stage(0, "placed_bush"), new Vector3(-4f, 0f, 1f), Quaternion.Identity));
        world.Start();
        Assert.Equal("placed_bush", PlantWorld.Only().GetUID());

        // One grow time is 60 s. A hand-placed plant has no sowing record, so on growing it gets a
        // new uid with a record and its old uid is marked removed.
        world.host.Run(65f);
        Plant grown = PlantWorld.Only();
        Assert.Equal(1, grown.growth_stage);
        Assert.NotEqual("placed_bush", grown.GetUID());
        Assert.True(Save.IsObjectRemoved("placed_bush"));
        SowedPlantData record = Save.GetSowedPlant(grown.GetUID())!;
        Assert.Equal(-1, record.owner);
        Assert.Equal(PlantWorld.SceneName, record.scene);

        Assert.True(TheGame.Get()!.Save("plant_reload"));
        Assert.True(TheGame.Load("plant_reload"));
        world.host.Step(2);
        // Fails if the scene's own bush came back beside the recorded one. Growth is still on in
        // this test, so the stage is checked only from below.
        Plant back = PlantWorld.Only();
        Assert.Equal(record.uid, back.GetUID());
        Assert.True(back.growth_stage >= 1);
    }

    [Fact]
    public void ASownPlantSavedAndLoadedComesBackAtItsStageUnderSaveFileSpawns()
    {
        world.configure = p => p.grow_time = 0f;
        world.Start();
        Plant plant = Sow(1);
        string uid = plant.GetUID();
        Save.SetUniqueID(plant.GetFruitUID(), 1);
        // Two records that must not become plants here: one belongs to another scene, the other
        // names an unknown kind. Both must survive the load, which makes three with the sown bush.
        Save.AddPlant("bush", "ElsewhereScene", -1, Vector3.Zero, Quaternion.Identity, 0);
        Save.AddPlant("no_such_plant", PlantWorld.SceneName, -1, Vector3.Zero, Quaternion.Identity, 0);

        Assert.True(TheGame.Get()!.Save("plant_load"));
        Assert.True(TheGame.Load("plant_load"));
        world.host.Step(2);

        Plant back = PlantWorld.Only();
        Assert.Equal(uid, back.GetUID());
        Assert.Equal(1, back.growth_stage);
        Assert.True(back.HasFruit());
        Assert.Equal(new Vector3(2f, 0f, 3f), back.transform.position);
        Assert.Equal("SaveFileSpawns", back.transform.parent!.sceneObject.name);
        // Records the scene cannot rebuild are left alone.
        Assert.Equal(3, PlayerData.Get()!.sowed_plants.Count);
    }

    /// <summary>Saves, loads the scene again and returns the one bush, so its saved fruit is read on start.</summary>
    private Plant ReloadScene()
    {
        // The load replaces the scene's objects, so callers must go on with the returned plant,
        // and a player who was there is added again before the plant is handed back.
        Assert.True(TheGame.Get()!.Save("plant_scene"));
        Assert.True(TheGame.Load("plant_scene"));
        world.host.Step(2);
        PlantWorld.Fast();
        if (world.player != null)
        {
            world.AddPlayer();
            world.host.Step();
        }
        return PlantWorld.Only();
    }

    // At 60 frames a second a fruit of 0.05 game hours is three real seconds away.
    private const float FrameTime = 1f / 60f;

    // Grown at once and bearing 0.05 game hours (some three seconds of play) after sowing, at the frame time.
    private void StartWithBushesBearingSoon()
    {
        world.configure = p =>
        {
            p.grow_time = 0f;
            p.fruit_grow_time = 0.05f;
        };
        world.Start();
        // Short frames make single frames countable: a quarter of a second is 15 of them. They
        // apply only after the start.
        world.host.frameTime = FrameTime;
    }

    [Fact]
    public void ThePlantsOfAFieldBearWithinAQuarterSecondOfTheirTimeASharePerFrame()
    {
        StartWithBushesBearingSoon();
        // Six across and five deep: plant 0 stands at (0, 0, 0), plant 29 at (5, 0, 4). All are
        // sown in the same frame, so they fall due together.
        var field = Enumerable.Range(0, 30).Select(i => Plant.Create(PlantWorld.Bush, new Vector3(i % 6, 0f, i / 6), 0)!).ToList();
        world.host.Step();

        // With the step above, 179 of the 180 frames in three seconds have passed, so no plant may
        // bear yet.
        world.host.Run(3f - 2f * FrameTime);
        Assert.DoesNotContain(field, p => p.HasFruit());
        var bearing = new List<int>();
        for (int frame = 0; frame < 40; frame++)
        {
            world.host.Step();
            // A running total after each frame, not the number newly bearing.
            bearing.Add(field.Count(p => p.HasFruit()));
        }
        // All of them within the quarter second (15 frames) and a frame or two, and never all at once.
        int first = bearing.FindIndex(n => n > 0);
        int last = bearing.FindIndex(n => n == field.Count);
        // FindIndex gives -1 if the total is never reached, which fails these ranges as well.
        Assert.InRange(first, 0, 3);
        Assert.InRange(last, first + 10, first + 17);
        // Pairs each total with the next to get the newcomers per frame: totals 0, 2, 4 give 2 and
        // 2. Thirty plants over 15 frames average two, and six is the most allowed at once.
        Assert.True(bearing.Zip(bearing.Skip(1), (a, b) => b - a).Max() <= 6, string.Join(" ", bearing));
    }

    [Fact]
    public void APickedPlantHidesItsFruitOnTheNextFrameAndBearsAgainAfterItsWholeTime()
    {
        StartWithBushesBearingSoon();
        Plant plant = Sow();
        Transform fruit = plant.transform.Find("Fruit")!;
        world.host.Run(3.5f);
        Assert.True(fruit.sceneObject.activeSelf);

        plant.RemoveFruit();
        world.host.Step();
        Assert.False(fruit.sceneObject.activeSelf);
        // The fruit time starts anew at the picking: after about 2.9 s there is none, and at 3.3 s
        // the three seconds and the quarter second of spread are both past.
        world.host.Run(2.9f);
        Assert.False(plant.HasFruit());
        world.host.Run(0.4f);
        Assert.True(plant.HasFruit());
    }

    [Fact]
    public void APausedGameHoldsTheFieldsGrowth()
    {
        StartWithBushesBearingSoon();
        Plant plant = Sow();
        world.host.Run(2f);
        TheGame.Get()!.Pause();
        world.host.Run(5f);
        Assert.False(plant.HasFruit());
        TheGame.Get()!.Unpause();
        // Only unpaused time counts: 2 + 0.8 = 2.8 s is short of three, and 0.5 s more makes 3.3
        // s. Counting the 5 s of pause would have brought the fruit long before.
        world.host.Run(0.8f);
        Assert.False(plant.HasFruit());
        world.host.Run(0.5f);
        Assert.True(plant.HasFruit());
    }
}
