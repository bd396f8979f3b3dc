using System.Numerics;

namespace Kestrune;

/// <summary>
/// A crop or bush. Each growth stage is its own object: growing swaps this object for the next
/// stage's, under the same record when it has one. A sown plant lives in the save as a record of
/// its stage; whether it bears its fruit is kept under its uid followed by "_fruit".
/// </summary>
public class Plant : Craftable, IGameTimeCatchUp
{
    public PlantData? data;

    /// <summary>The stage this object shows; each stage template carries its own.</summary>
    public int growth_stage;

    /// <summary>Game hours to reach the next stage.</summary>
    public float grow_time = 8f;

    /// <summary>Added to 1 for the growth multiplier while watered.</summary>
    public float water_grow_boost = 1f;

    /// <summary>Game hours a watering lasts.</summary>
    public float water_duration = 4f;

    public bool regrow_on_death;
    public ItemData? fruit;

    /// <summary>Game hours to grow one fruit.</summary>
    public float fruit_grow_time;

    /// <summary>Shown only while the fruit is on; a template names it by its child "Fruit".</summary>
    public Transform? fruit_model;

    public bool death_on_harvest;
    public ObjectTemplate? gather_fx;
    public SoundClip? gather_audio;

    /// <summary>True when made during play and recorded in the save.</summary>
    public bool was_spawned;

    public Selectable? selectable { get; private set; }
    public Buildable? buildable { get; private set; }
    public Destructible? destruct { get; private set; }
    public UniqueID? unique_id { get; private set; }

    public int nb_stages { get; private set; } = 1;

    // Progress and watering are not saved: they start again from zero when the scene is loaded.
    private float fruit_progress;
    private float growth_progress;
    private bool has_fruit;
    private float boost_mult = 1f;
    private float boost_timer;

    private const float GatherVolume = 0.8f;
    private const string FruitChild = "Fruit";

    /// <summary>Every live plant, ghosts included, in creation order; only sown ones are counted or nearest.</summary>
    internal static readonly KindRegistry<Plant> plant_list = new(static p => p.GetUID(), counted: static p => p.IsBuilt(), nearest: static p => p.IsBuilt());

    protected override void Awake()
    {
        base.Awake();
        plant_list.Add(this);
        selectable = GetComponent<Selectable>();
        destruct = GetComponent<Destructible>();
        unique_id = GetComponent<UniqueID>();
        unique_id ??= sceneObject.AddComponent<UniqueID>();
        buildable = GetComponent<Buildable>() ?? sceneObject.AddComponent<Buildable>();
        buildable.onBuild.Add(OnFinishBuild);
        selectable?.onDestroy.Add(OnDeath);
        fruit_model ??= transform.Find(FruitChild);
        if (data != null)
            nb_stages = Math.Max(data.growth_stage_prefabs.Length, 1);
    }

    protected override void Start()
    {
        // Destroyed before the save was written: a hand-placed plant must not come back.
        if (!was_spawned && PlayerData.Get() is PlayerData save && HasUID() && save.IsObjectRemoved(GetUID()))
        {
            plant_list.Remove(this);
            SceneObject.Destroy(sceneObject);
            return;
        }
        fruit_model?.sceneObject.SetActive(false);
        if (PlayerData.Get() is PlayerData data_save && data_save.HasUniqueID(GetFruitUID()))
            has_fruit = data_save.GetUniqueID(GetFruitUID()) > 0;
        clock_started = true;
        if (growing_on)
            GrowOn();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        plant_list.Remove(this);
        clock_watched = false;
    }

    // Kept by the scene's plant clock: whether it should move this one on, whether it is listed,
    // and its game hours when it last did.
    internal bool clock_watched;
    internal bool clock_listed;
    internal double clock_mark;

    // Whether it grows (or bears, or is watered) and so needs the clock; true until it is idle.
    private bool growing_on = true;
    private bool clock_started;

