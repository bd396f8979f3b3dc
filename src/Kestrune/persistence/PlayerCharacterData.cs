/*
 * Holds one player's saved state as plain fields and maps, with methods that keep the rules for
 * what may enter each map. An id or type without an entry reads as 0 or false, so the getters need
 * no prior set-up for it. The public constructor starts with empty maps, while a record built by
 * the parameterless one must pass through FixData before the methods that use the maps are called.
 * Changes stay in memory; PlayerData's save operations write them out.
 */
namespace Kestrune;

/// <summary>Everything saved about one player: position, experience, attributes, bonuses, counts and learned recipes.</summary>
[Serializable]
public class PlayerCharacterData
{
    public int player_id;
    public Vector3Data position;
    public int xp;
    public Dictionary<AttributeType, float> attributes;
    public Dictionary<BonusType, TimedBonusData> timed_bonus_effects;
    public Dictionary<string, int> crafted_count;
    public Dictionary<string, int> kill_count;
    public Dictionary<string, bool> unlocked_ids;

    public PlayerCharacterData(int id)
    {
        player_id = id;
        attributes = new Dictionary<AttributeType, float>();
        timed_bonus_effects = new Dictionary<BonusType, TimedBonusData>();
        crafted_count = new Dictionary<string, int>();
        kill_count = new Dictionary<string, int>();
        unlocked_ids = new Dictionary<string, bool>();
    }

    /// <summary>A record with every map null, as the file reader fills it in; <see cref="FixData"/> repairs what a file left out.</summary>
    internal PlayerCharacterData()
    {
        attributes = null!;
        timed_bonus_effects = null!;
        crafted_count = null!;
        kill_count = null!;
        unlocked_ids = null!;
    }

    /// <summary>Replaces maps missing from an older or partial file by empty ones.</summary>
    public void FixData()
    {
        attributes ??= new Dictionary<AttributeType, float>();
        unlocked_ids ??= new Dictionary<string, bool>();
        timed_bonus_effects ??= new Dictionary<BonusType, TimedBonusData>();
        crafted_count ??= new Dictionary<string, int>();
        kill_count ??= new Dictionary<string, int>();
    }

    /// <summary>
    /// Null when no save state is current, so callers must check before use.
    /// </summary>
    public static PlayerCharacterData? Get(int player_id) => PlayerData.Get()?.GetPlayerCharacter(player_id);

    // ---- attributes

    public bool HasAttribute(AttributeType type) => attributes.ContainsKey(type);

    public float GetAttributeValue(AttributeType type) => attributes.TryGetValue(type, out float v) ? v : 0f;

    /// <summary>
    /// The maximum is not stored, so each caller passes it and the value is limited only at that
    /// moment: 120 with a max of 100 is stored as 100, and -5 as 0.
    /// </summary>
    public void SetAttributeValue(AttributeType type, float value, float max)
    {
        attributes[type] = Clamp(value, max);
    }

    public void AddAttributeValue(AttributeType type, float value, float max)
    {
        // An attribute without an entry counts as 0, so adding 30 under a max of 100 creates it at
        // 30.
        attributes[type] = Clamp(GetAttributeValue(type) + value, max);
    }

    // A max below 0 would make Math.Clamp throw; the value then sits at 0 like any other empty attribute.
    private static float Clamp(float value, float max) => MathF.Min(MathF.Max(value, 0f), MathF.Max(max, 0f));

    // ---- timed bonuses

    public void AddTimedBonus(BonusType type, float value, float duration)
    {
        // Bonuses of one type do not add up: the one with the longer time wins, whatever its
        // value. With 30 left, a new bonus of 20 or 30 is dropped, while one of 40 replaces both
        // time and value.
        if (timed_bonus_effects.TryGetValue(type, out TimedBonusData? current) && current != null && current.time >= duration)
            return;
        timed_bonus_effects[type] = new TimedBonusData(type, duration, value);
    }

    public void RemoveTimedBonus(BonusType type) => timed_bonus_effects.Remove(type);

    public float GetTotalTimedBonus(BonusType type)
    {
        // An entry whose time has run down to 0 may still be in the map, so presence alone does
        // not make a bonus count.
        if (timed_bonus_effects.TryGetValue(type, out TimedBonusData? bonus) && bonus != null && bonus.time > 0f)
            return bonus.value;
        return 0f;
    }

    // ---- experience, learned ids

    public void GainXP(int xp) => this.xp += xp;

    public void UnlockID(string id)
    {
        if (!string.IsNullOrEmpty(id))
            unlocked_ids[id] = true;
    }

    public void RemoveUnlockedID(string id)
    {
        if (id != null)
            unlocked_ids.Remove(id);
    }

    /// <summary>
    /// Tests the stored flag as well as the key, since a loaded map can hold an id with false.
    /// </summary>
    public bool IsIDUnlocked(string id) => id != null && unlocked_ids.TryGetValue(id, out bool unlocked) && unlocked;

    // ---- craft and kill counts

    public void AddCraftCount(string craft_id, int value) => AddCount(crafted_count, craft_id, value);

    public int GetCraftCount(string craft_id) => GetCount(crafted_count, craft_id);

    public void ResetCraftCount(string craft_id)
    {
        if (craft_id != null)
            crafted_count.Remove(craft_id);
    }

    public void ResetCraftCount() => crafted_count.Clear();

    public void AddKillCount(string craft_id, int value) => AddCount(kill_count, craft_id, value);

    public int GetKillCount(string craft_id) => GetCount(kill_count, craft_id);

    public void ResetKillCount(string craft_id)
    {
        if (craft_id != null)
            kill_count.Remove(craft_id);
    }

    public void ResetKillCount() => kill_count.Clear();

    private static void AddCount(Dictionary<string, int> counts, string id, int value)
    {
        if (string.IsNullOrEmpty(id))
            return;
        // A missing id leaves current at 0, so the first count starts from there.
        counts.TryGetValue(id, out int current);
        int total = current + value;
        // Counts in the map stay above zero: 3 plus -5 gives -2, which removes the entry, and
        // GetCount then answers 0.
        if (total <= 0)
            counts.Remove(id);
        else
            counts[id] = total;
    }

    private static int GetCount(Dictionary<string, int> counts, string id) =>
        id != null && counts.TryGetValue(id, out int v) ? v : 0;
}
