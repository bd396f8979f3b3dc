using System.Collections;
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
/// (using the object walked to, dropping) and reads the buttons.
/// </summary>
public class PlayerCharacter : Component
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
    public SAction? sleep_target { get; private set; }

    public bool is_fishing { get; private set; }

    /// <summary>Within this horizontal distance a path corner counts as reached.</summary>
    public const float CornerReach = 0.2f;

    /// <summary>Within this distance a walk with nothing to use ends.</summary>
    public const float ArriveDistance = 0.35f;

    /// <summary>How far the nearest-object buttons look.</summary>
    public const float NearestRange = 4f;

    private static PlayerCharacter? player_first;
    private static readonly Registry<PlayerCharacter> players_list = new();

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
        if (!Alive(player_first) || player_id < player_first!.player_id)
            player_first = this;
        players_list.Add(this);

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
        if (player_id < 0)
            Log.Error("Player ID should be 0 or more: -1 is reserved to indicate neutral (no player)");
    }

    protected override void OnDestroy() => players_list.Remove(this);

    // ----- physics step: movement -----

    protected override void FixedUpdate()
    {
        var game = TheGame.Get();
        if (game != null && game.IsPaused())
        {
            if (rigid != null)
                rigid.velocity = Vector3.Zero;
            return;
        }
        if (IsDead())
            return;

        float dt = Time.deltaTime;
        Vector3 position = transform.position;

        FollowMovingTarget();
        FollowPath(position);
        auto_move_timer += dt;

        Vector3 wanted = WantedVelocity(position);
        if (is_action)
            wanted = Vector3.Zero;

        DetectGround();

        if (!is_grounded || jump_timer > 0f)
        {
            // While the jump pushes, jump_vect holds the push; after it, it returns towards falling.
            if (jump_timer <= 0f)
                jump_vect = MathUtil.MoveTowards(jump_vect, new Vector3(0f, -fall_speed, 0f), jump_gravity * dt);
            wanted += jump_vect;
        }
        else
        {
            wanted = AlongGround(wanted);
        }

        move = Vector3.Lerp(move, wanted, Math.Clamp(move_accel * dt, 0f, 1f));
        if (rigid != null)
            rigid.velocity = move;

        if (!is_action && IsMoving())
            facing = Horizontal(move, facing);

        var controls = PlayerControls.Get();
        var cam = TheCamera.Get();
        bool free_rotation = cam != null && cam.IsFreeRotation();
        if (!free_rotation && !is_action && controls != null && controls.IsGamePad())
        {
            Vector2 look = controls.GetFreelook();
            Vector3 aim = Vector3.Transform(new Vector3(look.X, 0f, look.Y), TheCamera.GetRotationOrIdentity());
            if (aim.Length() > 0.5f)
                facing = Vector3.Normalize(aim);
        }

        Quaternion look_rotation = MathUtil.LookRotation(facing, Vector3.UnitY);
        Quaternion turned = MathUtil.RotateTowards(transform.rotation, look_rotation, rotate_speed * dt);
        if (rigid != null)
            rigid.MoveRotation(turned);
        else
            transform.rotation = turned;

        DetectFronted();

        move_average = MathUtil.MoveTowards(move_average, position - prev_pos, dt);
        prev_pos = position;
        if (move_average.Length() < 0.02f && auto_move_timer > 1f)
            auto_move = false;

        // Direct input always wins over an automatic walk.
        if (controls != null && controls.IsMoving())
        {
            auto_move = false;
            auto_move_select = null;
            auto_move_attack = null;
        }
    }

    // An object being walked to (or attacked) that moves more than a unit drags the destination
    // along. A surface (water, a field) is a place, not a thing to follow.
    private void FollowMovingTarget()
    {
        if (!auto_move)
            return;
        Vector3 pos;
        if (Alive(auto_move_attack))
            pos = auto_move_attack!.transform.position;
        else if (Alive(auto_move_select) && auto_move_select!.type == SelectableType.Interact)
            pos = auto_move_select.GetPosition();
        else
            return;
        if (Vector3.Distance(pos, auto_move_target) > 1f)
        {
            auto_move_target = pos;
            auto_move_target_next = pos;
            CalculateNavmesh();
        }
    }

    private void FollowPath(Vector3 position)
    {
        if (!auto_move || !use_navmesh || !path_found || path_index >= nav_paths.Length)
            return;
        Vector3 corner = nav_paths[path_index];
        auto_move_target_next = corner;
        // Heights are ignored: a corner on a slope or a step still counts once the character is over it.
        if (MathUtil.Flat(corner - position).Length() < CornerReach)
            path_index++;
    }

    private Vector3 WantedVelocity(Vector3 position)
    {
        // The timer passes one step only on the walk's second physics step: the first step after an
        // order still takes direct input, which may cancel the walk before it ever steered.
        if (auto_move_timer > Time.fixedDeltaTime && auto_move)
        {
            Vector3 to_next = auto_move_target_next - position;
            float to_target = Vector3.Distance(auto_move_target, position);
            if (to_next.LengthSquared() < 1e-12f)
                return Vector3.Zero;
            Vector3 d = Vector3.Normalize(to_next) * MathF.Min(to_target, 1f);
            d.Y = 0f;
            float len = d.Length();
            if (len < 1e-6f)
                return Vector3.Zero;
            // Within the last unit the speed falls with the distance left, so the walk does not overshoot.
            return d / len * MathF.Min(move_speed * GetSpeedMultiplier(), 10f * len);
        }
        if (controls_enabled)
        {
            Vector3 input = PlayerControls.Get()?.GetMove() ?? Vector3.Zero;
            Vector3 w = Vector3.Transform(input, TheCamera.GetRotationOrIdentity());
            return w * move_speed * GetSpeedMultiplier();
        }
        return Vector3.Zero;
    }

    // The same speed along a slope as on the flat.
    private Vector3 AlongGround(Vector3 wanted)
    {
        float len = wanted.Length();
        if (len < 1e-6f)
            return Vector3.Zero;
        Vector3 dir = wanted / len;
        Vector3 n = ground_normal;
        dir -= n * Vector3.Dot(dir, n);
        if (dir.LengthSquared() < 1e-12f)
            return Vector3.Zero;
        return Vector3.Normalize(dir) * len;
    }

    private void DetectGround()
    {
        Vector3 scale = transform.lossyScale;
        float height = capsule?.height ?? 0f;
        float radius = capsule?.radius ?? 0f;
        float reach = ground_detect_dist + scale.Y * height * 0.5f;
        float spread = (scale.X + scale.Y) * radius * 0.5f;
        bool found = PhysicsTool.DetectGround(transform.position, GetColliderCenter(), reach, spread, ground_layer, out _, out Vector3 normal);
        ground_normal = normal;
        is_grounded = found && MathUtil.AngleBetween(normal, Vector3.UnitY) <= slope_angle_max;
    }

    private void DetectFronted()
    {
        Vector3 scale = transform.lossyScale;
        float height = capsule?.height ?? 0f;
        float radius = capsule?.radius ?? 0f;
        float half = scale.Y * height * 0.5f - 0.02f;
        float reach = (scale.X + scale.Y) * radius * 0.5f + 0.5f;
        Vector3 center = GetColliderCenter();
        Vector3 dir = facing * reach;
        is_fronted = PhysicsTool.RaycastCollision(center, dir, out _)
            || PhysicsTool.RaycastCollision(center + Vector3.UnitY * half, dir, out _)
            || PhysicsTool.RaycastCollision(center - Vector3.UnitY * half, dir, out _);
    }

    // ----- frame update: arrival and buttons -----

    protected override void Update()
    {
        var game = TheGame.Get();
        if ((game != null && game.IsPaused()) || IsDead())
            return;

        // After a load or a new game the old scene still runs to the end of its frame; its player
        // must not write where it stands into the state the next scene starts from.
        var state = PlayerData.Get();
        if (state != null && state == scene_state)
            state.GetPlayerCharacter(player_id).position = transform.position;

        jump_timer -= Time.deltaTime;

        if (is_action || IsMoving() || sleep_target == null)
            StopSleep();

        if (auto_move_select != null && !Alive(auto_move_select))
            auto_move_select = null;

        float d = Vector3.Distance(transform.position, auto_move_target);

        // A spot chosen for a ghost is built on once the character is near enough to reach it.
        if (auto_move && !is_action && Crafting is PlayerCharacterCraft builder && builder.ClickedBuild()
            && builder.GetCurrentBuildable() is Buildable ghost && d < ghost.build_distance)
        {
            auto_move = false;
            builder.StartCraftBuilding(auto_move_target);
        }

        if (auto_move && !is_action && auto_move_select != null && d < auto_move_select.use_range)
        {
            auto_move = false;
            var select = auto_move_select;
            auto_move_select = null;
            select.Use(this, auto_move_target);
        }

        if (auto_move && !is_action && d < ArriveDistance)
        {
            auto_move = false;
            // Nothing happens when no drop was ordered (slot −1 or no container).
            if (auto_move_drop >= 0 && auto_move_drop_inventory != null)
                Inventory?.DropItem(auto_move_drop_inventory, auto_move_drop);
        }

        // A target that died or can no longer be hit is let go; the walk goes on to where it stood.
        if (auto_move_attack != null && !(Combat?.CanAttack(auto_move_attack) ?? false))
            auto_move_attack = null;

        if (!controls_enabled || is_action)
            return;

        var controls = PlayerControls.Get();
        if (controls == null)
            return;
        if (controls.IsPressAction())
        {
            if (Crafting is PlayerCharacterCraft craft && craft.IsBuildMode())
            {
                if (craft.CanBuild())
                    craft.StartCraftBuilding();
            }
            else
                InteractWithNearest();
        }
        if (controls.IsPressAttack() && Combat is PlayerCharacterCombat fighter && fighter.can_attack)
            AttackNearest();
        if (controls.IsPressJump() && can_jump)
            Jump();
    }

    // ----- orders -----

    /// <summary>Walks to a point: clears any object and drop target, restarts the walk's timer, asks for a path.</summary>
    public void MoveTo(Vector3 pos)
    {
        BeginMove(pos);
        auto_move_select = null;
        auto_move_attack = null;
        ClearDrop();
        auto_move_timer = 0f;
        CalculateNavmesh();
    }

    /// <summary>Retargets a walk under way, keeping its timer and its path request as they are.</summary>
    public void UpdateMoveTo(Vector3 pos)
    {
        BeginMove(pos);
        auto_move_select = null;
        auto_move_attack = null;
        ClearDrop();
    }

    /// <summary>Walks to an object and uses it on arrival; one that cannot be used is walked to at <paramref name="pos"/>.</summary>
    public void InteractWith(Selectable? selectable, Vector3 pos)
    {
        bool usable = Alive(selectable) && selectable!.CanBeInteracted();
        auto_move_select = usable ? selectable : null;
        auto_move_attack = null;
        Vector3 target = usable && selectable!.type != SelectableType.InteractSurface ? selectable.GetPosition() : pos;
        BeginMove(target);
        ClearDrop();
        auto_move_timer = 0f;
        CalculateNavmesh();
    }

    /// <summary>Walks towards something with hit points; the combat companion strikes once it is in reach. Ignored when it cannot be hit.</summary>
    public void Attack(Destructible? target)
    {
        if (!(Combat?.CanAttack(target) ?? false))
            return;
        auto_move_attack = target;
        auto_move_select = null;
        BeginMove(target!.transform.position);
        ClearDrop();
        auto_move_timer = 0f;
        CalculateNavmesh();
    }

    /// <summary>A shot straight ahead with a ranged weapon.</summary>
    public void AttackRanged() => Combat?.DoAttackNoTarget();

    /// <summary>
    /// The attack button: with a ranged weapon and ammunition it shoots straight ahead whatever is
    /// near; otherwise it goes for the nearest thing it would hit rather than use.
    /// </summary>
    public void AttackNearest()
    {
        if (Combat is not PlayerCharacterCombat fighter)
            return;
        Destructible? nearest = Destructible.GetNearestAutoAttack(this, transform.position, NearestRange);
        if (fighter.HasRangedProjectile())
            fighter.DoAttackNoTarget();
        else if (nearest != null)
            Attack(nearest);
    }

    /// <summary>The action button: walks to the nearest object that can be used without a menu.</summary>
    public void InteractWithNearest()
    {
        Vector3 pos = transform.position;
        var nearest = Selectable.GetNearestAutoInteract(pos, NearestRange);
        if (nearest != null)
            InteractWith(nearest, nearest.GetClosestInteractPoint(pos));
    }

    /// <summary>Cancels the automatic walk and stops dead.</summary>
    public void StopMove()
    {
        auto_move = false;
        move = Vector3.Zero;
        if (rigid != null)
            rigid.velocity = Vector3.Zero;
    }

    /// <summary>Cancels the automatic walk and its targets, keeping the current velocity.</summary>
    public void StopAutoAction()
    {
        auto_move = false;
        auto_move_select = null;
        auto_move_attack = null;
    }

    /// <summary>Turns towards a point; one straight above or below changes nothing.</summary>
    public void FaceTorward(Vector3 pos)
    {
        Vector3 d = MathUtil.Flat(pos - transform.position);
        if (d.Length() > 0.01f)
            facing = Vector3.Normalize(d);
    }

    /// <summary>Faces a point, plays an animation and is busy for the duration; dropped while another action runs.</summary>
    public void TriggerAction(string animation, Vector3 face_at, float duration, Action? callback = null)
    {
        if (is_action)
            return;
        FaceTorward(face_at);
        TriggerAnim(animation, duration);
        StartRoutine(RunActionRoutine(duration, callback));
    }

    /// <summary>Is busy for the duration, then calls back; dropped while another action runs (there is no queue).</summary>
    public void TriggerAction(float duration, Action? callback = null)
    {
        if (is_action)
            return;
        StartRoutine(RunActionRoutine(duration, callback));
    }

    private IEnumerator RunActionRoutine(float duration, Action? callback)
    {
        is_action = true;
        yield return new WaitSeconds(duration);
        is_action = false;
        callback?.Invoke();
    }

    public void TriggerAnim(string anim, float duration = 0f) => onTriggerAnim.Invoke((anim, duration));

    public void SetDoingAction(bool action) => is_action = action;

    /// <summary>
    /// Falls asleep on a sleep action: the walk stops and the clock runs <paramref name="sleep_speed_mult"/>
    /// times faster until the character wakes. Ignored while already asleep.
    /// </summary>
    public void Sleep(SAction sleep_target, float sleep_speed_mult)
    {
        if (is_sleep || sleep_target == null)
            return;
        this.sleep_target = sleep_target;
        auto_move = false;
        auto_move_attack = null;
        is_sleep = true;
        TheGame.Get()?.SetGameSpeedMultiplier(sleep_speed_mult);
    }

    public void StopSleep()
    {
        if (!is_sleep)
            return;
        is_sleep = false;
        sleep_target = null;
        TheGame.Get()?.SetGameSpeedMultiplier(1f);
    }

    /// <summary>Jumps when on the ground and not already jumping.</summary>
    public void Jump()
    {
        if (jump_timer > 0f || !is_grounded)
            return;
        jump_vect = new Vector3(0f, jump_power, 0f);
        jump_timer = jump_duration;
        onJump.Invoke();
    }

    /// <summary>
    /// The character dies: it stops where it is and takes no more orders. Dying twice changes
    /// nothing. With a combat companion the death is its to keep (and to tell its listeners).
    /// </summary>
    public void Kill()
    {
        if (Combat is PlayerCharacterCombat fighter)
        {
            fighter.Kill();
            return;
        }
        if (is_dead)
            return;
        StopMove();
        is_dead = true;
    }

    public void EnableControls() => controls_enabled = true;

    /// <summary>Refuses input and pointer orders, and cancels the automatic walk and its targets.</summary>
    public void DisableControls()
    {
        controls_enabled = false;
        StopAutoAction();
    }

    // ----- pointer orders -----

    /// <summary>A click on the ground: walks there (dropping the selected item comes with the interface).</summary>
    public void OnClickFloor(Vector3 pos)
    {
        if (!controls_enabled)
            return;
        if (Crafting is PlayerCharacterCraft craft && craft.IsBuildMode())
        {
            craft.TryBuildAt(pos);
            return;
        }
        MoveTo(pos);
        // No player interface has a slot selected yet, so nothing is dropped on arrival.
        ClearDrop();
    }

    /// <summary>A click on an object: selects it and walks there to use it.</summary>
    public void OnClickObject(Selectable? selectable, Vector3 pos)
    {
        if (!controls_enabled || !Alive(selectable))
            return;
        selectable!.Select();
        if (selectable.GetDestructible() is Destructible target && (Combat?.CanAutoAttack(target) ?? false))
            Attack(target);
        else
            InteractWith(selectable, pos);
    }

    /// <summary>A plain click does nothing by itself: the floor and object clicks carry the orders.</summary>
    public void OnClick(Vector3 pos)
    {
    }

    /// <summary>Holding the mouse button steers the walk to the pointer without restarting it.</summary>
    public void OnMouseHold(Vector3 pos)
    {
        if (!controls_enabled || TheGame.IsMobile() || auto_move_select != null || auto_move_attack != null)
            return;
        // While a ghost is placed the held button aims it rather than walking.
        if (Crafting is PlayerCharacterCraft craft && craft.IsBuildMode())
            return;
        BeginMove(pos);
        ClearDrop();
    }

    // ----- paths -----

    private void BeginMove(Vector3 target)
    {
        auto_move = true;
        auto_move_target = target;
        auto_move_target_next = target;
        calculating_path = false;
        path_found = false;
    }

    private void ClearDrop()
    {
        auto_move_drop = -1;
        auto_move_drop_inventory = null;
    }

    private void CalculateNavmesh()
    {
        if (!auto_move || !use_navmesh || calculating_path)
            return;
        path_index = 0;
        calculating_path = true;
        path_found = false;
        auto_move_target_next = auto_move_target;
        NavMeshTool.CalculatePath(transform.position, auto_move_target, 1, FinishCalculateNavmesh);
    }

    /// <summary>Takes a computed path; a failed one leaves the character walking straight at the target.</summary>
    public void FinishCalculateNavmesh(NavMeshToolPath path)
    {
        calculating_path = false;
        path_found = path.success;
        path_index = 0;
        nav_paths = path.path ?? [];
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
    public SAction? GetSleepTarget() => sleep_target;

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

    // ----- registry -----

    /// <summary>The character with the lowest id (the first registered of equal ids), or none once it was destroyed.</summary>
    public static PlayerCharacter? GetFirst() => Alive(player_first) ? player_first : null;

    public static PlayerCharacter? Get(int player_id)
    {
        foreach (var p in players_list)
        {
            if (!p.destroyed && p.player_id == player_id)
                return p;
        }
        return null;
    }

    public static Registry<PlayerCharacter> GetAll() => players_list;

    private static Vector3 Horizontal(Vector3 v, Vector3 fallback)
    {
        Vector3 f = MathUtil.Flat(v);
        return f.LengthSquared() < 1e-12f ? fallback : Vector3.Normalize(f);
    }
}
