using System.Numerics;

namespace Kestrune;

/// <summary>
/// A fire that burns fuel over game time, one unit an hour. While it burns its object belongs
/// to the fire group (so food cooks on it and recipes that want a fire nearby can be made), its
/// flames show, its light flickers and the warmth it gives (a bonus aura on the same object) is
/// on. A fire with fuel left lights by itself; one that runs dry goes out. The fuel left is kept
/// in the save, rounded to whole hours, under its uid followed by "_fire".
/// </summary>
public class Firepit : Component, IGameTimeCatchUp
{
    /// <summary>The group the object belongs to while it burns.</summary>
    public GroupData? fire_group;

    /// <summary>Shown while it burns.</summary>
    public SceneObject? fire_fx;

    /// <summary>Shown while fuel remains.</summary>
    public SceneObject? fuel_model;

    /// <summary>The fire's own light; it flickers about its authored intensity and is off while out.</summary>
    public Light? fire_light;

    /// <summary>Game hours a new fire burns.</summary>
    public float start_fuel = 10f;

    /// <summary>Game hours one fuel item adds.</summary>
    public float wood_add_fuel = 2f;

    /// <summary>The crackle heard near a burning fire, replayed as it ends (a clip made to loop).</summary>
    public SoundClip? crackle_sound;

    /// <summary>How far a fire's crackle carries.</summary>
    public const float CrackleRange = 10f;

    public const float CrackleVolume = 0.8f;

    /// <summary>The channel of the crackle: the stations' own, so a furnace starting or finishing cuts in over it.</summary>
    public const string SoundChannel = "furnace";

    private static long crackle_frame = -1;

    public bool is_on { get; private set; }
    public float fuel { get; private set; }

    public Selectable? select { get; private set; }
    public Construction? construction { get; private set; }
    public Buildable? buildable { get; private set; }
    public UniqueID? unique_id { get; private set; }

    /// <summary>The warmth of the fire, on only while it burns; may be absent.</summary>
    public BonusAura? warmth { get; private set; }

    public const string FireSuffix = "_fire";

    private static readonly Registry<Firepit> firepit_list = new();
    private float light_intensity;
    private float flicker_time;

    protected override void Awake()
    {
        // The first fire of a scene starts the once-a-frame crackle afresh (frames count from 0 in each run).
        if (firepit_list.Count == 0)
            crackle_frame = -1;
        firepit_list.Add(this);
        select = GetComponent<Selectable>();
        construction = GetComponent<Construction>();
        buildable = GetComponent<Buildable>();
        unique_id = GetComponent<UniqueID>();
        warmth = GetComponent<BonusAura>();
        if (fire_light != null)
            light_intensity = fire_light.intensity;
        fire_fx?.SetActive(false);
        fuel_model?.SetActive(false);
        // Each fire flickers in its own rhythm.
        flicker_time = GameRandom.Range(0f, 100f);
        ShowState();
    }

    protected override void Start()
    {
        if (fire_group == null)
            Log.Warning("Fire pit " + name + " names no fire group: it burns, but nothing cooks on it");
        select?.RemoveGroup(fire_group);
        // Subscribed only now: a fire pit finished before its first frame (made by code) starts
        // without fuel; one placed by the player gets its start fuel when the build is confirmed.
        buildable?.onBuild.Add(OnFinishBuild);
        bool placed_by_content = construction == null || (!construction.was_spawned && !(buildable?.IsBuilding() ?? false));
        if (placed_by_content)
            fuel = start_fuel;
        if (PlayerData.Get() is PlayerData save && save.HasUniqueID(GetFireUID()))
        {
            // A save is untrusted: negative fuel is no fuel.
            fuel = Math.Max(save.GetUniqueID(GetFireUID()), 0);
        }
        is_on = fuel > 0f;
        ShowState();
    }

    protected override void OnDestroy() => firepit_list.Remove(this);

    protected override void Update()
    {
        if (buildable != null && buildable.IsBuilding())
            return;
        TheGame? game = TheGame.Get();
        if (game == null || game.IsPaused())
            return;
        float hours = game.GetGameTimeSpeedPerSec() * Time.deltaTime;
        if (is_on)
        {
            fuel -= hours;
            SaveFuel();
        }
        is_on = fuel > 0f;
        ShowState();
        Flicker(Time.deltaTime);
        if (crackle_frame != Time.frameCount)
        {
            crackle_frame = Time.frameCount;
            Crackle();
        }
    }

