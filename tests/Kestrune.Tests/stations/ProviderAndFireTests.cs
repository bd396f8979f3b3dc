/*
 * Runs item providers and fire pits through game hours, saves and player use, and checks stock,
 * fuel, light, group membership and warmth. Each test authors templates into a StationWorld, calls
 * Start to load the scene, then moves time on with Hours or single frames with host.Step.
 * Templates have to be authored before Start, while constructions made by code come after it.
 * Stock and fuel are also read from the save, under the object's uid plus a suffix. xUnit builds a
 * new instance per test, so the world is not shared between them.
 */
using System.Numerics;

namespace Kestrune.Tests;

/// <summary>A source that refills over game hours and a fire that burns its fuel.</summary>
[Collection(EngineCollection.Name)]
public sealed class ProviderAndFireTests : IDisposable
{
    private readonly StationWorld world = new();

    public void Dispose() => world.Dispose();

    private static PlayerData Save => PlayerData.Get()!;

    /// <summary>
    /// Counts the active stock models, which should match the stock number.
    /// </summary>
    private static int ModelsShown(ItemProvider bush) => bush.item_models.Count(m => m!.activeSelf);

    [Fact]
    public void ANewProviderHoldsOneAndGrowsOneEveryTwoHoursUpToThree()
    {
        world.Author(StationWorld.Bush("bush1"), new Vector3(2f, 0f, 0f));
        world.Start();
        var bush = StationWorld.Only<ItemProvider>();
        // The first entry is taken before any hours pass, so it shows the starting stock of one.
        var seen = new List<(int stock, int models)> { (bush.GetNbItem(), ModelsShown(bush)) };
        for (int i = 0; i < 3; i++)
        {
            // The extra 0.05 hours carries each wait safely past the two hour mark. After three
            // waits, 6.15 hours, a fourth item would be due without the cap of three.
            world.Hours(2.05f);
            seen.Add((bush.GetNbItem(), ModelsShown(bush)));
        }
        Assert.Equal([(1, 1), (2, 2), (3, 3), (3, 3)], seen);
        Assert.Equal(3, Save.GetUniqueID("bush1_amount"));
    }

    [Fact]
    public void UsingTheProviderTakesOneAfterTheMotionAndAnEmptyOneGivesNothing()
    {
        // A spawn time of 1000 hours keeps the source from refilling during the test, so a stock
        // of 0 can come from the taking alone.
        world.Author(StationWorld.Bush("bush1", configure: p => p.item_spawn_time = 1000f), new Vector3(1f, 0f, 0f));
        world.Start();
        var bush = StationWorld.Only<ItemProvider>();
        Selectable select = bush.GetComponent<Selectable>()!;

        select.Use(world.player, select.GetPosition());
        // Use starts the motion and the item is handed over later, so the stock is still 1 here
        // and drops within the next three frames.
        Assert.Equal(1, bush.GetNbItem());
        world.host.Step(3);
        Assert.Equal((0, 1), (bush.GetNbItem(), world.Count("berry")));

        select.Use(world.player, select.GetPosition());
        // With no stock not even the motion starts, so the player is free at once.
        Assert.False(world.player.IsDoingAction());
        world.host.Step(2);
        Assert.Equal((0, 1), (bush.GetNbItem(), world.Count("berry")));
    }

    [Fact]
    public void AProviderEmptiedBeforeSavingIsEmptyAfterLoadingThenRefills()
    {
        world.Author(StationWorld.Bush("bush1"), new Vector3(1f, 0f, 0f));
        world.Start();
        StationWorld.Only<ItemProvider>().RemoveItem();

        world.SaveAndLoad();
        var bush = StationWorld.Only<ItemProvider>();
        // A saved 0 has to be told apart from no saved value, because a new provider starts with
        // one.
        Assert.Equal(0, bush.GetNbItem());
        world.Hours(2.05f);
        Assert.Equal(1, bush.GetNbItem());
    }

