using System.Numerics;

namespace Kestrune.Tests;

/// <summary>
/// The bar over a working furnace, pot or fire in the meadow: shown to a player close by,
/// hidden far off or while the station is idle, and following the work.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class WorkProgressBarTests : SaveFolderTest
{
    private readonly GameInterface world = new();

    protected override void Dispose(bool disposing)
    {
        world.Dispose();
        base.Dispose(disposing);
    }

    private static T Station<T>() where T : Component => SceneObject.FindObjectsOfType<T>().Single();

    // The station set the given distance east of the player.
    private static WorkProgressBar Place(Component station, float distance)
    {
        station.transform.position = GameInterface.Player.transform.position + new Vector3(distance, 0f, 0f);
        return station.GetComponent<WorkProgressBar>()!;
    }

    [Fact]
    public void AFurnaceBarShowsNearHidesFarAndFollowsTheSmelt()
    {
        world.Start();
        var furnace = Station<Furnace>();
        var bar = Place(furnace, 2f);
        world.host.Step(2);
        Assert.False(bar.IsShown());
        furnace.PutItem(ItemData.Get("iron_ore"), ItemData.Get("iron_bar"), 0.5f, 1);
        world.host.Step(2);
        Assert.True(bar.IsShown());
        int first = bar.bar!.target_value;
        world.host.Run(2f);
        int later = bar.bar.target_value;
        Assert.True(later > first, first + " then " + later);
        Assert.Equal((int)MathF.Round(furnace.GetProgress() * 100f), later);
        Place(furnace, 6f);
        world.host.Step(2);
        Assert.False(bar.IsShown());
        Place(furnace, 3.5f);
        world.host.Step(2);
        Assert.True(bar.IsShown());
    }

    [Fact]
    public void APotBarShowsOnlyWhileTheDishCooks()
    {
        world.Start();
        var pot = Station<MixingPot>();
        var bar = Place(pot, 1f);
        var potato = ItemData.Get("potato")!;
        Assert.True(pot.AddIngredient(potato, potato.durability, UniqueID.GenerateUniqueID(11, 17)));
        world.host.Step(2);
        Assert.False(bar.IsShown());
        Assert.Equal("baked_potato", pot.MixItems()?.id);
        world.host.Step(2);
        Assert.True(bar.IsShown());
        var seen = new List<int>();
        for (int i = 0; i < 600 && !pot.IsResultReady(); i++)
        {
            world.host.Step(5);
            if (bar.IsShown())
                seen.Add(bar.bar!.target_value);
        }
        Assert.True(pot.IsResultReady());
        Assert.Contains(seen, v => v > 10 && v < 90);
        Assert.Equal(seen.Order().ToList(), seen);
        world.host.Step(2);
        // A ready dish is no longer work: the bar goes.
        Assert.False(bar.IsShown());
    }

    [Fact]
    public void AFireBarShowsTheFuelLeftAndGoesWithTheFire()
    {
        world.Start();
        var fire = Station<Firepit>();
        var bar = Place(fire, 8f);
        // Down to one hour of fuel, against the most the fire held.
        fire.AddFuel(1f - fire.fuel + 10f);
        world.host.Step(2);
        fire.AddFuel(-10f);
        world.host.Step(2);
        Assert.True(fire.IsOn());
        Assert.False(bar.IsShown());
        Place(fire, 1.5f);
        world.host.Step(2);
        Assert.True(bar.IsShown());
        int start = bar.bar!.target_value;
        Assert.InRange(start, 8, 10);
        var seen = new List<int>();
        for (int i = 0; i < 200 && fire.IsOn(); i++)
        {
            world.host.Step(5);
            seen.Add(bar.bar.target_value);
        }
        Assert.Contains(seen, v => v < start);
        Assert.Equal(seen.OrderDescending().ToList(), seen);
        Assert.Equal((int)MathF.Round(fire.fuel / 11f * 100f), seen[^1]);
        // Out of fuel the fire goes out and so does its bar.
        fire.AddFuel(-fire.fuel);
        world.host.Step(2);
        Assert.False(fire.IsOn());
        Assert.False(bar.IsShown());
        // Wood relights it, and the bar starts full rather than running past its end.
        fire.AddFuel(4f);
        world.host.Step(2);
        Assert.Equal(100, bar.bar.target_value);
    }
}
