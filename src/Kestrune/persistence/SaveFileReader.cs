using System.Formats.Nrbf;
using System.Reflection.Metadata;

namespace Kestrune;

/// <summary>
/// Reads a save file back into the save-state classes. The stream is parsed by the platform's
/// NRBF decoder, which never creates the types a file names; this reader then rebuilds only the
/// classes it expects, at the places it expects them, checking every record's type name (but not
/// the library it names, so saves outlive version changes). Save files are untrusted: the file
/// size, the number of records, the length of every array and the nesting depth are limited
/// (<see cref="SaveFileLimits"/>), and anything unexpected is an error, an exception the caller
/// turns into a log line. Members missing from older files keep their empty values; the caller's
/// FixData repairs the maps. A record referred to from several places is rebuilt once, so
/// sharing survives and a file cannot make the rebuild do more work than its own size.
/// </summary>
internal sealed class SaveFileReader
{
    private const string DictionaryName = "System.Collections.Generic.Dictionary`2";
    private const string PairName = "System.Collections.Generic.KeyValuePair`2";

    private readonly Dictionary<SerializationRecord, object> built;
    private readonly Dictionary<TypeName, (ClassLayout layout, bool complete)> classes = new(ReferenceEqualityComparer.Instance);
    private readonly int max_array;
    private readonly int max_depth;
    private int depth;

    private SaveFileReader(SaveFileLimits limits, int file_bytes, int record_count)
    {
        built = new Dictionary<SerializationRecord, object>(Math.Min(record_count, 1 << 16), ReferenceEqualityComparer.Instance);
        // An array element takes at least one byte of the file, so no honest array is longer than the file.
        max_array = Math.Min(limits.max_array_length, file_bytes);
        max_depth = limits.max_depth;
    }

    public static T Read<T>(byte[] bytes)
        where T : class
    {
        return Read<T>(bytes, SaveFileLimits.Default);
    }

    public static T Read<T>(byte[] bytes, SaveFileLimits limits)
        where T : class
    {
        ClassRecord root = Decode(bytes, limits, out int record_count);
        return Rebuild<T>(root, limits, bytes.Length, record_count);
    }

    /// <summary>Parses the stream into records without creating any of the types it names.</summary>
    internal static ClassRecord Decode(byte[] bytes, SaveFileLimits limits, out int record_count)
    {
        if (bytes.Length > limits.max_file_bytes)
            throw new InvalidDataException("the file is " + bytes.Length + " bytes, more than the " + limits.max_file_bytes + " a save may have");
        var options = new PayloadOptions
        {
            // Our type names have at most 5 parts (a map of two types); a long chain of nested generic names is refused early.
            TypeNameParseOptions = new TypeNameParseOptions { MaxNodes = 16 },
        };
        SerializationRecord root;
        using (var stream = new MemoryStream(bytes, false))
        {
            root = NrbfDecoder.Decode(stream, out IReadOnlyDictionary<SerializationRecordId, SerializationRecord> records, options, leaveOpen: true);
            record_count = records.Count;
        }
        if (record_count > limits.max_records)
            throw new InvalidDataException("the file holds " + record_count + " records, more than the " + limits.max_records + " a save may have");
        return root as ClassRecord ?? throw new InvalidDataException("the file's root is not a record of the save state");
    }

    /// <summary>Builds the save-state object graph from decoded records.</summary>
    internal static T Rebuild<T>(ClassRecord root, SaveFileLimits limits, int file_bytes, int record_count)
        where T : class
    {
        var reader = new SaveFileReader(limits, file_bytes, record_count);
        return (T)reader.ReadRoot(root, typeof(T));
    }

    private object ReadRoot(ClassRecord record, Type expected)
    {
        string name = expected.FullName!;
        if (record.TypeName.FullName != name)
            throw new InvalidDataException("the file holds a " + record.TypeName.FullName + ", not a " + name);
        object? result = expected switch
        {
            _ when expected == typeof(PlayerData) => ReadPlayerData(record),
            _ when expected == typeof(PlayerCharacterData) => ReadPlayerCharacter(record),
            _ when expected == typeof(TimedBonusData) => ReadTimedBonus(record),
            _ when expected == typeof(InventoryData) => ReadInventory(record),
            _ when expected == typeof(InventoryItemData) => ReadInventoryItem(record),
            _ when expected == typeof(DroppedItemData) => ReadDroppedItem(record),
            _ when expected == typeof(BuiltConstructionData) => ReadConstruction(record),
            _ when expected == typeof(SowedPlantData) => ReadPlant(record),
            _ when expected == typeof(TrainedCharacterData) => ReadCharacter(record),
            _ when expected == typeof(SceneObjectData) => ReadSceneObject(record),
            _ when expected == typeof(WorldRegrowthData) => ReadRegrowth(record),
            _ => throw new NotSupportedException(name + " is not part of a save"),
        };
        return result!;
    }

