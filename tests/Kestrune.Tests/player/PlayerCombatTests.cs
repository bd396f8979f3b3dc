/*
 * Checks what the player may attack, how damage, armour and bonuses are worked out, how an attack
 * runs over time and how death is reported. Tests call Start on the shared CombatWorld before they
 * use its player, combat or equipment. They then place targets, mostly through Make, and step the
 * host so that the targets are ready to be asked about. Some tests call the combat component
 * directly, others go through player orders, clicks, actions or the attack key, which lead to the
 * same choice of target.
 */
using System.Numerics;

namespace Kestrune.Tests;

[Collection(EngineCollection.Name)]
public sealed class PlayerCombatTests : IDisposable
{
    private readonly CombatWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The cases a target can stand for in these tests. It is public because a public test method
    /// takes it as a parameter.
    /// </summary>
    public enum Kind { Plain, NeedsAxe, Ally, AllyNeedsAxe, Enemy, Usable, CantAttack }

    /// <summary>
    /// Turns a case into a target: its group decides who may hit it, a required item adds the need
    /// for the axe, and a use listener makes a click use it.
    /// </summary>
    private static Destructible Make(Kind kind, Vector3 pos)
    {
        var target = CombatWorld.Target(pos, "", d =>
        {
            // Plain, NeedsAxe and Usable all fall through to the neutral group.
            d.attack_group = kind switch
            {
                Kind.Ally or Kind.AllyNeedsAxe => AttackGroup.Ally,
                Kind.Enemy => AttackGroup.Enemy,
                Kind.CantAttack => AttackGroup.CantAttack,
                _ => AttackGroup.Neutral,
            };
            if (kind is Kind.NeedsAxe or Kind.AllyNeedsAxe)
                d.required_item = CombatWorld.AxeGroup;
        });
        // Something listening to its use makes it an object used rather than hit.
        if (kind == Kind.Usable)
            target.GetSelectable()!.onUse.Add(_ => { });
        return target;
    }

    /// <summary>
    /// The last two columns differ only for the usable object. An ally can be hit only if it asks
    /// for a tool and the player wears that tool; the axe alone does not open up a plain ally.
    /// </summary>
    [Theory]
    [InlineData(Kind.Plain, false, true, true)]
    [InlineData(Kind.NeedsAxe, false, false, false)]    // without the tool it is used, not hit
    [InlineData(Kind.NeedsAxe, true, true, true)]
    [InlineData(Kind.Ally, true, false, false)]
    [InlineData(Kind.AllyNeedsAxe, false, false, false)]
    [InlineData(Kind.AllyNeedsAxe, true, true, true)]
    [InlineData(Kind.Enemy, false, true, true)]
    [InlineData(Kind.Usable, false, true, false)]       // may be hit when chosen, but a click uses it
    [InlineData(Kind.CantAttack, true, false, false)]
    public void WhatThePlayerMayHitAndWhatAClickHitsRatherThanUses(Kind kind, bool axe, bool can_attack, bool auto_attack)
    {
        world.Start();
        if (axe)
            world.Wear("axe");
        var target = Make(kind, new Vector3(3f, 0f, 0f));
        // Lets the new target start before it is asked about and clicked.
        world.host.Step();

        Assert.Equal(can_attack, world.combat.CanAttack(target));
        Assert.Equal(auto_attack, world.combat.CanAutoAttack(target));

        // A click goes through the same choice: attack it, or walk there to use it.
        world.player.OnClickObject(target.GetSelectable(), target.transform.position);
        // Exactly one of the two is set after a click: a target that is not attacked on a click
        // becomes the object to walk to, even one that can never be attacked.
        Assert.Equal(auto_attack ? target : null, world.player.auto_move_attack);
        Assert.Equal(auto_attack ? null : target.GetSelectable(), world.player.auto_move_select);
    }

    [Fact]
    public void AToolCarriedInTheInventoryButNotEquippedDoesNotCount()
    {
        world.Start();
        // The axe lies in an inventory slot and is not worn, and the tool check looks only at what
        // is worn.
        world.Main.AddItemAt("axe", 0, 1, 10f, "carried_axe");
        var tree = Make(Kind.NeedsAxe, new Vector3(3f, 0f, 0f));
        world.host.Step();
        Assert.False(world.combat.CanAttack(tree));
        // An order that may not be carried out is dropped at once and leaves no target behind.
        world.player.Attack(tree);
        Assert.Null(world.player.GetAutoAttackTarget());
    }

