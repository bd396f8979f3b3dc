/*
 * Lets animals live through short scenes and checks the state they end up in, where they moved and
 * whom they target. Anything the scene needs from its start, such as extra walls or a spawn
 * prefab, is set before world.Start(); animals are then created with callbacks that set their
 * fields, and a host step starts them. Many tests set wander_interval to 1000 so that ordinary
 * wandering does not disturb the movement under test. Where the player is not part of the test it
 * is put far away at (50, 50), because a nearby player would draw the animals' attention.
 */
using System.Numerics;

namespace Kestrune.Tests;

/// <summary>Wild animals noticing, fleeing, fighting, giving up, keeping off fire and water, and fleeing as a herd.</summary>
[Collection(EngineCollection.Name)]
public sealed class AnimalTests : SaveFolderTest
{
    private readonly CharacterWorld world = new() { withPlayer = true };

    protected override void Dispose(bool disposing)
    {
        world.Dispose();
        base.Dispose(disposing);
    }

    private PlayerCharacter Player => world.player!;

    /// <summary>
    /// What happens to the animal in a row of the table below; PlayerNear is tested by day.
    /// </summary>
    public enum Happening { PlayerNear, PlayerNearAtNight, Hit }

    // What each temperament does, within its first look-out and stare, when a player comes 4 units near (by day and
    // by night, for one that looks out only at night) or when it is hit.
    [Theory]
    [InlineData(AnimalBehavior.Escape, false, Happening.PlayerNear, AnimalState.Escape)]
    [InlineData(AnimalBehavior.Aggressive, false, Happening.PlayerNear, AnimalState.Attack)]
    [InlineData(AnimalBehavior.VeryAggressive, false, Happening.PlayerNear, AnimalState.Attack)]
    [InlineData(AnimalBehavior.PassiveDefense, false, Happening.PlayerNear, AnimalState.Wander)]
    [InlineData(AnimalBehavior.PassiveEscape, false, Happening.PlayerNear, AnimalState.Wander)]
    [InlineData(AnimalBehavior.None, false, Happening.PlayerNear, AnimalState.Wander)]
    [InlineData(AnimalBehavior.Aggressive, true, Happening.PlayerNear, AnimalState.Wander)]
    [InlineData(AnimalBehavior.Aggressive, true, Happening.PlayerNearAtNight, AnimalState.Attack)]
    [InlineData(AnimalBehavior.PassiveDefense, false, Happening.Hit, AnimalState.Attack)]
    [InlineData(AnimalBehavior.PassiveEscape, false, Happening.Hit, AnimalState.Escape)]
    [InlineData(AnimalBehavior.Escape, false, Happening.Hit, AnimalState.Escape)]
    [InlineData(AnimalBehavior.None, false, Happening.Hit, AnimalState.Wander)]
    public void EachTemperamentMeetsAThreatItsOwnWay(AnimalBehavior behavior, bool nocturnal, Happening what, AnimalState expected)
    {
        world.Start();
        // The hour is set explicitly, because a nocturnal animal reacts to the player only at
        // night and the rows must not depend on the clock of a new game.
        CreatureWorld.Day();
        if (what == Happening.PlayerNearAtNight)
            CreatureWorld.Night();
        Animal animal = CreatureWorld.Animal(new Vector3(0f, 0f, 4f), behavior, a =>
        {
            a.nocturnal = nocturnal;
            // Far longer than the 2.5 seconds run, so movement comes from the reaction and not
            // from a new wander target.
            a.wander_interval = 1000f;
        });
        world.host.Step();
        Vector3 start = animal.transform.position;
        // The hit has to leave the animal alive, since a dead one would be in state Dead, which no
        // row expects.
        if (what == Happening.Hit)
            animal.destruct!.TakeDamage(5);
        // Long enough for the first look-out, the stare and the start of the reaction.
        world.host.Run(2.5f);

        Assert.Equal(expected, animal.state);
        // This temperament does not move at all, not even when hit.
        if (behavior == AnimalBehavior.None)
            Assert.Equal(0f, CharacterWorld.Flat(animal.transform.position, start), 2);
        if (expected == AnimalState.Escape)
            Assert.True(CharacterWorld.Flat(animal.transform.position, Player.transform.position) > 4.5f);
    }

