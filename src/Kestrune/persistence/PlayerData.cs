namespace Kestrune;

/// <summary>
/// The whole saved state of one game. Exactly one instance is current (<see cref="Get"/>); every
/// system reads and edits that instance in place and never keeps a copy. Records reachable from it
/// are shared by reference with the world objects restored from them; removing a record from its
/// map is the only way one is discarded. The member order is the order written to the save file.
/// The current instance and its life cycle (new game, load, save, unload) are in PlayerData.Lifecycle.cs.
/// </summary>
[Serializable]
public partial class PlayerData
{
    public string filename;
    public string version;
    public DateTime last_save;
    public int world_seed;
    public string current_scene;
    public int current_entry_index;
    public int day;
    public float day_time;
    public float master_volume;
    public float music_volume;
    public float sfx_volume;
    public Dictionary<int, PlayerCharacterData> player_characters;
    public Dictionary<string, InventoryData> inventories;
    public Dictionary<string, int> unique_ids;
    public Dictionary<string, int> removed_objects;
    public Dictionary<string, int> hidden_objects;
    public Dictionary<string, DroppedItemData> dropped_items;
    public Dictionary<string, BuiltConstructionData> built_constructions;
    public Dictionary<string, SowedPlantData> sowed_plants;
    public Dictionary<string, TrainedCharacterData> trained_characters;
    public Dictionary<string, SceneObjectData> scene_objects;
    public Dictionary<string, WorldRegrowthData> world_regrowth;

    /// <summary>The zones of the generated world the player has been in or near, by index; every value is true.</summary>
    public Dictionary<int, bool> explored_zones;

    /// <summary>A fresh game: day 1 at 6:00, full volumes, nothing changed in the world.</summary>
    public PlayerData(string name)
    {
        filename = name;
        version = AppInfo.Version;
        last_save = DateTime.Now;
        world_seed = 0;
        current_scene = "";
        current_entry_index = 0;
        day = 1;
        day_time = 6f;
        master_volume = 1f;
        music_volume = 1f;
        sfx_volume = 1f;
        player_characters = new Dictionary<int, PlayerCharacterData>();
        inventories = new Dictionary<string, InventoryData>();
        unique_ids = new Dictionary<string, int>();
        removed_objects = new Dictionary<string, int>();
        hidden_objects = new Dictionary<string, int>();
        dropped_items = new Dictionary<string, DroppedItemData>();
        built_constructions = new Dictionary<string, BuiltConstructionData>();
        sowed_plants = new Dictionary<string, SowedPlantData>();
        trained_characters = new Dictionary<string, TrainedCharacterData>();
        scene_objects = new Dictionary<string, SceneObjectData>();
        world_regrowth = new Dictionary<string, WorldRegrowthData>();
        explored_zones = new Dictionary<int, bool>();
    }

    /// <summary>A record with every member zero or null, as the file reader fills it in.</summary>
    internal PlayerData()
    {
        filename = "";
        version = "";
        current_scene = "";
        player_characters = null!;
        inventories = null!;
        unique_ids = null!;
        removed_objects = null!;
        hidden_objects = null!;
        dropped_items = null!;
        built_constructions = null!;
        sowed_plants = null!;
        trained_characters = null!;
        scene_objects = null!;
        world_regrowth = null!;
        explored_zones = null!;
    }

    /// <summary>
    /// Repairs data from older or partial files: missing maps become empty, and map entries
    /// whose record is missing are dropped (every system that walks these maps expects a record).
    /// Scalar members are left as they were read.
    /// </summary>
    public void FixData()
    {
        unique_ids ??= new Dictionary<string, int>();
        player_characters ??= new Dictionary<int, PlayerCharacterData>();
        inventories ??= new Dictionary<string, InventoryData>();
        dropped_items ??= new Dictionary<string, DroppedItemData>();
        removed_objects ??= new Dictionary<string, int>();
        hidden_objects ??= new Dictionary<string, int>();
        built_constructions ??= new Dictionary<string, BuiltConstructionData>();
        sowed_plants ??= new Dictionary<string, SowedPlantData>();
        trained_characters ??= new Dictionary<string, TrainedCharacterData>();
        scene_objects ??= new Dictionary<string, SceneObjectData>();
        world_regrowth ??= new Dictionary<string, WorldRegrowthData>();
        explored_zones ??= new Dictionary<int, bool>();

        DropNullRecords(player_characters);
        DropNullRecords(inventories);
        DropNullRecords(dropped_items);
        DropNullRecords(built_constructions);
        DropNullRecords(sowed_plants);
        DropNullRecords(trained_characters);
        DropNullRecords(scene_objects);
        DropNullRecords(world_regrowth);

        foreach (PlayerCharacterData character in player_characters.Values)
            character.FixData();
        foreach (InventoryData inventory in inventories.Values)
            inventory.FixData();
    }

