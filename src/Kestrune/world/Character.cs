using System.Numerics;

namespace Kestrune;

/// <summary>
/// The body of every creature that is not a player: it walks to a point, follows or flees from
/// an object, approaches and strikes a target, steers around what is in front of it or along a
/// navigation path, keeps to the ground and dies through its <see cref="Destructible"/>. It has
/// no will of its own; animals, pets and birds decide and call its commands. One made during
/// play lives in the save as a <see cref="TrainedCharacterData"/>; one placed by the scene's
/// author keeps where it walked to in a <see cref="SceneObjectData"/>. The frame update decides
/// where to go and runs the strikes; the physics step turns that into the body's velocity.
/// </summary>
public partial class Character : Craftable
{
    public CharacterData? data;

    public bool move_enabled = true;

    /// <summary>Top speed; owners change it at run time (a wander, a run).</summary>
    public float move_speed = 2f;

    /// <summary>Degrees per second.</summary>
    public float rotate_speed = 250f;

    /// <summary>Steer around obstacles when not on the navigation mesh.</summary>
    public bool avoid_obstacles = true;

    /// <summary>Plan paths on the navigation mesh; a body that cannot move never plans.</summary>
    public bool use_navmesh;

    /// <summary>Downward speed while in the air; below 0.01 the body neither falls nor hugs the ground.</summary>
    public float fall_speed = 20f;

    public float slope_angle_max = 45f;

    /// <summary>How far below the body the ground rays reach.</summary>
    public float ground_detect_dist = 0.1f;

    public int ground_layer = Physics.AllLayers;

    public bool attack_enabled = true;
    public int attack_damage = 10;

    /// <summary>Reach of a strike; a destructible target's own hit range is added.</summary>
    public float attack_range = 1f;

    /// <summary>Seconds from the end of one strike to the next.</summary>
    public float attack_cooldown = 3f;

    /// <summary>Seconds from the start of a strike to the hit.</summary>
    public float attack_windup = 0.5f;

    /// <summary>Seconds a strike lasts.</summary>
    public float attack_duration = 1f;

    public SoundClip? attack_audio;

    /// <summary>The creature's own call (a moo, a caw), heard now and then while it lives; none for a quiet one.</summary>
    public SoundClip? call_sound;

    /// <summary>Seconds between two calls on average; each wait is drawn between half and one and a half times it.</summary>
    public float call_interval = 20f;

    public const float CallVolume = 0.6f;

    /// <summary>A following character stops this far from what it follows.</summary>
    public float follow_distance = 3f;

    /// <summary>Called when a strike starts.</summary>
    public readonly CallbackList onAttack = new();

    /// <summary>Called once, when the character dies.</summary>
    public readonly CallbackList onDeath = new();

    /// <summary>Made during play and recorded in the save's trained characters.</summary>
    public bool was_spawned;

    public const string SoundChannel = "character";
    public const float AttackVolume = 0.8f;

    /// <summary>Strikes farther than this from the camera's target are not heard.</summary>
    public const float FeedbackRange = 20f;

    /// <summary>The navigation areas characters walk on.</summary>
    public const int NavAreaMask = 1;

    /// <summary>Seconds between two path plans of one character.</summary>
    public const float NavmeshInterval = 0.5f;

    // ----- run-time state (read-only from outside) -----

    public Rigidbody? rigid { get; private set; }
    public Selectable? selectable { get; private set; }
    public Destructible? destruct { get; private set; }
    public UniqueID? unique_id { get; private set; }
    public IReadOnlyList<Collider> colliders => collider_list;

    public Vector3 bounds_extent { get; private set; }
    public Vector3 bounds_center_offset { get; private set; }

    public Vector3 moving { get; private set; }
    public Vector3 facing { get; private set; } = Vector3.UnitZ;

    public SceneObject? target { get; private set; }
    public Destructible? attack_target { get; private set; }
    public PlayerCharacter? attack_player { get; private set; }
    public Vector3 move_target { get; private set; }
    public Vector3 move_target_avoid { get; private set; }

    public Vector3 move_average { get; private set; }
    public Vector3 prev_pos { get; private set; }
    public float move_timer { get; private set; }
    public float attack_timer { get; private set; }

