/*
 * Runs a pet beside a player in a headless world and checks whom it has taken to, what state it is
 * in and where it ends up. A pet has to be won over with a berry first, so the tests of following,
 * fighting and digging give one and wait for Follow before they go on. Enemies and dig spots are
 * created only after that, which lets the pet's change of state be put down to them. The player is
 * moved by setting its position, and the host is then run long enough for the pet to walk the
 * distance.
 */
using System.Numerics;

namespace Kestrune.Tests;

/// <summary>Pets won over with food, following, fighting, digging, waiting, and kept with their owner in the save.</summary>
[Collection(EngineCollection.Name)]
public sealed class PetTests : SaveFolderTest
{
    private readonly CharacterWorld world = new() { withPlayer = true };

    protected override void Dispose(bool disposing)
    {
        world.Dispose();
        base.Dispose(disposing);
    }

    private PlayerCharacter Player => world.player!;

    /// <summary>
    /// Looked up on each read, not once at construction, so it needs the item data loaded only when
    /// it is used.
    /// </summary>
    private static ItemData Berry => ItemData.Get("berry")!;

    private static ObjectTemplate PetTemplate(Action<Pet>? configure = null) =>
        CreatureWorld.Template("", c =>
        {
            c.move_speed = 4f;
            c.follow_distance = 2f;
            // More than the 40 hp that Thing gives its targets.
            c.attack_damage = 50;
            c.attack_range = 1.2f;
        }, root => root.With<Pet>(p =>
        {
            p.tame_food = Berry;
            // Runs after the food is set, so a test may replace that too.
            configure?.Invoke(p);
        }));

    private static Pet MakePet(Vector3 pos, Action<Pet>? configure = null) =>
        Templates.Instantiate(PetTemplate(configure), pos, Quaternion.Identity).GetComponent<Pet>()!;

    /// <summary>
    /// Writes straight into slot 0 of the player's inventory data, with no item to pick up in the
    /// scene. Call it after world.Start(), since the player comes from the world.
    /// </summary>
    private void GiveBerries(int n) => Player.InventoryData!.AddItemAt("berry", 0, n, 0f, "berries");

    /// <summary>
    /// Builds either an enemy or a dig spot, told apart by dig. A dig spot gets the DigSpot
    /// component and one arrow as loot, which the digging test counts; an enemy leaves nothing. A
    /// null required means that no special item is needed to hurt it.
    /// </summary>
    private static Destructible Thing(Vector3 pos, AttackGroup group, bool dig = false, GroupData? required = null)
    {
        var node = new TemplateNode(dig ? "Dig spot" : "Enemy")
            .With<SphereCollider>(s => s.radius = 0.2f)
            .With<Selectable>()
            .With<Destructible>(d =>
            {
                d.hp = 40;
                d.attack_group = group;
                d.required_item = required;
                d.shake_on_hit = false;
                d.hit_range = 0.5f;
                d.loots = dig ? [ItemData.Get("arrow")] : [];
            });
        if (dig)
            node.With<DigSpot>();
        return Templates.Instantiate(new ObjectTemplate(node), pos, Quaternion.Identity).GetComponent<Destructible>()!;
    }

    [Theory]
    [InlineData(2, 4f, true)]      // near, with the food: won over, one berry eaten
    [InlineData(0, 4f, false)]     // near, without the food: ignored
    [InlineData(2, 6f, false)]     // the food, but too far off
    public void APetTakesToAPlayerWhoComesNearWithItsFood(int berries, float distance, bool tamed)
    {
        world.Start();
        if (berries > 0)
            GiveBerries(berries);
        Pet pet = MakePet(new Vector3(distance, 0f, 0f));
        world.host.Run(3f);

        Assert.Equal(tamed, pet.player_target == Player);
        Assert.Equal(tamed ? PetState.Follow : PetState.Idle, pet.state);
        // Taming eats exactly one berry, so 2 become 1; a pet that is not won over must leave the
        // count as it was.
        Assert.Equal(tamed ? berries - 1 : berries, Player.Inventory!.CountItem(Berry));
    }

    [Fact]
    public void APetFollowsItsOwnerAndWaitsWhenToldUntilCalled()
    {
        world.Start();
        GiveBerries(1);
        Pet pet = MakePet(new Vector3(3f, 0f, 0f));
        Assert.True(world.host.RunUntil(() => pet.state == PetState.Follow, 3f));

        // From the pet's starting point this is about 11.7 units away, and at a speed of 4 the pet
        // can cover 20 in the five seconds that follow.
        CreatureWorld.Put(Player, new Vector3(-8f, 0f, 4f));
        world.host.Run(5f);
        Assert.InRange(Vector3.Distance(pet.transform.position, Player.transform.position), 0f, pet.follow_range + 0.3f);

        pet.Wait();
        Vector3 waits_at = pet.transform.position;
        // Moves the player some 17.9 units from its last place, so a pet that ignored the order
        // would clearly have left its spot.
        CreatureWorld.Put(Player, new Vector3(8f, 0f, -4f));
        world.host.Run(5f);
        // Compared to one decimal, so a drift of a few hundredths passes.
        Assert.Equal(0f, CharacterWorld.Flat(pet.transform.position, waits_at), 1);

        pet.Call();
        // Six seconds at speed 4 make 24 units, enough for the 17.9 or so that the pet now has to
        // catch up.
        world.host.Run(6f);
        Assert.InRange(Vector3.Distance(pet.transform.position, Player.transform.position), 0f, pet.follow_range + 0.3f);
    }

