using System.Numerics;

namespace Kestrune;

/// <summary>
/// The character the player steers: an upright capsule on a dynamic rigid body, moved by setting
/// its velocity every physics step. It walks from direct input (keys, stick) or automatically to a
/// point or an object, straight or along a navigation path, finds the ground and what stands in
/// front of it, falls, jumps, and can be busy with one timed action at a time. Every live player
/// character is listed in creation order; the one with the lowest id is the first player.
///
/// The physics step does the movement; the frame update does the orders that depend on arriving
/// (using the object walked to, dropping) and reads the buttons. Its parts: the state and the
/// companions here, the physics step and paths in PlayerCharacter.Movement.cs, the frame update
/// and every order in PlayerCharacter.Orders.cs, the list of players in PlayerCharacter.Registry.cs.
/// </summary>
public partial class PlayerCharacter : Component
{
    /// <summary>Which player this is, 0 or more (−1 means no player elsewhere).</summary>
    public int player_id;

    /// <summary>Top walking speed, units per second.</summary>
    public float move_speed = 4f;

    /// <summary>Blend factor per second with which the velocity follows the wanted velocity.</summary>
    public float move_accel = 8f;

    /// <summary>Degrees per second.</summary>
    public float rotate_speed = 180f;

    /// <summary>Terminal falling speed.</summary>
    public float fall_speed = 20f;

    /// <summary>Steepest ground, degrees from straight up, that still counts as ground.</summary>
    public float slope_angle_max = 45f;

    /// <summary>Reach of the ground rays below the feet.</summary>
    public float ground_detect_dist = 0.1f;

    public int ground_layer = Physics.AllLayers;

    /// <summary>Automatic walks follow a navigation path instead of a straight line.</summary>
    public bool use_navmesh;

    public bool can_jump;
    public float jump_power = 10f;
    public float jump_gravity = 20f;
    public float jump_duration = 0.5f;

    /// <summary>Raised by <see cref="Jump"/>.</summary>
    public readonly CallbackList onJump = new();

    /// <summary>Raised with an animation name and its duration by <see cref="TriggerAnim"/>.</summary>
    public readonly CallbackList<(string anim, float duration)> onTriggerAnim = new();

    // ----- run-time state (read-only from outside) -----

    /// <summary>The velocity set on the body.</summary>
    public Vector3 move { get; private set; }

    /// <summary>Horizontal unit vector the body turns towards.</summary>
    public Vector3 facing { get; private set; } = Vector3.UnitZ;

    /// <summary>Smoothed displacement per physics step: how an automatic walk notices it is stuck.</summary>
    public Vector3 move_average { get; private set; }

    public Vector3 prev_pos { get; private set; }

    /// <summary>Vertical velocity added while airborne or jumping.</summary>
    public Vector3 jump_vect { get; private set; }

    public float jump_timer { get; private set; }
    public Vector3 ground_normal { get; private set; } = Vector3.UnitY;
    public bool is_grounded { get; private set; }
    public bool is_fronted { get; private set; }

    public bool auto_move { get; private set; }
    public Vector3 auto_move_target { get; private set; }

    /// <summary>The point steered at right now: the destination or the current path corner.</summary>
    public Vector3 auto_move_target_next { get; private set; }

    public Selectable? auto_move_select { get; private set; }

    /// <summary>What the walk is going to attack, or none.</summary>
    public Destructible? auto_move_attack { get; private set; }

    /// <summary>Inventory slot to drop on arrival, −1 for none.</summary>
    public int auto_move_drop { get; private set; } = -1;

    public InventoryData? auto_move_drop_inventory { get; private set; }

    /// <summary>Seconds since the automatic walk was ordered, counted by physics steps.</summary>
    public float auto_move_timer { get; private set; }

    public Vector3[] nav_paths { get; private set; } = [];
    public int path_index { get; private set; }
    public bool calculating_path { get; private set; }
    public bool path_found { get; private set; }

    public bool controls_enabled { get; private set; } = true;
    public bool is_action { get; private set; }
    public bool is_sleep { get; private set; }

    /// <summary>The sleep action being performed, or none.</summary>
    public ActionSleep? sleep_target { get; private set; }

    public bool is_fishing { get; private set; }

    /// <summary>Within this horizontal distance a path corner counts as reached.</summary>
    public const float CornerReach = 0.2f;

    /// <summary>Within this distance a walk with nothing to use ends.</summary>
    public const float ArriveDistance = 0.35f;

