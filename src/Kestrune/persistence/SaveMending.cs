using System.Globalization;

namespace Kestrune;

/// <summary>
/// Puts back into range what a loaded save holds out of range, so one bad value cannot stop the
/// clock, kill the player at once or throw physics off: numbers that are not finite, quantities
/// below one or beyond any stack, days before the first, an hour outside the day, volumes outside
/// [0, 1], and a scene no longer in the game (the game goes to the default scene, the players at its
/// start). Each mended value gets one log line naming the save, the value and what it became.
/// The checksum catches damage to the file; this catches values that were written wrong, by an
/// older version, by hand, or by a file from before checksums.
/// </summary>
internal sealed class SaveMending
{
    /// <summary>No stack of any item is larger (the stack limit of an unknown item, and above every limit content sets).</summary>
    public const int MaxQuantity = 999;

    /// <summary>Far more days than any game lasts; a larger count is damage.</summary>
    public const int MaxDay = 1_000_000;

    /// <summary>The mended values logged one by one; the rest are counted in one closing line.</summary>
    private const int LinesShown = 20;

    private readonly string filename;
    private int mended;

    private SaveMending(string filename) => this.filename = filename;

    /// <summary>Mends the state in place; returns how many values were mended.</summary>
    public static int Mend(PlayerData data, string filename)
    {
        var mending = new SaveMending(filename);
        mending.MendState(data);
        if (mending.mended > LinesShown)
            Log.Warning("Mended save " + filename + ": " + (mending.mended - LinesShown) + " more values out of range");
        return mending.mended;
    }

    private void MendState(PlayerData data)
    {
        if (data.day < 1 || data.day > MaxDay)
            data.day = Mended("day", data.day, data.day < 1 ? 1 : MaxDay);
        if (!float.IsFinite(data.day_time))
            data.day_time = Mended("day_time", data.day_time, 6f);
        else if (data.day_time < 0 || data.day_time >= 24)
            data.day_time = Mended("day_time", data.day_time, (data.day_time % 24 + 24) % 24 % 24);
        data.master_volume = Volume("master_volume", data.master_volume);
        data.music_volume = Volume("music_volume", data.music_volume);
        data.sfx_volume = Volume("sfx_volume", data.sfx_volume);
        MendScene(data);

        foreach (var (id, player) in data.player_characters)
            MendPlayer(data, "player_characters[" + id + "]", player);
        foreach (var (uid, inventory) in data.inventories)
            MendInventory("inventories[" + uid + "]", inventory);
        MendWorld(data);
    }

    /// <summary>A scene the game no longer has: the default scene, entered at its own start. Only when the game knows its scenes.</summary>
    private void MendScene(PlayerData data)
    {
        string scene = data.current_scene;
        if (string.IsNullOrEmpty(scene) || Scenes.Exists(scene) || !Scenes.Exists(TheGame.default_scene))
            return;
        data.current_scene = Mended("current_scene", scene, TheGame.default_scene);
        data.current_entry_index = 0;
    }

    private void MendPlayer(PlayerData data, string path, PlayerCharacterData player)
    {
        if (!IsFinite(player.position))
        {
            player.position = Mended(path + ".position", player.position, default(Vector3Data));
            // The saved position is gone: the players start where the scene puts them.
            if (data.current_entry_index < 0)
                data.current_entry_index = 0;
        }
        foreach (var (type, value) in player.attributes.ToList())
        {
            // The attribute starts again at its start value rather than at a made-up one (0 health would be death).
            if (!float.IsFinite(value) || value < 0)
                Removed(path + ".attributes[" + type + "]", value, player.attributes.Remove(type));
        }
        foreach (var (type, bonus) in player.timed_bonus_effects.ToList())
        {
            if (bonus == null || !float.IsFinite(bonus.time) || !float.IsFinite(bonus.value))
                Removed(path + ".timed_bonus_effects[" + type + "]", bonus == null ? "nothing" : bonus.time + " h of " + bonus.value, player.timed_bonus_effects.Remove(type));
        }
    }

    private void MendInventory(string path, InventoryData inventory)
    {
        foreach (var (slot, item) in inventory.items.ToList())
        {
            if (item == null)
                continue;
            string at = path + ".items[" + slot + "]";
            if (item.quantity < 1)
            {
                Removed(at + ".quantity", item.quantity, inventory.items.Remove(slot));
                continue;
            }
            item.quantity = Quantity(at + ".quantity", item.item_id, item.quantity);
            item.durability = Finite(at + ".durability", item.durability, 0f);
        }
    }

