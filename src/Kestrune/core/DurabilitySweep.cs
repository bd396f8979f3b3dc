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
    /// them and one frame's wear on each is tiny, so they are walked this often with the wear of
    /// every frame since: the same wear over game time, a spoiling come at most this much later.
    /// </summary>
    public const float RecordWalkPeriod = 0.1f;

    private static PlayerData? pending_data;
    private static float pending_hours;
    private static float pending_seconds;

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
        }
        pending_hours += hours;
        pending_seconds += Time.deltaTime;
        if (pending_seconds >= RecordWalkPeriod)
        {
            UpdateDroppedItems(data, pending_hours);
            UpdateConstructions(data, pending_hours);
            pending_hours = 0f;
            pending_seconds = 0f;
        }
        UpdateInventories(data, rate);
        UpdateTimedBonuses(data, hours);
        UpdateRegrowth(data, hours);
    }

    /// <summary>Spoiling piles lose durability; those worn out and present in this scene spoil into their container kind.</summary>
    public static void UpdateDroppedItems(PlayerData data, float hours)
    {
        var spoiled = new List<string>();
        foreach (var pair in data.dropped_items)
        {
            DroppedItemData record = pair.Value;
            if (ItemData.Get(record.item_id) is not ItemData kind)
                continue;
            if (kind.durability_type == DurabilityType.Spoilage)
                record.durability -= hours;
            if (kind.HasDurability() && record.durability <= 0f)
                spoiled.Add(pair.Key);
        }
        // Spoiling makes a new pile (the empty bottle) and so a new record: not while the map is walked.
        foreach (string uid in spoiled)
            Item.GetByUID(uid)?.SpoilItem();
    }

    /// <summary>Every container wears its items by its own rules (time-worn tools only in equipment).</summary>
    public static void UpdateInventories(PlayerData data, float rate)
    {
        foreach (InventoryData inventory in data.inventories.Values)
            inventory.UpdateAllDurability(rate);
    }

    /// <summary>
    /// Constructions that last a limited time decay, whether they wear with time or spoil; those
    /// decayed away and standing in this scene die (dropping what they hold).
    /// </summary>
    public static void UpdateConstructions(PlayerData data, float hours)
    {
        var decayed = new List<string>();
        foreach (var pair in data.built_constructions)
        {
            BuiltConstructionData record = pair.Value;
            if (ConstructionData.Get(record.construction_id) is not ConstructionData kind)
                continue;
            if (kind.durability_type == DurabilityType.UsageTime || kind.durability_type == DurabilityType.Spoilage)
                record.durability -= hours;
            if (kind.HasDurability() && record.durability <= 0f)
                decayed.Add(pair.Key);
        }
        // Dying takes the record out of the save: not while the map is walked.
        foreach (string uid in decayed)
            Construction.GetByUID(uid)?.Kill();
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
