using System.Numerics;

namespace Kestrune.Tests;

/// <summary>Piles of items in the world: made, rebuilt from the save, settling, spoiling and leaving.</summary>
[Collection(EngineCollection.Name)]
public sealed class ItemTests : IDisposable
{
    private readonly ItemWorld world = new();

    public void Dispose() => world.Dispose();

    private static PlayerData Save => PlayerData.Get()!;

    [Fact]
    public void CreateRecordsThePileUnderItsUidWithTheKindsFullDurability()
    {
        world.Start();
        var item = Item.Create(ItemWorld.Kind("juice"), new Vector3(1f, 0f, 2f), 3)!;

        Assert.True(item.was_spawned);
        Assert.Equal(3, item.quantity);
        Assert.True(item.HasUID());
        var record = item.SaveData!;
        Assert.Equal(("juice", ItemWorld.SceneName, 3, 2f), (record.item_id, record.scene, record.quantity, record.durability));
        Assert.Equal(new Vector3(1f, 0f, 2f), record.pos.ToVector3());
        Assert.Same(record, Save.GetDroppedItem(item.GetUID()));
        Assert.Same(item, Item.GetByUID(item.GetUID()));
        Assert.Same(ItemWorld.Kind("juice"), item.GetData());
    }

    [Fact]
    public void PilesLeavingTogetherLeaveTheOthersInOrderAndOutOfEveryQuery()
    {
        world.Start();
        var piles = Enumerable.Range(0, 60).Select(i => Item.Create(ItemWorld.Kind("stone"), new Vector3(i, 0f, 0f), 1, 0f, "pile" + i)!).ToList();
        world.host.Step();

        // Every pile but each third leaves in one frame, more than enough to squeeze the list.
        foreach (Item pile in piles.Where((_, i) => i % 3 != 0))
            SceneObject.Destroy(pile.sceneObject);
        world.host.Step();

        var kept = piles.Where((_, i) => i % 3 == 0).ToList();
        Assert.Equal(kept, Item.GetAll());
        Assert.Null(Item.GetByUID("pile1"));
        Assert.Same(kept[1], Item.GetByUID("pile3"));
        // Pile 4 has gone: the nearest to it is pile 3, and only piles 3 and 6 are within 2.5 of 4.5.
        Assert.Same(kept[1], Item.GetNearest(new Vector3(4f, 0f, 0f), 5f));
        Assert.Equal(2, Item.CountInRange(new Vector3(4.5f, 0f, 0f), 2.5f));
        Assert.Equal(kept, Item.GetAllOf(ItemWorld.Kind("stone")));

        // One more leaving, then a new one: both seen at once, the new one last.
        SceneObject.DestroyImmediate(kept[0].sceneObject);
        var late = Item.Create(ItemWorld.Kind("stone"), new Vector3(-3f, 0f, 0f), 1, 0f, "late")!;
        Assert.Equal(kept.Skip(1).Append(late), Item.GetAll());
    }