    // ---- the save-state classes

    private PlayerData? ReadPlayerData(ClassRecord? r)
    {
        if (!Begin(r, SaveLayouts.PlayerData, static () => new PlayerData(), out PlayerData? p, out RecordView v))
            return p;
        p!.filename = v.Str(nameof(PlayerData.filename), p.filename);
        p.version = v.Str(nameof(PlayerData.version), p.version);
        p.last_save = v.Date(nameof(PlayerData.last_save));
        p.world_seed = v.Int(nameof(PlayerData.world_seed));
        p.current_scene = v.Str(nameof(PlayerData.current_scene), p.current_scene);
        p.current_entry_index = v.Int(nameof(PlayerData.current_entry_index));
        p.day = v.Int(nameof(PlayerData.day));
        p.day_time = v.Float(nameof(PlayerData.day_time));
        p.master_volume = v.Float(nameof(PlayerData.master_volume));
        p.music_volume = v.Float(nameof(PlayerData.music_volume));
        p.sfx_volume = v.Float(nameof(PlayerData.sfx_volume));
        p.player_characters = ReadMap(v.Member(nameof(PlayerData.player_characters)), SaveLayouts.PlayerCharacters, IntKey, pair => ReadPlayerCharacter(pair.GetClassRecord("value")))!;
        p.inventories = ReadMap(v.Member(nameof(PlayerData.inventories)), SaveLayouts.Inventories, StringKey, pair => ReadInventory(pair.GetClassRecord("value")))!;
        p.unique_ids = ReadMap(v.Member(nameof(PlayerData.unique_ids)), SaveLayouts.Counts, StringKey, IntValue)!;
        p.removed_objects = ReadMap(v.Member(nameof(PlayerData.removed_objects)), SaveLayouts.Counts, StringKey, IntValue)!;
        p.hidden_objects = ReadMap(v.Member(nameof(PlayerData.hidden_objects)), SaveLayouts.Counts, StringKey, IntValue)!;
        p.dropped_items = ReadMap(v.Member(nameof(PlayerData.dropped_items)), SaveLayouts.DroppedItems, StringKey, pair => ReadDroppedItem(pair.GetClassRecord("value")))!;
        p.built_constructions = ReadMap(v.Member(nameof(PlayerData.built_constructions)), SaveLayouts.BuiltConstructions, StringKey, pair => ReadConstruction(pair.GetClassRecord("value")))!;
        p.sowed_plants = ReadMap(v.Member(nameof(PlayerData.sowed_plants)), SaveLayouts.SowedPlants, StringKey, pair => ReadPlant(pair.GetClassRecord("value")))!;
        p.trained_characters = ReadMap(v.Member(nameof(PlayerData.trained_characters)), SaveLayouts.TrainedCharacters, StringKey, pair => ReadCharacter(pair.GetClassRecord("value")))!;
        p.scene_objects = ReadMap(v.Member(nameof(PlayerData.scene_objects)), SaveLayouts.SceneObjects, StringKey, pair => ReadSceneObject(pair.GetClassRecord("value")))!;
        p.world_regrowth = ReadMap(v.Member(nameof(PlayerData.world_regrowth)), SaveLayouts.WorldRegrowth, StringKey, pair => ReadRegrowth(pair.GetClassRecord("value")))!;
        End();
        return p;
    }