    /// <summary>The clock moves the plant on by the game hours since it last did.</summary>
    internal void Tick(float hours)
    {
        float owed = owed_hours;
        owed_hours = 0f;
        Advance(hours + owed, owed > 0f);
    }

    // Grown and waiting, it leaves the clock; watered, picked or caught up, it comes back to it.
    private void StopGrowing()
    {
        growing_on = false;
        clock_watched = false;
    }

    private void GrowOn()
    {
        growing_on = true;
        if (clock_started && !destroyed)
            sceneObject.scene?.GetService<PlantClock>().Watch(this);
    }

    /// <summary>Longest stretch of game time taken in one step of a catch-up, so a watering's end or a fruit falls near its hour.</summary>
    public const float CatchUpStep = 1f;

    // Hours a catch-up still owed when the plant this one grew from reached its next stage.
    private float owed_hours;

    /// <summary>
    /// Grows on through the game hours it slept: stage after stage (each new stage takes on the
    /// hours left over), fruit and the end of a watering, in steps of at most an hour.
    /// </summary>
    public void CatchUp(float hours)
    {
        if (hours > 0f)
        {
            Advance(hours, true);
            if (!destroyed)
                GrowOn();
        }
    }

    // One frame's hours, or with carry a catch-up's, whose leftover at a new stage goes to the plant that replaces this one.
    private void Advance(float hours, bool carry)
    {
        while (true)
        {
            float step = carry ? Math.Min(hours, CatchUpStep) : hours;
            hours -= step;
            if (growth_stage + 1 < nb_stages && grow_time > 0.001f)
            {
                growth_progress += step * boost_mult;
                if (growth_progress > grow_time)
                {
                    float left = carry ? (growth_progress - grow_time) / boost_mult + hours : 0f;
                    growth_progress = 0f;
                    if (GrowInto(growth_stage + 1) is Plant next && left > 0f)
                        next.owed_hours = left;
                    return;
                }
            }

            if (!has_fruit && fruit != null)
            {
                fruit_progress += step * boost_mult;
                if (fruit_progress > fruit_grow_time)
                {
                    fruit_progress = 0f;
                    has_fruit = true;
                    PlayerData.Get()?.SetUniqueID(GetFruitUID(), 1);
                }
            }

            if (boost_timer > 0f)
            {
                // The boost runs on plain game time, so watering does not shorten itself.
                boost_timer -= step;
                if (boost_timer <= 0.01f)
                    boost_mult = 1f;
            }
            if (!carry || hours <= 0f)
                break;
        }

        if (fruit_model != null && fruit_model.sceneObject.activeSelf != has_fruit)
            fruit_model.sceneObject.SetActive(has_fruit);

        // Grown, bearing (or with nothing to bear) and unwatered, it waits for a harvest or water:
        // most plants of an old world are like that, and need no clock meanwhile.
        bool growing = growth_stage + 1 < nb_stages && grow_time > 0.001f;
        if (!growing && (has_fruit || fruit == null) && boost_timer <= 0.01f)
            StopGrowing();
    }

    public override CraftData? GetData() => data;

    /// <summary>Grows one stage when a further one exists.</summary>
    public void GrowPlant()
    {
        if (growth_stage + 1 < nb_stages)
            GrowPlant(growth_stage + 1);
    }

    /// <summary>
    /// Swaps this object for the template of grow_stage (a lower stage cuts it back). A recorded
    /// plant keeps its record and uid, so its fruit stays; any other gets a record of its own.
    /// </summary>
    public void GrowPlant(int grow_stage) => GrowInto(grow_stage);

    // The plant of the new stage, or none when nothing was swapped.
    private Plant? GrowInto(int grow_stage)
    {
        if (data == null || growth_stage < 0 || growth_stage >= nb_stages)
            return null;
        if (PlayerData.Get() is not PlayerData save)
            return null;
        string uid;
        if (SaveData is SowedPlantData record)
        {
            save.GrowPlant(record.uid, grow_stage);
            uid = record.uid;
        }
        else
        {
            if (!was_spawned && HasUID())
                save.RemoveObject(GetUID());
            SowedPlantData added = save.AddPlant(data.id, Scenes.ActiveName, -1, transform.position, transform.rotation, grow_stage);
            uid = added.uid;
        }
        // The replacement is not a death: no kill, no loot, no onDestroy.
        plant_list.Remove(this);
        clock_watched = false;
        Plant? next = Spawn(uid, null);
        SceneObject.Destroy(sceneObject);
        return next;
    }