    internal static void DropNullRecords<TKey, TValue>(Dictionary<TKey, TValue> map)
        where TKey : notnull
        where TValue : class?
    {
        List<TKey>? missing = null;
        foreach (var pair in map)
        {
            if (pair.Value == null)
                (missing ??= new List<TKey>()).Add(pair.Key);
        }
        if (missing == null)
            return;
        foreach (TKey key in missing)
            map.Remove(key);
    }

    public bool IsVersionValid() => version == AppInfo.Version;

    public bool IsWorldGenerated() => world_seed != 0;

    // ---- dropped items

    public DroppedItemData AddDroppedItem(string item_id, string scene, Vector3Data pos, int quantity, float durability) =>
        AddDroppedItem(item_id, scene, pos, quantity, durability, UniqueID.GenerateUniqueID(11, 17));

    public DroppedItemData AddDroppedItem(string item_id, string scene, Vector3Data pos, int quantity, float durability, string uid)
    {
        uid ??= "";
        dropped_items.Remove(uid);
        var record = new DroppedItemData
        {
            uid = uid,
            item_id = item_id,
            scene = scene,
            pos = pos,
            quantity = quantity,
            durability = durability,
        };
        dropped_items[uid] = record;
        return record;
    }

    public void RemoveDroppedItem(string uid) => RemoveKey(dropped_items, uid);

    public DroppedItemData? GetDroppedItem(string uid) => Find(dropped_items, uid);

    // ---- constructions

    public BuiltConstructionData AddConstruction(string construct_id, string scene, int owner, Vector3Data pos, QuaternionData rot, float durability)
    {
        var record = new BuiltConstructionData
        {
            uid = UniqueID.GenerateUniqueID(11, 17),
            construction_id = construct_id,
            scene = scene,
            owner = owner,
            pos = pos,
            rot = rot,
            durability = durability,
        };
        built_constructions[record.uid] = record;
        return record;
    }

    public void RemoveConstruction(string uid) => RemoveKey(built_constructions, uid);

    public BuiltConstructionData? GetConstructed(string uid) => Find(built_constructions, uid);

    // ---- plants

    public SowedPlantData AddPlant(string plant_id, string scene, int owner, Vector3Data pos, QuaternionData rot, int stage)
    {
        var record = new SowedPlantData
        {
            uid = UniqueID.GenerateUniqueID(11, 17),
            plant_id = plant_id,
            scene = scene,
            owner = owner,
            pos = pos,
            rot = rot,
            growth_stage = stage,
        };
        sowed_plants[record.uid] = record;
        return record;
    }

    public void GrowPlant(string plant_uid, int stage)
    {
        SowedPlantData? plant = GetSowedPlant(plant_uid);
        if (plant != null)
            plant.growth_stage = stage;
    }

    public void RemovePlant(string uid) => RemoveKey(sowed_plants, uid);

    public SowedPlantData? GetSowedPlant(string uid) => Find(sowed_plants, uid);

    // ---- characters and moved scene objects

    public TrainedCharacterData AddCharacter(string character_id, string scene, int owner, Vector3Data pos, QuaternionData rot)
    {
        var record = new TrainedCharacterData
        {
            uid = UniqueID.GenerateUniqueID(11, 17),
            character_id = character_id,
            scene = scene,
            owner = owner,
            pos = pos,
            rot = rot,
        };
        trained_characters[record.uid] = record;
        return record;
    }

    public void RemoveCharacter(string uid) => RemoveKey(trained_characters, uid);

    public TrainedCharacterData? GetCharacter(string uid) => Find(trained_characters, uid);

    /// <summary>Records where a character now is: in its own record if it was made during play, else as a moved scene object.</summary>
    public void SetCharacterPosition(string uid, string scene, Vector3Data pos, QuaternionData rot)
    {
        TrainedCharacterData? character = GetCharacter(uid);
        if (character != null)
        {
            character.scene = scene;
            character.pos = pos;
            character.rot = rot;
            return;
        }
        SceneObjectData? sobj = GetOrCreateSceneObject(uid, scene);
        if (sobj != null)
        {
            sobj.pos = pos;
            sobj.rot = rot;
        }
    }

    /// <summary>The moved-object record of uid in that scene; a record of another scene is replaced by an empty one.</summary>
    public SceneObjectData? GetOrCreateSceneObject(string uid, string scene)
    {
        SceneObjectData? existing = GetSceneObject(uid);
        if (existing != null && existing.scene == scene)
            return existing;
        if (string.IsNullOrEmpty(uid))
            return null;
        var record = new SceneObjectData { uid = uid, scene = scene };
        scene_objects[uid] = record;
        return record;
    }

