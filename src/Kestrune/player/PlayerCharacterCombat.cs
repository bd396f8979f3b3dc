using System.Collections;
using System.Numerics;

namespace Kestrune;

/// <summary>
/// The player character's fighting: what it may hit (and hit rather than use), the timed attack
/// (wind-up, strikes, wind-down) on the target the character walks to, damage with weapon and
/// bonuses, armour, being hurt, and death. Targets are anything with a <see cref="Destructible"/>;
/// their own armour is theirs to subtract.
///
/// The attack timer fills every frame; an attack needs it above 100 and sets it back, so with
/// the default speed the character swings at most every 100 / 150 s after a sequence ends.
/// </summary>
public class PlayerCharacterCombat : Component
{
    public bool can_attack = true;

    /// <summary>Damage of a bare hand, or of a hand item that cannot hit the target.</summary>
    public int hand_damage = 5;

    /// <summary>Armour without equipment.</summary>
    public int base_armor;

    /// <summary>How fast the attack timer fills, per second.</summary>
    public float attack_speed = 150f;

    /// <summary>Seconds to the first strike when the hand item brings no model of its own.</summary>
    public float attack_windup = 0.7f;

    /// <summary>Seconds after the last strike before the character is free, when the hand item brings no model.</summary>
    public float attack_windout = 0.7f;

    /// <summary>Reach without a weapon that can hit the target.</summary>
    public float attack_range = 1.2f;

    /// <summary>Played when the player is hurt.</summary>
    public SoundClip? hit_sound;

    /// <summary>Raised when an attack starts, with its target (none for a shot straight ahead) and whether it is ranged.</summary>
    public readonly CallbackList<(Destructible? target, bool ranged)> onAttack = new();

    /// <summary>Raised after a melee strike landed.</summary>
    public readonly CallbackList<Destructible> onAttackHit = new();

    /// <summary>Raised after the player lost health.</summary>
    public readonly CallbackList onDamaged = new();

    /// <summary>Raised once, on death.</summary>
    public readonly CallbackList onDeath = new();

    /// <summary>The timer must pass this before an attack starts.</summary>
    public const float AttackReady = 100f;

    public const string SoundChannel = "player";
    public const float HitVolume = 0.8f;

    public float attack_timer { get; private set; }
    public bool is_dead { get; private set; }

    private PlayerCharacter? character;
    private PlayerCharacterAttribute? attributes;

    protected override void Awake()
    {
        character = GetComponent<PlayerCharacter>();
        attributes = GetComponent<PlayerCharacterAttribute>();
        if (character == null)
            Log.Error("Player combat on " + name + " has no PlayerCharacter beside it: it can neither attack nor die");
    }

    protected override void Update()
    {
        var game = TheGame.Get();
        if ((game != null && game.IsPaused()) || is_dead || !Alive(character))
            return;

        attack_timer += attack_speed * Time.deltaTime;

        Destructible? target = character!.GetAutoAttackTarget();
        if (target == null || character.IsDoingAction() || !IsAttackTargetInRange(target))
            return;

        character.FaceTorward(target.transform.position);
        if (attack_timer > AttackReady)
            DoAttack(target);
    }

    // ----- permission -----

    /// <summary>
    /// Whether the player may hit the target now. A target asking for a tool group is hit only with
    /// such a tool equipped; one on the players' side without such a demand never.
    /// </summary>
    public bool CanAttack(Destructible? target)
    {
        if (!can_attack || !Alive(target) || !target!.CanBeAttacked())
            return false;
        if (target.required_item == null)
            return target.attack_group != AttackGroup.Ally;
        return HasEquippedGroup(target.required_item);
    }

    /// <summary>
    /// Whether a click or the attack button should hit it rather than use it: an object that does
    /// something when used is used, unless it is an enemy or the player holds the tool it asks for.
    /// </summary>
    public bool CanAutoAttack(Destructible? target)
    {
        if (!CanAttack(target))
            return false;
        if (target!.required_item != null && HasEquippedGroup(target.required_item))
            return true;
        if (target.attack_group == AttackGroup.Enemy)
            return true;
        Selectable? select = target.GetSelectable();
        return select == null || !select.CanAutoInteract();
    }

