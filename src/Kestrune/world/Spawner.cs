using System.Numerics;

namespace Kestrune;

/// <summary>
/// Keeps a small population alive around a point: at every interval of game time, while fewer
/// than its maximum of what it spawns live within its radius, it makes one more on valid floor.
/// Its timer is saved under its uid followed by "_timer", so a half-waited interval is still half
/// waited after a load. An entry of <see cref="spawn_data"/> that names nothing (content that
/// failed to load) makes nothing and is reported once when the spawner starts.
/// </summary>
public class Spawner : Component, IGameTimeCatchUp
{
    /// <summary>Game hours between two attempts.</summary>
    public float spawn_interval = 8f;

    /// <summary>Radius of spawning and of counting.</summary>
    public float spawn_radius = 10f;

    /// <summary>Population limit within the radius.</summary>
    public int spawn_max = 1;

    /// <summary>Layers a spawned object may stand on (layer 9 only by default).</summary>
    public int valid_floor_layer = 1 << 9;

    /// <summary>What may be spawned, one chosen at random each time.</summary>
    public CraftData?[] spawn_data = [];

    /// <summary>Spawns only at night (hunters that come out after dark); it still counts by day.</summary>
    public bool night_only;

    /// <summary>Game hours since the last attempt.</summary>
    public float spawn_timer;

    public UniqueID? unique_id { get; private set; }

    public const string TimerSuffix = "_timer";

    // The ground is looked for this far above and below the chosen point.
    private const float GroundSearch = 100f;

    protected override void Awake()
    {
        unique_id = GetComponent<UniqueID>();
    }

    protected override void Start()
    {
        for (int i = 0; i < spawn_data.Length; i++)
        {
            CraftData? entry = spawn_data[i];
            if (entry == null)
                Log.Warning("Spawner " + name + ": spawn_data[" + i + "] names nothing the content has; it is skipped");
            else if (CraftableKinds.Of(entry) == null)
                Log.Warning("Spawner " + name + ": spawn_data[" + i + "] \"" + entry.id + "\" is of no kind that can be made; it is skipped");
        }
        if (spawn_data.Length == 0)
            Log.Warning("Spawner " + name + " has nothing to spawn");
        string key = GetTimerUID();
        if (key.Length > 0 && PlayerData.Get() is PlayerData save && save.HasUniqueID(key))
            spawn_timer = save.GetUniqueID(key);
    }

    protected override void Update()
    {
        TheGame? game = TheGame.Get();
        if (game == null || game.IsPaused())
            return;
        spawn_timer += game.GetGameTimeSpeedPerSec() * Time.deltaTime;
        string key = GetTimerUID();
        if (key.Length > 0)
            PlayerData.Get()?.SetUniqueID(key, MathUtil.RoundToInt(spawn_timer));
        if (spawn_timer > spawn_interval && (!night_only || game.IsNight()))
        {
            spawn_timer = 0f;
            SpawnIfNotMax();
        }
    }

    /// <summary>
    /// Every attempt due while it slept, at most as many as it keeps alive (more could only be
    /// refused as full); a night-only spawner tries only if it is night now.
    /// </summary>
    public void CatchUp(float hours)
    {
        if (!(hours > 0f) || TheGame.Get() is not TheGame game)
            return;
        spawn_timer += hours;
        int due = spawn_interval > 0f ? (int)Math.Min(spawn_timer / spawn_interval, spawn_max) : 0;
        if (spawn_interval > 0f && spawn_timer > spawn_interval)
            spawn_timer %= spawn_interval;
        string key = GetTimerUID();
        if (key.Length > 0)
            PlayerData.Get()?.SetUniqueID(key, MathUtil.RoundToInt(spawn_timer));
        if (night_only && !game.IsNight())
            return;
        for (int i = 0; i < due; i++)
            SpawnIfNotMax();
    }

    public void SpawnIfNotMax()
    {
        if (!IsFull())
            Spawn();
    }

    public bool IsFull() => CountObjectsInRadius() >= spawn_max;

    /// <summary>The live objects of every spawned definition within the radius, each counted by its kind's rules.</summary>
    public int CountObjectsInRadius()
    {
        int count = 0;
        Vector3 pos = transform.position;
        foreach (CraftData? data in spawn_data)
        {
            if (data != null)
                count += Craftable.CountObjectInRadius(data, pos, spawn_radius);
        }
        return count;
    }

    /// <summary>
    /// Makes one object at a random point of the radius, on the ground beneath it; nothing when
    /// the chosen entry is empty or the first surface below that point is not valid floor.
    /// </summary>
    public SceneObject? Spawn()
    {
        if (spawn_data.Length == 0)
            return null;
        CraftData? data = spawn_data[GameRandom.Range(0, spawn_data.Length)];
        if (data == null)
            return null;
        float r = GameRandom.Range(0f, spawn_radius);
        float a = GameRandom.Range(0f, 360f) * MathUtil.Deg2Rad;
        Vector3 point = transform.position + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * r;
        if (!PhysicsTool.FindGroundPosition(point, GroundSearch, valid_floor_layer, out Vector3 ground))
            return null;
        return Craftable.Create(data, ground, null);
    }

    public string GetTimerUID() => Alive(unique_id) && !string.IsNullOrEmpty(unique_id!.unique_id) ? unique_id.unique_id + TimerSuffix : "";
}
