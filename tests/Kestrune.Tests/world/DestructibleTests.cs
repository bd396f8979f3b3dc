/*
 * Follows breakable objects through hits, healing, death, loot and saving. A test starts the
 * combat world, places a target with its settings, steps a frame and then calls TakeDamage, Heal
 * or Kill directly. Results are read from the object and from the save, where hit points sit under
 * the uid with "_hp" added and the dead are listed as removed objects. Loot is looked for as item
 * piles in the world.
 */
using System.Numerics;

namespace Kestrune.Tests;

/// <summary>
/// Built on SaveFolderTest because the reload test really saves a game and loads it again.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class DestructibleTests : SaveFolderTest
{
    private readonly CombatWorld world = new();

    /// <summary>
    /// The world is closed first, while whatever the base class set up is still in place.
    /// </summary>
    protected override void Dispose(bool disposing)
    {
        world.Dispose();
        base.Dispose(disposing);
    }

    /// <summary>
    /// Asked for anew on each use, since starting or loading a game can put another save in place;
    /// don't keep it in a field.
    /// </summary>
    private PlayerData Save => PlayerData.Get()!;

    /// <summary>
    /// Starts from 100 hit points and takes away the larger of 1 and damage less armour. Armour 5
    /// against 3 gives -2, raised to 1, so 99 are left; armour -5 against 10 adds to the hit, 15 in
    /// all, so 85 are left.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 97)]    // no armour: the hit as it is
    [InlineData(0, 10, 90)]
    [InlineData(5, 3, 99)]    // armour above the hit still lets one point through
    [InlineData(0, 0, 99)]    // a hit of nothing takes one
    [InlineData(2, 10, 92)]
    [InlineData(0, -50, 99)]  // a negative hit never heals
    [InlineData(-5, 10, 85)]
    public void AHitTakesItsDamageLessArmourButAlwaysAtLeastOnePoint(int armor, int damage, int left)
    {
        world.Start();
        var rock = CombatWorld.Target(new Vector3(5f, 0f, 0f), "rock_a", d => d.armor = armor);
        world.host.Step();

        rock.TakeDamage(damage);

        Assert.Equal(left, rock.hp);
        Assert.Equal(left, Save.GetUniqueID("rock_a_hp"));
        Assert.False(rock.IsDead());
    }

    [Fact]
    public void TheLastPointHitDiesInTheSameCallAfterTheHitIsToldAndDropsItsLootOnce()
    {
        world.Start();
        var log = new List<string>();
        var tree = CombatWorld.Target(new Vector3(5f, 0f, 0f), "tree_a", d =>
        {
            d.hp = 1;
            d.xp = 7;
            d.loots = [CombatWorld.Kind("wood"), CombatWorld.Kind("wood")];
        });
        tree.onDamaged.Add(() => log.Add("damaged"));
        tree.onDeath.Add(() => log.Add("death"));
        world.host.Step();

        tree.TakeDamage(1);
        // Both listeners have run before TakeDamage returns, with the hit told before the death;
        // no frame is needed.
        Assert.Equal(["damaged", "death"], log);
        Assert.True(tree.IsDead());
        Assert.Equal(0, tree.hp);
        // The colliders go off at once, although the object itself is destroyed only in the frames
        // that follow.
        Assert.All(tree.colliders, c => Assert.False(c.enabled));

        // Dead is dead: more hits and kills change nothing, nor drop anything again.
        tree.Kill();
        tree.TakeDamage(5);
        tree.Heal(5);
        Assert.Equal(["damaged", "death"], log);
        Assert.Equal(0, tree.hp);
        // One pile for each entry in the loot list, so naming wood twice gives two, and the later
        // hits and kills add none.
        Assert.Equal(2, CombatWorld.Piles("wood").Count);
        Assert.Equal(7, world.Record.xp);

        // Death swaps one record for the other: the uid is marked as removed and the hit points
        // entry is deleted.
        Assert.True(Save.IsObjectRemoved("tree_a"));
        Assert.False(Save.HasUniqueID("tree_a_hp"));
        world.host.Step(2);
        Assert.True(tree.destroyed);
    }

    [Fact]
    public void HitPointsLeftComeBackAfterALoadAndADeadOneStaysGone()
    {
        world.Start();
        var rock = CombatWorld.Target(new Vector3(5f, 0f, 0f), "rock_b", d => d.hp = 100);
        var tree = CombatWorld.Target(new Vector3(-5f, 0f, 0f), "tree_b", d => d.hp = 10);
        world.host.Step();
        rock.TakeDamage(60);
        tree.Kill();
        Assert.True(TheGame.Get()!.Save("combat_reload"));

        Assert.True(TheGame.Load("combat_reload"));
        world.host.Step();
        // Made again with the same uids and full hit points, as a scene would make them; the
        // frames after this let the save have its say.
        var rock_again = CombatWorld.Target(new Vector3(5f, 0f, 0f), "rock_b", d => d.hp = 100);
        var tree_again = CombatWorld.Target(new Vector3(-5f, 0f, 0f), "tree_b", d => d.hp = 10);
        world.host.Step(2);

        Assert.Equal(40, rock_again.hp);
        // The maximum stays at the authored 100; the 40 that came from the save (100 less 60) must
        // not become the new ceiling.
        Assert.Equal(100, rock_again.GetMaxHP());
        Assert.True(tree_again.destroyed);
        Assert.Null(Selectable.GetByUID("tree_b"));
    }

    [Theory]
    [InlineData(40, 40)]
    [InlineData(250, 100)]   // more than it was authored with: no more than that
    [InlineData(0, 1)]       // alive with nothing left is no state the game writes
    [InlineData(-7, 1)]
    public void SavedHitPointsAreTakenWithinWhatTheThingCanHave(int saved, int expected)
    {
        // The entry has to be in the save before the object exists, and the world is then started
        // with fresh set to false so that it keeps this save.
        PlayerData.NewGame("combat_saved_hp").SetUniqueID("rock_d_hp", saved);
        world.Start(fresh: false);
        var rock = CombatWorld.Target(new Vector3(5f, 0f, 0f), "rock_d", d => d.hp = 100);
        world.host.Step();
        // Saved values are held between 1 and the authored 100: 250 becomes 100 and -7 becomes 1,
        // so loading never brings back a living object with nothing left.
        Assert.Equal(expected, rock.hp);
        Assert.False(rock.IsDead());
    }

    [Fact]
    public void AThingWithoutAUidIsHurtAndKilledButNothingOfItIsSaved()
    {
        world.Start();
        var stump = CombatWorld.Target(new Vector3(5f, 0f, 0f), "", d => d.hp = 10);
        world.host.Step();
        stump.TakeDamage(4);
        Assert.Equal(6, stump.hp);
        // Without a uid there is no key to save under, so the hit changes only the object (10 less
        // 4 is 6) and the save stays empty.
        Assert.Empty(Save.unique_ids);
        stump.Kill();
        Assert.True(stump.IsDead());
        Assert.Empty(Save.removed_objects);
        Assert.Equal("", stump.GetHpUID());
    }

    /// <summary>
    /// In the first row 100 less 30 is 70, and 50 more would make 120, which is cut to 100. Healing
    /// by 0 leaves the 1 as it was: the one-point minimum belongs to hits alone.
    /// </summary>
    [Theory]
    [InlineData(100, 30, 50, 100)]   // never above what it was authored with
    [InlineData(100, 30, 20, 90)]
    [InlineData(100, 99, 0, 1)]
    public void HealingStopsAtTheHitPointsItStartedWith(int hp, int damage, int heal, int expected)
    {
        world.Start();
        var bush = CombatWorld.Target(new Vector3(5f, 0f, 0f), "bush_a", d => d.hp = hp);
        world.host.Step();
        bush.TakeDamage(damage);
        bush.Heal(heal);
        Assert.Equal(expected, bush.hp);
        // Healing writes the new value to the save just as a hit does.
        Assert.Equal(expected, Save.GetUniqueID("bush_a_hp"));
    }

    [Fact]
    public void RandomLootDropsByItsOwnDrawAndEverythingLandsOnARingAroundTheObject()
    {
        world.Start();
        Vector3 at = new(6f, 0f, 3f);
        var loots = new List<RandomLoot>();
        // Chances of 0 and 1 make a random draw certain, so the test can't fail by luck: twenty
        // stones that never drop and four woods that do each time.
        for (int i = 0; i < 20; i++)
            loots.Add(new RandomLoot { item = CombatWorld.Kind("stone"), probability = 0f });
        for (int i = 0; i < 4; i++)
            loots.Add(new RandomLoot { item = CombatWorld.Kind("wood"), probability = 1f });
        var bush = CombatWorld.Target(at, "bush_b", d =>
        {
            // The null entries here and below, and the random entry with no item, must be passed
            // over without stopping the rest of the loot.
            d.loots = [CombatWorld.Kind("wood"), null];
            d.loots_random = [.. loots, null, new RandomLoot { item = null, probability = 1f }];
        });
        world.host.Step();

        bush.Kill();

        Assert.Empty(CombatWorld.Piles("stone"));
        var wood = CombatWorld.Piles("wood");
        // One from the fixed list and four from the random one.
        Assert.Equal(5, wood.Count);
        Assert.All(wood, pile =>
        {
            // Height is left out, so only the distance along the ground is measured; the small
            // margin allows for float rounding.
            Vector3 d = MathUtil.Flat(pile.transform.position - at);
            Assert.InRange(d.Length(), 0.5f - 1e-4f, 1f + 1e-4f);
        });
    }

    [Fact]
    public void ADeadChestSpillsEachStoredStackAsItsOwnPileWithItsUidAndDurability()
    {
        world.Start();
        // The storage is tied to the chest by its uid alone, so it can be filled before the chest
        // is made.
        var storage = Save.GetInventory(InventoryType.Storage, "chest_a")!;
        storage.AddItemAt("wood", 0, 4, 0f, "StoredWood1");
        storage.AddItemAt("axe", 2, 1, 3.5f, "StoredAxe1");
        storage.AddItemAt("no_such_thing", 3, 2, 0f, "Ghost1");
        var chest = CombatWorld.Target(new Vector3(4f, 0f, -4f), "chest_a");
        world.host.Step();

        chest.Kill();

        var wood = Item.GetByUID("StoredWood1")!;
        var axe = Item.GetByUID("StoredAxe1")!;
        Assert.Equal(4, wood.quantity);
        Assert.Equal(3.5f, axe.SaveData!.durability);
        Assert.Null(Item.GetByUID("Ghost1"));
        // The stack with an unknown item id makes no pile, and it does not keep the other two from
        // spilling.
        Assert.Equal(2, Item.GetAll().Count(i => !i.destroyed));
        // The container itself is left as it was.
        Assert.Equal(4, storage.CountItem("wood"));
    }

    [Theory]
    [InlineData(19.9f, true)]
    [InlineData(20f, false)]
    [InlineData(35f, false)]
    public void HitsAndDeathsAreShownOnlyNearTheCameraButDamageAlwaysApplies(float distance, bool shown)
    {
        world.Start();
        var spark = new ObjectTemplate(new TemplateNode("Spark"));
        var rock = CombatWorld.Target(new Vector3(distance, 0f, 0f), "rock_c", d =>
        {
            // Hit and death share one effect, so counting "Spark" objects covers both: the hit
            // adds one and Kill adds just one more, which shows that Kill plays no hit effect.
            d.hp = 10;
            d.hit_fx = spark;
            d.death_fx = spark;
            d.shake_on_hit = false;
        });
        world.host.Step();

        rock.TakeDamage(3);
        Assert.Equal(7, rock.hp);
        Assert.Equal(shown ? 1 : 0, world.host.scene.RootObjects.Count(o => o.name == "Spark"));
        rock.Kill();
        Assert.Equal(shown ? 2 : 0, world.host.scene.RootObjects.Count(o => o.name == "Spark"));
    }

    [Fact]
    public void AShakeWobblesTheObjectAndSettlesItBackWhereItStood()
    {
        world.Start();
        Vector3 at = new(3f, 0f, 3f);
        var tree = CombatWorld.Target(at, "tree_c");
        world.host.Step();

        tree.TakeDamage(1);
        // Few enough frames to catch the object in the middle of its shake; the second that
        // follows outlasts it.
        world.host.Step(3);
        Assert.True(tree.is_shaking);
        Assert.NotEqual(at, tree.transform.position);
        world.host.Run(1f);
        Assert.False(tree.is_shaking);
        Assert.True(Vector3.Distance(at, tree.transform.position) < 0.01f);
    }

    [Fact]
    public void TheNearestSearchesSkipTheSwitchedOffAndTheUnwantedAndKeepTheFirstOfEqualDistances()
    {
        world.Start();
        // Both equal-distance targets require an item of the axe group, so the player must be
        // wearing one for them to qualify.
        world.Wear("axe");
        var first = CombatWorld.Target(new Vector3(2f, 0f, 0f), "n1", d => d.required_item = CombatWorld.AxeGroup);
        var twin = CombatWorld.Target(new Vector3(-2f, 0f, 0f), "n2", d => d.required_item = CombatWorld.AxeGroup);
        var off = CombatWorld.Target(new Vector3(1f, 0f, 0f), "n3");
        var ally = CombatWorld.Target(new Vector3(0f, 0f, 1.5f), "n4", d => d.attack_group = AttackGroup.Ally);
        world.host.Step();
        // At distance 1 this would win the plain search, so it is switched off before anything is
        // asked.
        off.GetSelectable()!.SetActive(false, false);

        Assert.Same(ally, Destructible.GetNearest(Vector3.Zero, 4f));
        // The ally is no automatic target; of the two at equal distance the first made wins.
        Assert.Same(first, Destructible.GetNearestAutoAttack(world.player, Vector3.Zero, 4f));
        // Both candidates stand at exactly 2, and a range of 2 takes only what is strictly closer.
        Assert.Null(Destructible.GetNearestAutoAttack(world.player, Vector3.Zero, 2f));
        Assert.NotNull(twin);
    }
}
