using System.Numerics;

namespace Kestrune;

/// <summary>
/// Put on an object placed in a scene that should come back after it is gone (a tree felled, a
/// bush cut, a pile taken). When it dies or is taken (or at once, for <see cref="WorldRegrowthType.OnCreate"/>)
/// it records in the save where and when a new one of its kind may grow, somewhere near, on
/// valid ground and not where its kind is already crowded; the game's durability sweep makes it
/// grow when the time is up.
/// </summary>
public class WorldRegrowth : Component
{
    public WorldRegrowthType type = WorldRegrowthType.OnDeath;

    /// <summary>Radius of the crowding limit and of the search for the new position.</summary>
    public float range = 10f;

    /// <summary>Nothing is scheduled when this many objects of the same kind stand within range.</summary>
    public int max = 5;

    /// <summary>Chance in [0, 1] that it grows back when the time is up.</summary>
    public float probability = 0.5f;

    /// <summary>Game hours until it grows back.</summary>
    public float duration = 48f;

    /// <summary>Layer mask of the ground it may grow back on.</summary>
    public int valid_floor = 1 << 9;

    /// <summary>Turn the new object to a random heading.</summary>
    public bool random_rotation;

    /// <summary>Give the new object a random size between three quarters and five quarters.</summary>
    public bool random_scale;

    /// <summary>Attempts at finding a position on valid ground before giving up.</summary>
    public const int PositionAttempts = 10;

    private Craftable? craftable;
    private UniqueID? unique_id;

    protected override void Awake()
    {
        craftable = GetComponent<Craftable>();
        unique_id = GetComponent<UniqueID>();
        if (type != WorldRegrowthType.OnDeath)
            return;
        GetComponent<Destructible>()?.onDeath.Add(SpawnRegrow);
        if (craftable is Item item)
            item.onDestroy.Add(SpawnRegrow);
    }

    protected override void Start()
    {
        if (type == WorldRegrowthType.OnCreate)
            SpawnRegrow();
    }

    /// <summary>Schedules the regrowth of this object now, unless one is pending for it or its kind is crowded here.</summary>
    public void SpawnRegrow()
    {
        CraftData? data = craftable?.GetData();
        string uid = Alive(unique_id) ? unique_id!.unique_id ?? "" : "";
        if (data == null || uid.Length == 0 || PlayerData.Get() is not PlayerData save || save.HasWorldRegrowth(uid))
            return;
        if (Craftable.CountObjectInRadius(data, transform.position, range) >= max)
            return;

        Vector3 pos = FindPosition();
        if (!IsPositionValid(pos))
            return;

        Quaternion rot = transform.rotation;
        if (random_rotation)
        {
            Vector3 euler = MathUtil.ToEuler(rot);
            rot = MathUtil.FromEuler(euler.X, GameRandom.Range(0f, 360f) % 360f, 0f);
        }
        float scale = random_scale ? GameRandom.Range(0.75f, 1.25f) : 1f;
        CreateRegrowthData(uid, data, Scenes.ActiveName, pos, rot, scale, duration, probability);
    }

    /// <summary>A point within range of the object on valid ground, or the last point tried when none was found.</summary>
    public Vector3 FindPosition()
    {
        Vector3 pos = transform.position;
        for (int i = 0; i < PositionAttempts; i++)
        {
            float angle = GameRandom.Range(0f, 360f) * MathUtil.Deg2Rad;
            float dist = GameRandom.Range(0f, MathF.Max(range, 0f));
            pos = transform.position + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * dist;
            pos.Y = FindYPosition(pos);
            if (IsPositionValid(pos))
                return pos;
        }
        return pos;
    }

    /// <summary>The height of valid ground under or over pos (10 either way), or pos's own height when there is none.</summary>
    public float FindYPosition(Vector3 pos) =>
        PhysicsTool.FindGroundPosition(pos, 10f, valid_floor, out Vector3 ground) ? ground.Y : pos.Y;

    /// <summary>Whether valid ground lies within a unit of a point half a unit above pos.</summary>
    public bool IsPositionValid(Vector3 pos) =>
        PhysicsTool.FindGroundPosition(pos + new Vector3(0f, 0.5f, 0f), 1f, valid_floor, out _);

    /// <summary>Records a pending regrowth under uid in the save, replacing any earlier one of that uid.</summary>
    public static WorldRegrowthData CreateRegrowthData(string uid, CraftData item, string scene, Vector3 pos, Quaternion rot, float scale, float duration, float probability)
    {
        var data = new WorldRegrowthData
        {
            data_id = item.id,
            uid = uid,
            scene = scene,
            pos = pos,
            rot = rot,
            scale = scale,
            time = duration,
            probability = probability,
        };
        PlayerData.Get()?.AddWorldRegrowth(uid, data);
        return data;
    }

    /// <summary>
    /// The regrowth's one chance: with its probability a new object of its kind is made where it
    /// was recorded, owned by nobody. Nothing for an unknown kind or a record of another scene.
    /// </summary>
    public static SceneObject? SpawnRegrowth(WorldRegrowthData data)
    {
        if (data == null || CraftData.Get(data.data_id) is not CraftData kind || data.scene != Scenes.ActiveName)
            return null;
        // [0, 1): a chance of 1 always grows, a chance of 0 never does.
        float draw = GameRandom.Range(0, 1 << 24) / (float)(1 << 24);
        if (!(draw < data.probability))
            return null;
        SceneObject? obj = Craftable.Create(kind, data.pos, null);
        if (obj == null)
            return null;
        // A record without a usable turn (all zeros from a broken save) keeps the template's own.
        Quaternion rot = data.rot;
        float length = rot.LengthSquared();
        if (float.IsFinite(length) && length > 1e-6f)
        {
            obj.transform.rotation = Quaternion.Normalize(rot);
            // The construction recorded itself as it was made, before it was turned: the record
            // must face the same way, or it would come back turned after a load.
            if (obj.GetComponent<Construction>()?.SaveData is BuiltConstructionData record)
                record.rot = obj.transform.rotation;
        }
        obj.transform.localScale *= SaneScale(data);
        return obj;
    }

    // A save is untrusted: a size of 0, below or not a number would leave something unseen or
    // inside out; it grows at its kind's own size instead.
    private static float SaneScale(WorldRegrowthData data)
    {
        if (float.IsFinite(data.scale) && data.scale > 0f)
            return data.scale;
        Log.Warning("Regrowth of " + data.uid + " has size " + data.scale + "; it grows at its own size");
        return 1f;
    }
}