    /// <summary>
    /// Once a frame, for all fires: the nearest burning one within reach crackles, louder the
    /// nearer it is, so a camp of fires is one fire's sound and not a roar.
    /// </summary>
    private static void Crackle()
    {
        var audio = TheAudio.Get();
        if (audio == null)
            return;
        Vector3 listener = TheAudio.ListenerPosition();
        Firepit? nearest = null;
        float best = CrackleRange;
        foreach (Firepit fire in firepit_list)
        {
            if (!fire.is_on || fire.crackle_sound == null || !fire.sceneObject.activeInHierarchy)
                continue;
            float d = Vector3.Distance(fire.transform.position, listener);
            if (d < best)
            {
                best = d;
                nearest = fire;
            }
        }
        var channel = audio.GetChannel(SoundChannel);
        bool crackling = channel != null && channel.isPlaying && firepit_list.Any(f => f.crackle_sound == channel.clip);
        if (nearest == null)
        {
            if (crackling)
                channel!.Stop();
            return;
        }
        float vol = CrackleVolume * TheAudio.Falloff(best, CrackleRange);
        if (crackling)
            audio.SetSfxVolume(SoundChannel, vol);
        else
            audio.PlaySFX(SoundChannel, nearest.crackle_sound, vol, false);
    }

    /// <summary>The fuel burnt while it slept; a fire whose fuel ran out meanwhile is out.</summary>
    public void CatchUp(float hours)
    {
        if (!(hours > 0f) || (buildable != null && buildable.IsBuilding()))
            return;
        if (is_on)
        {
            fuel = Math.Max(fuel - hours, 0f);
            SaveFuel();
        }
        is_on = fuel > 0f;
        ShowState();
    }

    private void ShowState()
    {
        if (SceneObject.Alive(fire_fx) && fire_fx!.activeSelf != is_on)
            fire_fx.SetActive(is_on);
        bool has_fuel = fuel > 0f;
        if (SceneObject.Alive(fuel_model) && fuel_model!.activeSelf != has_fuel)
            fuel_model.SetActive(has_fuel);
        if (is_on)
            select?.AddGroup(fire_group);
        else
            select?.RemoveGroup(fire_group);
        if (Alive(warmth) && warmth!.enabled != is_on)
            warmth.enabled = is_on;
        if (Alive(fire_light) && fire_light!.enabled != is_on)
            fire_light.enabled = is_on;
    }

    // Two slow waves and a fast one: a flame's breathing with a crackle on top, never dark.
    private void Flicker(float dt)
    {
        if (!is_on || !Alive(fire_light))
            return;
        flicker_time += dt;
        float t = flicker_time;
        float wave = 0.5f * MathF.Sin(t * 7.3f) + 0.3f * MathF.Sin(t * 13.1f + 1.7f) + 0.2f * MathF.Sin(t * 29.7f + 0.4f);
        fire_light!.intensity = light_intensity * DaylightShare() * (0.85f + 0.15f * wave);
    }

    /// <summary>What a fire's light keeps under the sun: by day it should warm the stones, not flood the grass around.</summary>
    public const float LightUnderFullSun = 0.3f;

    private static float DaylightShare()
    {
        var sun = Light.sun;
        float day = sun != null && sun.enabled ? Math.Clamp(sun.intensity, 0f, 1f) : 0f;
        return 1f - (1f - LightUnderFullSun) * day;
    }

    /// <summary>Adds fuel, without any upper limit; fuel relights a fire that went out.</summary>
    public void AddFuel(float value)
    {
        if (!float.IsFinite(value))
            return;
        fuel += value;
        is_on = fuel > 0f;
        SaveFuel();
        ShowState();
    }

    /// <summary>The player confirmed the build: a new fire starts with its start fuel.</summary>
    public void OnFinishBuild(PlayerCharacter? player)
    {
        fuel = start_fuel;
        is_on = fuel > 0f;
        SaveFuel();
        ShowState();
    }

    private void SaveFuel() => PlayerData.Get()?.SetUniqueID(GetFireUID(), (int)MathF.Round(fuel, MidpointRounding.ToEven));

    public bool IsOn() => is_on;

    public string GetUID() => Alive(unique_id) ? unique_id!.unique_id ?? "" : "";

    /// <summary>The save key of the fuel; "" without a uid, which the save never keeps.</summary>
    public string GetFireUID() => GetUID().Length > 0 ? GetUID() + FireSuffix : "";

    /// <summary>The nearest fire pit strictly within range; the first of equal distances wins.</summary>
    public static Firepit? GetNearest(Vector3 pos, float range)
    {
        Firepit? nearest = null;
        float best = range;
        foreach (Firepit fire in firepit_list)
        {
            if (fire.destroyed)
                continue;
            float dist = Vector3.Distance(pos, fire.transform.position);
            if (dist < best)
            {
                best = dist;
                nearest = fire;
            }
        }
        return nearest;
    }

    public static Registry<Firepit> GetAll() => firepit_list;
}