    [Theory]
    [InlineData(-4, 0)] // a save is untrusted: no stock below none
    [InlineData(99, 3)] // nor above what it holds
    public void ASavedStockIsKeptWithinWhatTheProviderHolds(int saved, int stock)
    {
        world.Author(StationWorld.Bush("bush1"), new Vector3(1f, 0f, 0f));
        // The stock is put into the new game's save before the scene loads, since the provider
        // takes it up from there. That is why this test loads the scene itself instead of calling
        // world.Start.
        PlayerData.NewGame("station_test").SetUniqueID("bush1_amount", saved);
        Assert.True(world.host.LoadScene(StationWorld.SceneName));
        world.host.Step();
        Assert.Equal(stock, StationWorld.Only<ItemProvider>().GetNbItem());
    }

    [Fact]
    public void AFirePlacedByContentBurnsItsStartFuelThenGoesOutAndLeavesTheFireGroup()
    {
        world.Author(StationWorld.FirePit("fire1"), new Vector3(2f, 0f, 0f));
        world.Start();
        var fire = StationWorld.Only<Firepit>();
        Selectable select = fire.select!;
        GroupData group = StationWorld.Group("fire");
        Assert.True(fire.IsOn());
        Assert.True(select.HasGroup(group));
        Assert.True(fire.fire_fx!.activeSelf && fire.fuel_model!.activeSelf && fire.fire_light!.enabled);

        world.Hours(9f); // and the first frame's tenth: 0.9 hours left
        Assert.True(fire.IsOn());
        // The save holds whole numbers, so the 0.9 hours left are written as 1.
        Assert.Equal(1, Save.GetUniqueID("fire1_fire"));
        // This brings the burnt time to about 10.1 hours, past the 10 hours of start fuel.
        world.Hours(1f);

        Assert.False(fire.IsOn());
        Assert.False(select.HasGroup(group));
        Assert.False(fire.fire_fx.activeSelf || fire.fuel_model.activeSelf || fire.fire_light.enabled);
        Assert.Equal(0, Save.GetUniqueID("fire1_fire"));
    }

    [Fact]
    public void ARecipeThatWantsAFireNearbyCanBeMadeOnlyWhileTheFireBurns()
    {
        world.Author(StationWorld.FirePit("fire1"), new Vector3(1f, 0f, 0f));
        world.Start();
        // The recipe has no ingredients set, so the nearby fire group is what decides the answer.
        var roast = new ItemData { id = "roast", craft_near = StationWorld.Group("fire") };
        PlayerCharacterCraft craft = world.player.Crafting!;
        Assert.True(craft.CanCraft(roast));
        world.Hours(10.5f);
        Assert.False(craft.CanCraft(roast));
        // No frame is stepped after this: the added fuel must put the fire back into its group at
        // once for CanCraft to see it.
        StationWorld.Only<Firepit>().AddFuel(2f);
        Assert.True(craft.CanCraft(roast));
    }

    [Fact]
    public void FuelRelightsAFireThatWentOutAndHasNoCap()
    {
        world.Author(StationWorld.FirePit("fire1"), new Vector3(2f, 0f, 0f));
        world.Start();
        var fire = StationWorld.Only<Firepit>();
        world.Hours(10.5f);
        Assert.False(fire.IsOn());

        // Thirty logs giving 60 hours means 2 hours each, far above the 10 hours of start fuel.
        for (int i = 0; i < 30; i++)
            fire.AddFuel(fire.wood_add_fuel);
        Assert.True(fire.IsOn());
        Assert.Equal(60f, fire.fuel, 0.01f);
        // Half an hour is left after this wait, and the next full hour uses it up.
        world.Hours(59.5f);
        Assert.True(fire.IsOn());
        world.Hours(1f);
        Assert.False(fire.IsOn());
    }

    [Fact]
    public void ABuiltFireStartsWithNoFuelAndFuelSurvivesASaveRounded()
    {
        world.Start();
        // Made by code (as loot or a recipe finished at once): no start fuel.
        Construction built = Construction.Create(ConstructionData.Get("fire_pit"), new Vector3(2f, 0f, 0f))!;
        world.host.Step();
        var fire = built.GetComponent<Firepit>()!;
        Assert.False(fire.IsOn());
        fire.AddFuel(3.4f);

        world.SaveAndLoad();
        fire = StationWorld.Only<Firepit>();
        // 3.4 is saved as 3, and the tolerance leaves room for what burns in the frames after
        // loading.
        Assert.Equal(3f, fire.fuel, 0.11f);
        Assert.True(fire.IsOn());
    }