    /// <summary>
    /// Armour comes off first and leaves at least 1, then invulnerability takes its rounded share
    /// of the rest. The order matters: for 20 damage, 5 armour and 0.5, the other way round would
    /// give 20 − 10 − 5 = 5 instead of 7. Halves round to the even number.
    /// </summary>
    [Theory]
    [InlineData(3, 10, 0f, 1)]      // armour above the hit: one point still goes
    [InlineData(3, 10, 0.5f, 1)]    // half of 1 rounds to the even 0: the point is still taken
    [InlineData(3, 10, 0.6f, 0)]    // above one half the hit is ignored entirely
    [InlineData(20, 5, 0f, 15)]
    [InlineData(20, 5, 0.5f, 7)]    // 15 − round(7.5) = 15 − 8
    [InlineData(10, 0, 0.25f, 8)]   // 10 − round(2.5) = 10 − 2
    [InlineData(10, 0, 0.35f, 6)]   // 10 − round(3.5) = 10 − 4
    public void AHitOnThePlayerGoesThroughArmourAndInvulnerability(int damage, int armor, float invulnerable, int lost)
    {
        world.Start();
        world.combat.base_armor = armor;
        if (invulnerable > 0f)
            world.Record.AddTimedBonus(BonusType.Invulnerable, invulnerable, 10f);
        // Counts the damage event, which has to stay silent when no health is lost.
        int hurt = 0;
        world.combat.onDamaged.Add(() => hurt++);

        world.combat.TakeDamage(damage);

        // The character starts with 100 health.
        Assert.Equal(100f - lost, world.Health, 3);
        Assert.Equal(lost > 0 ? 1 : 0, hurt);
    }

    /// <summary>
    /// The bonus applies to the sum of base and worn armour, not to the base alone: 3 and 4 give 7,
    /// and half of that rounds to 4. Applied to the base only, the result would be 3 + 2 + 4 = 9.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0)]
    [InlineData(3, 0f, 7)]        // base 3 + mail 4
    [InlineData(3, 0.5f, 11)]     // 7 + round(3.5) = 7 + 4
    [InlineData(1, 0.5f, 7)]      // 5 + round(2.5) = 5 + 2
    public void ArmourIsTheBaseAndEveryWornPieceRaisedByTheArmourBonus(int base_armor, float boost, int expected)
    {
        world.Start();
        world.combat.base_armor = base_armor;
        // The base also decides whether mail is worn, so the row with 0 is a player without any
        // armour.
        if (base_armor > 0)
            world.Wear("mail");
        if (boost > 0f)
            world.Record.AddTimedBonus(BonusType.ArmorBoost, boost, 10f);
        Assert.Equal(expected, world.combat.GetArmor());
    }

    /// <summary>
    /// The added share is rounded before it is added, and halves go to the even number: 2.5 becomes
    /// 2 and 4.5 becomes 4. Rounding halves up would give 8 and 11 in those rows.
    /// </summary>
    [Theory]
    [InlineData("", 0f, 5)]          // a bare hand
    [InlineData("", 0.5f, 7)]        // 5 + round(2.5) = 5 + 2
    [InlineData("axe", 0.25f, 8)]    // 6 + round(1.5) = 6 + 2
    [InlineData("axe", 0.75f, 10)]   // 6 + round(4.5) = 6 + 4
    [InlineData("bow", 0f, 5)]       // a bow without arrows cannot hit: a hand's damage
    public void DamageIsTheWeaponsOrTheHandsRaisedByTheAttackBonus(string weapon, float boost, int expected)
    {
        world.Start();
        if (weapon.Length > 0)
            world.Wear(weapon);
        if (boost > 0f)
            world.Record.AddTimedBonus(BonusType.AttackBoost, boost, 10f);
        var target = Make(Kind.Plain, new Vector3(1f, 0f, 0f));
        world.host.Step();
        Assert.Equal(expected, world.combat.GetAttackDamage(target));
    }