    public bool is_moving { get; private set; }
    public bool is_escaping { get; private set; }
    public bool is_attacking { get; private set; }
    public bool is_stuck { get; private set; }
    public bool attack_hit { get; private set; }

    public bool is_grounded { get; private set; }
    public Vector3 ground_normal { get; private set; } = Vector3.UnitY;
    public float grounded_dist { get; private set; }
    public float grounded_dist_average { get; private set; }

    public bool is_fronted { get; private set; }
    public bool is_fronted_center { get; private set; }
    public bool is_fronted_left { get; private set; }
    public bool is_fronted_right { get; private set; }
    public float front_dist { get; private set; }

    public float avoid_angle { get; private set; }

    /// <summary>+1 or −1: the side it steers to around an obstacle.</summary>
    public float avoid_side { get; private set; } = 1f;

    public Vector3[] nav_paths { get; private set; } = [];
    public Vector3 path_destination { get; private set; }
    public int path_index { get; private set; }
    public bool follow_path { get; private set; }
    public bool calculating_path { get; private set; }
    public float navmesh_timer { get; private set; }

    private readonly List<Collider> collider_list = new();

    /// <summary>Every live character, dead ones too (they still settle); only the living are counted.</summary>
    internal static readonly KindRegistry<Character> character_list = new(static c => c.GetUID(), counted: static c => !c.IsDead());

    protected override void Awake()
    {
        base.Awake();
        character_list.Add(this);
        rigid = GetComponent<Rigidbody>();
        selectable = GetComponent<Selectable>();
        destruct = GetComponent<Destructible>();
        unique_id = GetComponent<UniqueID>();
        collider_list.AddRange(GetComponentsInChildren<Collider>(true));

        avoid_side = GameRandom.Range(0f, 1f) < 0.5f ? 1f : -1f;
        facing = MathUtil.Flat(transform.forward) is Vector3 f && f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
        use_navmesh = use_navmesh && move_enabled;
        move_target = transform.position;
        move_target_avoid = move_target;
        prev_pos = transform.position;

        selectable?.onDestroy.Add(OnDeath);

        // The largest collider stands for the body in the ground and obstacle rays.
        float longest = -1f;
        foreach (Collider collider in collider_list)
        {
            if (collider.is_trigger)
                continue;
            Bounds b = collider.bounds;
            float length = b.extents.Length();
            if (length > longest)
            {
                longest = length;
                bounds_extent = b.extents;
                bounds_center_offset = b.center - transform.position;
            }
        }
    }