    private bool HasEquippedGroup(GroupData group) => Inventory?.EquipData?.HasItemInGroup(group, 1) ?? false;

    // ----- weapon -----

    /// <summary>The item held in the hand, or none.</summary>
    public ItemData? GetWeapon() => Inventory?.EquipData?.GetEquippedItemData(EquipSlot.Hand);

    public bool HasRangedWeapon() => GetWeapon() is ItemData weapon && weapon.ranged;

    /// <summary>A ranged weapon with ammunition in the main inventory (ammunition only in the bag does not count).</summary>
    public bool HasRangedProjectile()
    {
        if (GetWeapon() is not ItemData weapon || !weapon.ranged || Inventory is not PlayerCharacterInventory inventory)
            return false;
        InventoryItemData? ammo = inventory.InventoryData?.GetFirstItemInGroup(weapon.projectile_group);
        return ammo != null && inventory.CountItem(ammo.GetItem()) > 0;
    }

    public bool CanWeaponAttackRanged(Destructible? target) => Alive(target) && target!.CanAttackRanged() && HasRangedProjectile();

    /// <summary>A melee hand item always can; a ranged one only with a shot it can make at the target; a bare hand is no weapon.</summary>
    public bool CanWeaponHitTarget(Destructible? target)
    {
        if (GetWeapon() is not ItemData weapon)
            return false;
        return !weapon.ranged || CanWeaponAttackRanged(target);
    }

    // ----- figures -----

    public float GetAttackRange(Destructible? target) =>
        CanWeaponHitTarget(target) ? GetWeapon()!.range : attack_range;

    public float GetTargetAttackRange(Destructible? target) => GetAttackRange(target) + (Alive(target) ? target!.hit_range : 0f);

    public bool IsAttackTargetInRange(Destructible? target) =>
        Alive(target) && Alive(character)
        && Vector3.Distance(target!.transform.position, character!.transform.position) < GetTargetAttackRange(target);

    /// <summary>The weapon's damage (or a bare hand's) raised by the attack bonus.</summary>
    public int GetAttackDamage(Destructible? target)
    {
        int damage = CanWeaponHitTarget(target) ? GetWeapon()!.damage : hand_damage;
        return damage + RoundEven(GetBonus(BonusType.AttackBoost) * damage);
    }

    public int GetAttackStrikes(Destructible? target) =>
        CanWeaponHitTarget(target) ? Math.Max(GetWeapon()!.strike_per_attack, 1) : 1;

    public float GetAttackStikesInterval(Destructible? target) =>
        CanWeaponHitTarget(target) ? MathF.Max(GetWeapon()!.strike_interval, 0.01f) : 0.01f;

    /// <summary>Strikes of a shot without a target: the held weapon counts whatever it is.</summary>
    public int GetAttackStrikes() => GetWeapon() is ItemData weapon ? Math.Max(weapon.strike_per_attack, 1) : 1;

    public float GetAttackStikesInterval() => GetWeapon() is ItemData weapon ? MathF.Max(weapon.strike_interval, 0.01f) : 0.01f;

    public float GetAttackWindup() => HeldModel()?.attack_windup ?? attack_windup;

    public float GetAttackWindout() => HeldModel()?.attack_windout ?? attack_windout;

    public float GetAttackSpeed() => attack_speed;

    /// <summary>Base armour plus every worn item's, raised by the armour bonus.</summary>
    public int GetArmor()
    {
        long armor = base_armor;
        InventoryData? equip = Inventory?.EquipData;
        if (equip != null)
        {
            foreach (int slot in equip.SortedSlots())
            {
                InventoryItemData? worn = equip.GetItem(slot);
                if (worn != null && worn.quantity > 0 && worn.GetItem() is ItemData data)
                    armor += data.armor;
            }
        }
        int a = (int)Math.Clamp(armor, int.MinValue, int.MaxValue);
        return a + RoundEven(GetBonus(BonusType.ArmorBoost) * a);
    }