    /// <summary>Watering: faster growth for a while. Who watered does not matter.</summary>
    public void AddWater(PlayerCharacter? character)
    {
        boost_mult = water_grow_boost + 1f;
        boost_timer = water_duration;
        GrowOn();
    }

    /// <summary>The character picks the fruit if it bears one and there is room for it.</summary>
    public void Harvest(PlayerCharacter? character)
    {
        PlayerCharacterInventory? inventory = character?.Inventory;
        if (fruit == null || !has_fruit || inventory == null || !inventory.CanTakeItem(fruit, 1))
            return;
        Vector3 source = fruit_model != null ? fruit_model.position : transform.position;
        inventory.GainItem(fruit, 1, source);
        RemoveFruit();
        // The fruit is already gone, so this death drops no second one.
        if (death_on_harvest && Alive(destruct))
            destruct!.Kill();
        TheAudio.Get()?.PlaySFX("plant", gather_audio, GatherVolume, true);
        if (gather_fx != null)
            Templates.Instantiate(gather_fx, transform.position, Quaternion.Identity);
    }

    public void RemoveFruit()
    {
        has_fruit = false;
        PlayerData.Get()?.SetUniqueID(GetFruitUID(), 0);
        GrowOn();
    }

    /// <summary>Sown: the plant gets a record of its own in the save.</summary>
    public void OnFinishBuild(PlayerCharacter? player)
    {
        if (data == null || PlayerData.Get() is not PlayerData save)
            return;
        if (HasUID())
            save.RemovePlant(GetUID());
        int owner = player != null ? player.player_id : -1;
        SowedPlantData record = save.AddPlant(data.id, Scenes.ActiveName, owner, transform.position, transform.rotation, growth_stage);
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

    /// <summary>The plant is leaving the world: a kill, out of the save, its fruit dropped, maybe regrown.</summary>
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
        // The owner is read before the record goes, so a regrown plant keeps it.
        int owner = SaveData?.owner ?? -1;
        if (PlayerData.Get() is PlayerData save && HasUID())
        {
            save.RemovePlant(GetUID());
            if (!was_spawned)
                save.RemoveObject(GetUID());
        }
        if (has_fruit && fruit != null)
        {
            has_fruit = false;
            Item.Create(fruit, transform.position, 1);
        }
        // Its uid is never used again, so its fruit key would only linger in the save.
        PlayerData.Get()?.RemoveUniqueID(GetFruitUID());
        if (data != null && regrow_on_death)
        {
            Plant? regrown = Create(data, transform.position, transform.rotation, 0, owner >= 0 ? PlayerCharacter.Get(owner) : null);
            // The owner's character need not be in the scene; the new record still belongs to them.
            if (regrown?.SaveData is SowedPlantData record)
                record.owner = owner;
        }
    }

    public bool HasFruit() => has_fruit;

    public bool HasWater() => boost_timer > 0f;

    public bool IsFullyGrown() => growth_stage + 1 >= nb_stages;

    public bool IsBuilt() => !IsDead() && buildable != null && !buildable.IsBuilding();

    public bool IsDead() => destruct != null && destruct.IsDead();

    public string GetFruitUID() => HasUID() ? GetUID() + "_fruit" : "";

    public bool HasUID() => !string.IsNullOrEmpty(GetUID());

    public string GetUID() => Alive(unique_id) ? unique_id!.unique_id ?? "" : "";

    public Selectable? GetSelectable() => Alive(selectable) ? selectable : null;

    public Destructible? GetDestructible() => Alive(destruct) ? destruct : null;

