namespace Kestrune;

/// <summary>
/// What game time does to the whole save state as the game runs: spoiling piles on the
/// ground and items in every container lose durability, tools wear while worn, time-limited
/// constructions decay and fall, timed bonuses run out and cut or taken objects grow back when due. It
/// works on the records, not on the objects, so things in scenes not loaded keep ageing too;
/// only what must happen to a live object (a pile spoiling, something growing) waits until its
/// scene is the one being played.
/// </summary>
public static class DurabilitySweep
{
    /// <summary>
    /// Seconds between walks of the piles and constructions. A big save holds tens of thousands of
    /// them and one frame's wear on each is tiny, so each period's wear is given to every record
    /// by one walk, spread over the frames of the next period a slice a frame (one walk of them
    /// all in a frame was a hitch of milliseconds every sixth frame): the same wear over game
    /// time, a spoiling come at most two periods later.
    /// </summary>
    public const float RecordWalkPeriod = 0.1f;

    // Slices of a walk: at 60 frames a second a period is six frames.
    private const int WalkSlices = 6;

    private static PlayerData? pending_data;
    private static float pending_hours;
    private static float pending_seconds;

    // The walk under way: the records there were when it began, the hours each is given and how
    // far it has come. Records made since wait for the next walk; those removed since are worn
    // to no effect and never spoil anything.
    private static DroppedItemData[] walk_items = [];
    private static BuiltConstructionData[] walk_built = [];
    private static int walk_items_count;
    private static int walk_built_count;
    private static int walk_items_done;
    private static int walk_built_done;
    private static float walk_hours;
    private static readonly List<string> due = new();

    /// <summary>One frame of wear, with rate in game hours per real second (the frame time is the engine's).</summary>
    public static void Sweep(PlayerData data, float rate)
    {
        if (data == null)
            return;
        float hours = rate * Time.deltaTime;
        if (pending_data != data)
        {
            pending_data = data;
            pending_hours = 0f;
            pending_seconds = 0f;
            ForgetWalk();
        }
        pending_hours += hours;
        pending_seconds += Time.deltaTime;
        if (pending_seconds >= RecordWalkPeriod)
        {
            // A walk not yet through (frames slower than its slices) finishes before the next begins.
            WalkItems(data, walk_items_count);
            WalkConstructions(data, walk_built_count);
            BeginWalk(data, pending_hours);
            pending_hours = 0f;
            pending_seconds = 0f;
        }
        WalkItems(data, Math.Min(walk_items_count, walk_items_done + (walk_items_count + WalkSlices - 1) / WalkSlices));
        WalkConstructions(data, Math.Min(walk_built_count, walk_built_done + (walk_built_count + WalkSlices - 1) / WalkSlices));
        UpdateInventories(data, rate);
        UpdateTimedBonuses(data, hours);
        UpdateRegrowth(data, hours);
    }

    private static void BeginWalk(PlayerData data, float hours)
    {
        walk_hours = hours;
        walk_items_count = data.dropped_items.Count;
        if (walk_items.Length < walk_items_count)
            walk_items = new DroppedItemData[Math.Max(walk_items_count, walk_items.Length * 2)];
        data.dropped_items.Values.CopyTo(walk_items, 0);
        walk_built_count = data.built_constructions.Count;
        if (walk_built.Length < walk_built_count)
            walk_built = new BuiltConstructionData[Math.Max(walk_built_count, walk_built.Length * 2)];
        data.built_constructions.Values.CopyTo(walk_built, 0);
        walk_items_done = 0;
        walk_built_done = 0;
    }

    private static void ForgetWalk()
    {
        Array.Clear(walk_items, 0, walk_items_count);
        Array.Clear(walk_built, 0, walk_built_count);
        walk_items_count = walk_built_count = walk_items_done = walk_built_done = 0;
    }

