/*
 * Checks how passing game time wears piles, container items, constructions and timed bonuses, and
 * how it brings regrowth records due. The constructor only registers a game controller for both
 * scenes; StartGame then builds the item field, and tests call it before they touch the save. They
 * place objects or write records, run the host for a number of real seconds, and compare the save
 * with what stands in the scene. Durabilities and times are in game hours, so 1 means 150 real
 * seconds at normal speed.
 */
using System.Numerics;

namespace Kestrune.Tests;

/// <summary>
/// Game time wearing the save state through a real game controller in the item field: at the
/// default 24 game hours per real hour one game hour takes 150 real seconds.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class DurabilitySweepTests : IDisposable
{
    private const string OtherScene = "Cave";
    private readonly ItemWorld world = new();

    public DurabilitySweepTests()
    {
        // Must be added before the world starts, as the extras are built with the scene. The other
        // scene gets a controller of its own, so that time and regrowth also run after a move
        // there.
        world.sceneExtras.Add(_ => SceneObject.Create("Game").AddComponent<TheGame>());
        SceneCatalog.Register(OtherScene, _ => SceneObject.Create("Game").AddComponent<TheGame>());
    }

    public void Dispose()
    {
        world.Dispose();
    }

    private PlayerData Save => PlayerData.Get()!;

    /// <summary>
    /// Content a test needs is loaded before this call, and records and objects are added after it.
    /// </summary>
    private TheGame StartGame()
    {
        world.Start();
        return TheGame.Get()!;
    }

    /// <summary>
    /// The rows stand one second either side of the limit. Doubling the speed halves the hour to 75
    /// seconds, hence 74 and 76.
    /// </summary>
    [Theory]
    [InlineData(1f, 149f, false)]
    [InlineData(1f, 151f, true)]
    [InlineData(2f, 74f, false)] // a sleeping player's quicker clock spoils food as quickly
    [InlineData(2f, 76f, true)]
    public void ASpoilingPileOfOneHourSpoilsIntoItsContainerAfter150Seconds(float speed, float seconds, bool spoiled)
    {
        StartGame().SetGameSpeedMultiplier(speed);
        Item.Create(ItemWorld.Kind("juice"), new Vector3(2f, 0f, 2f), 3, 1f, "juicepile");
        Item.Create(ItemWorld.Kind("stone"), new Vector3(-2f, 0f, 2f), 1, 0f, "stonepile");
        // A pile in a scene not loaded ages with the others but waits for its scene to go bad.
        Save.AddDroppedItem("juice", OtherScene, new Vector3(0f, 0f, 0f), 1, 1f, "faraway");

        world.host.Run(seconds);

        // The object in the scene and its record in the save must go together; one left without
        // the other would show here.
        Assert.Equal(!spoiled, Item.GetByUID("juicepile") != null);
        Assert.Equal(!spoiled, Save.GetDroppedItem("juicepile") != null);
        var bottles = Item.GetAllOf(ItemWorld.Kind("bottle"));
        Assert.Equal(spoiled ? 1 : 0, bottles.Count);
        if (spoiled)
        {
            // The whole pile changes kind, so three juices leave three bottles, in the object as
            // well as in its record.
            Assert.Equal(3, bottles[0].quantity);
            Assert.Equal(3, Save.GetDroppedItem(bottles[0].GetUID())!.quantity);
        }
        else
        {
            // One second short leaves 1/150 = 0.0067 hours at normal speed and 1/75 = 0.0133 at
            // double, both inside the range.
            Assert.InRange(Save.GetDroppedItem("juicepile")!.durability, 0.001f, 0.02f);
        }
        var faraway = Save.GetDroppedItem("faraway")!;
        // The record is still there after running out; only its durability shows that it has gone
        // bad.
        Assert.Equal(spoiled, faraway.durability <= 0f);
        // A kind without durability is neither worn nor removed, whatever its record says.
        Assert.NotNull(Item.GetByUID("stonepile"));
        Assert.Equal(0f, Save.GetDroppedItem("stonepile")!.durability);
    }

    /// <summary>
    /// Spoilage runs wherever the item lies, usage time only while it is equipped, and usage count
    /// does not fall with time at all.
    /// </summary>
    [Theory]
    [InlineData(DurabilityType.Spoilage, InventoryType.Inventory, true)]
    [InlineData(DurabilityType.Spoilage, InventoryType.Storage, true)]
    [InlineData(DurabilityType.Spoilage, InventoryType.Equipment, true)]
    [InlineData(DurabilityType.UsageTime, InventoryType.Inventory, false)]
    [InlineData(DurabilityType.UsageTime, InventoryType.Storage, false)]
    [InlineData(DurabilityType.UsageTime, InventoryType.Equipment, true)]
    [InlineData(DurabilityType.UsageCount, InventoryType.Equipment, false)]
    public void ItemsInContainersWearByTheirKind(DurabilityType durability, InventoryType container, bool wears)
    {
        var kind = ItemWorld.Kind("stone");
        // Changes the kind itself, not one stack, and does so before the world starts.
        kind.durability_type = durability;
        kind.durability = 5f;
        StartGame();
        var inventory = Save.GetInventory(container, "box")!;
        inventory.AddItemAt("stone", 0, 2, 5f, "stack");

        world.host.Run(150f);

        // 150 seconds are one game hour, so a wearing stack goes from 5 to 4. Its two items share
        // the one durability.
        Assert.Equal(wears ? 4f : 5f, inventory.GetItem(0)!.durability, 2);
    }

    /// <summary>
    /// Half an hour of durability is 75 seconds, so the juice has turned by 80. Slot 3 is used
    /// rather than the first, so that bottles put in the first free slot would be noticed.
    /// </summary>
    [Fact]
    public void ADrinkSpoiledInAChestLeavesItsBottlesInTheSameSlot()
    {
        StartGame();
        var chest = Save.GetInventory(InventoryType.Storage, "chest")!;
        chest.AddItemAt("juice", 3, 4, 0.5f, "drinks");

        world.host.Run(80f);

        var left = chest.GetItem(3)!;
        Assert.Equal("bottle", left.item_id);
        Assert.Equal(4, left.quantity);
    }

    /// <summary>
    /// Usage time and spoilage both bring a construction down, as it has no equipped state to wait
    /// for. Usage count and none leave it standing past the hour.
    /// </summary>
    [Theory]
    [InlineData(DurabilityType.UsageTime, 149f, true)]
    [InlineData(DurabilityType.UsageTime, 151f, false)]
    [InlineData(DurabilityType.Spoilage, 151f, false)]
    [InlineData(DurabilityType.UsageCount, 151f, true)]
    [InlineData(DurabilityType.None, 151f, true)]
    public void ATimeLimitedConstructionDecaysInTheWorldAndFalls(DurabilityType durability, float seconds, bool standing)
    {
        using var content = new ContentFixture(("Constructions/shelter.json", "{ 'id': 'shelter', 'durability': 1 }"));
        Content.SetRoot(content.root);
        ConstructionData.Load("Constructions");
        var kind = ConstructionData.Get("shelter")!;
        // Set on the loaded data because the JSON gives only the durability, and the type changes
        // from row to row.
        kind.durability_type = durability;
        kind.construction_prefab = new ObjectTemplate(new TemplateNode("Shelter")
            .With<Construction>()
            .With<Selectable>()
            .With<UniqueID>());
        StartGame();
        var shelter = Construction.Create(kind, new Vector3(4f, 0f, 4f))!;
        // Kept now because the construction may be gone after the run, and both lookups below go
        // by uid.
        string uid = shelter.GetUID();

        world.host.Run(seconds);

        Assert.Equal(standing, Construction.GetByUID(uid) != null);
        Assert.Equal(standing, Save.GetConstructed(uid) != null);
        bool decays = durability == DurabilityType.UsageTime || durability == DurabilityType.Spoilage;
        // One second before the fall 1/150 = 0.0067 is left, which agrees with 0.007 at two
        // decimals. Kinds that do not decay must still hold the full 1.
        if (standing)
            Assert.Equal(decays ? 0.007f : 1f, Save.GetConstructed(uid)!.durability, 2);
    }

    /// <summary>
    /// 300 seconds are two game hours: the one-hour speed bonus runs out, and the three-hour attack
    /// bonus has one hour left.
    /// </summary>
    [Fact]
    public void TimedBonusesCountDownAndTheRunOutAreRemoved()
    {
        StartGame();
        var player = Save.GetPlayerCharacter(0);
        player.AddTimedBonus(BonusType.SpeedBoost, 2f, 1f);
        player.AddTimedBonus(BonusType.AttackBoost, 3f, 3f);
        // A broken save's bonus that could never run out ends rather than lasting for ever.
        player.timed_bonus_effects[BonusType.ArmorBoost] = new TimedBonusData(BonusType.ArmorBoost, float.NaN, 1f);

        world.host.Run(300f);

        // The NaN entry needs handling of its own: NaN stays NaN under subtraction and fails a
        // "zero or less" comparison, so a plain countdown would keep it.
        Assert.Equal(new[] { BonusType.AttackBoost }, player.timed_bonus_effects.Keys.ToArray());
        Assert.InRange(player.timed_bonus_effects[BonusType.AttackBoost].time, 0.99f, 1.01f);
        Assert.Equal(3f, player.GetTotalTimedBonus(BonusType.AttackBoost));
        Assert.Equal(0f, player.GetTotalTimedBonus(BonusType.SpeedBoost));
    }

    /// <summary>
    /// Both ways of stopping, the player's pause and the scripts' pause, must hold the sweep.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APausedGameWearsNothing(bool byPlayer)
    {
        var game = StartGame();
        Item.Create(ItemWorld.Kind("juice"), new Vector3(2f, 0f, 2f), 1, 1f, "juicepile");
        Save.GetInventory(InventoryType.Inventory, "bag")!.AddItemAt("juice", 0, 1, 1f, "sip");
        Save.GetPlayerCharacter(0).AddTimedBonus(BonusType.SpeedBoost, 1f, 1f);
        Save.AddWorldRegrowth("tree", new WorldRegrowthData { data_id = "stone", uid = "tree", scene = ItemWorld.SceneName, time = 1f, probability = 1f, scale = 1f });
        if (byPlayer)
            game.Pause();
        else
            game.PauseScripts();

        // Two game hours, twice the life given to the pile, the sip, the bonus and the regrowth,
        // so any that still ran would have ended.
        world.host.Run(300f);

        // Compared without tolerance, since not even one frame's wear may be taken.
        Assert.Equal(1f, Save.GetDroppedItem("juicepile")!.durability);
        Assert.Equal(1f, Save.GetInventory(InventoryType.Inventory, "bag")!.GetItem(0)!.durability);
        Assert.Equal(1f, Save.GetPlayerCharacter(0).timed_bonus_effects[BonusType.SpeedBoost].time);
        Assert.Equal(1f, Save.GetWorldRegrowth("tree")!.time);
        Assert.Empty(Item.GetAllOf(ItemWorld.Kind("stone")));
    }

    /// <summary>
    /// With 200 records at a half chance about 100 grow, with a standard deviation near 7, so 70 to
    /// 130 is over four deviations wide each way. Chances of 1 and 0 allow one exact count.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 200, 70, 130)]
    [InlineData(1f, 20, 20, 20)]
    [InlineData(0f, 20, 0, 0)]
    public void DueRegrowthsGrowByTheirChanceAndAreForgottenEitherWay(float probability, int count, int least, int most)
    {
        StartGame();
        // A fixed seed makes the draws repeat, so the middle row cannot fail now and then.
        GameRandom.Seed(20261223);
        for (int i = 0; i < count; i++)
        {
            var record = new WorldRegrowthData
            {
                data_id = "stone",
                uid = "rock" + i,
                scene = ItemWorld.SceneName,
                pos = new Vector3(i % 20, 0f, i / 20),
                rot = Quaternion.Identity,
                scale = 1f,
                time = 0.0002f,
                probability = probability,
            };
            // Keyed by its own uid; a repeated key would leave fewer records than the count asks
            // for.
            Save.AddWorldRegrowth(record.uid, record);
        }

        world.host.Step(2);

        // A record whose draw failed is dropped too, so a regrowth gets one chance and is not
        // drawn again next frame.
        Assert.Empty(Save.world_regrowth);
        Assert.InRange(Item.GetAllOf(ItemWorld.Kind("stone")).Count, least, most);
    }

    [Fact]
    public void ARegrowthGrowsWhereAndAsBigAsRecorded()
    {
        StartGame();
        Quaternion turn = MathUtil.FromEuler(0f, 90f, 0f);
        Save.AddWorldRegrowth("rock", new WorldRegrowthData { data_id = "stone", uid = "rock", scene = ItemWorld.SceneName, pos = new Vector3(3f, 0f, -4f), rot = turn, scale = 1.2f, time = 0.0002f, probability = 1f });

        // A time of 0.0002 hours is 0.03 real seconds, so the record falls due almost at once.
        world.host.Step(2);

        // Single also proves that the record grew one stone and not another on the second frame.
        var grown = Assert.Single(Item.GetAllOf(ItemWorld.Kind("stone")));
        Assert.True(Vector3.Distance(new Vector3(3f, 0f, -4f), grown.transform.position) < 0.01f);
        Assert.True(MathUtil.Angle(turn, grown.transform.rotation) < 0.1f);
        Assert.Equal(1.2f, grown.transform.localScale.X, 3);
        // It is an ordinary pile of the save, kept under its own new uid.
        Assert.NotNull(Save.GetDroppedItem(grown.GetUID()));
        Assert.NotEqual("rock", grown.GetUID());
    }

    [Fact]
    public void AConstructionGrowsBackBuiltAndRecordedFacingAsRecorded()
    {
        using var content = new ContentFixture(("Constructions/thicket.json", "{ 'id': 'thicket' }"));
        Content.SetRoot(content.root);
        ConstructionData.Load("Constructions");
        // Here the thicket reaches the game only as the data_id text in the record, not as an
        // object handed to Create, so the craft data is loaded as well.
        CraftData.Load();
        var kind = ConstructionData.Get("thicket")!;
        kind.construction_prefab = new ObjectTemplate(new TemplateNode("Thicket")
            .With<Construction>()
            .With<Selectable>()
            .With<UniqueID>());
        StartGame();
        Quaternion turn = MathUtil.FromEuler(0f, 135f, 0f);
        Save.AddWorldRegrowth("bush", new WorldRegrowthData { data_id = "thicket", uid = "bush", scene = ItemWorld.SceneName, pos = new Vector3(-5f, 0f, 2f), rot = turn, scale = 1f, time = 0.0002f, probability = 1f });

        world.host.Step(2);

        var grown = Assert.Single(Construction.GetAllOf(kind));
        Assert.True(Vector3.Distance(new Vector3(-5f, 0f, 2f), grown.transform.position) < 0.01f);
        // The turn is checked in the record and on the transform, since a construction could look
        // right now and come back turned wrongly from the save.
        var record = grown.SaveData!;
        Assert.Equal(ItemWorld.SceneName, record.scene);
        Assert.True(MathUtil.Angle(turn, record.rot) < 0.1f);
        Assert.True(MathUtil.Angle(turn, grown.transform.rotation) < 0.1f);
        Assert.Empty(Save.world_regrowth);
    }

    [Fact]
    public void ARegrowthDueInAnotherSceneGrowsOnTheFirstFrameThere()
    {
        StartGame();
        Save.AddWorldRegrowth("rock", new WorldRegrowthData { data_id = "stone", uid = "rock", scene = OtherScene, pos = new Vector3(1f, 0f, 1f), rot = Quaternion.Identity, scale = 1f, time = 0.01f, probability = 1f });

        // Due after 1.5 seconds, the record then runs on below zero for the rest of the 30, ending
        // near 0.01 − 0.2 = −0.19 hours.
        world.host.Run(30f);

        var waiting = Save.GetWorldRegrowth("rock");
        Assert.NotNull(waiting);
        // A negative time marks it as overdue, and it must survive in the save until its scene is
        // loaded.
        Assert.True(waiting!.time < 0f);
        Assert.Empty(Item.GetAllOf(ItemWorld.Kind("stone")));

        Assert.True(world.host.LoadScene(OtherScene));
        // One frame is enough, because the record is already due when the scene opens.
        world.host.Step();

        Assert.Null(Save.GetWorldRegrowth("rock"));
        var grown = Assert.Single(Item.GetAllOf(ItemWorld.Kind("stone")));
        Assert.Equal(OtherScene, Save.GetDroppedItem(grown.GetUID())!.scene);
    }

    // A hand-placed stone that grows back on the field's ground (layer 0).
    private static Item RegrowingStone(string uid, Vector3 pos, Action<WorldRegrowth>? configure = null, bool destructible = false)
    {
        // The unique_id matters: it becomes the key of the regrowth record that the tests look up.
        var node = new TemplateNode("Regrowing " + uid)
            .With<Item>(i => i.data = ItemWorld.Kind("stone"))
            .With<Selectable>()
            .With<UniqueID>(u => u.unique_id = uid)
            .With<WorldRegrowth>(r =>
            {
                // A layer mask, so layer n is bit n. It is set before configure runs, which lets a
                // caller replace it, as the test without valid ground does.
                r.valid_floor = 1 << 0;
                configure?.Invoke(r);
            });
        // Only the killed case needs it; the other stones are taken or left alone.
        if (destructible)
            node.With<Destructible>();
        return Templates.Instantiate(new ObjectTemplate(node), pos, Quaternion.Identity).GetComponent<Item>()!;
    }

    /// <summary>
    /// The ways a regrowth gets scheduled: the item is picked up, its destructible is killed, or
    /// the object merely starts with the OnCreate type and stays in place.
    /// </summary>
    public enum Scheduling { Taken, Killed, Started }

    /// <summary>
    /// Four other stones nearby still leave room for a regrowth, and the fifth makes the kind
    /// crowded.
    /// </summary>
    [Theory]
    [InlineData(Scheduling.Taken, 0, true)]
    [InlineData(Scheduling.Taken, 4, true)]
    [InlineData(Scheduling.Taken, 5, false)]
    [InlineData(Scheduling.Killed, 0, true)]
    [InlineData(Scheduling.Started, 0, true)]
    public void AnObjectThatGrowsBackSchedulesItselfUnlessItsKindIsCrowded(Scheduling how, int neighbours, bool scheduled)
    {
        StartGame();
        // A row along z = 5 from x = −3, so the farthest stands about 5.8 from the boulder, within
        // the reach of 10 checked below.
        for (int i = 0; i < neighbours; i++)
            ItemWorld.HandPlaced("stone", "near" + i, new Vector3(-3f + i, 0f, 5f));
        var stone = RegrowingStone("boulder", new Vector3(0f, 0f, 0f), r =>
        {
            r.duration = 12f;
            r.probability = 0.75f;
            if (how == Scheduling.Started)
                r.type = WorldRegrowthType.OnCreate;
        }, destructible: how == Scheduling.Killed);
        // Lets the new components start before the stone is taken or killed. For the OnCreate case
        // this start is itself the trigger.
        world.host.Step();

        if (how == Scheduling.Taken)
            stone.TakeItem();
        else if (how == Scheduling.Killed)
            stone.GetComponent<Destructible>()!.Kill();
        world.host.Step();

        var record = Save.GetWorldRegrowth("boulder");
        Assert.Equal(scheduled, record != null);
        if (record == null)
            return;
        Assert.Equal("stone", record.data_id);
        Assert.Equal(ItemWorld.SceneName, record.scene);
        Assert.Equal(0.75f, record.probability);
        // A frame or two may already have been counted off the 12 hours, so a little less is
        // accepted.
        Assert.InRange(record.time, 11.9f, 12f);
        Vector3 pos = record.pos;
        // Flat drops the height, so this measures only how far over the ground the spot lies from
        // the boulder at the origin.
        Assert.InRange(MathUtil.Flat(pos).Length(), 0f, 10.001f);
        // On the ground, or now and then on top of one of the neighbouring stones (0.4 high) the spot fell on.
        Assert.True(MathF.Abs(pos.Y) < 0.001f || MathF.Abs(pos.Y - 0.4f) < 0.001f, "regrowth height " + pos.Y);
        Assert.Equal(1f, record.scale);
    }

    [Fact]
    public void APendingRegrowthIsNotScheduledTwice()
    {
        StartGame();
        // The 30 hours and the 0.1 chance are this record's own, so a second scheduling that
        // overwrote it would show in both values.
        Save.AddWorldRegrowth("boulder", new WorldRegrowthData { data_id = "stone", uid = "boulder", scene = ItemWorld.SceneName, time = 30f, probability = 0.1f, scale = 1f });
        var stone = RegrowingStone("boulder", Vector3.Zero);
        world.host.Step();

        stone.TakeItem();

        var record = Save.GetWorldRegrowth("boulder")!;
        Assert.Equal(0.1f, record.probability);
        // Slightly under 30 is right: the waiting record keeps counting down, but is not reset.
        Assert.InRange(record.time, 29.9f, 30f);
    }

    [Fact]
    public void NothingIsScheduledWhereNoValidGroundIs()
    {
        StartGame();
        // The field's ground is on layer 0; this stone only grows on layer 9.
        var stone = RegrowingStone("boulder", Vector3.Zero, r => r.valid_floor = 1 << 9);
        world.host.Step();

        stone.TakeItem();

        // With no ground to stand on no record is written at all, rather than one with a made-up
        // position.
        Assert.Null(Save.GetWorldRegrowth("boulder"));
    }

    [Fact]
    public void ABigSavesPilesAreWornASliceAFrameEachByTheWholeWearOfItsTime()
    {
        StartGame();
        // Short frames make a frame's share of the walk small; with long ones a single frame could
        // cover far more of the piles.
        world.host.frameTime = 1f / 60f;
        const int piles = 120;
        for (int i = 0; i < piles; i++)
            Save.AddDroppedItem("juice", OtherScene, new Vector3(i, 0f, 0f), 1, 1f, "far" + i);
        // Read by index, so that two snapshots line up pile by pile for the comparison. The piles
        // lie in the scene that is not loaded and exist only as records.
        float[] Durabilities() => Enumerable.Range(0, piles).Select(i => Save.GetDroppedItem("far" + i)!.durability).ToArray();

        // Frame by frame, how many records a frame wears: a share, never all of them at once.
        float[] before = Durabilities();
        int most = 0;
        for (int frame = 0; frame < 60; frame++)
        {
            world.host.Step();
            float[] now = Durabilities();
            // Pairs the old and new value of each pile and counts the pairs that differ, which is
            // how many records this frame wrote.
            most = Math.Max(most, now.Zip(before, (a, b) => a != b).Count(changed => changed));
            before = now;
        }
        // The lower bound proves that wear happened in that first second; the upper allows at most
        // 30 of the 120 in one frame.
        Assert.InRange(most, 1, piles / 4);

        // And every one of them carries the wear of its game time, give or take two walks' share.
        world.host.Run(9f);
        // One second frame by frame plus the nine just run, as game hours: 10/150 = 0.067.
        float hours = 10f / 150f;
        // The walk period is in real seconds, so it is turned into hours the same way. A record
        // may lag by the time since its last visit, which is why the range reaches further down
        // than up.
        float walk = DurabilitySweep.RecordWalkPeriod / 150f;
        Assert.All(Durabilities(), d => Assert.InRange(1f - d, hours - 2.5f * walk, hours + walk));
    }
}