    private PlayerCharacterData? ReadPlayerCharacter(ClassRecord? r)
    {
        if (!Begin(r, SaveLayouts.PlayerCharacterData, static () => new PlayerCharacterData(), out PlayerCharacterData? c, out RecordView v))
            return c;
        c!.player_id = v.Int(nameof(PlayerCharacterData.player_id));
        c.position = Vector(v, nameof(PlayerCharacterData.position));
        c.xp = v.Int(nameof(PlayerCharacterData.xp));
        c.attributes = ReadMap(v.Member(nameof(PlayerCharacterData.attributes)), SaveLayouts.Attributes, pair => (AttributeType)EnumValue(pair.GetClassRecord("key"), SaveLayouts.AttributeType), pair => pair.GetSingle("value"))!;
        c.timed_bonus_effects = ReadMap(v.Member(nameof(PlayerCharacterData.timed_bonus_effects)), SaveLayouts.TimedBonuses, pair => (BonusType)EnumValue(pair.GetClassRecord("key"), SaveLayouts.BonusType), pair => ReadTimedBonus(pair.GetClassRecord("value")))!;
        c.crafted_count = ReadMap(v.Member(nameof(PlayerCharacterData.crafted_count)), SaveLayouts.Counts, StringKey, IntValue)!;
        c.kill_count = ReadMap(v.Member(nameof(PlayerCharacterData.kill_count)), SaveLayouts.Counts, StringKey, IntValue)!;
        c.unlocked_ids = ReadMap(v.Member(nameof(PlayerCharacterData.unlocked_ids)), SaveLayouts.Flags, StringKey, pair => pair.GetBoolean("value"))!;
        End();
        return c;
    }

    private TimedBonusData? ReadTimedBonus(ClassRecord? r)
    {
        if (!Begin(r, SaveLayouts.TimedBonusData, static () => new TimedBonusData(), out TimedBonusData? b, out RecordView v))
            return b;
        b!.bonus = (BonusType)EnumMember(v, nameof(TimedBonusData.bonus), SaveLayouts.BonusType);
        b.time = v.Float(nameof(TimedBonusData.time));
        b.value = v.Float(nameof(TimedBonusData.value));
        End();
        return b;
    }

    private InventoryData? ReadInventory(ClassRecord? r)
    {
        if (!Begin(r, SaveLayouts.InventoryData, static () => new InventoryData(), out InventoryData? inv, out RecordView v))
            return inv;
        inv!.items = ReadMap(v.Member(nameof(InventoryData.items)), SaveLayouts.Slots, IntKey, pair => ReadInventoryItem(pair.GetClassRecord("value")))!;
        inv.type = (InventoryType)EnumMember(v, nameof(InventoryData.type), SaveLayouts.InventoryType);
        inv.uid = v.Str(nameof(InventoryData.uid), inv.uid);
        inv.size = v.Int(nameof(InventoryData.size));
        End();
        return inv;
    }

    private InventoryItemData? ReadInventoryItem(ClassRecord? r)
    {
        if (!Begin(r, SaveLayouts.InventoryItemData, static () => new InventoryItemData(), out InventoryItemData? item, out RecordView v))
            return item;
        item!.item_id = v.Str(nameof(InventoryItemData.item_id), item.item_id);
        item.quantity = v.Int(nameof(InventoryItemData.quantity));
        item.durability = v.Float(nameof(InventoryItemData.durability));
        item.uid = v.Str(nameof(InventoryItemData.uid), item.uid);
        End();
        return item;
    }

    private DroppedItemData? ReadDroppedItem(ClassRecord? r)
    {
        if (!Begin(r, SaveLayouts.DroppedItemData, static () => new DroppedItemData(), out DroppedItemData? d, out RecordView v))
            return d;
        d!.uid = v.Str(nameof(DroppedItemData.uid), d.uid);
        d.item_id = v.Str(nameof(DroppedItemData.item_id), d.item_id);
        d.scene = v.Str(nameof(DroppedItemData.scene), d.scene);
        d.pos = Vector(v, nameof(DroppedItemData.pos));
        d.quantity = v.Int(nameof(DroppedItemData.quantity));
        d.durability = v.Float(nameof(DroppedItemData.durability));
        End();
        return d;
    }

    private BuiltConstructionData? ReadConstruction(ClassRecord? r)
    {
        if (!Begin(r, SaveLayouts.BuiltConstructionData, static () => new BuiltConstructionData(), out BuiltConstructionData? b, out RecordView v))
            return b;
        b!.uid = v.Str(nameof(BuiltConstructionData.uid), b.uid);
        b.construction_id = v.Str(nameof(BuiltConstructionData.construction_id), b.construction_id);
        b.scene = v.Str(nameof(BuiltConstructionData.scene), b.scene);
        b.owner = v.Int(nameof(BuiltConstructionData.owner));
        b.pos = Vector(v, nameof(BuiltConstructionData.pos));
        b.rot = Rotation(v, nameof(BuiltConstructionData.rot));
        b.durability = v.Float(nameof(BuiltConstructionData.durability));
        End();
        return b;
    }

