/*
 * Tests furnaces, crafting stations, mixing pots, dig spots and bonus auras, mostly by calling
 * their methods and moving game hours on. Each test authors what it needs into its StationWorld
 * before Start, then fetches the component again with Only. After SaveAndLoad the scene's objects
 * are new, so components held from before must be fetched anew. Results are read from the loose
 * items on the ground, the player's bag and the save, to show that nothing is lost or made twice.
 */
using System.Numerics;

namespace Kestrune.Tests;

/// <summary>Furnaces, crafting stations, mixing pots, dig spots and bonus auras.</summary>
[Collection(EngineCollection.Name)]
public sealed class StationTests : IDisposable
{
    private readonly StationWorld world = new();

    public void Dispose() => world.Dispose();

    private static PlayerData Save => PlayerData.Get()!;

    /// <summary>
    /// Returns the number of loose piles and gives their total quantity in units, so one pile of
    /// five can be told from five piles of one.
    /// </summary>
    private static int Piles(string id, out int units)
    {
        var piles = Item.GetAllOf(StationWorld.Kind(id));
        units = piles.Sum(p => p.quantity);
        return piles.Count;
    }

    [Fact]
    public void AFurnaceGivenFiveOreDropsOnePileOfFiveBarsAtItsSpawnPointAfterItsHours()
    {
        world.Author(StationWorld.FurnaceAt("furnace1"), new Vector3(3f, 0f, 0f));
        world.Start();
        var furnace = StationWorld.Only<Furnace>();
        // Five ore are to become five bars in 2 game hours. The waits below stop at 1.9 hours,
        // just before the end, and at 2.1, just after it.
        furnace.PutItem(StationWorld.Kind("ore"), StationWorld.Kind("bar"), 2f, 5);
        Assert.True(furnace.active_fx!.activeSelf);

        world.Hours(1.9f);
        Assert.Equal(0, Piles("bar", out _));
        world.Hours(0.2f);

        // Tuple elements are evaluated from left to right, so units is already set by the call
        // when the second element reads it.
        Assert.Equal((1, 5), (Piles("bar", out int units), units));
        Vector3 at = Item.GetAllOf(StationWorld.Kind("bar"))[0].transform.position;
        // The spawn point lies one unit along z from the furnace at (3, 0, 0). Flat takes the
        // height out, so how the pile rests on the ground does not matter.
        Assert.True(Vector3.Distance(MathUtil.Flat(at), new Vector3(3f, 0f, 1f)) < 0.01f, at.ToString());
        Assert.False(furnace.HasItem());
        Assert.False(furnace.active_fx.activeSelf);
    }

    [Fact]
    public void SmeltingGoesOnAcrossASaveAndMakesItsBarsOnce()
    {
        world.Author(StationWorld.FurnaceAt("furnace1"), new Vector3(3f, 0f, 0f));
        world.Start();
        world.Main.AddItemAt("ore", 0, 5, 0f, "ore1");
        var smelt = new ActionFurnace { merge_target = StationWorld.Group("furnace"), melt_item = StationWorld.Kind("bar"), duration = 2f };
        Selectable select = StationWorld.Only<Furnace>().select!;
        Assert.True(smelt.CanDoAction(world.player, new ContainerSlot(world.Main, 0), select));
        smelt.DoAction(world.player, new ContainerSlot(world.Main, 0), select);
        // The action takes the whole stack of five from the slot, not a single ore.
        Assert.Equal(0, world.Count("ore"));
        world.Hours(1f);

        world.SaveAndLoad();
        var furnace = StationWorld.Only<Furnace>();
        Assert.True(furnace.HasItem());
        // About one of the two hours is done and must survive the load. Another 1.2 hours then
        // finish the work, which a timer set back to the start would not allow.
        Assert.InRange(furnace.timer, 1f, 1.2f);
        world.Hours(1.2f);
        Assert.Equal((1, 5), (Piles("bar", out int units), units));

        // Nothing of the finished work is left in the save to make the bars a second time.
        world.SaveAndLoad();
        world.Hours(3f);
        Assert.False(StationWorld.Only<Furnace>().HasItem());
        // The pile from the first time is still lying there after the load, and no second one has
        // joined it.
        Assert.Equal((1, 5), (Piles("bar", out units), units));
    }

