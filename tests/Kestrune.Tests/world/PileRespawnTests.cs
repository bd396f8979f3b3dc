using System.Numerics;

namespace Kestrune.Tests;

/// <summary>
/// The save's dropped piles coming back over the first frames of a scene: nearest to the player
/// first, with the game held still meanwhile, and nothing lost to a save made before the last.
/// Each frame is given no time of its own, so exactly one pile comes per frame.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class PileRespawnTests : IDisposable
{
    private static readonly Vector3 Stands = new(30f, 0f, 30f);

    private readonly ItemWorld world = new();
    private readonly double budget = PileRespawn.frame_budget;

    public PileRespawnTests()
    {
        PileRespawn.frame_budget = 0;
        world.sceneExtras.Add(_ =>
        {
            SceneObject.Create("Game").AddComponent<TheGame>();
            Templates.Instantiate(InventoryWorld.PlayerTemplate(), Vector3.Zero, Quaternion.Identity);
        });
    }

    public void Dispose()
    {
        PileRespawn.frame_budget = budget;
        world.Dispose();
    }

    private static PlayerData NewSave()
    {
        var save = PlayerData.NewGame("respawn_test");
        save.current_scene = ItemWorld.SceneName;
        save.current_entry_index = -1;
        save.GetPlayerCharacter(0).position = Stands;
        return save;
    }

    private static string[] Uids() => Item.GetAll().Select(i => i.GetUID()).ToArray();

    [Fact]
    public void PilesComeBackNearestThePlayerFirstOnePerFrameWhileTheGameHoldsStill()
    {
        var save = NewSave();
        save.AddDroppedItem("stone", ItemWorld.SceneName, Stands + new Vector3(20f, 0f, 0f), 1, 0f, "Far");
        save.AddDroppedItem("juice", ItemWorld.SceneName, Stands + new Vector3(0f, 0f, 2f), 1, 1.5f, "Near");
        save.AddDroppedItem("stone", ItemWorld.SceneName, Stands + new Vector3(-8f, 0f, 0f), 3, 0f, "Middle");
        save.AddDroppedItem("stone", "Elsewhere", Stands, 1, 0f, "Away");
        float clock = save.day_time;

        world.Start(save);
        Assert.Equal(Stands, PlayerCharacter.GetFirst()!.transform.position);
        Assert.Equal("Near", Uids()[0]);
        Assert.True(Uids().Length < 3);
        var game = TheGame.Get()!;
        Assert.True(game.IsPaused());
        Assert.False(game.IsPausedByPlayer());

        Assert.True(world.host.RunUntil(() => !PileRespawn.IsRespawning(), 1f));
        Assert.Equal(new[] { "Near", "Middle", "Far" }, Uids());
        // Neither the clock nor the spoiling of the waiting juice ran while the world was coming back.
        Assert.Equal(clock, save.day_time);
        Assert.Equal(1.5f, save.GetDroppedItem("Near")!.durability);
        Assert.NotNull(save.GetDroppedItem("Away"));

        Assert.False(game.IsPaused());
        world.host.Step(2);
        Assert.True(save.day_time > clock);
    }

    [Fact]
    public void ASaveMadeWhilePilesAreStillComingBackHoldsEveryPile()
    {
        var save = NewSave();
        for (int i = 0; i < 30; i++)
            save.AddDroppedItem(i % 2 == 0 ? "stone" : "juice", ItemWorld.SceneName, Stands + new Vector3(i, 0f, 0f), i % 4 + 1, 1f, "Pile" + i);
        var expected = save.dropped_items.Values.Select(r => (r.uid, r.item_id, r.quantity)).OrderBy(r => r.uid).ToList();
        world.Start(save);
        world.host.Step(4);
        Assert.InRange(Item.GetAll().Count, 1, 10);

        Assert.True(TheGame.Get()!.Save("respawn_test"));
        Assert.True(TheGame.Load("respawn_test"));
        world.host.Step();
        Assert.NotSame(save, PlayerData.Get());
        // The loaded scene brings its piles back over frames too.
        Assert.True(world.host.RunUntil(PileRespawn.IsRespawning, 1f));
        Assert.True(world.host.RunUntil(() => !PileRespawn.IsRespawning(), 5f));

        var loaded = PlayerData.Get()!;
        Assert.Equal(expected, loaded.dropped_items.Values.Select(r => (r.uid, r.item_id, r.quantity)).OrderBy(r => r.uid).ToList());
        Assert.Equal(expected, Item.GetAll().Select(i => (i.GetUID(), i.data!.id, i.quantity)).OrderBy(r => r.Item1).ToList());
        Assert.Equal(expected.Sum(r => r.quantity), Item.GetAll().Sum(i => i.quantity));
    }
}
