/*
 * Runs creatures through simulated time and checks how they move, fight, get crafted and are
 * saved. A test first sets the world's options (withPlayer, withNavmesh, sceneExtras), because the
 * scene builder reads them while Start loads the scene, and then steps the host in frames of 0.02
 * seconds. The record tests go on through SaveAndReload, which unloads the save and builds the
 * scene again, so they look the creature up anew instead of reusing the old reference. Content,
 * scenes and the current save are reached through static members, hence the shared engine
 * collection, whose tests xUnit does not run in parallel with one another.
 */
using System.Numerics;

namespace Kestrune.Tests;

/// <summary>Creatures walking, following, fleeing, striking, steering round things, dying, and coming back from the save.</summary>
[Collection(EngineCollection.Name)]
public sealed class CharacterTests : SaveFolderTest
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so no two cases share a
    /// world. A field initialiser runs before the base constructor, so building the world cannot
    /// rely on anything SaveFolderTest's constructor sets up.
    /// </summary>
    private readonly CharacterWorld world = new();

    protected override void Dispose(bool disposing)
    {
        // The world goes first, taking its host and content folder with it, before the base class
        // does its own cleanup.
        world.Dispose();
        base.Dispose(disposing);
    }

    /// <summary>
    /// Fetched again on each use because SaveAndReload replaces the current save; a reference kept
    /// from before the reload would show the old records.
    /// </summary>
    private static PlayerData Save => PlayerData.Get()!;

    /// <summary>
    /// Gives the heading in degrees by turning the +Z axis with the rotation and measuring where it
    /// lands on the ground plane. +Z gives 0, +X gives atan2(1, 0) = 90 and -Z gives 180; the wrap
    /// keeps westward headings positive, so -X is 270 and not -90.
    /// </summary>
    private static float Yaw(Quaternion q)
    {
        Vector3 f = Vector3.Transform(Vector3.UnitZ, q);
        return MathUtil.Wrap360(MathF.Atan2(f.X, f.Z) * 180f / MathF.PI);
    }

    /// <summary>Something to hit: hit points, a selectable, and a thin post to bump into.</summary>
    private static Destructible Post(Vector3 pos, float hit_range = 1f)
    {
        // The 1000 hit points outlast any attack here, so a post dies just when a test kills it.
        // The box is 1 high and centred at 0.5, which stands its foot on the ground at height 0.
        var template = new ObjectTemplate(new TemplateNode("Post")
            .With<Selectable>()
            .With<Destructible>(d =>
            {
                d.hp = 1000;
                d.hit_range = hit_range;
                d.shake_on_hit = false;
            })
            .Child(new TemplateNode("Body").At(new Vector3(0f, 0.5f, 0f)).With<BoxCollider>(b => b.size = new Vector3(0.2f, 1f, 0.2f))));
        return Templates.Instantiate(template, pos, Quaternion.Identity).GetComponent<Destructible>()!;
    }

    // ----- moving

    [Fact]
    public void MoveToWalksToThePointAndStopsThere()
    {
        // The empty uid leaves the critter without an identity of its own, which is enough for
        // tests that do not reload.
        world.Start();
        Character critter = CharacterWorld.Placed(new Vector3(0f, 0f, -5f), "");
        world.host.Step();

        critter.MoveTo(new Vector3(4f, 0f, -5f));
        Assert.True(critter.is_moving);
        Assert.True(world.host.RunUntil(() => !critter.is_moving, 10f));

        // Arrival is judged on the ground plane with a tolerance of about a tenth of a unit, so
        // the critter need not land exactly on the target; height is checked separately.
        Assert.InRange(CharacterWorld.Flat(critter.transform.position, new Vector3(4f, 0f, -5f)), 0f, 0.11f);
        Assert.Equal(0f, critter.transform.position.Y, 1);
        Assert.True(critter.IsGrounded());
        // It turned to walk east.
        Assert.Equal(90f, Yaw(critter.transform.rotation), 0);
    }

    /// <summary>
    /// Both cases start at height 2 and run 2 seconds, or 100 frames. The ground's top is at 0, so
    /// a falling critter must end at 0 and be grounded, while a fall speed of 0 must leave it at 2
    /// and not grounded.
    /// </summary>
    [Theory]
    [InlineData(20f, 0f)]     // falls and settles on the ground
    [InlineData(0f, 2f)]      // falling switched off: it stays where it was put
    public void ACharacterAboveTheGroundFallsOntoItUnlessFallingIsOff(float fall_speed, float expected_y)
    {
        world.Start();
        Character critter = CharacterWorld.Placed(new Vector3(3f, 2f, 3f), "", c => c.fall_speed = fall_speed);
        world.host.Run(2f);

        Assert.Equal(expected_y, critter.transform.position.Y, 1);
        Assert.Equal(fall_speed > 0f, critter.IsGrounded());
    }

    [Fact]
    public void AFollowerStopsAtItsFollowDistanceAndSetsOffAgainWhenTheLeaderMoves()
    {
        world.Start();
        SceneObject leader = PhysicsFixture.Box("Leader", new Vector3(6f, 0.5f, 0f), new Vector3(0.2f, 1f, 0.2f)).sceneObject;
        Character critter = CharacterWorld.Placed(Vector3.Zero, "");
        world.host.Step();

        critter.Follow(leader);
        world.host.Run(6f);
        float gap = CharacterWorld.Flat(critter.transform.position, leader.transform.position);
        // The critter halts just inside its follow distance of 3; the lower bound shows that it
        // does not walk right up to the leader.
        Assert.InRange(gap, 2.6f, 3f);
        Assert.False(critter.IsMoving());

        // Moving the leader 10 units along Z opens the gap from about 3 to over 10, far enough
        // that the critter must start walking again without a second Follow call.
        leader.transform.position = new Vector3(6f, 0.5f, 10f);
        world.host.Run(8f);
        gap = CharacterWorld.Flat(critter.transform.position, leader.transform.position);
        Assert.InRange(gap, 2.6f, 3f);
        // Standing still at the right distance does not end the following: the target is kept,
        // which is what lets it set off again.
        Assert.True(critter.HasTarget());
    }

    [Fact]
    public void AnEscapingCharacterRunsStraightAwayFromWhatItFlees()
    {
        world.Start();
        SceneObject wolf = PhysicsFixture.Box("Wolf", new Vector3(-1f, 0.5f, 0f), new Vector3(0.2f, 1f, 0.2f)).sceneObject;
        Character critter = CharacterWorld.Placed(Vector3.Zero, "");
        world.host.Step();

        critter.Escape(wolf);
        // The wolf stands one unit to the -X side, so the first flight point is one unit to the +X
        // side with no sideways part.
        Assert.Equal(1f, critter.move_target.X, 4);
        Assert.Equal(0f, critter.move_target.Z, 4);
        world.host.Run(3f);

        // The first flight point was at X = 1, so getting past 4 shows that the point is moved
        // onward while the critter runs.
        Assert.True(critter.transform.position.X > 4f, "ran " + critter.transform.position);
        Assert.Equal(0f, critter.transform.position.Z, 1);
        Assert.True(critter.is_escaping);
    }

    [Theory]
    [InlineData(false, false)]   // straight into the wall: it stays against it and says it is stuck
    [InlineData(true, true)]     // steering round the wall's end
    public void AWallAcrossTheWayIsWalkedRoundOnlyWhenAvoidingObstacles(bool avoid, bool arrives)
    {
        // The wall spans X from -1.5 to 1.5 across a walk along X = 0.3 from Z = -3 to 4. The
        // start is off centre, which puts the right-hand end nearer: 1.2 units away against 1.8.
        world.sceneExtras.Add(_ => PhysicsFixture.Box("Wall", new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 0.4f)));
        world.Start();
        Character critter = CharacterWorld.Placed(new Vector3(0.3f, 0f, -3f), "", c => c.avoid_obstacles = avoid);
        world.host.Step();

        critter.MoveTo(new Vector3(0.3f, 0f, 4f));
        bool stuck_seen = false;
        // The condition doubles as a probe. It remembers a stuck state seen at any check, since
        // the state may have cleared again by the time the run ends.
        bool reached = world.host.RunUntil(() =>
        {
            stuck_seen |= critter.IsStuck();
            return critter.HasReachedMoveTarget(0.3f);
        }, 15f);

        Assert.Equal(arrives, reached);
        // Steering round may pause against the wall too; walking straight at it always sticks.
        if (!avoid)
            Assert.True(stuck_seen);
    }

    [Fact]
    public void OnTheNavigationMeshItFollowsAPathRoundTheWall()
    {
        world.withNavmesh = true;
        world.sceneExtras.Add(_ => PhysicsFixture.Box("Wall", new Vector3(0f, 1f, 0f), new Vector3(6f, 2f, 0.4f)));
        world.Start();
        Character critter = CharacterWorld.Placed(new Vector3(0f, 0f, -3f), "", c =>
        {
            // With obstacle avoidance off, a walk straight at a wall gets stuck, so reaching the
            // far side here has to come from the navigation path.
            c.use_navmesh = true;
            c.avoid_obstacles = false;
        });
        // Lets 30 frames pass before the first order, longer than the half second that must lie
        // between two path plans.
        world.host.Run(0.6f);

        critter.MoveTo(new Vector3(0f, 0f, 4f));
        Assert.True(critter.follow_path);
        // A direct path needs two points, its start and its end; a third means there is a corner
        // on the way round the wall.
        Assert.True(critter.nav_paths.Length >= 3, "a straight line would cross the wall");
        Assert.True(world.host.RunUntil(() => !critter.is_moving, 15f));
        Assert.InRange(CharacterWorld.Flat(critter.transform.position, new Vector3(0f, 0f, 4f)), 0f, 0.2f);
    }

    [Fact]
    public void APathIsPlannedAtMostOnceEveryHalfSecond()
    {
        world.withNavmesh = true;
        world.Start();
        Character critter = CharacterWorld.Placed(Vector3.Zero, "", c => c.use_navmesh = true);
        world.host.Run(0.6f);

        critter.MoveTo(new Vector3(5f, 0f, 0f));
        Assert.Equal(new Vector3(5f, 0f, 0f), critter.path_destination);
        // This second order falls in the same frame as the first, so the planned path must still
        // lead to the old point. Once 0.6 seconds have passed the path must lead to the new one,
        // without MoveTo being called again.
        critter.MoveTo(new Vector3(-5f, 0f, 0f));
        Assert.Equal(new Vector3(5f, 0f, 0f), critter.path_destination);

        world.host.Run(0.6f);
        Assert.Equal(new Vector3(-5f, 0f, 0f), critter.path_destination);
    }

    // ----- attacking

    [Fact]
    public void WithDefaultsItStopsAtOnePointSixAndStrikesEveryFourSecondsHittingHalfASecondIn()
    {
        world.Start();
        Destructible post = Post(new Vector3(5f, 0f, 0f), hit_range: 1f);
        Character critter = CharacterWorld.Placed(Vector3.Zero, "");
        world.host.Step();
        var strikes = new List<float>();
        var hits = new List<float>();
        float t = 0f;
        float stopped_at = -1f;
        // Both handlers read the loop's own t, so each event is stamped with the start time of the
        // frame in which it fired.
        critter.onAttack.Add(() => strikes.Add(t));
        post.onDamaged.Add(() => hits.Add(t));

        critter.Attack(post);
        // The 12.5 seconds leave room for exactly three blows. If the first strike comes at s, the
        // third lands at s + 8.5 and a fourth strike would come at s + 12, so the counts hold for
        // s between about 0.5 and 4, the time taken to walk up to the post.
        for (; t < 12.5f; t += CharacterWorld.FrameTime)
        {
            world.host.Step();
            if (stopped_at < 0f && !critter.is_moving)
                stopped_at = CharacterWorld.Flat(critter.transform.position, post.transform.position);
        }

        // Told to stop on crossing 1.6, it slides a little further as its speed dies away.
        Assert.InRange(stopped_at, 1.5f, 1.6f);
        Assert.InRange(CharacterWorld.Flat(critter.transform.position, post.transform.position), 1.2f, 1.6f);
        Assert.Equal(3, hits.Count);
        // Each hit takes 10 points, so three leave 970; a blow that counted twice would show here
        // even if the event fired once.
        Assert.Equal(1000 - 3 * 10, post.hp);
        Assert.Equal(3, strikes.Count);
        // Times are compared after rounding to one decimal, which absorbs the 0.02 second grain of
        // the frames.
        Assert.Equal(4f, strikes[1] - strikes[0], 1);
        Assert.Equal(4f, strikes[2] - strikes[1], 1);
        for (int i = 0; i < 3; i++)
            Assert.Equal(0.5f, hits[i] - strikes[i], 1);
    }

    [Theory]
    [InlineData(1f, false)]   // stopped at the follow distance, 3, out of its reach
    [InlineData(4f, true)]    // the same place is within a longer reach
    public void AnAttackerOfAPlayerStopsAtTheFollowDistanceAndStrikesOnlyWithinItsReach(float range, bool hurts)
    {
        world.withPlayer = true;
        world.Start();
        Character critter = CharacterWorld.Placed(new Vector3(8f, 0f, 0f), "", c => c.attack_range = range);
        world.host.Step();
        // Health is read before the attack so that the loss is measured against the player's
        // actual starting value, whatever that is.
        float health = world.player!.Data!.GetAttributeValue(AttributeType.Health);

        critter.Attack(world.player);
        world.host.Run(9f);

        Assert.InRange(CharacterWorld.Flat(critter.transform.position, world.player.transform.position), 2.6f, 3.05f);
        float lost = health - world.player.Data!.GetAttributeValue(AttributeType.Health);
        Assert.Equal(hurts, lost > 0f);
        if (hurts)
            Assert.Equal(0f, lost % 10f);
    }

    [Fact]
    public void AKilledTargetEndsTheAttackAndTheCharacterStops()
    {
        world.Start();
        Destructible post = Post(new Vector3(2f, 0f, 0f));
        Character critter = CharacterWorld.Placed(Vector3.Zero, "");
        world.host.Step();
        critter.Attack(post);
        world.host.Run(1f);

        post.Kill();
        // The critter learns of the death while frames run, so two are given before its attack
        // state is checked.
        world.host.Step(2);

        Assert.False(critter.HasAttackTarget());
        Assert.False(critter.is_moving);
        Assert.False(critter.is_attacking);
    }

    [Theory]
    [InlineData("self")]
    [InlineData("cant_attack")]
    [InlineData("dead")]
    [InlineData("disabled")]
    public void AnAttackThatCannotBeMadeIsIgnored(string why)
    {
        world.Start();
        // The disabled case has to be set while the critter is built; the other cases are arranged
        // after the first frame, on objects that are already live.
        Character critter = CharacterWorld.Placed(Vector3.Zero, "", c => c.attack_enabled = why != "disabled");
        Destructible post = Post(new Vector3(3f, 0f, 0f));
        world.host.Step();
        Destructible victim = why == "self" ? critter.GetDestructible()! : post;
        if (why == "cant_attack")
            post.attack_group = AttackGroup.CantAttack;
        if (why == "dead")
            post.Kill();

        // No frame runs between killing the post and this call, so the dead case must be refused
        // on the target's state alone, before any cleanup.
        critter.Attack(victim);

        Assert.False(critter.HasTarget());
        Assert.False(critter.is_moving);
    }

    // ----- records

    [Fact]
    public void ACreatedCharacterFacesMinusZAndItsRecordFollowsItAfterItsFirstFrame()
    {
        world.Start();
        Character critter = Character.Create(CharacterWorld.Kind, new Vector3(2f, 0f, 3f))!;

        // The record exists as soon as Create returns, before a frame has run, and already carries
        // the kind, scene and heading. Its owner is -1 because no player made it.
        TrainedCharacterData record = Assert.Single(Save.trained_characters.Values);
        Assert.Same(record, critter.SaveData);
        Assert.Equal("critter", record.character_id);
        Assert.Equal(CharacterWorld.SceneName, record.scene);
        Assert.Equal(-1, record.owner);
        Assert.Equal(180f, Yaw(record.rot), 2);
        Assert.Equal(180f, Yaw(critter.transform.rotation), 2);
        Assert.True(critter.was_spawned);

        // Moves the transform directly, without an order to walk, to show that the record copies
        // the position each time a frame runs and not just on arrival.
        critter.transform.position = new Vector3(2.5f, 0f, 3f);
        world.host.Step();
        Assert.Equal(critter.transform.position, (Vector3)record.pos);
        // A created critter is kept among the trained characters alone. An entry among the scene
        // objects as well would give it two saved positions.
        Assert.Empty(Save.scene_objects);
    }

    [Fact]
    public void AMadeCharacterIsCountedSavedAndComesBackWhereItWalkedTo()
    {
        world.Start();
        SceneObject made = Craftable.Create(CharacterWorld.Kind, new Vector3(1f, 0f, 1f))!;
        Character critter = made.GetComponent<Character>()!;
        string uid = critter.GetUID();
        Assert.Equal(1, Craftable.CountSceneObjects(CharacterWorld.Kind));
        critter.MoveTo(new Vector3(5f, 0f, 1f));
        world.host.RunUntil(() => !critter.is_moving, 10f);
        Vector3 walked = critter.transform.position;

        world.SaveAndReload();

        Character back = Assert.Single(Character.GetAll());
        Assert.Equal(uid, back.GetUID());
        Assert.Same(CharacterWorld.Kind, back.data);
        Assert.True(back.was_spawned);
        // The scene builder knows nothing of this critter, so after a load it is made from its
        // record and put under the spawn parent.
        Assert.Equal(SceneObject.Find("SaveFileSpawns")!.transform, back.transform.parent);
        Assert.InRange(Vector3.Distance(walked, back.transform.position), 0f, 0.05f);
        // A count of 1 shows that the reload neither lost the critter nor registered it twice.
        Assert.Equal(1, Craftable.CountSceneObjects(CharacterWorld.Kind));
        Assert.Same(back.sceneObject, Assert.Single(Craftable.GetAllObjectsOf(CharacterWorld.Kind)));
    }

    [Fact]
    public void AHandPlacedCharacterThatWalkedAwayIsBackAtItsLastPlaceAfterALoad()
    {
        // The builder runs again on reload and puts the critter back at the origin, so just the
        // saved entry under this fixed uid can return it to where it walked.
        world.sceneExtras.Add(_ => CharacterWorld.Placed(Vector3.Zero, "wild_critter_1"));
        world.Start();
        Character critter = Character.GetByUID("wild_critter_1")!;
        critter.MoveTo(new Vector3(-4f, 0f, 2f));
        world.host.RunUntil(() => !critter.is_moving, 10f);
        // One more frame lets the saved entry catch up with the final position, as the next check
        // wants the two exactly equal.
        world.host.Step();
        Vector3 walked = critter.transform.position;
        SceneObjectData moved = Save.GetSceneObject("wild_critter_1")!;
        Assert.Equal(walked, (Vector3)moved.pos);
        Assert.Empty(Save.trained_characters);

        world.SaveAndReload();

        Character back = Character.GetByUID("wild_critter_1")!;
        Assert.False(back.was_spawned);
        Assert.InRange(Vector3.Distance(walked, back.transform.position), 0f, 0.05f);
    }

    [Fact]
    public void KillingCharactersForgetsTheMadeOneAndKeepsTheHandPlacedOneAway()
    {
        world.withPlayer = true;
        world.sceneExtras.Add(_ => CharacterWorld.Placed(new Vector3(-3f, 0f, 0f), "wild_critter_2"));
        world.Start();
        Character made = Character.Create(CharacterWorld.Kind, new Vector3(3f, 0f, 0f))!;
        Character placed = Character.GetByUID("wild_critter_2")!;
        int deaths = 0;
        made.onDeath.Add(() => deaths++);

        made.Kill();
        placed.Kill();
        world.host.Step();

        Assert.Equal(1, deaths);
        Assert.Empty(Save.trained_characters);
        // A hand-placed critter would be built again with the scene, so its uid has to be
        // remembered as removed. The made one needs no such mark: with its record gone, nothing
        // recreates it.
        Assert.True(Save.IsObjectRemoved("wild_critter_2"));
        // Kills are counted per kind, so the made and the placed critter add up under the same id.
        Assert.Equal(2, world.player!.Data!.GetKillCount("critter"));

        world.SaveAndReload();
        Assert.Empty(Character.GetAll());
    }

    [Fact]
    public void ADeadCharacterIsNotCountedButIsStillTheNearest()
    {
        world.Start();
        Character critter = Character.Create(CharacterWorld.Kind, new Vector3(1f, 0f, 0f))!;
        // Keeps the body in the scene for 5 seconds after death, long enough to query a critter
        // that is dead but not yet destroyed.
        critter.GetDestructible()!.destroy_delay = 5f;
        world.host.Step();
        critter.Kill();
        world.host.Step();

        Assert.True(critter.IsDead());
        Assert.False(critter.destroyed, "gone at once");
        Assert.Equal(0, Character.CountInRange(Vector3.Zero, 10f));
        Assert.Equal(0, Craftable.CountSceneObjects(CharacterWorld.Kind));
        // CountInRange skips the dead while GetNearest does not, so a caller that needs a living
        // creature has to check IsDead itself.
        Assert.Same(critter, Character.GetNearest(Vector3.Zero, 10f));
    }

    [Fact]
    public void ASavedCharacterOfAKindTheContentNoLongerHasLoadsWithoutItAndSaysSo()
    {
        world.Start();
        // Written straight into the save, with no live creature behind it, because the test
        // content has no such kind and Create needs one.
        string uid = Save.AddCharacter("griffin", CharacterWorld.SceneName, -1, new Vector3(1f, 0f, 1f), Quaternion.Identity).uid;
        // A second, known critter shows that the unknown record does not stop the others from
        // loading.
        Character.Create(CharacterWorld.Kind, new Vector3(-1f, 0f, 1f));

        world.SaveAndReload();

        Character back = Assert.Single(Character.GetAll());
        Assert.Same(CharacterWorld.Kind, back.data);
        Assert.Contains(AllLines(), l => l.Contains(uid, StringComparison.Ordinal) && l.Contains("griffin", StringComparison.Ordinal));
        // The record is kept, in case the kind comes back with the content.
        Assert.NotNull(Save.GetCharacter(uid));
    }

    // ----- crafting creatures

    [Fact]
    public void CraftingACharacterPaysItsCostAndMakesItInFrontOfTheCrafterOwnedByThem()
    {
        world.withPlayer = true;
        world.Start();
        PlayerCharacter player = world.player!;
        // Two berries are exactly the cost, since the critter's content lists the berry twice.
        // That is why the second attempt at the end returns null.
        player.InventoryData!.AddItemAt("berry", 0, 2, 0f, "berries");

        Character made = player.Crafting!.CraftCharacter(CharacterWorld.Kind, true)!;

        Assert.NotNull(made);
        Assert.Equal(0, player.Inventory!.CountItem(ItemData.Get("berry")));
        Assert.InRange(Vector3.Distance(made.transform.position, player.transform.position + player.GetFacing() * 0.8f), 0f, 0.001f);
        Assert.Equal(player.player_id, made.SaveData!.owner);
        Assert.Equal(1, player.Crafting.CountTotalCrafted(CharacterWorld.Kind));
        Assert.Null(player.Crafting.CraftCharacter(CharacterWorld.Kind, true));
    }

    [Fact]
    public void CraftingAKindWithNoTemplateYetTakesNothingAndMakesNothing()
    {
        world.withPlayer = true;
        world.Start();
        PlayerCharacter player = world.player!;
        player.InventoryData!.AddItemAt("berry", 0, 2, 0f, "berries");
        // The kind is still known but has nothing to instantiate. Clearing this does not reach
        // later tests, as each new CharacterWorld assigns the template again.
        CharacterWorld.Kind.character_prefab = null;

        Assert.Null(player.Crafting!.CraftCharacter(CharacterWorld.Kind, true));

        // The berries are still there, so the missing template must be noticed before the cost is
        // taken.
        Assert.Equal(2, player.Inventory!.CountItem(ItemData.Get("berry")));
        Assert.Empty(Save.trained_characters);
        Assert.Equal(0, player.Crafting.CountTotalCrafted(CharacterWorld.Kind));
    }

    [Theory]
    [InlineData(2f, "bench")]      // within the station's range: its groups
    [InlineData(4f, "crafting")]   // beyond it: the player's own
    public void CraftingOffersTheGroupsOfAStationInRangeElseThePlayersOwn(float distance, string group)
    {
        world.withPlayer = true;
        world.Start();
        var bench = SceneObject.Create("Bench", new Vector3(distance, 0f, 0f), Quaternion.Identity);
        bench.AddComponent<Selectable>();
        var station = bench.AddComponent<CraftStation>();
        station.craft_groups = [Content.Load<GroupData>("Groups/bench")];

        PlayerCharacterCraft crafting = world.player!.Crafting!;

        // The expected station follows from the component's own default range, while the group is
        // fixed in the case data, so the two agree while that default lies above 2 and is at most
        // 4.
        Assert.Equal(distance < station.range ? station : null, crafting.GetCraftStation());
        Assert.Equal(group, Assert.Single(crafting.GetCraftGroups()).group_id);
    }
}
