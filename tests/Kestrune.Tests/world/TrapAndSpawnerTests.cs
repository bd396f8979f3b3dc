/*
 * Runs traps, lures and spawners in a headless character world and checks what they do to
 * creatures, items and the save. MakeTrap and MakeSpawner build their objects from templates made
 * in code; the host then advances time, and the assertions read component state, the static lists
 * and PlayerData. The world has to be started before objects are placed in it, while anything that
 * must survive a reload is registered with the scene before the start. The last test needs no
 * running world: it checks a content folder on its own.
 */
using System.Numerics;

namespace Kestrune.Tests;

/// <summary>Traps springing on creatures, lures drawing them, and spawners keeping the wilds populated.</summary>
[Collection(EngineCollection.Name)]
public sealed class TrapAndSpawnerTests : SaveFolderTest
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so creatures, lures and spawners
    /// of one case are never counted in another's.
    /// </summary>
    private readonly CharacterWorld world = new();

    protected override void Dispose(bool disposing)
    {
        world.Dispose();
        base.Dispose(disposing);
    }

    /// <summary>A trap on a construction ghost or built object, with its trigger volume and its two models.</summary>
    private static Trap MakeTrap(Vector3 pos, bool built = true)
    {
        var template = new ObjectTemplate(new TemplateNode("Trap")
            .With<Selectable>()
            .With<Buildable>()
            .With<Trap>()
            .With<BoxCollider>(b =>
            {
                // Half a unit high and centred at 0.25, the box stands on the object's origin.
                // With a depth of 1, a trap at z = 3 covers z from 2.5 to 3.5.
                b.size = new Vector3(1f, 0.5f, 1f);
                b.center = new Vector3(0f, 0.25f, 0f);
                b.is_trigger = true;
            })
            .Child(new TemplateNode("Active"))
            .Child(new TemplateNode("Triggered")));
        SceneObject obj = Templates.Instantiate(template, pos, Quaternion.Identity);
        // Without this call the instance counts as built. Starting a build, here with no builder,
        // turns it into a ghost.
        if (!built)
            obj.GetComponent<Buildable>()!.StartBuild(null);
        return obj.GetComponent<Trap>()!;
    }

    // ----- traps

    [Fact]
    public void ACreatureWalkingIntoASetTrapIsCaughtAndHurt()
    {
        world.Start();
        Trap trap = MakeTrap(new Vector3(0f, 0f, 3f));
        Character critter = CharacterWorld.Placed(Vector3.Zero, "");
        // Longer than the two-second arming delay, so the trap is ready before the creature sets
        // off.
        world.host.Run(2.5f);

        // The goal lies beyond the trap, so the straight way there passes through the trigger
        // volume.
        critter.MoveTo(new Vector3(0f, 0f, 6f));
        Assert.True(world.host.RunUntil(() => !trap.IsActive(), 5f));

        // Exactly one helping of damage: a trap that hurt the creature on each step of contact
        // would fail here.
        Assert.Equal(CharacterWorld.CritterHp - trap.damage, critter.GetDestructible()!.hp);
        Assert.False(trap.transform.Find("Active")!.sceneObject.activeSelf);
        Assert.True(trap.transform.Find("Triggered")!.sceneObject.activeSelf);
    }

    [Theory]
    [InlineData(1f, true, false)]     // set again only a second ago: it stays set
    [InlineData(2.5f, true, true)]    // past the arming delay: it springs
    [InlineData(2.5f, false, false)]  // a ghost being placed never springs
    public void ATrapSpringsOnlyWhenBuiltAndSetForMoreThanTwoSeconds(float armed_for, bool built, bool springs)
    {
        world.Start();
        Trap trap = MakeTrap(new Vector3(10f, 0f, 10f), built);
        Character critter = CharacterWorld.Placed(Vector3.Zero, "");
        // The first arming delay has to pass too, or the first Trigger would leave a built trap
        // set and the assertion after it would fail.
        world.host.Run(3f);
        trap.Trigger(critter);
        if (built)
            Assert.False(trap.IsActive());
        // Setting the trap restarts its delay, so only the time in armed_for counts for the second
        // Trigger.
        trap.Activate();
        Assert.True(trap.IsActive());
        // Read after the first spring, so that its damage stays out of the comparison. With
        // armed_for 1 the hit points must equal this value; with 2.5 on a built trap they must be
        // lower by trap.damage.
        int hp = critter.GetDestructible()!.hp;

        world.host.Run(armed_for);
        trap.Trigger(critter);

        Assert.Equal(!springs, trap.IsActive());
        Assert.Equal(springs ? hp - trap.damage : hp, critter.GetDestructible()!.hp);
    }

    [Fact]
    public void SettingATrapIsOfferedOnlyWhileItIsSprungAndSetsItAgain()
    {
        world.Start();
        Trap trap = MakeTrap(new Vector3(5f, 0f, 0f));
        Character critter = CharacterWorld.Placed(Vector3.Zero, "");
        var action = new ActionSetTrap();
        Selectable select = trap.GetComponent<Selectable>()!;
        world.host.Run(2.5f);
        Assert.False(action.CanDoAction(null, select));

        trap.Trigger(critter);
        Assert.True(action.CanDoAction(null, select));
        action.DoAction(null, select);

        Assert.True(trap.IsActive());
        // No step has run since the action, so the timer is seen at its restart and the arming
        // delay begins anew.
        Assert.Equal(0f, trap.trigger_timer);
        Assert.False(action.CanDoAction(null, select));
    }

    [Fact]
    public void APlayerWalkingIntoATrapDoesNotSpringIt()
    {
        world.withPlayer = true;
        world.Start();
        Trap trap = MakeTrap(new Vector3(0f, 0f, 3f));
        world.host.Run(2.5f);

        world.player!.MoveTo(new Vector3(0f, 0f, 6f));
        world.host.Run(4f);

        // z = 4 is past the volume's far edge at 3.5. Without this check a player who never
        // reached the trap would pass the test as well.
        Assert.True(world.player.transform.position.Z > 4f, "the player walked over the trap");
        Assert.True(trap.IsActive());
    }

    // ----- lures

    [Fact]
    public void TheNearestLureInRangeIsTheNearestWhoseOwnRangeReaches()
    {
        world.Start();
        Lure far_reaching = SceneObject.Create("Big bait", new Vector3(8f, 0f, 0f), Quaternion.Identity).AddComponent<Lure>();
        far_reaching.range = 20f;
        Lure near_short = SceneObject.Create("Small bait", new Vector3(3f, 0f, 0f), Quaternion.Identity).AddComponent<Lure>();
        near_short.range = 2f;

        // The small bait is nearer, at 3, but reaches only 2; the big one at 8 reaches 20.
        Assert.Same(far_reaching, Lure.GetNearestInRange(Vector3.Zero));
        // From x = 2 both lures reach, the small one at distance 1 and the big one at 6, so
        // distance decides.
        Assert.Same(near_short, Lure.GetNearestInRange(new Vector3(2f, 0f, 0f)));
        // GetNearest goes by the caller's limit and not by the lure's range: the small bait is
        // found at 3 although it reaches 2.
        Assert.Same(near_short, Lure.GetNearest(Vector3.Zero, 5f));
        // The small bait is exactly 3 away, so the limit itself is excluded.
        Assert.Null(Lure.GetNearest(Vector3.Zero, 3f));

        near_short.Kill();
        world.host.Step();
        Assert.Same(far_reaching, Assert.Single(Lure.GetAll()));
    }

    // ----- spawners

    private static Spawner MakeSpawner(Vector3 pos, string uid, CraftData?[] what, int max, float interval = 0.01f, int floor = 1 << CharacterWorld.FloorLayer)
    {
        // The id matters beyond identity: the spawner saves its timer under it with "_timer"
        // added. The interval is in game hours, and the floor is a bit mask of layers rather than
        // a layer number.
        var template = new ObjectTemplate(new TemplateNode("Spawner")
            .With<UniqueID>(u => u.unique_id = uid)
            .With<Spawner>(s =>
            {
                s.spawn_data = what;
                s.spawn_max = max;
                s.spawn_interval = interval;
                s.spawn_radius = 5f;
                s.valid_floor_layer = floor;
            }));
        return Templates.Instantiate(template, pos, Quaternion.Identity).GetComponent<Spawner>()!;
    }

    [Fact]
    public void ASpawnerFillsUpToItsCountAndRefillsWhatIsKilled()
    {
        world.Start();
        Spawner spawner = MakeSpawner(new Vector3(20f, 0f, 0f), "spawner_1", [CharacterWorld.Kind], 3);

        // 0.01 game hours at 24 game hours a day pass in 1.5 s.
        world.host.Run(12f);
        // Twelve seconds hold about eight intervals, so it is the maximum of 3 that stops the
        // spawning and not a lack of time.
        Assert.Equal(3, spawner.CountObjectsInRadius());
        Assert.True(spawner.IsFull());
        Assert.Equal(3, PlayerData.Get()!.trained_characters.Count);
        foreach (Character c in Character.GetAll())
        {
            Assert.InRange(CharacterWorld.Flat(c.transform.position, spawner.transform.position), 0f, 5f);
            Assert.Equal(-1, c.SaveData!.owner);
        }

        Character.GetAll()[0].Kill();
        world.host.Step();
        Assert.Equal(2, spawner.CountObjectsInRadius());

        world.host.Run(6f);
        Assert.Equal(3, spawner.CountObjectsInRadius());
        // Still 3 and not 4: the killed creature's entry has left the save as its replacement came
        // in.
        Assert.Equal(3, PlayerData.Get()!.trained_characters.Count);
    }

    [Theory]
    [InlineData(1 << CharacterWorld.FloorLayer, 1)]
    [InlineData(1 << 3, 0)]   // the ground is not on a layer it may spawn on
    public void ASpawnerMakesNothingWhereTheGroundIsNotValidFloor(int floor, int expected)
    {
        world.Start();
        Spawner spawner = MakeSpawner(new Vector3(-20f, 0f, 0f), "spawner_2", [ItemData.Get("berry")], 1, floor: floor);

        // About four intervals, so a count of zero comes from the floor mask and not from a spawn
        // that was not yet due.
        world.host.Run(6f);

        Assert.Equal(expected, spawner.CountObjectsInRadius());
        // Counts items in the whole world, which also catches one dropped outside the spawner's
        // radius.
        Assert.Equal(expected, Item.GetAll().Count);
    }

    [Fact]
    public void ASpawnersTimerIsSavedRoundedAndReadBackAfterALoad()
    {
        // Registered with the scene, the spawner is built again on the reload. Its interval of 8
        // game hours is about 1200 s, so nothing spawns during the test.
        world.sceneExtras.Add(_ => MakeSpawner(new Vector3(20f, 0f, 0f), "spawner_3", [CharacterWorld.Kind], 1, interval: 8f));
        world.Start();
        Spawner spawner = SceneObject.Find("Spawner")!.GetComponent<Spawner>()!;
        spawner.spawn_timer = 2.6f;
        world.host.Step();
        // The save holds a whole number: 2.6 is rounded to 3.
        Assert.Equal(3, PlayerData.Get()!.GetUniqueID("spawner_3_timer"));

        world.SaveAndReload();

        Spawner back = SceneObject.Find("Spawner")!.GetComponent<Spawner>()!;
        // The reloaded timer starts from the saved 3, not from 2.6, and the small margin allows
        // for time that passes during the reload.
        Assert.InRange(back.spawn_timer, 3f, 3.01f);
        Assert.Empty(Character.GetAll());
    }

    [Fact]
    public void ASpawnerEntryThatNamesNothingMakesNothingAndIsReported()
    {
        world.Start();
        Spawner spawner = MakeSpawner(new Vector3(20f, 0f, 0f), "spawner_4", [null], 2);

        world.host.Run(6f);

        Assert.Equal(0, spawner.CountObjectsInRadius());
        Assert.Empty(Craftable.GetAll());
        // The log line has to give both the index of the empty entry and the object's name, so
        // that the entry can be found.
        Assert.Contains(AllLines(), l => l.Contains("spawn_data[0]", StringComparison.Ordinal) && l.Contains("Spawner", StringComparison.Ordinal));
    }

    [Fact]
    public void ASpawnerThatNamesAKindMissingFromContentIsAContentErrorNamingFileAndPath()
    {
        using var content = new ContentFixture(
            ("Templates/den.json", "{ '$type': 'ObjectTemplate', 'root': { 'name': 'den', 'components': ["
                + "{ '$type': 'UniqueID' }, { '$type': 'Spawner', 'spawn_data': ['Characters/griffin'] } ] } }"));

        List<ContentError> errors = ContentCheck.Run(content.root);

        ContentError error = Assert.Single(errors);
        Assert.Equal("Templates/den.json", error.file);
        // The index is zero-based: UniqueID is components[0] and the Spawner components[1].
        Assert.Equal("$.root.components[1].spawn_data[0]", error.path);
        Assert.Contains("Characters/griffin", error.message, StringComparison.Ordinal);
    }
}