    [Theory]
    [InlineData(false, true)]   // an enemy near its owner is fought
    [InlineData(true, false)]   // one that needs a special item to be hurt is left alone
    public void APetThatFightsGoesForAnEnemyNearItsOwner(bool needs_item, bool fought)
    {
        world.Start();
        GiveBerries(1);
        Pet pet = MakePet(new Vector3(2f, 0f, 0f), p => p.can_attack = true);
        Assert.True(world.host.RunUntil(() => pet.state == PetState.Follow, 3f));
        Destructible enemy = Thing(new Vector3(-2f, 0f, 2f), AttackGroup.Enemy, required: needs_item ? Content.Load<GroupData>("Groups/arrow") : null);
        // One second is enough to choose a target but is checked apart from the kill, so a failure
        // shows whether the choice or the fight went wrong.
        world.host.Run(1f);

        Assert.Equal(fought, pet.state == PetState.Attack);
        world.host.Run(8f);
        Assert.Equal(fought, enemy.IsDead());
        if (fought)
            Assert.NotEqual(PetState.Attack, pet.state);
    }

    [Fact]
    public void APetThatDigsDigsUpASpotNearItsOwner()
    {
        world.Start();
        GiveBerries(1);
        Pet pet = MakePet(new Vector3(2f, 0f, 0f), p => p.can_dig = true);
        Assert.True(world.host.RunUntil(() => pet.state == PetState.Follow, 3f));
        Destructible spot = Thing(new Vector3(-2f, 0f, -2f), AttackGroup.CantAttack, dig: true);
        // Counted once the spot exists but before it is dug up, so the one arrow it drops is the
        // whole difference.
        int arrows = Item.GetAll().Count;
        Assert.True(world.host.RunUntil(() => pet.state == PetState.Dig, 1f));
        Assert.True(world.host.RunUntil(() => spot.IsDead(), 5f));

        Assert.Equal(arrows + 1, Item.GetAll().Count);
        // Gives the pet a frame to notice that its spot is gone before its state is read.
        world.host.Step();
        Assert.NotEqual(PetState.Dig, pet.state);
    }

    [Fact]
    public void APetThatCannotReachItsSpotGivesUpAfterTenSeconds()
    {
        // The crate's top is at height 1 and its sides are 0.8 from its centre. The spot made
        // below, at height 1.2 with a radius of 0.2, rests right on top, out of reach of a pet on
        // the ground.
        world.sceneExtras.Add(_ => PhysicsFixture.Box("Crate", new Vector3(-2f, 0.5f, -2f), new Vector3(1.6f, 1f, 1.6f)));
        world.Start();
        GiveBerries(1);
        Pet pet = MakePet(new Vector3(2f, 0f, 0f), p => p.can_dig = true);
        Assert.True(world.host.RunUntil(() => pet.state == PetState.Follow, 3f));
        Destructible spot = Thing(new Vector3(-2f, 1.2f, -2f), AttackGroup.CantAttack, dig: true);
        Assert.True(world.host.RunUntil(() => pet.state == PetState.Dig, 1f));
        // The two waits bracket the limit: still digging after 9 seconds, given up by 10.5.
        world.host.Run(9f);
        Assert.Equal(PetState.Dig, pet.state);
        Assert.True(world.host.RunUntil(() => pet.state != PetState.Dig, 1.5f));
        // Makes sure the pet left Dig because it gave up and not because it got the spot after
        // all.
        Assert.False(spot.IsDead());
    }

    [Fact]
    public void APetIsSavedWithItsOwnerAndStillWaitingAfterALoad()
    {
        // The pet is made through its kind and not straight from a template, because after the
        // load it has to be built again from saved data.
        CharacterWorld.Kind.character_prefab = PetTemplate();
        world.Start();
        GiveBerries(1);
        Character body = Character.Create(CharacterWorld.Kind, new Vector3(3f, 0f, 0f))!;
        // The uid is what carries over the reload. The body and pet held here belong to the scene
        // before it, so the pet has to be looked up afresh afterwards.
        string uid = body.GetUID();
        Pet pet = body.GetComponent<Pet>()!;
        Assert.True(world.host.RunUntil(() => pet.player_target == Player, 3f));
        // Ownership is stored as the player's id in the character's own save record, not as a
        // reference to the player object.
        Assert.Equal(Player.player_id, PlayerData.Get()!.GetCharacter(uid)!.owner);
        pet.Wait();

        world.SaveAndReload();

        Pet back = Character.GetByUID(uid)!.GetComponent<Pet>()!;
        Assert.Same(PlayerCharacter.GetFirst(), back.player_target);
        Assert.True(back.is_waiting);
        // Ends the restored wait, so the walk below shows that the loaded pet still obeys and
        // follows the new player object.
        back.Call();
        CreatureWorld.Put(world.player!, new Vector3(-6f, 0f, 0f));
        world.host.Run(5f);
        Assert.InRange(Vector3.Distance(back.transform.position, world.player!.transform.position), 0f, back.follow_range + 0.3f);
    }
}