    [Fact]
    public void ABusyFurnaceKeepsTheStackAndABrokenOneDropsWhatItWasMaking()
    {
        world.Author(StationWorld.FurnaceAt("furnace1", hp: 5), new Vector3(3f, 0f, 0f));
        world.Start();
        var furnace = StationWorld.Only<Furnace>();
        // Five hours of work keep the furnace busy for the whole test.
        furnace.PutItem(StationWorld.Kind("ore"), StationWorld.Kind("bar"), 5f, 2);
        world.Main.AddItemAt("ore", 0, 4, 0f, "ore1");
        var smelt = new ActionFurnace { merge_target = StationWorld.Group("furnace"), melt_item = StationWorld.Kind("bar") };
        Assert.False(smelt.CanDoAction(world.player, new ContainerSlot(world.Main, 0), furnace.select));
        // DoAction is called in spite of the refusal: it has to check for itself and leave the
        // four ore in the bag.
        smelt.DoAction(world.player, new ContainerSlot(world.Main, 0), furnace.select);
        Assert.Equal(4, world.Count("ore"));

        furnace.GetComponent<Destructible>()!.Kill();
        world.host.Step();
        // The two bars drop at once although the five hours are not over, and they drop as bars,
        // not as ore.
        Assert.Equal((1, 2), (Piles("bar", out int units), units));
        // The furnace's inventory is kept in the save under its uid plus "_furnace". It must go
        // with the furnace, or the save would still hold work that has already been dropped.
        Assert.DoesNotContain("furnace1_furnace", Save.inventories.Keys);
    }

    [Fact]
    public void TheCraftMenuOffersTheGroupsOfABuiltStationInRangeAndNeverOfAGhost()
    {
        world.Start();
        PlayerCharacterCraft craft = world.player.Crafting!;
        // The ghost is put well within range, so the null station below is due to its unfinished
        // state and not to distance.
        Construction ghost = Construction.CreateBuildMode(ConstructionData.Get("workbench"), new Vector3(1f, 0f, 0f))!;
        ghost.GetBuildable()!.StartBuild(world.player);
        world.host.Step();
        Assert.Null(craft.GetCraftStation());
        // With no station in range the player has just the basic group.
        Assert.Equal(["basic"], craft.GetCraftGroups().Select(g => g.group_id));

        ghost.GetBuildable()!.FinishBuild(world.player);
        // The finished bench counts at once, with no frame stepped, and its groups take the place
        // of the basic one.
        Assert.Equal(["smithing"], craft.GetCraftGroups().Select(g => g.group_id));
        var seen = new List<bool>();
        // The bench is at x = 1 and the player is put at 1 - x, so x is the distance between them.
        // 2.9 is in range and exactly 3 is not.
        foreach (float x in new[] { 2.9f, 3f })
        {
            world.player.transform.position = new Vector3(1f - x, 0f, 0f);
            seen.Add(craft.GetCraftStation() != null);
        }
        Assert.Equal([true, false], seen);
    }

    [Fact]
    public void UsingAStationCallsTheCraftingPanelHook()
    {
        world.Author(StationWorld.Workbench("bench1"), new Vector3(1f, 0f, 0f));
        world.Start();
        var opened = new List<PlayerCharacter>();
        // The hook receives the player, so the list's own Add can serve as the recorder.
        CraftStation.interface_crafting_panel = opened.Add;
        Selectable select = StationWorld.Only<CraftStation>().select!;
        select.Use(world.player, select.GetPosition());
        Assert.Equal([world.player], opened);
    }

    /// <summary>
    /// Authors a pot, starts the world and puts the ingredients in, in the given order. Each one
    /// gets its own uid, and the assert stops the test early if the pot turns one down.
    /// </summary>
    private MixingPot StartPot(bool clear_on_mix = false, float cook_time = 0f, params string[] ingredients)
    {
        world.Author(StationWorld.Pot("pot1", clear_on_mix, cook_time), new Vector3(1f, 0f, 0f));
        world.Start();
        var pot = StationWorld.Only<MixingPot>();
        foreach (string id in ingredients)
            Assert.True(pot.AddIngredient(StationWorld.Kind(id), 0f, UniqueID.GenerateUniqueID(11, 17)));
        return pot;
    }

    /// <summary>
    /// Lists the ids of what is still in the pot in slot order, so the comparison does not depend
    /// on how the inventory stores its items.
    /// </summary>
    private static List<string> Left(MixingPot pot) =>
        pot.GetInventory()!.SortedSlots().Select(s => pot.GetInventory()!.GetItem(s)!.item_id).ToList();

    [Theory]
    [InlineData(new[] { "meat", "carrot" }, "stew", new string[0])]           // one meat and one vegetable
    [InlineData(new[] { "meat" }, null, new[] { "meat" })]                     // the vegetable is missing: nothing changes
    [InlineData(new[] { "carrot", "potato", "meat" }, "stew", new[] { "potato" })] // both could be made: the first listed is
    [InlineData(new[] { "carrot", "potato" }, "mash", new string[0])]          // two of the group make the second recipe
    public void MixingMakesTheFirstRecipeTheIngredientsCover(string[] ingredients, string? dish, string[] left)
    {
        MixingPot pot = StartPot(ingredients: ingredients);
        Assert.Equal(dish, pot.MixItems()?.id);
        // The pot remembers the dish it made, and a failed mix leaves no result behind.
        Assert.Equal(dish, pot.GetResult()?.id);
        Assert.Equal(left, Left(pot));
    }

