using System.Numerics;

namespace Kestrune;

/// <summary>
/// A built thing of the world: a fire pit, a chest, a wall. One built during play is tracked by
/// its construction record in the save (kind, scene, owner, where it stands, durability) and is
/// rebuilt from it when its scene starts; one placed in a scene by content is tracked by its uid
/// and, once destroyed, stays gone.
/// </summary>
public class Construction : Craftable
{
    public ConstructionData? data;

    /// <summary>True when made during play and recorded in the save.</summary>
    public bool was_spawned;

    public Selectable? selectable { get; private set; }
    public Destructible? destruct { get; private set; }
    public Buildable? buildable { get; private set; }
    public UniqueID? unique_id { get; private set; }

    /// <summary>Every live construction, ghosts included, in creation order; only built ones are counted or nearest.</summary>
    internal static readonly KindRegistry<Construction> construct_list = new(static c => c.GetUID(), counted: static c => c.IsBuilt(), nearest: static c => c.IsBuilt());

    protected override void Awake()
    {
        base.Awake();
        construct_list.Add(this);
        selectable = GetComponent<Selectable>();
        destruct = GetComponent<Destructible>();
        unique_id = GetComponent<UniqueID>();
        // Without a uid nothing about it could be saved, and every construction is placed.
        unique_id ??= sceneObject.AddComponent<UniqueID>();
        buildable = GetComponent<Buildable>() ?? sceneObject.AddComponent<Buildable>();
        buildable.onBuild.Add(OnFinishBuild);
        selectable?.onDestroy.Add(OnDeath);
    }

    protected override void Start()
    {
        // Destroyed before the save was written: a hand-placed construction must not come back.
        if (!was_spawned && PlayerData.Get() is PlayerData save && HasUID() && save.IsObjectRemoved(GetUID()))
        {
            construct_list.Remove(this);
            SceneObject.Destroy(sceneObject);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        construct_list.Remove(this);
    }

    public override CraftData? GetData() => data;

    /// <summary>The build finished: the construction gets a record of its own in the save.</summary>
    public void OnFinishBuild(PlayerCharacter? player)
    {
        if (data == null || PlayerData.Get() is not PlayerData save)
            return;
        // Finishing twice must not leave the first record behind, or it would be rebuilt twice.
        if (HasUID())
            save.RemoveConstruction(GetUID());
        int owner = player != null ? player.player_id : -1;
        BuiltConstructionData record = save.AddConstruction(data.id, Scenes.ActiveName, owner,
            transform.position, transform.rotation, data.durability);
        if (unique_id != null)
            unique_id.unique_id = record.uid;
    }

    /// <summary>Dies the way it can: through its hit points, else its selectable, else plainly.</summary>
    public void Kill()
    {
        if (Alive(destruct))
            destruct!.Kill();
        else if (Alive(selectable))
            selectable!.Destroy(0f);
        else
            SceneObject.Destroy(sceneObject);
    }

    /// <summary>The construction is leaving the world: it counts as a kill and leaves the save.</summary>
    public void OnDeath()
    {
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
            save.RemoveConstruction(GetUID());
            if (!was_spawned)
                save.RemoveObject(GetUID());
        }
    }

    public bool IsBuilt() => !IsDead() && buildable != null && !buildable.IsBuilding();

    // A dead one stays dead once its object is gone, so the flag is read even then.
    public bool IsDead() => destruct != null && destruct.IsDead();

    public bool HasUID() => !string.IsNullOrEmpty(GetUID());

    public string GetUID() => Alive(unique_id) ? unique_id!.unique_id ?? "" : "";

    public Selectable? GetSelectable() => Alive(selectable) ? selectable : null;

    public Destructible? GetDestructible() => Alive(destruct) ? destruct : null;

    public Buildable? GetBuildable() => buildable;

    /// <summary>The construction record of its uid, or null (a hand-placed construction has none).</summary>
    public BuiltConstructionData? SaveData => HasUID() ? PlayerData.Get()?.GetConstructed(GetUID()) : null;

    // ----- making constructions

    /// <summary>
    /// A ghost of the kind at pos, turned as its template is, with no record yet: the player's
    /// building starts placing it, and only a finished build records it.
    /// </summary>
    public static Construction? CreateBuildMode(ConstructionData? data, Vector3 pos)
    {
        if (data == null)
            return null;
        if (data.construction_prefab == null)
        {
            Log.Warning("Construction " + data.id + " has no construction_prefab, so it cannot be built");
            return null;
        }
        SceneObject obj = Templates.Instantiate(data.construction_prefab, pos, data.construction_prefab.root.rotation);
        Construction? construct = obj.GetComponent<Construction>();
        if (construct == null)
        {
            Log.Error("The construction_prefab " + data.construction_prefab + " of construction " + data.id + " has no Construction component");
            SceneObject.Destroy(obj);
            return null;
        }
        construct.data = data;
        construct.was_spawned = true;
        return construct;
    }

    public static Construction? Create(ConstructionData? data, Vector3 pos) => Create(data, pos, null);

    /// <summary>A finished, recorded construction at pos, built at once without any test of the spot.</summary>
    public static Construction? Create(ConstructionData? data, Vector3 pos, PlayerCharacter? owner)
    {
        Construction? construct = CreateBuildMode(data, pos);
        construct?.buildable?.FinishBuild(owner);
        return construct;
    }

    public static Construction? Create(ConstructionData? data, Vector3 pos, Quaternion rot, PlayerCharacter? owner)
    {
        Construction? construct = CreateBuildMode(data, pos);
        if (construct == null)
            return null;
        construct.transform.rotation = rot;
        construct.buildable?.FinishBuild(owner);
        return construct;
    }

    /// <summary>
    /// Rebuilds a recorded construction under parent where it stood. Null, and nothing made, when
    /// there is no record, it belongs to another scene or its kind is unknown; the record stays.
    /// </summary>
    public static Construction? Spawn(string uid, Transform? parent)
    {
        BuiltConstructionData? record = PlayerData.Get()?.GetConstructed(uid);
        if (record == null || record.scene != Scenes.ActiveName)
            return null;
        ConstructionData? kind = ConstructionData.Get(record.construction_id);
        if (kind?.construction_prefab == null)
            return null;
        SceneObject obj = Templates.Instantiate(kind.construction_prefab, record.pos, record.rot, parent);
        Construction? construct = obj.GetComponent<Construction>();
        if (construct == null)
        {
            Log.Error("The construction_prefab " + kind.construction_prefab + " of construction " + kind.id + " has no Construction component");
            SceneObject.Destroy(obj);
            return null;
        }
        construct.data = kind;
        construct.was_spawned = true;
        if (construct.unique_id != null)
            construct.unique_id.unique_id = record.uid;
        return construct;
    }

    // ----- registry (only built ones are near or counted; a ghost is still listed and found by uid)

    public static new Construction? GetNearest(Vector3 pos, float range) => construct_list.GetNearest(pos, range);

    public static int CountInRange(Vector3 pos, float range) => construct_list.CountInRange(pos, range);

    public static int CountInRange(ConstructionData? data, Vector3 pos, float range) => construct_list.CountInRange(data, pos, range);

    public static Construction? GetByUID(string? uid) => construct_list.GetByUID(uid);

    public static List<Construction> GetAllOf(ConstructionData? data) => construct_list.GetAllOf(data);

    /// <summary>The registry itself, ghosts included, in creation order; callers must not change it.</summary>
    public static new List<Construction> GetAll() => construct_list.GetAll();
}
