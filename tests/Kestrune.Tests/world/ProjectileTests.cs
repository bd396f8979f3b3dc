/*
 * Flies projectiles through a headless world and checks what they hit, how they curve, when they
 * expire and how the bow makes them. A test starts the world first, directly or through
 * ArmedPlayer, then places its targets and runs the host, since flight only advances with frames.
 * Shoot skips the bow and sets direction and damage on the arrow itself. The bow tests let the
 * player's attack create the arrow and then look it up in the scene with Shots.
 */
using System.Numerics;

namespace Kestrune.Tests;

/// <summary>Missiles flying, bending down, hitting and missing, and the bow that looses them.</summary>
[Collection(EngineCollection.Name)]
public sealed class ProjectileTests : SaveFolderTest
{
    private readonly CharacterWorld world = new();

    protected override void Dispose(bool disposing)
    {
        // The world goes down first, so it is gone before the base class does its own cleanup.
        world.Dispose();
        base.Dispose(disposing);
    }

    /// <summary>
    /// Gravity goes in through the template, so it is set before the arrow is live; direction and
    /// damage are set on the live component before any frame runs.
    /// </summary>
    private static Projectile Shoot(Vector3 from, Vector3 dir, int damage = 9, float gravity = 0.2f)
    {
        SceneObject obj = Templates.Instantiate(CharacterWorld.ArrowTemplate(p => p.gravity = gravity), from, Quaternion.Identity);
        Projectile shot = obj.GetComponent<Projectile>()!;
        // Normalized, so callers can pass a plain offset to the target without its length changing
        // the speed. A zero vector would turn into NaN.
        shot.dir = Vector3.Normalize(dir);
        shot.damage = damage;
        return shot;
    }

    /// <summary>A standing target: hit points on a box two units high, aimed at its middle; shots reach it unless melee_only.</summary>
    private static Destructible Target(Vector3 pos, bool melee_only, int hp = 50)
    {
        var template = new ObjectTemplate(new TemplateNode("Target")
            .With<Selectable>()
            .With<Destructible>(d =>
            {
                d.hp = hp;
                d.attack_melee_only = melee_only;
                d.shake_on_hit = false;
            })
            .Child(new TemplateNode("Body").At(new Vector3(0f, 1f, 0f)).With<BoxCollider>(b => b.size = new Vector3(1f, 2f, 1f))));
        Destructible target = Templates.Instantiate(template, pos, Quaternion.Identity).GetComponent<Destructible>()!;
        // The body exists as a scene object only after instantiation, so the aim point has to be
        // looked up here and not set in the template.
        target.attack_center = target.transform.Find("Body")!.sceneObject;
        return target;
    }

    [Theory]
    [InlineData(false, true)]   // a target shots can reach is hurt and the shot is spent
    [InlineData(true, false)]   // a melee-only one (a rock) is flown through
    public void AShotHurtsTheFirstThingShotsCanHitAndPassesThroughTheRest(bool melee_only, bool hits)
    {
        world.Start();
        Destructible target = Target(new Vector3(0f, 0f, 5f), melee_only);
        // The shot flies level at height 1 and meets the box, which spans heights 0 to 2 and
        // depths 4.5 to 5.5.
        Projectile shot = Shoot(new Vector3(0f, 1f, 0f), Vector3.UnitZ, gravity: 0f);

        world.host.Run(1f);

        Assert.Equal(hits ? 50 - 9 : 50, target.hp);
        Assert.Equal(hits, shot.destroyed);
        // The box ends at 5.5, so a depth beyond 8 shows that the shot went right through and did
        // not stop inside it.
        if (!hits)
            Assert.True(shot.transform.position.Z > 8f, "flew on to " + shot.transform.position);
    }

    [Fact]
    public void AShotHitsAWalkingCreature()
    {
        world.Start();
        Character critter = CharacterWorld.Placed(new Vector3(-3f, 0f, 6f), "");
        world.host.Step();
        critter.MoveTo(new Vector3(3f, 0f, 6f));
        // From -3 at about 2 units a second, 1.2 s of walking brings the critter to roughly -0.6,
        // so the aim below lands near 0.6.
        world.host.Run(1.2f);

        // Aimed where it will be: 6 units at 10 a second take 0.6 s, in which it walks 1.2.
        Projectile shot = Shoot(new Vector3(0f, 0.3f, 0f), new Vector3(critter.transform.position.X + 1.2f, 0f, 6f), gravity: 0f);
        world.host.Run(1f);

        Assert.True(shot.destroyed);
        Assert.Equal(CharacterWorld.CritterHp - 9, critter.GetDestructible()!.hp);
    }