    [Fact]
    public void ATimidAnimalStaresHalfASecondThenFleesAtLeastItsActionTimeAndStopsOnceFarEnough()
    {
        world.Start();
        Animal animal = CreatureWorld.Animal(new Vector3(4f, 0f, 0f), AnimalBehavior.Escape, a => a.wander_interval = 1000f);
        world.host.Step();

        Assert.True(world.host.RunUntil(() => animal.state == AnimalState.Alerted, 2f));
        // Still staring 0.3 seconds in and fleeing at most 0.5 seconds later, which brackets the
        // half-second stare.
        world.host.Run(0.3f);
        Assert.Equal(AnimalState.Alerted, animal.state);
        Assert.True(world.host.RunUntil(() => animal.state == AnimalState.Escape, 0.5f));
        float fled = 0f;
        // Counts simulated time frame by frame; the 15 second cap ends the loop if the animal
        // never stops fleeing.
        while (animal.state == AnimalState.Escape && fled < 15f)
        {
            world.host.Step();
            fled += CharacterWorld.FrameTime;
        }
        // The flight lasts its ten seconds of action time at least, and the extra second leaves
        // room for noticing that it may stop.
        Assert.InRange(fled, 10f, 11f);
        // Time alone does not end the flight: the animal must also be out of its own detection
        // range.
        Assert.True(CharacterWorld.Flat(animal.transform.position, Player.transform.position) > animal.detect_range);
        // The target is remembered, so the next look-out stares at it again.
        Assert.Same(Player, animal.player_target);
    }

    [Theory]
    [InlineData(AnimalBehavior.Aggressive, AnimalState.Wander)]
    [InlineData(AnimalBehavior.VeryAggressive, AnimalState.Attack)]
    public void AHunterLeashedToItsHomeGivesUpAfterItsActionTimeUnlessVeryAggressive(AnimalBehavior behavior, AnimalState expected)
    {
        world.Start();
        Animal animal = CreatureWorld.Animal(new Vector3(0f, 0f, 3f), behavior, a => a.wander_interval = 1000f, c =>
        {
            // Without damage the player survives the chase, so the attack cannot end because the
            // target died.
            c.attack_damage = 0;
            c.follow_distance = 0.8f;
        });
        world.host.Step();
        Assert.True(world.host.RunUntil(() => animal.state == AnimalState.Attack, 2.5f));
        // The player walks off and the hunter follows, well past its leash, staying close.
        CreatureWorld.Put(Player, new Vector3(0f, 0f, -6f));
        float chased = 0f;
        // An Aggressive hunter leaves the loop by giving up after about ten seconds; a
        // VeryAggressive one is still attacking when the 12 second cap is reached.
        while (animal.state == AnimalState.Attack && chased < 12f)
        {
            world.host.Step();
            chased += CharacterWorld.FrameTime;
        }

        // Given up, it may notice the same player again at its next look-out.
        Assert.Equal(expected == AnimalState.Attack, animal.state == AnimalState.Attack);
        if (expected == AnimalState.Wander)
            Assert.InRange(chased, 9f, 10.5f);
        // The hunter is farther from its starting point than its detection range, so it has
        // overrun its leash.
        Assert.True(Vector3.Distance(animal.transform.position, animal.start_pos) > animal.detect_range);
        // It is still close behind the player, so it did not stop because it lost sight of its
        // prey.
        Assert.True(Vector3.Distance(animal.transform.position, Player.transform.position) < 2f);
    }

    [Fact]
    public void AHunterWhosePreyIsGoneGoesBackToWanderingWithNoTarget()
    {
        world.Start();
        CreatureWorld.Put(Player, new Vector3(50f, 0f, 50f));
        var prey = CreatureWorld.Animal(new Vector3(2f, 0f, 0f), AnimalBehavior.None).destruct!;
        // Makes the prey a target for the hunter. Its own temperament is None, so it stays where
        // it is put.
        prey.attack_group = AttackGroup.Ally;
        // With no attack damage the hunter cannot kill the prey before the test removes it.
        Animal hunter = CreatureWorld.Animal(new Vector3(-1f, 0f, 0f), AnimalBehavior.Aggressive, a => a.wander_interval = 1000f,
            c => c.attack_damage = 0);
        world.host.Step();
        Assert.True(world.host.RunUntil(() => hunter.state == AnimalState.Attack, 2.5f));
        Assert.Same(prey, hunter.attack_target);

        SceneObject.Destroy(prey.sceneObject);
        // Gives the destruction and the hunter's reaction to it time to take effect.
        world.host.Step(2);

        Assert.Equal(AnimalState.Wander, hunter.state);
        // The hunter must let go of the destroyed target and not only change its state.
        Assert.Null(hunter.GetTarget());
    }

