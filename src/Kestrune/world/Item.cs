using System.Numerics;

namespace Kestrune;

/// <summary>
/// A pile of one item kind lying in the world. Piles made during play (dropped, spawned, grown
/// back) are tracked by a dropped-item record in the save under their uid, which also holds
/// their durability; piles placed in a scene by hand have no record and are only ever present
/// or, once their uid is in the save's removed objects, gone for good.
/// </summary>
public class Item : Craftable
{
    /// <summary>Set by content on a hand-placed pile, by <see cref="Create(ItemData, Vector3, int)"/> and <see cref="Spawn"/> on the others.</summary>
    public ItemData? data;

    public int quantity = 1;

    /// <summary>Drops the pile onto the ground on start when it floats.</summary>
    public bool snap_to_ground = true;

    public SoundClip? take_audio;

    /// <summary>Made where the pile was taken; may be absent.</summary>
    public ObjectTemplate? take_fx;

    /// <summary>True for a pile made during play, which the save tracks by a dropped-item record.</summary>
    public bool was_spawned;

    /// <summary>Called when a player takes the pile.</summary>
    public readonly CallbackList onTake = new();

    /// <summary>Called whenever the pile leaves the world through <see cref="DestroyItem"/>.</summary>
    public readonly CallbackList onDestroy = new();

    /// <summary>The selectable on the same object, through which a player uses (takes) the pile.</summary>
    public Selectable? selectable { get; private set; }

    /// <summary>The persistent id of the pile; its uid is the pile's uid.</summary>
    public UniqueID? unique_id { get; private set; }

    /// <summary>How far above the pile the ground probes start.</summary>
    public const float ProbeLift = 0.5f;

    /// <summary>Reach of the probe that tells whether the pile rests: a surface within 0.1 below it.</summary>
    public const float RestProbe = 0.6f;

    /// <summary>Reach of the probe that finds the ground to fall to: 20 units below the pile.</summary>
    public const float FallProbe = 20.5f;

    public const float TakeVolume = 0.8f;
    public const string TakeChannel = "item";

    /// <summary>Every live pile, in creation order; every pile counts.</summary>
    internal static readonly KindRegistry<Item> item_list = new(static item => item.GetUID());

    // Set once the pile has begun to leave the world, so a second removal in the same frame
    // neither touches the save again nor tells onDestroy twice.
    private bool leaving;

    private static readonly List<RaycastHit> probe_hits = new();

    protected override void Awake()
    {
        base.Awake();
        item_list.Add(this);
        selectable = GetComponent<Selectable>();
        unique_id = GetComponent<UniqueID>();
        // A pile must be able to carry a uid, or nothing about it could be saved.
        unique_id ??= sceneObject.AddComponent<UniqueID>();
        // Using a pile picks it up.
        selectable?.onUse.Add(OnUse);
        // Loot must catch the eye from the game camera; a template may author its own marking.
        if (GetComponent<ItemGroundFX>() == null)
            sceneObject.AddComponent<ItemGroundFX>();
    }

    protected override void Start()
    {
        if (!was_spawned && PlayerData.Get() is PlayerData save && save.IsObjectRemoved(GetUID()))
        {
            // Taken or destroyed before the save was written: it must not be seen at all.
            item_list.Remove(this);
            SceneObject.Destroy(sceneObject);
            return;
        }
        if (snap_to_ground && !DetectGrounded(out float dist))
            transform.position -= new Vector3(0f, dist, 0f);
    }

    protected override void Update()
    {
        // Only a recorded kind that wears out can run out: the others leave the frame walk for good.
        if (data == null || !data.HasDurability() || !was_spawned)
        {
            PauseUpdate();
            return;
        }
        if (TheGame.Get() is TheGame game && game.IsPaused())
            return;
        if (leaving || (selectable != null && !selectable.IsActive()))
            return;
        DroppedItemData? record = SaveData;
        if (record != null && record.durability <= 0f)
            DestroyItem();
        // A pile comes into play worn out only from a save. From now on the durability sweep is
        // all that wears its record, and it spoils the pile the moment it runs out: thousands of
        // piles need no look at their record every frame.
        PauseUpdate();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        item_list.Remove(this);
    }

    public override CraftData? GetData() => data;

    /// <summary>A player used the pile: its inventory takes it.</summary>
    public void OnUse(PlayerCharacter? character)
    {
        if (Alive(character))
            character!.GetComponent<PlayerCharacterInventory>()?.TakeItem(this);
    }

    // ----- leaving the world

    /// <summary>The pile has been put into an inventory: it leaves the world with its sound and effect.</summary>
    public void TakeItem()
    {
        if (leaving)
            return;
        Vector3 pos = transform.position;
        onTake.Invoke();
        DestroyItem();
        TheAudio.Get()?.PlaySFX(TakeChannel, take_audio, TakeVolume, true);
        if (take_fx != null)
            Templates.Instantiate(take_fx, pos, Quaternion.Identity);
    }

    /// <summary>The pile has gone bad: a pile of its container kind (the empty bottle) of the same quantity stays.</summary>
    public void SpoilItem()
    {
        if (leaving)
            return;
        if (data?.container_data is ItemData container)
            Create(container, transform.position, quantity);
        DestroyItem();
    }