    [Fact]
    public void AShotLevelAtFirstBendsDownAndIsGoneAfterItsLifetime()
    {
        world.Start();
        Projectile shot = Shoot(new Vector3(0f, 50f, 0f), Vector3.UnitX);

        world.host.Run(1f);
        // Gravity takes 0.2 a second off the direction's Y, which began at 0, so one second gives
        // -0.2 to two decimals.
        Assert.Equal(-0.2f, shot.dir.Y, 2);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, shot.transform.rotation);
        Assert.True(forward.Y < -0.1f, "it points along its curving flight");
        Assert.True(shot.transform.position.Y < 50f);

        // The two runs bracket a lifetime of 10 s: 1 + 8.9 = 9.9 s is still alive, 10.1 s is gone.
        world.host.Run(8.9f);
        Assert.False(shot.destroyed);
        world.host.Run(0.2f);
        Assert.True(shot.destroyed);
    }

    // ----- the bow

    private PlayerCharacter ArmedPlayer(int arrows)
    {
        // The player is requested before the start and read only after it.
        world.withPlayer = true;
        world.Start();
        PlayerCharacter player = world.player!;
        ItemData bow = ItemData.Get("bow")!;
        player.EquipData!.EquipItem(bow.equip_slot, "bow", bow.durability, "bow_1");
        // With zero arrows the inventory is left untouched, not given an empty stack.
        if (arrows > 0)
            player.InventoryData!.AddItemAt("arrow", 0, arrows, 0f, "arrows_1");
        world.host.Step();
        return player;
    }

    private static List<Projectile> Shots() => Engine.RequireScene().FindObjectsOfType<Projectile>();

    [Fact]
    public void ARangedAttackLoosesOneArrowThatHitsWithTheBowsDamageAndWearsTheBowOnce()
    {
        PlayerCharacter player = ArmedPlayer(arrows: 3);
        Destructible target = Target(new Vector3(0f, 0f, 6f), melee_only: false);
        world.host.Step();
        int fired = 0;
        // The listener goes on before the attack and counts ranged attacks alone, so a melee swing
        // would leave the count at 0.
        player.Combat!.onAttack.Add(e => fired += e.ranged ? 1 : 0);

        player.Combat.DoAttack(target);
        Projectile? seen = null;
        // The first projectile found is kept in seen and ends the wait, so its direction is read
        // soon after launch and the reference stays usable once the arrow is spent.
        world.host.RunUntil(() => (seen ??= Shots().FirstOrDefault()) != null, 3f);

        Assert.NotNull(seen);
        // Shoot's default is 9, so 7 shows that the damage came by way of the bow.
        Assert.Equal(7, seen!.damage);
        Assert.True(seen.dir.Z > 0.9f, "aimed at the target's centre: " + seen.dir);
        Assert.Equal(2, player.Inventory!.CountItem(ItemData.Get("arrow")));
        world.host.Run(3f);
        Assert.Equal(50 - 7, target.hp);
        Assert.Equal(1, fired);
        Assert.Equal(9f, player.EquipData!.GetEquippedItem(EquipSlot.Hand)!.durability, 3);
    }

    [Fact]
    public void AShotStraightAheadFliesAlongTheCharactersFacingAndMissesWhatIsBeside()
    {
        PlayerCharacter player = ArmedPlayer(arrows: 1);
        Destructible beside = Target(new Vector3(4f, 0f, 0f), melee_only: false);
        // No rotation faces +Z, while the target stands 4 units off along +X, well out of the line
        // of flight.
        player.transform.rotation = MathUtil.FromEuler(0f, 0f, 0f);
        world.host.Step();

        player.Combat!.DoAttackNoTarget();
        Projectile? seen = null;
        world.host.RunUntil(() => (seen ??= Shots().FirstOrDefault()) != null, 3f);
        Assert.NotNull(seen);
        Vector3 facing = player.transform.forward;
        Assert.Equal(facing.X, seen!.dir.X, 2);
        Assert.Equal(facing.Z, seen.dir.Z, 2);
        world.host.Run(3f);

        Assert.Equal(50, beside.hp);
        Assert.Equal(0, player.Inventory!.CountItem(ItemData.Get("arrow")));
        Assert.Equal(9f, player.EquipData!.GetEquippedItem(EquipSlot.Hand)!.durability, 3);

        // Out of arrows: the next attack looses nothing.
        world.host.Run(1f);
        player.Combat.DoAttackNoTarget();
        world.host.Run(3f);
        // The first arrow is still in the scene: 3 + 1 + 3 = 7 s of flight is under its 10 s
        // lifetime. Finding that same one alone proves that no second arrow was made.
        Assert.Same(seen, Assert.Single(Shots()));
    }
}