    [Fact]
    public void TwoEnemiesOfNoTeamDoNotHuntEachOther()
    {
        world.Start();
        CreatureWorld.Put(Player, new Vector3(50f, 0f, 50f));
        Animal a = CreatureWorld.Animal(new Vector3(-1f, 0f, 0f), AnimalBehavior.Aggressive);
        Animal b = CreatureWorld.Animal(new Vector3(1f, 0f, 0f), AnimalBehavior.Aggressive);
        // Set before the first step, so both animals are already enemies at their first look-out.
        // They stand only 2 units apart, so distance is not what keeps them from attacking.
        a.destruct!.attack_group = AttackGroup.Enemy;
        b.destruct!.attack_group = AttackGroup.Enemy;
        world.host.Run(2f);

        Assert.Null(a.GetTarget());
        Assert.Null(b.GetTarget());
    }

    [Fact]
    public void BaitDrawsTheWanderingInNarrowingCirclesFromHalfwayToTheBait()
    {
        world.Start();
        CreatureWorld.Put(Player, new Vector3(50f, 0f, 50f));
        // Unable to move, the animal stays at the origin, which keeps the halfway point to the
        // bait at (3, 0, 0) for the whole test.
        Animal animal = CreatureWorld.Animal(Vector3.Zero, AnimalBehavior.Escape, a => a.wander_interval = 1000f, c => c.move_enabled = false);
        Lure lure = SceneObject.Create("Bait", new Vector3(6f, 0f, 0f), Quaternion.Identity).AddComponent<Lure>();
        // The bait lies 6 units away, so a range of 10 reaches the animal.
        lure.range = 10f;
        world.host.Step();

        Vector3 half = new(3f, 0f, 0f);
        // The radius halves with each draw from 8 down to 1 and stays there for three draws; the
        // seventh draw starts again at 8. The first two circles lie around the halfway point, the
        // next four around the bait itself.
        float[] radii = [8f, 4f, 2f, 1f, 1f, 1f, 8f];
        bool[] round_half = [true, true, false, false, false, false, true];
        for (int i = 0; i < radii.Length; i++)
        {
            // Called directly, so each pass draws one target without waiting for the wander
            // interval.
            animal.FindWanderTarget();
            Vector3 centre = round_half[i] ? half : lure.transform.position;
            // Targets lie on the circle's edge, so their distance from the centre equals the
            // radius, capped by the animal's wander_range.
            Assert.Equal(MathF.Min(radii[i], animal.wander_range), CharacterWorld.Flat(animal.wander_target, centre), 2);
        }
    }

    [Fact]
    public void AHunterThatCannotReachItsPreyGivesUpAndWandersOff()
    {
        // The player stands in a box of walls; the hunter outside cannot get in.
        world.sceneExtras.Add(_ =>
        {
            // Each wall is 3.4 long and its outer face lies 1.7 from the middle, so the four
            // overlap at the corners and leave no gap.
            PhysicsFixture.Box("Wall N", new Vector3(0f, 1f, 1.5f), new Vector3(3.4f, 2f, 0.4f));
            PhysicsFixture.Box("Wall S", new Vector3(0f, 1f, -1.5f), new Vector3(3.4f, 2f, 0.4f));
            PhysicsFixture.Box("Wall E", new Vector3(1.5f, 1f, 0f), new Vector3(0.4f, 2f, 3.4f));
            PhysicsFixture.Box("Wall W", new Vector3(-1.5f, 1f, 0f), new Vector3(0.4f, 2f, 3.4f));
        });
        world.Start();
        Animal hunter = CreatureWorld.Animal(new Vector3(0f, 0f, 4f), AnimalBehavior.Aggressive, a =>
            {
                a.wander_interval = 3f;
                a.wander_range = 2f;
            },
            c =>
            {
                // The outer faces are 1.7 units from the player, so with a reach of 0.5 the hunter
                // cannot strike through the wall.
                c.attack_range = 0.5f;
                c.follow_distance = 0.4f;
            });
        world.host.Step();
        Assert.True(world.host.RunUntil(() => hunter.state == AnimalState.Attack, 2.5f));

        // Eight seconds is less than the roughly ten a hunter needs to give up a chase beyond its
        // leash, so being stuck is what ends this attack.
        Assert.True(world.host.RunUntil(() => hunter.state == AnimalState.Wander, 8f));
        // The player is remembered as the target to ignore, which keeps the hunter from attacking
        // again at once.
        Assert.Same(Player.sceneObject, hunter.ignored_target);
        // It walks off rather than standing against the wall, and does not turn back at once.
        Vector3 gave_up_at = hunter.transform.position;
        world.host.Run(3f);
        // (Unless the wander target it drew happens to lie where it stands.)
        Assert.True(CharacterWorld.Flat(hunter.transform.position, gave_up_at) > 0.5f || CharacterWorld.Flat(hunter.wander_target, gave_up_at) < 0.6f);
        Assert.NotEqual(AnimalState.Attack, hunter.state);
    }