    private SowedPlantData? ReadPlant(ClassRecord? r)
    {
        if (!Begin(r, SaveLayouts.SowedPlantData, static () => new SowedPlantData(), out SowedPlantData? s, out RecordView v))
            return s;
        s!.uid = v.Str(nameof(SowedPlantData.uid), s.uid);
        s.plant_id = v.Str(nameof(SowedPlantData.plant_id), s.plant_id);
        s.scene = v.Str(nameof(SowedPlantData.scene), s.scene);
        s.owner = v.Int(nameof(SowedPlantData.owner));
        s.pos = Vector(v, nameof(SowedPlantData.pos));
        s.rot = Rotation(v, nameof(SowedPlantData.rot));
        s.growth_stage = v.Int(nameof(SowedPlantData.growth_stage));
        End();
        return s;
    }

    private TrainedCharacterData? ReadCharacter(ClassRecord? r)
    {
        if (!Begin(r, SaveLayouts.TrainedCharacterData, static () => new TrainedCharacterData(), out TrainedCharacterData? t, out RecordView v))
            return t;
        t!.uid = v.Str(nameof(TrainedCharacterData.uid), t.uid);
        t.character_id = v.Str(nameof(TrainedCharacterData.character_id), t.character_id);
        t.scene = v.Str(nameof(TrainedCharacterData.scene), t.scene);
        t.owner = v.Int(nameof(TrainedCharacterData.owner));
        t.pos = Vector(v, nameof(TrainedCharacterData.pos));
        t.rot = Rotation(v, nameof(TrainedCharacterData.rot));
        End();
        return t;
    }

    private SceneObjectData? ReadSceneObject(ClassRecord? r)
    {
        if (!Begin(r, SaveLayouts.SceneObjectData, static () => new SceneObjectData(), out SceneObjectData? o, out RecordView v))
            return o;
        o!.uid = v.Str(nameof(SceneObjectData.uid), o.uid);
        o.scene = v.Str(nameof(SceneObjectData.scene), o.scene);
        o.pos = Vector(v, nameof(SceneObjectData.pos));
        o.rot = Rotation(v, nameof(SceneObjectData.rot));
        End();
        return o;
    }

    private WorldRegrowthData? ReadRegrowth(ClassRecord? r)
    {
        if (!Begin(r, SaveLayouts.WorldRegrowthData, static () => new WorldRegrowthData(), out WorldRegrowthData? g, out RecordView v))
            return g;
        g!.data_id = v.Str(nameof(WorldRegrowthData.data_id), g.data_id);
        g.uid = v.Str(nameof(WorldRegrowthData.uid), g.uid);
        g.scene = v.Str(nameof(WorldRegrowthData.scene), g.scene);
        g.pos = Vector(v, nameof(WorldRegrowthData.pos));
        g.rot = Rotation(v, nameof(WorldRegrowthData.rot));
        g.scale = v.Float(nameof(WorldRegrowthData.scale));
        g.time = v.Float(nameof(WorldRegrowthData.time));
        g.probability = v.Float(nameof(WorldRegrowthData.probability));
        End();
        return g;
    }

    /// <summary>
    /// Starts rebuilding a class record. False when there is nothing to fill in: the member was null
    /// (result null) or the record was rebuilt before (result is that object, so a reference shared
    /// in the file stays shared). Otherwise a new object, registered before its members are read.
    /// </summary>
    private bool Begin<T>(ClassRecord? record, ClassLayout layout, Func<T> create, out T? result, out RecordView view)
        where T : class
    {
        result = null;
        view = default;
        if (record == null)
            return false;
        view = View(record, layout);
        if (built.TryGetValue(record, out object? existing))
        {
            result = existing as T ?? throw new InvalidDataException("a " + layout.name + " record is used as two different things");
            return false;
        }
        Enter();
        result = create();
        built[record] = result;
        return true;
    }

    /// <summary>Checks the record's type and learns, once per class in the file, whether it has every member.</summary>
    private RecordView View(ClassRecord record, ClassLayout layout)
    {
        // Records of one class share their metadata and so the same type name object.
        TypeName type = record.TypeName;
        if (classes.TryGetValue(type, out (ClassLayout layout, bool complete) known))
        {
            if (!ReferenceEquals(known.layout, layout))
                throw new InvalidDataException("expected a " + layout.name + " but found a " + type.FullName);
            return new RecordView(record, known.complete);
        }
        if (type.FullName != layout.name)
            throw new InvalidDataException("expected a " + layout.name + " but found a " + type.FullName);
        bool complete = true;
        foreach (string member in layout.member_names)
            complete &= record.HasMember(member);
        classes[type] = (layout, complete);
        return new RecordView(record, complete);
    }