    public SceneObjectData? GetSceneObject(string uid) => Find(scene_objects, uid);

    // ---- regrowth

    public void AddWorldRegrowth(string uid, WorldRegrowthData data)
    {
        if (uid != null && data != null)
            world_regrowth[uid] = data;
    }

    public void RemoveWorldRegrowth(string uid) => RemoveKey(world_regrowth, uid);

    public WorldRegrowthData? GetWorldRegrowth(string uid) => Find(world_regrowth, uid);

    public bool HasWorldRegrowth(string uid) => uid != null && world_regrowth.ContainsKey(uid);

    // ---- removed and hidden scene objects

    public void RemoveObject(string uid)
    {
        if (!string.IsNullOrEmpty(uid))
            removed_objects[uid] = 1;
    }

    public void ClearRemovedObject(string uid) => RemoveKey(removed_objects, uid);

    public bool IsObjectRemoved(string uid) => uid != null && removed_objects.TryGetValue(uid, out int v) && v > 0;

    public void HideObject(string uid)
    {
        if (!string.IsNullOrEmpty(uid))
            hidden_objects[uid] = 1;
    }

    public void ShowObject(string uid) => RemoveKey(hidden_objects, uid);

    public bool IsObjectHidden(string uid) => uid != null && hidden_objects.TryGetValue(uid, out int v) && v > 0;

    // ---- keyed values

    public void SetUniqueID(string unique_id, int val)
    {
        if (!string.IsNullOrEmpty(unique_id))
            unique_ids[unique_id] = val;
    }

    public void RemoveUniqueID(string unique_id) => RemoveKey(unique_ids, unique_id);

    public int GetUniqueID(string unique_id) => unique_id != null && unique_ids.TryGetValue(unique_id, out int v) ? v : 0;

    public bool HasUniqueID(string unique_id) => unique_id != null && unique_ids.ContainsKey(unique_id);

    // ---- inventories and players

    /// <summary>The container under that uid, whatever its type, or a new one of the given type; null for an empty uid.</summary>
    public InventoryData? GetInventory(InventoryType type, string inventory_uid)
    {
        if (string.IsNullOrEmpty(inventory_uid))
            return null;
        if (inventories.TryGetValue(inventory_uid, out InventoryData? existing) && existing != null)
            return existing;
        var inventory = new InventoryData(type, inventory_uid);
        inventories[inventory_uid] = inventory;
        return inventory;
    }

    public InventoryData? GetInventory(InventoryType type, int player_id) => GetInventory(type, GetPlayerUID(player_id));

    public InventoryData? GetEquipInventory(InventoryType type, int player_id) => GetInventory(type, GetPlayerEquipUID(player_id));

    public static string GetPlayerUID(int player_id) => "player_" + player_id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string GetPlayerEquipUID(int player_id) => "player_equip_" + player_id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public PlayerCharacterData GetPlayerCharacter(int player_id)
    {
        if (player_characters.TryGetValue(player_id, out PlayerCharacterData? existing) && existing != null)
            return existing;
        var character = new PlayerCharacterData(player_id);
        player_characters[player_id] = character;
        return character;
    }

    /// <summary>Exchanges two slots' records (they move with their uids); a slot whose partner was empty becomes empty.</summary>
    public void SwapInventoryItems(InventoryData inventory1, int slot1, InventoryData inventory2, int slot2)
    {
        if (inventory1 == null || inventory2 == null)
            return;
        InventoryItemData? item1 = inventory1.GetItem(slot1);
        InventoryItemData? item2 = inventory2.GetItem(slot2);
        inventory2.Put(slot2, item1);
        inventory1.Put(slot1, item2);
    }

    /// <summary>Moves the whole first stack onto the second when both hold the same item; capacity is the caller's concern.</summary>
    public void CombineInventoryItems(InventoryData inventory1, int slot1, InventoryData inventory2, int slot2)
    {
        if (inventory1 == null || inventory2 == null)
            return;
        InventoryItemData? item1 = inventory1.GetItem(slot1);
        InventoryItemData? item2 = inventory2.GetItem(slot2);
        if (item1 == null || item2 == null || item1.item_id != item2.item_id)
            return;
        inventory1.RemoveItemAt(slot1, item1.quantity);
        inventory2.AddItemAt(item1.item_id, slot2, item1.quantity, item1.durability, item1.uid);
    }

    // ---- helpers

    private static T? Find<T>(Dictionary<string, T> map, string key)
        where T : class
    {
        return key != null && map.TryGetValue(key, out T? value) ? value : null;
    }

    private static void RemoveKey<T>(Dictionary<string, T> map, string key)
    {
        if (key != null)
            map.Remove(key);
    }
}