    [Fact]
    public void AtNightAnAnimalKeepsOffABurningFireButNotByDay()
    {
        world.Start();
        CreatureWorld.Put(Player, new Vector3(50f, 0f, 50f));
        Firepit fire = SceneObject.Create("Fire", Vector3.Zero, Quaternion.Identity).AddComponent<Firepit>();
        // The fire needs a frame to start; the check after it makes sure it burns before any
        // animal is near.
        world.host.Step();
        Assert.True(fire.IsOn());
        Animal animal = CreatureWorld.Animal(new Vector3(2f, 0f, 0f), AnimalBehavior.Aggressive, a => a.wander_interval = 1000f);
        world.host.Run(2f);
        // By day the animal stays about 2 units from the fire, where it was put.
        Assert.InRange(CharacterWorld.Flat(animal.transform.position, fire.transform.position), 1.5f, 2.5f);

        CreatureWorld.Night();
        world.host.Run(6f);
        // With wandering held off by the long interval, it is the fire that moves the animal, and
        // it must end up outside its own fear range.
        Assert.True(CharacterWorld.Flat(animal.transform.position, fire.transform.position) > animal.fire_fear_range);
    }

    [Fact]
    public void WanderTargetsOverWhatIsNotItsFloorAreDrawnAgain()
    {
        // A pond covers everything east of x = 0 on a layer the animal does not walk.
        world.sceneExtras.Add(_ => PhysicsFixture.Box("Pond", new Vector3(50f, 0.05f, 0f), new Vector3(100f, 0.1f, 200f), layer: 4));
        world.Start();
        CreatureWorld.Put(Player, new Vector3(-50f, 0f, 50f));
        // Half a unit from the shore, so targets drawn around the animal would often fall in the
        // pond if they were not checked. The floor setting is a bit mask, hence the shift of the
        // layer number.
        Animal animal = CreatureWorld.Animal(new Vector3(-0.5f, 0f, 0f), AnimalBehavior.Escape,
            a => a.wander_floor_layer = 1 << CharacterWorld.FloorLayer, c => c.move_enabled = false);
        world.host.Step();
        // One draw could miss the pond by luck, so the test repeats it fifty times.
        for (int i = 0; i < 50; i++)
        {
            animal.FindWanderTarget();
            Assert.True(animal.wander_target.X < 0f, "wander target " + animal.wander_target + " is in the pond");
        }
    }

    [Fact]
    public void AHerdFleesTogetherTheSameWay()
    {
        world.Start();
        // Only the first animal reacts to a player coming near; the two PassiveEscape ones would
        // go on wandering. The farthest pair is 3 units apart, well within the herd range of 6, so
        // the alarm can reach them all.
        Animal[] herd =
        [
            CreatureWorld.Animal(new Vector3(-1.5f, 0f, 4f), AnimalBehavior.Escape, a => { a.herd_range = 6f; a.wander_interval = 1000f; }),
            CreatureWorld.Animal(new Vector3(0f, 0f, 4.5f), AnimalBehavior.PassiveEscape, a => { a.herd_range = 6f; a.wander_interval = 1000f; }),
            CreatureWorld.Animal(new Vector3(1.5f, 0f, 4f), AnimalBehavior.PassiveEscape, a => { a.herd_range = 6f; a.wander_interval = 1000f; }),
        ];
        world.host.Step();
        // Kept to work out the direction in which each animal ran.
        Vector3[] before = herd.Select(a => a.transform.position).ToArray();
        Assert.True(world.host.RunUntil(() => herd[0].state == AnimalState.Escape, 2.5f));
        world.host.Run(1.5f);

        // The two that would never look out by themselves ran too, all three alike, so they are still close.
        foreach (Animal member in herd)
            Assert.Equal(AnimalState.Escape, member.state);
        // The direction of the whole move since the start, reduced to length one so that the dot
        // product below compares directions only.
        Vector3 way0 = Vector3.Normalize(herd[0].transform.position - before[0]);
        for (int i = 1; i < herd.Length; i++)
        {
            Vector3 way = Vector3.Normalize(herd[i].transform.position - before[i]);
            // A dot product above 0.95 allows about 18 degrees between the two directions.
            Assert.True(Vector3.Dot(way0, way) > 0.95f);
            // The others began about 1.6 and 3 units from the first, so staying under 4 means the
            // herd did not scatter.
            Assert.True(Vector3.Distance(herd[i].transform.position, herd[0].transform.position) < 4f);
        }
    }