    protected override void Start()
    {
        PlayerData? save = PlayerData.Get();
        if (save == null || !HasUID())
            return;
        // Killed before the save was written: a hand-placed character must not come back.
        if (!was_spawned && save.IsObjectRemoved(GetUID()))
        {
            character_list.Remove(this);
            SceneObject.Destroy(sceneObject);
            return;
        }
        if (save.GetSceneObject(GetUID()) is SceneObjectData moved && moved.scene == Scenes.ActiveName)
        {
            transform.position = moved.pos;
            transform.rotation = moved.rot;
            move_target = transform.position;
            move_target_avoid = move_target;
            prev_pos = transform.position;
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        character_list.Remove(this);
    }

    public override CraftData? GetData() => data;

    // ----- commands

    public void MoveTo(Vector3 pos)
    {
        move_target = pos;
        move_target_avoid = pos;
        ClearTargets();
        is_moving = true;
        is_escaping = false;
        move_timer = 0f;
        CalculateNavmesh();
    }

    public void Follow(SceneObject? follow)
    {
        if (!SceneObject.Alive(follow))
            return;
        target = follow;
        attack_target = null;
        attack_player = null;
        move_target = follow!.transform.position;
        is_moving = true;
        is_escaping = false;
        move_timer = 0f;
        CalculateNavmesh();
    }

    public void Escape(SceneObject? from)
    {
        if (!SceneObject.Alive(from))
            return;
        attack_target = null;
        attack_player = null;
        target = from;
        Vector3 pos = transform.position;
        move_target = pos + (pos - from!.transform.position);
        is_moving = true;
        is_escaping = true;
        move_timer = 0f;
    }

    public void Attack(PlayerCharacter? player)
    {
        if (!attack_enabled || !Alive(player) || player!.IsDead())
            return;
        target = player.sceneObject;
        attack_player = player;
        attack_target = null;
        AimAtTarget();
    }

    public void Attack(Destructible? victim)
    {
        if (!attack_enabled || !Alive(victim) || victim == destruct || victim!.attack_group == AttackGroup.CantAttack || victim.IsDead())
            return;
        target = victim.sceneObject;
        attack_target = victim;
        attack_player = null;
        AimAtTarget();
    }

    private void AimAtTarget()
    {
        move_target = target!.transform.position;
        is_moving = true;
        is_escaping = false;
        move_timer = 0f;
        CalculateNavmesh();
    }

    public void Stop()
    {
        ClearTargets();
        if (rigid != null)
            rigid.velocity = Vector3.Zero;
        move_target = transform.position;
        is_moving = false;
        is_attacking = false;
        move_timer = 0f;
    }

    public void FaceTorward(Vector3 pos)
    {
        Vector3 offset = MathUtil.Flat(pos - transform.position);
        if (offset.Length() > 0.01f)
            facing = Vector3.Normalize(offset);
    }

    /// <summary>Dies through its hit points, or without them goes at once.</summary>
    public void Kill()
    {
        if (Alive(destruct))
            destruct!.Kill();
        else if (Alive(selectable))
            selectable!.Destroy(0f);
        else
            SceneObject.Destroy(sceneObject);
    }

    private void ClearTargets()
    {
        target = null;
        attack_target = null;
        attack_player = null;
    }

    // ----- queries

    public bool HasReachedMoveTarget(float distance) => Vector3.Distance(transform.position, move_target) < distance;

    public bool HasTarget() => SceneObject.Alive(target);

    public bool HasAttackTarget() => HasTarget() && (Alive(attack_target) || Alive(attack_player));

    public SceneObject? GetAttackTarget()
    {
        if (Alive(attack_player))
            return attack_player!.sceneObject;
        if (Alive(attack_target))
            return attack_target!.sceneObject;
        return null;
    }

    public float GetAttackTargetHitRange() => Alive(attack_target) ? attack_range + attack_target!.hit_range : attack_range;

    public bool IsAttacking() =>
        HasAttackTarget() && GetAttackTarget() is SceneObject aimed && Vector3.Distance(aimed.transform.position, transform.position) < GetAttackTargetHitRange();

    public bool IsMoving() => is_moving && MathUtil.Flat(moving).Length() > 0.2f;

    public bool IsDead() => destruct != null && destruct.IsDead();

    public Vector3 GetMove() => moving;
    public Vector3 GetFacing() => facing;
    public bool IsGrounded() => is_grounded;
    public bool IsFronted() => is_fronted;
    public bool IsFrontedLeft() => is_fronted_left;
    public bool IsFrontedRight() => is_fronted_right;
    public bool IsStuck() => is_stuck;

    public bool HasUID() => GetUID().Length > 0;

    public string GetUID() => Alive(unique_id) ? unique_id!.unique_id ?? "" : "";

    public Selectable? GetSelectable() => Alive(selectable) ? selectable : null;

    public Destructible? GetDestructible() => Alive(destruct) ? destruct : null;

    /// <summary>The record of its uid, or none (a hand-placed character has none).</summary>
    public TrainedCharacterData? SaveData => HasUID() ? PlayerData.Get()?.GetCharacter(GetUID()) : null;

    // ----- death

    /// <summary>The selectable is going: the body goes limp, owners hear of it, players count a kill, the save forgets it.</summary>
    public void OnDeath()
    {
        if (rigid != null)
        {
            rigid.velocity = Vector3.Zero;
            rigid.is_kinematic = true;
        }
        moving = Vector3.Zero;
        ClearTargets();
        move_target = transform.position;
        is_moving = false;
        foreach (Collider collider in collider_list)
        {
            if (Alive(collider))
                collider.enabled = false;
        }

        onDeath.Invoke();

        if (data != null)
        {
            foreach (PlayerCharacter player in PlayerCharacter.GetAll())
            {
                if (!player.destroyed)
                    player.Data?.AddKillCount(data.id, 1);
            }
        }

        if (PlayerData.Get() is PlayerData save && HasUID())
        {
            save.RemoveCharacter(GetUID());
            if (!was_spawned)
                save.RemoveObject(GetUID());
        }
    }

    // ----- making characters

    public static Character? Create(CharacterData? data, Vector3 pos) => Create(data, pos, (PlayerCharacter?)null);

    /// <summary>
    /// A character of the kind at pos, facing −Z, recorded in the save as trained by owner (none
    /// for a wild one); none when the kind has no template or the template no character.
    /// </summary>
    public static Character? Create(CharacterData? data, Vector3 pos, PlayerCharacter? owner)
    {
        if (data?.character_prefab == null || PlayerData.Get() is not PlayerData save)
            return null;
        Quaternion rot = MathUtil.FromEuler(0f, 180f, 0f);
        TrainedCharacterData record = save.AddCharacter(data.id, Scenes.ActiveName, owner != null ? owner.player_id : -1, pos, rot);
        SceneObject obj = Templates.Instantiate(data.character_prefab, pos, rot);
        Character? character = obj.GetComponent<Character>();
        if (character == null)
        {
            Log.Error("The character_prefab " + data.character_prefab + " of character " + data.id + " has no Character component");
            save.RemoveCharacter(record.uid);
            SceneObject.Destroy(obj);
            return null;
        }
        character.SetRecord(data, record.uid);
        return character;
    }

    /// <summary>As <see cref="Create(CharacterData?, Vector3, PlayerCharacter?)"/>, then turned to rot (the record follows at its next frame).</summary>
    public static Character? Create(CharacterData? data, Vector3 pos, Quaternion rot, PlayerCharacter? owner)
    {
        Character? character = Create(data, pos, owner);
        if (character != null)
        {
            character.transform.rotation = rot;
            character.facing = MathUtil.Flat(character.transform.forward) is Vector3 f && f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : character.facing;
        }
        return character;
    }

    /// <summary>
    /// Rebuilds a recorded character under parent. Nothing is made for no record or a record of
    /// another scene; a record whose kind is gone from the content is kept (the content may come
    /// back) and the log says it was left out.
    /// </summary>
    public static Character? Spawn(string uid, Transform? parent)
    {
        TrainedCharacterData? record = PlayerData.Get()?.GetCharacter(uid);
        if (record == null || record.scene != Scenes.ActiveName)
            return null;
        CharacterData? kind = CharacterData.Get(record.character_id);
        if (kind?.character_prefab == null)
        {
            string why = kind == null ? "which the content no longer has" : "which has no character_prefab";
            Log.Warning("The saved character " + uid + " is of the kind \"" + record.character_id + "\", " + why + "; it is left out");
            return null;
        }
        SceneObject obj = Templates.Instantiate(kind.character_prefab, record.pos, record.rot, parent);
        Character? character = obj.GetComponent<Character>();
        if (character == null)
        {
            Log.Error("The character_prefab " + kind.character_prefab + " of character " + kind.id + " has no Character component");
            SceneObject.Destroy(obj);
            return null;
        }
        character.SetRecord(kind, record.uid);
        return character;
    }

    private void SetRecord(CharacterData kind, string uid)
    {
        data = kind;
        was_spawned = true;
        unique_id ??= sceneObject.AddComponent<UniqueID>();
        unique_id.unique_id = uid;
    }

    // ----- registry (the dead are listed and may be the nearest, but are not counted)

    public static new Character? GetNearest(Vector3 pos, float range) => character_list.GetNearest(pos, range);

    public static int CountInRange(Vector3 pos, float range) => character_list.CountInRange(pos, range);

    public static int CountInRange(CharacterData? data, Vector3 pos, float range) => character_list.CountInRange(data, pos, range);

    public static Character? GetByUID(string? uid) => character_list.GetByUID(uid);

    public static List<Character> GetAllOf(CharacterData? data) => character_list.GetAllOf(data);

    /// <summary>The registry itself, in creation order; callers must not change it.</summary>
    public static new List<Character> GetAll() => character_list.GetAll();
}