    [Fact]
    public void ThreeStrikesWithWindUpAndDownKeepThePlayerBusyTwoSecondsAndWearTheWeaponOnce()
    {
        world.Start();
        world.Wear("sword");
        var target = Make(Kind.Plain, new Vector3(1.5f, 0f, 0f));
        // Enough health to outlive the three strikes of 10, so the attack is not cut short by the
        // target's death.
        target.hp = 100;
        world.host.Step();
        var hits = new List<float>();
        // Notes the target's health as each strike is reported; the first entry is 90, so the
        // damage is already done by then.
        world.combat.onAttackHit.Add(_ => hits.Add(target.hp));

        double start = Time.time;
        world.combat.DoAttack(target);
        Assert.True(world.player.IsDoingAction());
        Assert.Equal(-10f, world.combat.attack_timer);

        // Just short of the 0.7 seconds of wind-up, so nothing may have landed yet.
        world.host.Run(0.65f);
        Assert.Empty(hits);
        Assert.True(world.host.RunUntil(() => !world.player.IsDoingAction(), 3f));
        // 0.7 + 3 × 0.2 + 0.7 s; each of the five waits may end up to a frame late.
        Assert.InRange(Time.time - start, 2.0 - 1e-3, 2.0 + 5 * CombatWorld.FrameTime + 1e-3);
        Assert.Equal([90f, 80f, 70f], hits);
        // The sword starts at 10 and loses 1 for the whole attack, not 1 for each strike.
        Assert.Equal(9f, world.Equip.GetEquippedItem(EquipSlot.Hand)!.durability, 3);
    }

    [Fact]
    public void ATargetThatWalksOutOfReachDuringTheWindUpIsMissed()
    {
        world.Start();
        var target = Make(Kind.Plain, new Vector3(1f, 0f, 0f));
        world.host.Step();
        // Makes sure the attack starts within reach, so the miss can only come from the move
        // below.
        Assert.True(world.combat.IsAttackTargetInRange(target));

        world.combat.DoAttack(target);
        world.host.Run(0.3f);
        // Moved during the wind-up; the reach is judged again when the strike lands.
        target.transform.position = new Vector3(4f, 0f, 0f);
        // Long enough for the attack to finish, so the player must be free again even after a
        // miss.
        world.host.Run(1.5f);

        Assert.Equal(100, target.hp);
        Assert.False(world.player.IsDoingAction());
    }

    [Fact]
    public void AnAttackOrderWalksToTheTargetAndHitsItUntilItDies()
    {
        world.Start();
        world.Wear("axe");
        // 18 health is three swings of the axe at 6 each, and the required tool makes the walk and
        // the hits depend on wearing it.
        var tree = CombatWorld.Target(new Vector3(5f, 0f, 0f), "tree_walk", d =>
        {
            d.hp = 18;
            d.required_item = CombatWorld.AxeGroup;
            d.loots = [CombatWorld.Kind("wood")];
        });
        world.host.Step();

        world.player.Attack(tree);
        Assert.True(world.host.RunUntil(() => tree.IsDead(), 15f), "the tree never fell; hp " + tree.hp);
        // The loot appears in the same step as the death, and once only.
        Assert.Single(CombatWorld.Piles("wood"));
        // Three swings of 6; the axe wore once a swing, the last just after its strike.
        world.host.Run(0.1f);
        Assert.Equal(7f, world.Equip.GetEquippedItem(EquipSlot.Hand)!.durability, 3);
        world.host.Step();
        // The order lets go of the dead target in the step after.
        Assert.Null(world.player.GetAutoAttackTarget());
    }

    [Fact]
    public void ArrowsOnlyInTheBagGiveTheBowNoShot()
    {
        world.Start();
        world.Wear("bow");
        // The second argument is the worn pouch's own id, under which its contents are looked up
        // on the next line.
        world.Wear("pouch", "pouch_1");
        var bag = InventoryData.Get(InventoryType.Bag, "pouch_1")!;
        bag.AddItemAt("arrow", 0, 5, 0f, "bag_arrows");
        // Must allow ranged attacks, or the bow would be refused for that reason and not for the
        // missing arrows.
        var target = CombatWorld.Target(new Vector3(5f, 0f, 0f), "", d => d.attack_melee_only = false);
        world.host.Step();

        Assert.True(world.combat.HasRangedWeapon());
        Assert.False(world.combat.HasRangedProjectile());
        Assert.False(world.combat.CanWeaponAttackRanged(target));
        Assert.False(world.combat.CanWeaponHitTarget(target));
        // With no arrow to shoot, the reach falls back to that of the bare hand.
        Assert.Equal(world.combat.attack_range, world.combat.GetAttackRange(target));

        // The same arrows in the main inventory count right away, without a step.
        world.Main.AddItemAt("arrow", 0, 5, 0f, "main_arrows");
        Assert.True(world.combat.HasRangedProjectile());
        Assert.True(world.combat.CanWeaponHitTarget(target));
        Assert.Equal(8f, world.combat.GetAttackRange(target));
        // For this target the distance is 1 more than the weapon's own range of 8.
        Assert.Equal(9f, world.combat.GetTargetAttackRange(target));
    }