    /// <summary>
    /// The pile leaves the world: its record goes, or a hand-placed pile is marked removed so it
    /// stays gone whenever this save is loaded again.
    /// </summary>
    public void DestroyItem()
    {
        if (leaving)
            return;
        leaving = true;
        if (PlayerData.Get() is PlayerData save)
        {
            if (was_spawned)
                save.RemoveDroppedItem(GetUID());
            else
                save.RemoveObject(GetUID());
        }
        // Out of the registry now, not when the engine gets round to destroying the object.
        item_list.Remove(this);
        onDestroy.Invoke();
        SceneObject.Destroy(sceneObject);
    }

    // ----- ground

    /// <summary>
    /// Whether the pile rests on something (a surface within 0.1 below it), and how far below it
    /// the ground lies (0 when there is none within 20 units). The pile's own colliders, which the
    /// probes start above, are not ground.
    /// </summary>
    public bool DetectGrounded(out float dist)
    {
        Vector3 origin = transform.position + new Vector3(0f, ProbeLift, 0f);
        // One probe answers both: the first surface down the long one is the one the short one
        // would find, when it is that near (a save's worth of piles each probe as they start).
        bool found = FirstHit(origin, FallProbe, out RaycastHit hit);
        dist = found ? hit.distance - ProbeLift : 0f;
        return found && hit.distance <= RestProbe;
    }

    private bool FirstHit(Vector3 origin, float length, out RaycastHit first)
    {
        Physics.RaycastAll(origin, -Vector3.UnitY, probe_hits, length, Physics.AllLayers, false);
        foreach (RaycastHit hit in probe_hits)
        {
            if (hit.collider != null && !hit.collider.transform.IsChildOf(transform))
            {
                first = hit;
                return true;
            }
        }
        first = default;
        return false;
    }

    // ----- identity

    public bool HasUID() => !string.IsNullOrEmpty(GetUID());

    public string GetUID() => unique_id?.unique_id ?? "";

    public Selectable? GetSelectable() => selectable;

    /// <summary>The dropped-item record of this pile, or null (a hand-placed pile has none).</summary>
    public DroppedItemData? SaveData => PlayerData.Get()?.GetDroppedItem(GetUID());

    // ----- making piles

    /// <summary>A new pile of the kind at pos with the kind's full durability and a fresh uid, recorded in the save.</summary>
    public static Item? Create(ItemData? data, Vector3 pos, int quantity)
    {
        if (data == null)
            return null;
        return Create(data, pos, quantity, data.durability, UniqueID.GenerateUniqueID(11, 17));
    }

    /// <summary>
    /// A new pile that keeps a durability and a uid (an inventory slot dropped to the ground keeps
    /// its own). A record of that uid is replaced. An empty uid is given a fresh one, since every
    /// record is kept under its uid and a second pile without one would take the first one's place.
    /// </summary>
    public static Item? Create(ItemData? data, Vector3 pos, int quantity, float durability, string? uid)
    {
        if (data == null)
            return null;
        if (data.item_prefab == null)
        {
            Log.Warning("Item " + data.id + " has no item_prefab, so it cannot lie in the world");
            return null;
        }
        if (string.IsNullOrEmpty(uid))
            uid = UniqueID.GenerateUniqueID(11, 17);
        PlayerData.Get()?.AddDroppedItem(data.id, Scenes.ActiveName, pos, quantity, durability, uid);
        SceneObject obj = Templates.Instantiate(data.item_prefab, pos, data.item_prefab.root.rotation);
        Item? item = obj.GetComponent<Item>();
        if (item == null)
        {
            Log.Error("The item_prefab " + data.item_prefab + " of item " + data.id + " has no Item component");
            PlayerData.Get()?.RemoveDroppedItem(uid);
            SceneObject.Destroy(obj);
            return null;
        }
        item.Set(data, uid, quantity);
        return item;
    }

    /// <summary>
    /// Rebuilds a pile from its dropped-item record under parent. Null, and nothing made, when
    /// there is no record, it belongs to another scene or its kind is unknown; the record stays.
    /// </summary>
    public static Item? Spawn(string uid, Transform? parent)
    {
        DroppedItemData? record = PlayerData.Get()?.GetDroppedItem(uid);
        if (record == null || record.scene != Scenes.ActiveName)
            return null;
        ItemData? data = ItemData.Get(record.item_id);
        if (data?.item_prefab == null)
            return null;
        SceneObject obj = Templates.Instantiate(data.item_prefab, record.pos, data.item_prefab.root.rotation, parent);
        Item? item = obj.GetComponent<Item>();
        if (item == null)
        {
            Log.Error("The item_prefab " + data.item_prefab + " of item " + data.id + " has no Item component");
            SceneObject.Destroy(obj);
            return null;
        }
        item.Set(data, record.uid, record.quantity);
        return item;
    }

    private void Set(ItemData kind, string uid, int amount)
    {
        data = kind;
        was_spawned = true;
        if (unique_id != null)
            unique_id.unique_id = uid;
        quantity = amount;
    }

    // ----- registry

    /// <summary>The pile nearest to pos, closer than range; the first registered wins a tie.</summary>
    public static new Item? GetNearest(Vector3 pos, float range) => item_list.GetNearest(pos, range);

    public static int CountInRange(Vector3 pos, float range) => item_list.CountInRange(pos, range);

    public static int CountInRange(ItemData? data, Vector3 pos, float range) => item_list.CountInRange(data, pos, range);

    public static Item? GetByUID(string? uid) => item_list.GetByUID(uid);

    public static List<Item> GetAllOf(ItemData? data) => item_list.GetAllOf(data);

    /// <summary>The registry itself, in creation order; callers must not change it.</summary>
    public static new List<Item> GetAll() => item_list.GetAll();
}