    /// <summary>Where a shot leaves from: the hand that holds the weapon, else a unit above the feet.</summary>
    public Vector3 GetProjectileSpawnPos(ItemData? weapon)
    {
        EquipAttach? hand = Inventory?.GetEquipAttachment(EquipSlot.Hand, weapon?.equip_side ?? EquipSide.Default);
        if (Alive(hand))
            return hand!.transform.position;
        return transform.position + Vector3.UnitY;
    }

    private EquipItem? HeldModel() => Inventory?.GetEquippedItemMesh(EquipSlot.Hand);

    // ----- attacking -----

    /// <summary>Starts an attack on the target unless the character is busy; the timer drops below zero until it ends.</summary>
    public void DoAttack(Destructible? target)
    {
        if (!Alive(character) || character!.IsDoingAction() || is_dead)
            return;
        attack_timer = -10f;
        StartRoutine(AttackRoutine(target));
    }

    private IEnumerator AttackRoutine(Destructible? target)
    {
        PlayerCharacter player = character!;
        player.SetDoingAction(true);
        bool is_ranged = Alive(target) && CanWeaponAttackRanged(target);
        onAttack.Invoke((target, is_ranged));
        if (Alive(target))
            player.FaceTorward(target!.transform.position);

        yield return new WaitSeconds(GetAttackWindup());

        int strikes = GetAttackStrikes(target);
        float interval = GetAttackStikesInterval(target);
        for (int n = strikes; n > 0; n--)
        {
            DoAttackStrike(target, is_ranged);
            yield return new WaitSeconds(interval);
        }

        yield return EndAttack(player);
    }

    /// <summary>A shot straight ahead with a ranged weapon, with or without anything there.</summary>
    public void DoAttackNoTarget()
    {
        if (!Alive(character) || character!.IsDoingAction() || is_dead || !HasRangedWeapon())
            return;
        attack_timer = -10f;
        StartRoutine(AttackNoTargetRoutine());
    }

    private IEnumerator AttackNoTargetRoutine()
    {
        PlayerCharacter player = character!;
        player.SetDoingAction(true);
        var cam = TheCamera.Get();
        if (cam != null && cam.IsFreeRotation())
            player.FaceTorward(player.transform.position + MathUtil.Flat(cam.GetFacingFront()));
        onAttack.Invoke((null, true));

        yield return new WaitSeconds(GetAttackWindup());

        int strikes = GetAttackStrikes();
        float interval = GetAttackStikesInterval();
        for (int n = strikes; n > 0; n--)
        {
            DoRangedAttackStrike();
            yield return new WaitSeconds(interval);
        }

        yield return EndAttack(player);
    }

    // Weapons wear one use per attack, however many strikes it had.
    private IEnumerator EndAttack(PlayerCharacter player)
    {
        Inventory?.UpdateAllEquippedItemsDurability(true, -1f);
        attack_timer = 0f;
        yield return new WaitSeconds(GetAttackWindout());
        player.SetDoingAction(false);
    }

    /// <summary>
    /// One strike. In melee the target is hit only if it is still within reach at this moment, so
    /// one that walked off during the wind-up is missed. A ranged strike looses one piece of
    /// ammunition at the target's centre, if there is one and the shot can still be made; the
    /// missile does the hurting, with the weapon's own damage and no attack bonus.
    /// </summary>
    public void DoAttackStrike(Destructible? target, bool is_ranged)
    {
        if (Alive(target) && is_ranged && GetWeapon() is ItemData weapon)
        {
            InventoryItemData? ammo = Inventory?.GetFirstItemInGroup(weapon.projectile_group);
            if (ammo?.GetItem() is ItemData ammo_data && CanWeaponAttackRanged(target))
            {
                Vector3 spawn = GetProjectileSpawnPos(weapon);
                Vector3 dir = target!.GetCenter() - spawn;
                Shoot(weapon, ammo_data, spawn, dir);
            }
            return;
        }
        if (!IsAttackTargetInRange(target))
            return;
        target!.TakeDamage(GetAttackDamage(target));
        onAttackHit.Invoke(target);
    }

