using System.Numerics;

namespace Kestrune.Tests;

/// <summary>The meadow's small game as the content builds it: hares from the burrow, drawn by the bait into the trap.</summary>
[Collection(EngineCollection.Name)]
public sealed class MeadowWildlifeTests : SaveFolderTest
{
    private readonly HeadlessHost host = new(1f / 50f);

    protected override void Dispose(bool disposing)
    {
        host.Dispose();
        base.Dispose(disposing);
    }

    [Fact]
    public void TheWildlifeIsPlacedWithItsOwnUidsAndTheTrapIsSet()
    {
        PlayerData.NewGame("meadow_wildlife");
        Assert.True(host.LoadScene("Meadow"));
        host.Step();
        Transform wildlife = SceneObject.Find("Wildlife")!.transform;

        var uids = wildlife.Children.Select(c => c.sceneObject.GetComponent<UniqueID>()!.unique_id);
        Assert.Equal(new[] { "meadow_sheep_pasture_0", "meadow_cow_pasture_0", "meadow_chicken_run_0", "meadow_crow_roost_0", "meadow_crow_roost_1",
            "meadow_stray_dog_0", "meadow_wolf_den_0", "meadow_hare_burrow_0", "meadow_trap_0", "meadow_item_bait_0", "meadow_item_bow_0", "meadow_item_arrow_0" }, uids);
        Trap trap = wildlife.Find("Trap")!.sceneObject.GetComponent<Trap>()!;
        Assert.True(trap.IsActive());
        Assert.True(trap.active_model!.activeSelf);
        Assert.False(trap.triggered_model!.activeSelf);
        Assert.Equal(2, wildlife.Find("Bait")!.sceneObject.GetComponent<Item>()!.quantity);
        Assert.Same(wildlife.Find("Bait")!.sceneObject.GetComponent<Lure>(), Lure.GetNearestInRange(trap.transform.position));
        Projectile shot = Templates.Instantiate(ItemData.Get("arrow")!.projectile_prefab!, new Vector3(0f, 30f, 0f), Quaternion.Identity).GetComponent<Projectile>()!;
        Assert.NotNull(shot.shoot_sound);
        Assert.True(shot.GetComponent<Collider>()!.is_trigger);
        Assert.Empty(Character.GetAll());
    }

    [Fact]
    public void HaresComeOutOfTheBurrowAreDrawnToTheBaitAndTheTrapCatchesOne()
    {
        PlayerData.NewGame("meadow_wildlife");
        Assert.True(host.LoadScene("Meadow"));
        host.Step();
        Spawner burrow = SceneObject.Find("Wildlife")!.transform.Find("Hare Burrow")!.sceneObject.GetComponent<Spawner>()!;
        Trap trap = SceneObject.Find("Wildlife")!.transform.Find("Trap")!.sceneObject.GetComponent<Trap>()!;
        Assert.Equal("meadow_hare_burrow_0_timer", burrow.GetTimerUID());
        Assert.True(trap.IsActive());
        // Two game hours pass in 30 s at sixty times the clock.
        TheGame.Get()!.SetGameSpeedMultiplier(60f);
        CharacterData hare = CharacterData.Get("hare")!;

        Assert.True(host.RunUntil(() => !trap.IsActive(), 60f), "no hare walked into the trap");

        // The trap's 50 outweighs a hare's 20 hit points: it dies and leaves its meat.
        Assert.True(host.RunUntil(() => Item.GetAll().Any(i => i.data?.id == "raw_meat"), 5f));
        Assert.Equal(1, PlayerData.Get()!.GetPlayerCharacter(0).GetKillCount("hare"));
        host.Run(60f);
        // The burrow goes on keeping hares about, each (like every other creature of the meadow's
        // spawners) a wild one of the meadow in the save.
        Assert.Contains(Character.GetAll(), c => c.data == hare && !c.IsDead());
        Assert.Contains(PlayerData.Get()!.trained_characters.Values, r => r.character_id == "hare");
        Assert.All(PlayerData.Get()!.trained_characters.Values, r =>
        {
            Assert.Equal("Meadow", r.scene);
            Assert.Equal(-1, r.owner);
        });
    }
}
