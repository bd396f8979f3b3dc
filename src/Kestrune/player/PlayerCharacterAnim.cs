using System.Numerics;

namespace Kestrune;

/// <summary>
/// Drives the player's animator from the character: every frame it sets the moving, crafting,
/// sleeping, fishing and jumping booleans and the direction of the walk relative to the facing,
/// and it fires a trigger when the character takes something, attacks, is hurt, dies or starts a
/// timed action. The parameter names are fields, so any controller can be matched; an empty name
/// sets nothing.
/// </summary>
public class PlayerCharacterAnim : Component
{
    public string move_anim = "Move";
    public string move_side_x = "MoveX";
    public string move_side_z = "MoveZ";
    public string attack_anim = "Attack";

    /// <summary>Fired on a pick-up; the take, harvest and drink actions play it too.</summary>
    public string take_anim = "Take";

    public string craft_anim = "Craft";
    public string build_anim = "Build";
    public string damaged_anim = "Damaged";
    public string death_anim = "Death";
    public string sleep_anim = "Sleep";
    public string fish_anim = "Fish";

    /// <summary>Not set here: the dig actions play it.</summary>
    public string dig_anim = "Dig";

    /// <summary>Not set here: the watering action plays it.</summary>
    public string water_anim = "Water";

    /// <summary>Boolean, every frame: the upward push of a jump lasts.</summary>
    public string jump_anim = "Jump";

    private static PlayerCharacterAnim? instance;

    private PlayerCharacter? character;
    private PlayerCharacterCraft? crafting;
    private PlayerCharacterInventory? inventory;
    private PlayerCharacterCombat? combat;
    private Animator? animator;

    /// <summary>The last one created, while it lives.</summary>
    public static PlayerCharacterAnim? Get() => Alive(instance) ? instance : null;

    /// <summary>The take animation's name for an action, or "" without a player animation.</summary>
    public static string GetTakeAnim() => Get()?.take_anim ?? "";

    public static string GetDigAnim() => Get()?.dig_anim ?? "";

    public static string GetWaterAnim() => Get()?.water_anim ?? "";

    public Animator? GetAnimator() => animator;

    protected override void Awake()
    {
        instance = this;
        character = GetComponentInParent<PlayerCharacter>(true);
        animator = character != null ? character.GetComponentInChildren<Animator>(true) : GetComponentInChildren<Animator>(true);
        if (character == null)
            Log.Error("Player animation " + name + " belongs to no player character: it animates nothing");
        if (animator == null || character == null)
            enabled = false;
    }

    protected override void Start()
    {
        if (character == null)
            return;
        inventory = character.GetComponent<PlayerCharacterInventory>();
        combat = character.GetComponent<PlayerCharacterCombat>();
        crafting = character.GetComponent<PlayerCharacterCraft>();
        crafting?.onBuild.Add(OnBuildEvent);
        character.onJump.Add(OnJump);
        character.onTriggerAnim.Add(OnTriggerAnimEvent);
        if (inventory != null)
        {
            inventory.onTakeItem.Add(OnTake);
            inventory.onDropItem.Add(OnDrop);
        }
        if (combat != null)
        {
            combat.onAttack.Add(OnAttackEvent);
            combat.onAttackHit.Add(OnAttackHit);
            combat.onDamaged.Add(OnDamaged);
            combat.onDeath.Add(OnDeath);
        }
    }

    protected override void OnDestroy()
    {
        crafting?.onBuild.Remove(OnBuildEvent);
        if (character != null)
        {
            character.onJump.Remove(OnJump);
            character.onTriggerAnim.Remove(OnTriggerAnimEvent);
        }
        if (inventory != null)
        {
            inventory.onTakeItem.Remove(OnTake);
            inventory.onDropItem.Remove(OnDrop);
        }
        if (combat != null)
        {
            combat.onAttack.Remove(OnAttackEvent);
            combat.onAttackHit.Remove(OnAttackHit);
            combat.onDamaged.Remove(OnDamaged);
            combat.onDeath.Remove(OnDeath);
        }
    }

    protected override void Update()
    {
        if (!Alive(animator) || !Alive(character))
            return;
        var game = TheGame.Get();
        // The pause menu freezes the figure mid-pose; a pause by the game (a cut scene, a menu
        // that keeps the world visible) lets it breathe but not walk.
        bool frozen = game != null && game.IsPausedByPlayer();
        animator!.enabled = !frozen;
        if (frozen)
            return;
        bool gameplay_pause = game != null && game.IsPausedByGameplay();

        SetBool(move_anim, !gameplay_pause && character!.IsMoving());
        SetBool(craft_anim, !gameplay_pause && IsCrafting());
        SetBool(sleep_anim, character!.IsSleeping());
        SetBool(fish_anim, character.IsFishing());
        SetBool(jump_anim, character.IsJumping());

        float a = SideAngle(character.GetFacing(), character.GetMove()) * 0.017453292f;
        SetFloat(move_side_x, MathF.Sin(a));
        SetFloat(move_side_z, MathF.Cos(a));
    }

    /// <summary>
    /// The angle in degrees from the facing to the velocity about the vertical, positive to the
    /// right; heights are left out, so falling does not read as walking sideways. Standing still is 0.
    /// </summary>
    public static float SideAngle(Vector3 facing, Vector3 velocity)
    {
        Vector3 f = MathUtil.Flat(facing);
        Vector3 v = MathUtil.Flat(velocity);
        if (f.LengthSquared() < 1e-8f || v.LengthSquared() < 1e-8f)
            return 0f;
        return MathUtil.SignedAngle(f, v, Vector3.UnitY);
    }

    private bool IsCrafting() => crafting != null && Alive(crafting) && crafting.IsCrafting();

    private void OnBuildEvent(Buildable buildable) => OnBuild();

    // ----- events -----

    public void OnTake(Item item) => SetTrigger(take_anim);

    public void OnDrop(Item item) { }

    public void OnJump() { }

    /// <summary>A timed action names the animation to play; an empty name plays nothing.</summary>
    public void OnTriggerAnim(string anim, float duration) => SetTrigger(anim);

    public void OnBuild() => SetTrigger(build_anim);

    public void OnDamaged() => SetTrigger(damaged_anim);

    public void OnDeath() => SetTrigger(death_anim);

    public void OnAttackHit(Destructible? target) { }

    /// <summary>An attack plays the held item's own animation for its kind of attack, else the plain one.</summary>
    public void OnAttack(Destructible? target, bool ranged)
    {
        EquipItem? held = inventory?.GetEquippedItemMesh(EquipSlot.Hand);
        string item_anim = held == null ? "" : ranged ? held.attack_ranged_anim : held.attack_melee_anim;
        SetTrigger(string.IsNullOrEmpty(item_anim) ? attack_anim : item_anim);
    }

    private void OnTriggerAnimEvent((string anim, float duration) e) => OnTriggerAnim(e.anim, e.duration);

    private void OnAttackEvent((Destructible? target, bool ranged) e) => OnAttack(e.target, e.ranged);

    private void SetBool(string param, bool value)
    {
        if (!string.IsNullOrEmpty(param))
            animator!.SetBool(param, value);
    }

    private void SetFloat(string param, float value)
    {
        if (!string.IsNullOrEmpty(param))
            animator!.SetFloat(param, value);
    }

    private void SetTrigger(string param)
    {
        if (!string.IsNullOrEmpty(param) && Alive(animator))
            animator!.SetTrigger(param);
    }
}