    private void Enter()
    {
        if (++depth > max_depth)
            throw new InvalidDataException("the records nest deeper than " + max_depth + " levels");
    }

    private void End() => depth--;

    // ---- maps

    private Dictionary<TKey, TValue>? ReadMap<TKey, TValue>(ClassRecord? record, MapLayout layout, Func<ClassRecord, TKey> key, Func<ClassRecord, TValue> value)
        where TKey : notnull
    {
        if (record == null)
            return null;
        ExpectGeneric(record.TypeName, DictionaryName, layout);
        if (built.TryGetValue(record, out object? existing))
            return existing as Dictionary<TKey, TValue> ?? throw new InvalidDataException("a map record is used as two different kinds of map");
        Enter();
        ClassRecord[] pairs = Pairs(record);
        var map = new Dictionary<TKey, TValue>(pairs.Length);
        built[record] = map;
        TypeName? checked_pair = null;
        foreach (ClassRecord pair in pairs)
        {
            // Pairs share their metadata, so their type name is usually the same object: check it once.
            if (!ReferenceEquals(pair.TypeName, checked_pair))
            {
                ExpectGeneric(pair.TypeName, PairName, layout);
                checked_pair = pair.TypeName;
            }
            // A key written twice keeps its last value, as the map would after adding both.
            map[key(pair)] = value(pair);
        }
        End();
        return map;
    }

    /// <summary>The pair records of a map; an array with nulls or anything but records in it is an error.</summary>
    private ClassRecord[] Pairs(ClassRecord map)
    {
        if (!map.HasMember("KeyValuePairs"))
            return [];
        ArrayRecord? array = map.GetArrayRecord("KeyValuePairs");
        if (array == null)
            return [];
        if (array.Rank != 1 || array.Lengths[0] > max_array)
            throw new InvalidDataException("a map claims " + array.Lengths[0] + " entries, more than the file can hold");
        switch (array)
        {
            case SZArrayRecord<SerializationRecord> records:
                SerializationRecord?[] elements = records.GetArray(allowNulls: false);
                var pairs = new ClassRecord[elements.Length];
                for (int i = 0; i < elements.Length; i++)
                    pairs[i] = elements[i] as ClassRecord ?? throw new InvalidDataException("a map's pairs are not all pair records");
                return pairs;
            case SZArrayRecord<ClassRecord> classes:
                return classes.GetArray(allowNulls: false)!;
            default:
                throw new InvalidDataException("a map's pairs are not an array of pair records");
        }
    }

    private static TKey NonNullKey<TKey>(TKey? key) => key ?? throw new InvalidDataException("a map has an empty key");

    private static string StringKey(ClassRecord pair) => NonNullKey(pair.GetString("key"));

    private static int IntKey(ClassRecord pair) => pair.GetInt32("key");

    private static int IntValue(ClassRecord pair) => pair.GetInt32("value");

    // ---- members

    private Vector3Data Vector(RecordView owner, string name)
    {
        ClassRecord? record = owner.Member(name);
        if (record == null)
            return default;
        RecordView v = View(record, SaveLayouts.Vector3Data);
        return new Vector3Data(v.Float("x"), v.Float("y"), v.Float("z"));
    }

    private QuaternionData Rotation(RecordView owner, string name)
    {
        ClassRecord? record = owner.Member(name);
        if (record == null)
            return default;
        RecordView v = View(record, SaveLayouts.QuaternionData);
        return new QuaternionData(v.Float("x"), v.Float("y"), v.Float("z"), v.Float("w"));
    }

    private int EnumMember(RecordView owner, string name, ClassLayout layout) => EnumValue(owner.Member(name), layout);

    /// <summary>An enumeration value: a record of the enumeration's type whose one member "value__" is the integer.</summary>
    private int EnumValue(ClassRecord? record, ClassLayout layout)
    {
        if (record == null)
            return 0;
        return View(record, layout).Int("value__");
    }

    /// <summary>A platform map or pair type whose key and value types are the ones this map holds (their libraries are not compared).</summary>
    private static void ExpectGeneric(TypeName type, string definition, MapLayout layout)
    {
        if (type.IsConstructedGenericType && type.GetGenericTypeDefinition().FullName == definition)
        {
            var args = type.GetGenericArguments();
            if (args.Length == 2 && args[0].FullName == layout.key_type && args[1].FullName == layout.value_type)
                return;
        }
        throw new InvalidDataException("expected a map of " + layout.key_type + " to " + layout.value_type + " but found a " + type.FullName);
    }
}