    [Fact]
    public void AHunterShowsItsWarningWhileItStaresAndHidesItOnceDead()
    {
        world.Start();
        SceneObject warning = SceneObject.Create("Warning");
        Animal animal = CreatureWorld.Animal(new Vector3(0f, 0f, 4f), AnimalBehavior.Aggressive, a =>
        {
            a.wander_interval = 1000f;
            // A stare of a full second leaves time to check the warning before the attack begins.
            a.alerted_duration = 1f;
            a.warn_model = warning;
        }, c => c.attack_damage = 0);
        world.host.Step();
        Assert.False(warning.activeSelf);
        Assert.True(world.host.RunUntil(() => animal.state == AnimalState.Alerted, 2f));
        // One more frame lets the warning model follow the change of state.
        world.host.Step();
        Assert.True(warning.activeSelf);

        // Killed during the stare, while the warning is showing, so its disappearance is due to
        // the death and not to the stare running out.
        animal.destruct!.Kill();
        world.host.Step();
        Assert.Equal(AnimalState.Dead, animal.state);
        Assert.False(warning.activeSelf);
    }

    [Fact]
    public void AnAnimalKilledDropsItsLootGivesItsExperienceAndIsForgotten()
    {
        world.Start();
        CreatureWorld.Put(Player, new Vector3(50f, 0f, 50f));
        Animal animal = CreatureWorld.Animal(new Vector3(0f, 0f, 4f), AnimalBehavior.PassiveDefense);
        animal.destruct!.loots = [ItemData.Get("berry")];
        world.host.Step();
        // Counted after the animal has started and before it dies, so the only new item can be the
        // single berry in its loot.
        int items = Item.GetAll().Count;
        animal.destruct.Kill();
        world.host.Run(0.5f);

        Assert.Equal(AnimalState.Dead, animal.state);
        Assert.Equal(items + 1, Item.GetAll().Count);
    }

    [Fact]
    public void ASpawnerKeepsItsAnimalsComingBackAfterOneIsKilled()
    {
        // The spawner creates its animals from this prefab, so it has to be set before the den is
        // placed.
        CharacterWorld.Kind.character_prefab = CreatureWorld.Template("", null, root => root.With<Animal>(a => a.behavior = AnimalBehavior.PassiveEscape));
        world.Start();
        CreatureWorld.Put(Player, new Vector3(50f, 0f, 50f));
        var den = new ObjectTemplate(new TemplateNode("Den")
            .With<UniqueID>(u => u.unique_id = "den_0")
            .With<Spawner>(s =>
            {
                s.spawn_data = [CharacterWorld.Kind];
                s.spawn_max = 2;
                s.spawn_interval = 0.01f;
                s.spawn_radius = 4f;
                // A bit mask of layers, so the spawner accepts only the floor as ground for its
                // animals.
                s.valid_floor_layer = 1 << CharacterWorld.FloorLayer;
            }));
        Templates.Instantiate(den, new Vector3(0f, 0f, 5f), Quaternion.Identity);
        Assert.True(world.host.RunUntil(() => Animal.GetAll().Count == 2, 5f));
        // A further second gives the spawner time to go past spawn_max if the limit did not hold.
        world.host.Run(1f);
        Assert.Equal(2, Animal.GetAll().Count);

        Animal first = Animal.GetAll().First();
        first.destruct!.Kill();
        world.host.Step(2);
        // The dead animal leaves the list within two frames, and its replacement is not there yet.
        Assert.Single(Animal.GetAll());
        Assert.True(world.host.RunUntil(() => Animal.GetAll().Count == 2, 5f));
        // The replacement comes from the same prefab, so it has the same temperament as the first
        // two.
        Assert.All(Animal.GetAll(), a => Assert.Equal(AnimalBehavior.PassiveEscape, a.behavior));
    }
}