    /// <summary>A shot straight ahead (or along the camera's aim in free rotation), when a ranged weapon has ammunition anywhere.</summary>
    public void DoRangedAttackStrike()
    {
        if (GetWeapon() is not ItemData weapon || !weapon.ranged || !Alive(character))
            return;
        if (Inventory?.GetFirstItemInGroup(weapon.projectile_group)?.GetItem() is not ItemData ammo_data)
            return;
        var cam = TheCamera.Get();
        Vector3 dir = cam != null && cam.IsFreeRotation() ? cam.GetAimDir(character!, 10f) : character!.transform.forward;
        Shoot(weapon, ammo_data, GetProjectileSpawnPos(weapon), dir);
    }

    /// <summary>Uses one piece of ammunition and looses its missile; the piece is spent even when its kind has no missile.</summary>
    private Projectile? Shoot(ItemData weapon, ItemData ammo, Vector3 spawn, Vector3 dir)
    {
        Inventory?.UseItem(ammo, 1);
        if (dir.LengthSquared() < 1e-12f)
            dir = character!.transform.forward;
        dir = Vector3.Normalize(dir);
        if (ammo.projectile_prefab == null)
        {
            Log.Warning("The ammunition " + ammo.id + " has no projectile_prefab; the shot is lost");
            return null;
        }
        SceneObject obj = Templates.Instantiate(ammo.projectile_prefab, spawn, MathUtil.LookRotation(dir, Vector3.UnitY));
        Projectile? shot = obj.GetComponent<Projectile>();
        if (shot == null)
        {
            Log.Error("The projectile_prefab " + ammo.projectile_prefab + " of " + ammo.id + " has no Projectile component");
            SceneObject.Destroy(obj);
            return null;
        }
        shot.dir = dir;
        shot.damage = weapon.damage;
        return shot;
    }

    // ----- being hurt -----

    /// <summary>
    /// The player is hit: armour takes off all but one point, and an invulnerability bonus absorbs its
    /// fraction of the rest (above one half, the whole hit). Worn armour wears with every hit taken.
    /// </summary>
    public void TakeDamage(int damage)
    {
        if (is_dead || !Alive(character))
            return;
        float invulnerable = GetBonus(BonusType.Invulnerable);
        if (invulnerable > 0.5f)
            return;
        long a = Math.Max((long)damage - GetArmor(), 1L);
        long b = RoundEven(invulnerable * a);
        if (a - b < 1)
            return;

        Attributes?.AddAttribute(AttributeType.Health, -(a - b));
        Inventory?.UpdateAllEquippedItemsDurability(false, -1f);

        character!.StopSleep();
        TheCamera.Get()?.Shake(2f, 0.5f);
        TheAudio.Get()?.PlaySFX(SoundChannel, hit_sound, HitVolume, true);
        onDamaged.Invoke();
    }

    /// <summary>The player dies: it stops where it is. Dying twice tells the listeners once.</summary>
    public void Kill()
    {
        if (is_dead)
            return;
        character?.StopMove();
        is_dead = true;
        onDeath.Invoke();
    }

    // ----- kill counts -----

    public int CountTotalKilled(CraftData? craftable) =>
        craftable == null ? 0 : character?.Data?.GetKillCount(craftable.id) ?? 0;

    public void ResetKillCount(CraftData? craftable)
    {
        if (craftable != null)
            character?.Data?.ResetKillCount(craftable.id);
    }

    public void ResetKillCount() => character?.Data?.ResetKillCount();

    // ----- state -----

    public bool IsDead() => is_dead;

    public PlayerCharacter? GetCharacter() => character;

    private PlayerCharacterInventory? Inventory => character?.Inventory;

    private PlayerCharacterAttribute? Attributes => Alive(attributes) ? attributes : null;

    private float GetBonus(BonusType type) => Attributes?.GetBonusEffectTotal(type) ?? 0f;

    /// <summary>Formula results go to the nearest whole number, halves to the even one (0.5 is 0, 1.5 is 2).</summary>
    public static int RoundEven(float value)
    {
        if (!float.IsFinite(value))
            return 0;
        double rounded = Math.Round((double)value, MidpointRounding.ToEven);
        return (int)Math.Clamp(rounded, int.MinValue, int.MaxValue);
    }
}