    [Fact]
    public void CreateWithTheUidOfARecordReplacesThatRecord()
    {
        world.Start();
        var first = Item.Create(ItemWorld.Kind("juice"), new Vector3(1f, 0f, 0f), 2, 1.5f, "SameUid12345")!;
        var second = Item.Create(ItemWorld.Kind("stone"), new Vector3(4f, 0f, 0f), 5, 0f, "SameUid12345")!;

        Assert.Single(Save.dropped_items);
        var record = Save.GetDroppedItem("SameUid12345")!;
        Assert.Equal(("stone", 5, 0f), (record.item_id, record.quantity, record.durability));
        Assert.Equal("SameUid12345", first.GetUID());
        Assert.Equal("SameUid12345", second.GetUID());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void APileDroppedWithoutAUidGetsItsOwnRecordRatherThanTakingAnothersPlace(string? uid)
    {
        world.Start();
        var a = Item.Create(ItemWorld.Kind("stone"), Vector3.Zero, 1, 0f, uid)!;
        var b = Item.Create(ItemWorld.Kind("stone"), Vector3.UnitX, 1, 0f, uid)!;

        Assert.True(a.HasUID() && b.HasUID());
        Assert.NotEqual(a.GetUID(), b.GetUID());
        Assert.Equal(2, Save.dropped_items.Count);
    }

    [Fact]
    public void AKindWithoutATemplateMakesNothingAndRecordsNothing()
    {
        world.Start();
        Assert.Null(Item.Create(ItemWorld.Kind("rune"), Vector3.Zero, 1));
        Assert.Null(Item.Create(null, Vector3.Zero, 1));
        Assert.Empty(Save.dropped_items);
        Assert.Empty(Item.GetAll());
    }

    public static TheoryData<string, string, string, bool> SpawnCases => new()
    {
        // record uid, its scene, its item id, whether a pile comes back
        { "Here12345678", ItemWorld.SceneName, "stone", true },
        { "Away12345678", "Elsewhere", "stone", false },
        { "Lost12345678", ItemWorld.SceneName, "no_such_item", false },
        { "Bare12345678", ItemWorld.SceneName, "rune", false },
    };

    [Theory]
    [MemberData(nameof(SpawnCases))]
    public void SpawnRebuildsOnlyRecordsOfThisSceneWithAKnownKind(string uid, string scene, string item_id, bool spawned)
    {
        world.Start();
        Save.AddDroppedItem(item_id, scene, new Vector3(2f, 0f, 3f), 4, 1f, uid);
        var parent = SceneObject.Create("Parent").transform;

        var item = Item.Spawn(uid, parent);

        Assert.Equal(spawned, item != null);
        // The record stays either way: a record of another scene waits for its scene.
        Assert.NotNull(Save.GetDroppedItem(uid));
        if (item == null)
        {
            Assert.Empty(Item.GetAll());
            return;
        }
        Assert.Same(parent, item.transform.parent);
        Assert.Equal((uid, 4, true), (item.GetUID(), item.quantity, item.was_spawned));
        Assert.Equal(new Vector3(2f, 0f, 3f), item.transform.position);
        Assert.Null(Item.Spawn("not_recorded", parent));
    }

    [Theory]
    [InlineData(3f, 0f)] // floating: falls onto the ground
    [InlineData(0.2f, 0f)] // more than 0.1 above the ground does not count as resting
    [InlineData(0.05f, 0.05f)] // within 0.1: resting, left alone
    [InlineData(19.5f, 0f)] // the fall probe reaches 20 below
    [InlineData(21f, 21f)] // nothing within 20 units below: stays in the air
    public void APileSettlesOnTheGroundAtStart(float height, float expected)
    {
        world.Start();
        var item = Item.Create(ItemWorld.Kind("stone"), new Vector3(1f, height, 1f), 1)!;
        world.host.Step();
        Assert.Equal(expected, item.transform.position.Y, 3);
        Assert.Equal(1f, item.transform.position.X);
    }

    [Fact]
    public void APileThatDoesNotSnapStaysWhereItWasPut()
    {
        world.Start();
        var item = Item.Create(ItemWorld.Kind("stone"), new Vector3(0f, 3f, 0f), 1)!;
        item.snap_to_ground = false;
        world.host.Step();
        Assert.Equal(3f, item.transform.position.Y);
    }

    [Fact]
    public void DestroyingARunTimePileDeletesItsRecordAndAHandPlacedOneIsRemovedForGood()
    {
        world.sceneExtras.Add(_ => ItemWorld.HandPlaced("stone", "PlacedStone01", new Vector3(5f, 0f, 0f)));
        world.Start();
        var placed = Item.GetByUID("PlacedStone01")!;
        var dropped = Item.Create(ItemWorld.Kind("stone"), Vector3.Zero, 1)!;
        string uid = dropped.GetUID();
        int told = 0;
        placed.onDestroy.Add(() => told++);

        dropped.DestroyItem();
        placed.DestroyItem();
        placed.DestroyItem();

        Assert.Null(Save.GetDroppedItem(uid));
        Assert.True(Save.IsObjectRemoved("PlacedStone01"));
        Assert.False(Save.IsObjectRemoved(uid));
        // Out of the registries at once, before the end of the frame.
        Assert.Empty(Item.GetAll());
        Assert.Equal(1, told);
        world.host.Step();
        Assert.True(placed.destroyed && dropped.destroyed);
        Assert.DoesNotContain(placed, Craftable.GetAll());
    }

    [Fact]
    public void AHandPlacedPileTakenBeforeTheSaveIsGoneWhenThatSaveIsLoaded()
    {
        var save = PlayerData.NewGame("items_test");
        save.RemoveObject("PlacedStone01");
        world.sceneExtras.Add(_ => ItemWorld.HandPlaced("stone", "PlacedStone01", new Vector3(5f, 0f, 0f)));
        world.sceneExtras.Add(_ => ItemWorld.HandPlaced("stone", "PlacedStone02", new Vector3(6f, 0f, 0f)));
        world.Start(save);

        // Gone after the first frame, before anything was drawn.
        Assert.Null(Item.GetByUID("PlacedStone01"));
        Assert.NotNull(Item.GetByUID("PlacedStone02"));
        Assert.DoesNotContain(SceneObject.FindObjectsOfType<Item>(), i => i.GetUID() == "PlacedStone01");
    }

    [Fact]
    public void ASpoilingPileLeavesAPileOfItsContainerOfTheSameQuantity()
    {
        world.Start();
        var juice = Item.Create(ItemWorld.Kind("juice"), new Vector3(2f, 0f, 2f), 3)!;
        var stone = Item.Create(ItemWorld.Kind("stone"), new Vector3(-2f, 0f, 2f), 2)!;
        world.host.Step();

        juice.SpoilItem();
        stone.SpoilItem();

        var left = Assert.Single(Item.GetAll());
        Assert.Same(ItemWorld.Kind("bottle"), left.data);
        Assert.Equal(3, left.quantity);
        Assert.Equal(new Vector3(2f, 0f, 2f), left.transform.position);
        var record = Assert.Single(Save.dropped_items.Values);
        Assert.Equal(("bottle", 3), (record.item_id, record.quantity));
    }

    [Theory]
    [InlineData("juice", 0f, "running", false)] // spoiled: leaves the world
    [InlineData("juice", 0.5f, "running", true)] // still good
    [InlineData("juice", 0f, "paused", true)] // nothing happens while the game is paused
    [InlineData("juice", 0f, "switched_off", true)] // nor while the active-area pass has switched it off
    [InlineData("stone", 0f, "running", true)] // a kind without durability never wears out
    public void ARunTimePileWornOutInItsRecordLeavesTheWorld(string id, float durability, string state, bool stays)
    {
        // A running game controller would spoil the pile itself first (leaving its bottle), so the
        // pile's own check is seen without one; the paused row needs one to be paused.
        if (state == "paused")
            world.sceneExtras.Add(_ => SceneObject.Create("Game").AddComponent<TheGame>());
        world.Start();
        var item = Item.Create(ItemWorld.Kind(id), Vector3.Zero, 2)!;
        item.SaveData!.durability = durability;
        if (state == "paused")
            TheGame.Get()!.PauseScripts();
        if (state == "switched_off")
        {
            // Its scripts keep running, so only the item's own check keeps it.
            item.GetSelectable()!.always_run_scripts = true;
            item.GetSelectable()!.SetActive(false, false);
        }

        world.host.Step(2);

        Assert.Equal(stays, Item.GetAll().Contains(item));
        Assert.Equal(stays, item.SaveData != null);
        // Worn out on the ground it leaves no container: that is the durability pass's job.
        Assert.DoesNotContain(Item.GetAll(), i => i.data == ItemWorld.Kind("bottle"));
    }

    [Fact]
    public void TakingAPileTellsItsListenersPlaysTheTakeSoundAndMakesTheEffect()
    {
        var sound = SoundClip.Create("take", new SoundTone { length = 0.3f });
        var fx = new ObjectTemplate(new TemplateNode("TakeFx"));
        ItemWorld.Kind("stone").item_prefab = ItemWorld.PileTemplate("stone", i =>
        {
            i.take_audio = sound;
            i.take_fx = fx;
        });
        world.sceneExtras.Add(_ => SceneObject.Create("Audio").AddComponent<TheAudio>());
        world.Start();
        var item = Item.Create(ItemWorld.Kind("stone"), new Vector3(3f, 0f, 1f), 1)!;
        world.host.Step();
        int taken = 0, destroyed = 0;
        item.onTake.Add(() => taken++);
        item.onDestroy.Add(() => destroyed++);

        item.TakeItem();
        item.TakeItem();

        Assert.Equal((1, 1), (taken, destroyed));
        Assert.Empty(Save.dropped_items);
        var channel = TheAudio.Get()!.GetChannel("item")!;
        Assert.Same(sound, channel.clip);
        Assert.True(channel.isPlaying);
        var effect = SceneObject.Find("TakeFx")!;
        Assert.Equal(new Vector3(3f, 0f, 1f), effect.transform.position);
    }

    [Fact]
    public void TheGameRespawnsThisScenesDroppedPilesUnderSaveFileSpawns()
    {
        var save = PlayerData.NewGame("items_test");
        save.AddDroppedItem("stone", ItemWorld.SceneName, new Vector3(1f, 0f, 1f), 2, 0f, "StoneHere001");
        save.AddDroppedItem("juice", ItemWorld.SceneName, new Vector3(2f, 0f, 1f), 1, 0.7f, "JuiceHere001");
        save.AddDroppedItem("stone", "Elsewhere", new Vector3(3f, 0f, 1f), 1, 0f, "StoneAway001");
        world.sceneExtras.Add(_ => SceneObject.Create("Game").AddComponent<TheGame>());
        world.Start(save);
        world.host.Step();

        var spawns = SceneObject.Find("SaveFileSpawns")!;
        Assert.Equal(new[] { "StoneHere001", "JuiceHere001" }, Item.GetAll().Select(i => i.GetUID()));
        Assert.All(Item.GetAll(), i => Assert.Same(spawns.transform, i.transform.parent));
        // Its durability stays in the record, untouched by the rebuild (two frames of spoiling aside).
        Assert.Equal(0.7f, Item.GetByUID("JuiceHere001")!.SaveData!.durability, 2);
        Assert.Equal(3, save.dropped_items.Count);
    }
}