    /// <summary>How far the nearest-object buttons look.</summary>
    public const float NearestRange = 4f;

    private Rigidbody? rigid;

    private PlayerCharacterInventory? inventory;
    private PlayerCharacterAttribute? attributes;
    private PlayerCharacterCombat? combat;
    private PlayerCharacterCraft? crafting;
    private CapsuleCollider? capsule;
    private bool is_dead;
    private PlayerData? scene_state;

    protected override void Awake()
    {
        Register();

        rigid = GetComponent<Rigidbody>();
        inventory = GetComponent<PlayerCharacterInventory>();
        attributes = GetComponent<PlayerCharacterAttribute>();
        combat = GetComponent<PlayerCharacterCombat>();
        crafting = GetComponent<PlayerCharacterCraft>();
        capsule = GetComponentInChildren<CapsuleCollider>(true);
        if (rigid == null)
            Log.Error("Player character " + name + " has no rigid body: it cannot move");
        if (capsule == null)
            Log.Error("Player character " + name + " has no capsule collider: ground and obstacles are looked for from its feet");

        facing = Horizontal(transform.forward, Vector3.UnitZ);
        prev_pos = transform.position;
        jump_vect = new Vector3(0f, -fall_speed, 0f);
    }

    protected override void Start()
    {
        scene_state = PlayerData.Get();
        SubscribePointer();
        if (player_id < 0)
            Log.Error("Player ID should be 0 or more: -1 is reserved to indicate neutral (no player)");
    }

    protected override void OnDestroy()
    {
        Unregister();
        UnsubscribePointer();
    }

    // ----- queries -----

    public bool IsDead() => Combat?.IsDead() ?? is_dead;
    public bool IsSleeping() => is_sleep;
    public bool IsFishing() => is_fishing;
    public bool IsDoingAction() => is_action;
    public bool IsJumping() => jump_timer > 0f;
    public bool IsGrounded() => is_grounded;
    public bool IsFronted() => is_fronted;
    public bool IsControlsEnabled() => controls_enabled;

    /// <summary>Walking faster than a quarter of the top speed, heights ignored.</summary>
    public bool IsMoving() => MathUtil.Flat(move).Length() > move_speed * GetSpeedMultiplier() * 0.25f;

    public Vector3 GetMove() => move;
    public Vector3 GetFacing() => facing;
    public ActionSleep? GetSleepTarget() => sleep_target;

    public Destructible? GetAutoAttackTarget() => Alive(auto_move_attack) ? auto_move_attack : null;

    /// <summary>The capsule's centre: its object's position plus its own centre scaled by the character's world scale.</summary>
    public Vector3 GetColliderCenter()
    {
        if (capsule == null)
            return transform.position;
        return capsule.transform.position + capsule.center * transform.lossyScale;
    }

    /// <summary>Whether an object of the group is near enough to use.</summary>
    public bool IsNearGroup(GroupData? group)
    {
        Vector3 pos = transform.position;
        var nearest = Selectable.GetNearestGroup(group, pos, 999f);
        return nearest != null && nearest.IsInUseRange(pos);
    }

    /// <summary>The speed multiplier the attributes keep (empty attributes and speed bonuses change it); 1 for a character without them.</summary>
    public float GetSpeedMultiplier() => Attributes?.GetSpeedMult() ?? 1f;

    /// <summary>This player's saved record, or none while no game state is current.</summary>
    public PlayerCharacterData? Data => PlayerCharacterData.Get(player_id);

    /// <summary>The inventory companion on the same object (found on creation).</summary>
    public PlayerCharacterInventory? Inventory => Alive(inventory) ? inventory : null;

    /// <summary>The combat companion on the same object (found on creation).</summary>
    public PlayerCharacterCombat? Combat => Alive(combat) ? combat : null;

    /// <summary>The attributes companion on the same object (found on creation).</summary>
    public PlayerCharacterAttribute? Attributes => Alive(attributes) ? attributes : null;

    /// <summary>The crafting and building companion, or none.</summary>
    public PlayerCharacterCraft? Crafting => Alive(crafting) ? crafting : null;

    /// <summary>The player's main inventory container.</summary>
    public InventoryData? InventoryData => Inventory?.InventoryData;

    /// <summary>The player's equipment container.</summary>
    public InventoryData? EquipData => Inventory?.EquipData;

    public PlayerCharacterData? SaveData => Data;
}