    [Fact]
    public void DeathComesOnceWhetherFromCombatOrFromHealthRunningOut()
    {
        world.Start();
        int deaths = 0;
        world.combat.onDeath.Add(() => deaths++);

        // More than the 100 health there is, so health is empty as well.
        world.combat.TakeDamage(150);
        // In these steps the empty health could report the death a second time.
        world.host.Step(2);
        Assert.True(world.combat.IsDead());
        Assert.True(world.player.IsDead());

        // Three more ways to die, all after the first; the event must still have run once.
        world.combat.Kill();
        world.player.Kill();
        world.combat.TakeDamage(5);
        Assert.Equal(1, deaths);
    }

    [Fact]
    public void TheAttackButtonGoesForTheNearestThingItWouldHit()
    {
        world.Start();
        // The nearest of the three, but the button passes it over because a click would use it,
        // not hit it.
        var usable = Make(Kind.Usable, new Vector3(1f, 0f, 0f));
        var tool = Make(Kind.NeedsAxe, new Vector3(1.5f, 0f, 0f));
        var plain = Make(Kind.Plain, new Vector3(0f, 0f, 2f));
        world.host.Step();

        world.player.AttackNearest();
        // The thing at 1.5 needs the axe, so the plain one at 2 is the nearest that counts.
        Assert.Same(plain, world.player.GetAutoAttackTarget());

        world.Wear("axe");
        // With the axe on, the one at 1.5 qualifies and replaces the target already set.
        world.player.AttackNearest();
        Assert.Same(tool, world.player.GetAutoAttackTarget());
        Assert.NotNull(usable);
    }

    [Fact]
    public void TheDestroyActionBreaksTheThingHalfASecondLaterWhileThePlayerIsBusyAndTheAttackActionGoesForIt()
    {
        world.Start();
        var fence = CombatWorld.Target(new Vector3(1f, 0f, 0f), "fence_a", d => d.loots = [CombatWorld.Kind("wood")]);
        var post = Make(Kind.Plain, new Vector3(0f, 0f, 3f));
        world.host.Step();
        var destroy = new ActionDestroy { animation = "Take" };
        var select = fence.GetSelectable()!;

        Assert.True(destroy.CanDoAction(world.player, select));
        // Nothing selected gives a plain no instead of an exception.
        Assert.False(destroy.CanDoAction(world.player, (Selectable?)null));
        destroy.DoAction(world.player, select);
        Assert.True(world.player.IsDoingAction());
        // Stops at 0.4 seconds, before the half second is up; the next wait goes past it to 0.6.
        world.host.Run(0.4f);
        Assert.False(fence.IsDead());
        world.host.Run(0.2f);
        Assert.True(fence.IsDead());
        Assert.Single(CombatWorld.Piles("wood"));
        // A thing already destroyed no longer offers the action.
        Assert.False(destroy.CanDoAction(world.player, select));
        Assert.False(world.player.IsDoingAction());

        // Unlike destroying, this only gives an attack order, so the post becomes the target and
        // need not be within reach.
        new ActionAttack().DoAction(world.player, post.GetSelectable());
        Assert.Same(post, world.player.GetAutoAttackTarget());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheAttackKeyGoesForTheNearestTargetOnlyWhenThePlayerMayAttack(bool can_attack)
    {
        world.Start();
        world.combat.can_attack = can_attack;
        var plain = Make(Kind.Plain, new Vector3(0f, 0f, 2f));
        world.host.Step();

        // Reads the key from the controls, so the test holds whichever key is bound.
        world.input.Tap(world.host.scene.FindObjectOfType<PlayerControls>()!.attack_key);
        world.host.Step(2);

        // When the player may not attack, the key press leaves no target at all.
        Assert.Equal(can_attack ? plain : null, world.player.GetAutoAttackTarget());
    }
}