    public Buildable? GetBuildable() => buildable;

    /// <summary>The record of its uid, or null (a hand-placed plant has none).</summary>
    public SowedPlantData? SaveData => HasUID() ? PlayerData.Get()?.GetSowedPlant(GetUID()) : null;

    // ----- making plants

    /// <summary>A plant of the kind at stage, not yet sown: no record until its build finishes.</summary>
    public static Plant? CreateBuildMode(PlantData? data, Vector3 pos, int stage)
    {
        ObjectTemplate? template = data?.GetStagePrefab(stage);
        if (data == null || template == null)
            return null;
        SceneObject obj = Templates.Instantiate(template, pos, template.root.rotation);
        Plant? plant = obj.GetComponent<Plant>();
        if (plant == null)
        {
            Log.Error("The template " + template + " of plant " + data.id + " has no Plant component");
            SceneObject.Destroy(obj);
            return null;
        }
        plant.SetKind(data);
        if (stage >= 0 && stage < data.growth_stage_prefabs.Length)
            plant.growth_stage = stage;
        return plant;
    }

    public static Plant? Create(PlantData? data, Vector3 pos, int stage) => Create(data, pos, stage, null);

    /// <summary>Sown at once and recorded, without any test of the spot.</summary>
    public static Plant? Create(PlantData? data, Vector3 pos, int stage, PlayerCharacter? owner)
    {
        Plant? plant = CreateBuildMode(data, pos, stage);
        plant?.buildable?.FinishBuild(owner);
        return plant;
    }

    public static Plant? Create(PlantData? data, Vector3 pos, Quaternion rot, int stage, PlayerCharacter? owner)
    {
        Plant? plant = CreateBuildMode(data, pos, stage);
        if (plant == null)
            return null;
        plant.transform.rotation = rot;
        plant.buildable?.FinishBuild(owner);
        return plant;
    }

    /// <summary>
    /// Rebuilds a recorded plant at its stage. Null, and nothing made, when there is no record,
    /// it belongs to another scene or its kind is unknown; the record stays.
    /// </summary>
    public static Plant? Spawn(string uid, Transform? parent)
    {
        SowedPlantData? record = PlayerData.Get()?.GetSowedPlant(uid);
        if (record == null || record.scene != Scenes.ActiveName)
            return null;
        PlantData? kind = PlantData.Get(record.plant_id);
        ObjectTemplate? template = kind?.GetStagePrefab(record.growth_stage);
        if (kind == null || template == null)
            return null;
        SceneObject obj = Templates.Instantiate(template, record.pos, record.rot, parent);
        Plant? plant = obj.GetComponent<Plant>();
        if (plant == null)
        {
            Log.Error("The template " + template + " of plant " + kind.id + " has no Plant component");
            SceneObject.Destroy(obj);
            return null;
        }
        plant.SetKind(kind);
        plant.growth_stage = record.growth_stage;
        if (plant.unique_id != null)
            plant.unique_id.unique_id = record.uid;
        return plant;
    }

    private void SetKind(PlantData kind)
    {
        data = kind;
        was_spawned = true;
        nb_stages = Math.Max(kind.growth_stage_prefabs.Length, 1);
    }

    // ----- registry (only sown ones are near or counted; a ghost is still listed and found by uid)

    public static new Plant? GetNearest(Vector3 pos, float range) => plant_list.GetNearest(pos, range);

    public static int CountInRange(Vector3 pos, float range) => plant_list.CountInRange(pos, range);

    public static int CountInRange(PlantData? data, Vector3 pos, float range) => plant_list.CountInRange(data, pos, range);

    public static Plant? GetByUID(string? uid) => plant_list.GetByUID(uid);

    public static List<Plant> GetAllOf(PlantData? data) => plant_list.GetAllOf(data);

    /// <summary>The registry itself, ghosts included, in creation order; callers must not change it.</summary>
    public static new List<Plant> GetAll() => plant_list.GetAll();
}