    /// <summary>Spoiling piles of the walk up to <paramref name="end"/> lose durability; those worn out and present in this scene spoil into their container kind.</summary>
    private static void WalkItems(PlayerData data, int end)
    {
        for (; walk_items_done < end; walk_items_done++)
        {
            DroppedItemData record = walk_items[walk_items_done];
            walk_items[walk_items_done] = null!;
            if (ItemData.Get(record.item_id) is not ItemData kind)
                continue;
            if (kind.durability_type == DurabilityType.Spoilage)
                record.durability -= walk_hours;
            if (kind.HasDurability() && record.durability <= 0f && data.GetDroppedItem(record.uid) == record)
                due.Add(record.uid);
        }
        if (due.Count == 0)
            return;
        // Spoiling makes a new pile (the empty bottle) and so a new record: not while a walk takes them.
        string[] spoiled = due.ToArray();
        due.Clear();
        foreach (string uid in spoiled)
            Item.GetByUID(uid)?.SpoilItem();
    }

    /// <summary>
    /// Constructions of the walk up to <paramref name="end"/> that last a limited time decay,
    /// whether they wear with time or spoil; those decayed away and standing in this scene die
    /// (dropping what they hold).
    /// </summary>
    private static void WalkConstructions(PlayerData data, int end)
    {
        for (; walk_built_done < end; walk_built_done++)
        {
            BuiltConstructionData record = walk_built[walk_built_done];
            walk_built[walk_built_done] = null!;
            if (ConstructionData.Get(record.construction_id) is not ConstructionData kind)
                continue;
            if (kind.durability_type == DurabilityType.UsageTime || kind.durability_type == DurabilityType.Spoilage)
                record.durability -= walk_hours;
            if (kind.HasDurability() && record.durability <= 0f && data.GetConstructed(record.uid) == record)
                due.Add(record.uid);
        }
        if (due.Count == 0)
            return;
        // Dying takes the record out of the save: not while a walk takes them.
        string[] decayed = due.ToArray();
        due.Clear();
        foreach (string uid in decayed)
            Construction.GetByUID(uid)?.Kill();
    }

    /// <summary>Every container wears its items by its own rules (time-worn tools only in equipment).</summary>
    public static void UpdateInventories(PlayerData data, float rate)
    {
        foreach (InventoryData inventory in data.inventories.Values)
            inventory.UpdateAllDurability(rate);
    }

    /// <summary>Every running bonus of every player counts down; those run out are removed.</summary>
    public static void UpdateTimedBonuses(PlayerData data, float hours)
    {
        foreach (PlayerCharacterData player in data.player_characters.Values)
        {
            List<BonusType>? ended = null;
            foreach (var pair in player.timed_bonus_effects)
            {
                TimedBonusData? bonus = pair.Value;
                if (bonus == null)
                {
                    (ended ??= new List<BonusType>()).Add(pair.Key);
                    continue;
                }
                bonus.time -= hours;
                // Not a number would never run out: a save holding one is broken there.
                if (float.IsNaN(bonus.time))
                    Log.Warning("Timed bonus " + pair.Key + " of player " + player.player_id + " has no valid time left; it ends now");
                if (!(bonus.time > 0f))
                    (ended ??= new List<BonusType>()).Add(pair.Key);
            }
            if (ended == null)
                continue;
            foreach (BonusType type in ended)
                player.RemoveTimedBonus(type);
        }
    }

    /// <summary>
    /// Pending regrowths count down wherever they are; those due in this scene get their one
    /// chance to grow and are then forgotten. Those of other scenes wait, below 0, for their scene.
    /// </summary>
    public static void UpdateRegrowth(PlayerData data, float hours)
    {
        string scene = Scenes.ActiveName;
        var due = new List<KeyValuePair<string, WorldRegrowthData>>();
        foreach (var pair in data.world_regrowth)
        {
            WorldRegrowthData record = pair.Value;
            record.time -= hours;
            if (record.time <= 0f && record.scene == scene)
                due.Add(pair);
        }
        foreach (var pair in due)
        {
            WorldRegrowth.SpawnRegrowth(pair.Value);
            data.RemoveWorldRegrowth(pair.Key);
        }
    }
}