    [Fact]
    public void AFireThePlayerBuildsStartsWithItsStartFuelWhenTheBuildIsConfirmed()
    {
        world.Start();
        PlayerCharacterCraft craft = world.player.Crafting!;
        // Build mode places a ghost that is not yet confirmed. An hour passes with its fuel still
        // at 0, so the start fuel must come from the confirmation, not from the object's creation.
        craft.CraftConstructionBuildMode(ConstructionData.Get("fire_pit"), false, null);
        world.host.Step();
        Firepit fire = StationWorld.Only<Firepit>();
        world.Hours(1f);
        Assert.Equal(0f, fire.fuel);

        craft.StartCraftBuilding(new Vector3(0f, 0f, 2f));
        world.host.Step(2);
        Assert.True(fire.IsOn());
        // The fuel starts at 10 and the two frames may already have burnt a little of it.
        Assert.InRange(fire.fuel, 9.7f, 10f);
    }

    /// <summary>
    /// The second range is the first multiplied by 0.3: a sun of intensity 1 turns 1.3 to 2.3 into
    /// 0.39 to 0.69.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.3f, 2.3f)]
    [InlineData(1f, 0.39f, 0.69f)]
    public void AFiresLightIsDimmedByTheSun(float sunIntensity, float low, float high)
    {
        world.Author(StationWorld.FirePit("fire1"), new Vector3(2.9f, 0f, 0f));
        world.Author(new ObjectTemplate(new TemplateNode("Sun").With<Light>(l =>
        {
            l.type = LightType.Directional;
            l.intensity = sunIntensity;
        })), Vector3.Zero);
        world.Start();
        var fire = StationWorld.Only<Firepit>();
        // The flicker changes the intensity between frames, so several are checked against the
        // range.
        for (int i = 0; i < 6; i++)
        {
            world.host.Step();
            Assert.InRange(fire.fire_light!.intensity, low, high);
        }
    }

    [Fact]
    public void TheFireFlickersWhileLitAndWarmsOnlyThoseInRangeWhileItBurns()
    {
        world.Author(StationWorld.FirePit("fire1"), new Vector3(2.9f, 0f, 0f));
        world.Start();
        var fire = StationWorld.Only<Firepit>();
        // The set keeps distinct intensities, so more than one entry proves the light changed.
        var seen = new HashSet<float>();
        for (int i = 0; i < 6; i++)
        {
            world.host.Step();
            seen.Add(fire.fire_light!.intensity);
        }
        Assert.True(seen.Count > 1);
        Assert.All(seen, v => Assert.InRange(v, 1.3f, 2.3f));

        PlayerCharacterAttribute attributes = world.player.Attributes!;
        // The player stands at the origin, 2.9 units from the fire and just inside its range of 3.
        Assert.Equal(2f, attributes.GetBonusEffectTotal(BonusType.HappyUp));
        world.player.transform.position = new Vector3(-0.1f, 0f, 0f); // 3 units away: out of range
        Assert.Equal(0f, attributes.GetBonusEffectTotal(BonusType.HappyUp));
        // The player is put back in range before the fire burns out, so the final 0 is due to the
        // dead fire and not to distance.
        world.player.transform.position = Vector3.Zero;
        world.Hours(10.5f);
        Assert.Equal(0f, attributes.GetBonusEffectTotal(BonusType.HappyUp));
    }

    [Fact]
    public void TheAuraTermIsAddedToTheAttributeDrift()
    {
        world.Author(StationWorld.FirePit("fire1"), new Vector3(1f, 0f, 0f));
        world.Start();
        // The starting value is read rather than assumed. Two hours at 2 happiness an hour add 4,
        // and the 0.3 tolerance covers the length of the frames.
        float before = world.player.Data!.GetAttributeValue(AttributeType.Happiness);
        world.Hours(2f);
        // Warmth gives 2 happiness a game hour; happiness does not drift otherwise.
        Assert.Equal(before + 4f, world.player.Data!.GetAttributeValue(AttributeType.Happiness), 0.3f);
    }
}