    [Fact]
    public void MixingWithClearOnMixEmptiesThePotAndASecondMixWaitsForTheDishToBeTaken()
    {
        // The stew uses the meat and one vegetable. The spare potato and the berry are thrown away
        // too, because clear_on_mix empties the pot whatever the recipe used.
        MixingPot pot = StartPot(clear_on_mix: true, ingredients: ["carrot", "potato", "meat", "berry"]);
        Assert.Equal("stew", pot.MixItems()?.id);
        Assert.Empty(Left(pot));

        pot.AddIngredient(StationWorld.Kind("carrot"), 0f, "c2");
        pot.AddIngredient(StationWorld.Kind("potato"), 0f, "p2");
        // Carrot and potato are enough for mash, so what blocks this mix is the stew nobody has
        // taken yet.
        Assert.False(pot.CanMix());
        Assert.Null(pot.MixItems());

        Assert.True(pot.TakeResult(world.player));
        Assert.Equal(1, world.Count("stew"));
        Assert.Null(pot.GetResult());
        // The ingredients were not used up by the refused mix, so it succeeds once the dish is
        // out.
        Assert.Equal("mash", pot.MixItems()?.id);
    }

    [Fact]
    public void CookingGoesOnAcrossASaveAndTheDishIsTakenOnce()
    {
        MixingPot pot = StartPot(cook_time: 1f, ingredients: ["meat", "carrot"]);
        Assert.Equal("stew", pot.MixItems()?.id);
        world.Hours(0.5f);
        // The dish is chosen when mixing starts but cannot be taken at half of its one hour cook
        // time.
        Assert.False(pot.TakeResult(world.player));

        world.SaveAndLoad();
        pot = StationWorld.Only<MixingPot>();
        Assert.Equal("stew", pot.GetResult()?.id);
        // The ingredients were used when mixing began, and the load must not bring them back.
        Assert.Empty(Left(pot));
        // Half of the cooking was done before the save. The upper bound leaves room for the frames
        // around it.
        Assert.InRange(pot.GetCookProgress(), 0.5f, 0.75f);
        world.Hours(0.5f);
        Assert.True(pot.TakeResult(world.player));
        // The first take empties the pot, so a second call gives nothing and the player ends up
        // with one stew.
        Assert.False(pot.TakeResult(world.player));

        world.SaveAndLoad();
        Assert.Null(StationWorld.Only<MixingPot>().GetResult());
        Assert.Equal(1, world.Count("stew"));
    }

    [Fact]
    public void UsingAPotCallsTheMixingPanelHookWithItsUid()
    {
        MixingPot pot = StartPot();
        var opened = new List<(PlayerCharacter, MixingPot, string)>();
        MixingPot.interface_mixing_panel = (p, m, uid) => opened.Add((p, m, uid));
        pot.select!.Use(world.player, pot.transform.position);
        Assert.Equal([(world.player, pot, "pot1")], opened);
    }

    [Fact]
    public void DiggingASpotKillsItAndDropsWhatWasBuried()
    {
        world.Author(StationWorld.Spot("spot1"), new Vector3(1f, 0f, 0f));
        world.Start();
        DigSpot spot = StationWorld.Only<DigSpot>();
        // The spot is exactly 1 unit from the origin: a range of 1.01 finds it and a range of 1
        // does not, so the limit itself is excluded.
        Assert.Same(spot, DigSpot.GetNearest(Vector3.Zero, 1.01f));
        Assert.Null(DigSpot.GetNearest(Vector3.Zero, 1f));

        spot.Dig();
        // The dug spot is given a frame before the dropped ore and the save are checked.
        world.host.Step();
        Assert.Equal(1, Piles("ore", out _));
        // The save records the spot as removed by its uid, so it can stay gone after a later load.
        Assert.True(Save.IsObjectRemoved("spot1"));
    }

    /// <summary>
    /// The aura reaches 5 units: at 4.9 the full bonus of 2 applies, and at exactly 5 there is
    /// none. It does not fade with distance.
    /// </summary>
    [Theory]
    [InlineData(4.9f, 2f)]
    [InlineData(5f, 0f)]
    public void AnAuraGivesItsBonusStrictlyWithinItsRange(float distance, float bonus)
    {
        world.sceneExtras.Add(_ =>
        {
            var obj = SceneObject.Create("Shrine", new Vector3(distance, 0f, 0f), Quaternion.Identity);
            // The building flag is held while the aura is added and given its effect. WakeTree
            // then wakes the finished object, so the aura does not wake without its bonus.
            obj.building = true;
            var aura = obj.AddComponent<BonusAura>();
            aura.effect = Content.Load<BonusEffectData>("Bonuses/warmth");
            obj.building = false;
            obj.scene!.WakeTree(obj);
        });
        world.Start();
        Assert.Equal(bonus, world.player.Attributes!.GetBonusEffectTotal(BonusType.HappyUp));
    }
}