    private void MendWorld(PlayerData data)
    {
        foreach (var (uid, item) in data.dropped_items.ToList())
        {
            string at = "dropped_items[" + uid + "]";
            if (item.quantity < 1)
            {
                Removed(at + ".quantity", item.quantity, data.dropped_items.Remove(uid));
                continue;
            }
            item.quantity = Quantity(at + ".quantity", item.item_id, item.quantity);
            item.durability = Finite(at + ".durability", item.durability, 0f);
            item.pos = Position(at + ".pos", item.pos);
        }
        foreach (var (uid, built) in data.built_constructions)
        {
            string at = "built_constructions[" + uid + "]";
            built.pos = Position(at + ".pos", built.pos);
            built.rot = Rotation(at + ".rot", built.rot);
            built.durability = Finite(at + ".durability", built.durability, 0f);
        }
        foreach (var (uid, plant) in data.sowed_plants)
        {
            string at = "sowed_plants[" + uid + "]";
            plant.pos = Position(at + ".pos", plant.pos);
            plant.rot = Rotation(at + ".rot", plant.rot);
            if (plant.growth_stage < 0)
                plant.growth_stage = Mended(at + ".growth_stage", plant.growth_stage, 0);
        }
        foreach (var (uid, character) in data.trained_characters)
        {
            string at = "trained_characters[" + uid + "]";
            character.pos = Position(at + ".pos", character.pos);
            character.rot = Rotation(at + ".rot", character.rot);
        }
        foreach (var (uid, moved) in data.scene_objects)
        {
            string at = "scene_objects[" + uid + "]";
            moved.pos = Position(at + ".pos", moved.pos);
            moved.rot = Rotation(at + ".rot", moved.rot);
        }
        foreach (var (uid, regrowth) in data.world_regrowth)
        {
            string at = "world_regrowth[" + uid + "]";
            regrowth.pos = Position(at + ".pos", regrowth.pos);
            regrowth.rot = Rotation(at + ".rot", regrowth.rot);
            if (!float.IsFinite(regrowth.scale) || regrowth.scale <= 0)
                regrowth.scale = Mended(at + ".scale", regrowth.scale, 1f);
            regrowth.time = Finite(at + ".time", regrowth.time, 0f);
            if (!(regrowth.probability >= 0 && regrowth.probability <= 1))
                regrowth.probability = Mended(at + ".probability", regrowth.probability, float.IsNaN(regrowth.probability) ? 1f : Math.Clamp(regrowth.probability, 0f, 1f));
        }
    }

    // ---- one value

    private int Quantity(string path, string item_id, int quantity)
    {
        int limit = Math.Max(MaxQuantity, ItemData.Get(item_id)?.inventory_max ?? 0);
        return quantity > limit ? Mended(path, quantity, limit) : quantity;
    }

    private float Volume(string path, float volume)
    {
        if (volume >= 0 && volume <= 1)
            return volume;
        return Mended(path, volume, float.IsNaN(volume) ? 1f : Math.Clamp(volume, 0f, 1f));
    }

    private float Finite(string path, float value, float fallback) => float.IsFinite(value) ? value : Mended(path, value, fallback);

    private Vector3Data Position(string path, Vector3Data pos) => IsFinite(pos) ? pos : Mended(path, pos, default(Vector3Data));

    private QuaternionData Rotation(string path, QuaternionData rot)
    {
        if (float.IsFinite(rot.x) && float.IsFinite(rot.y) && float.IsFinite(rot.z) && float.IsFinite(rot.w))
            return rot;
        return Mended(path, rot, new QuaternionData(0, 0, 0, 1));
    }

    private static bool IsFinite(Vector3Data v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);

    private T Mended<T>(string path, object? was, T now)
    {
        Note(path + " was " + Text(was) + ", now " + Text(now));
        return now;
    }

    private void Removed(string path, object? was, bool removed)
    {
        if (removed)
            Note(path + " was " + Text(was) + ", now removed");
    }

    private void Note(string what)
    {
        if (++mended <= LinesShown)
            Log.Warning("Mended save " + filename + ": " + what);
    }

    private static string Text(object? value) => value switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
