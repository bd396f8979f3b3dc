using System.Buffers.Binary;
using System.Text;

namespace Kestrune;

/// <summary>
/// Writes a save-state graph as one MS-NRBF stream, record by record, the way the platform's own
/// serialiser lays it out: a class's metadata with its first instance and a short back-reference
/// after; objects written once and referred to by id, so records shared by several holders stay
/// shared; value structs (vectors, enumerations, map pairs) inline where they are used.
/// Reference members are written as references and the objects themselves follow in the order
/// they were first met, which keeps the writer iterative however the graph is shaped.
/// </summary>
internal sealed class SaveFileWriter
{
    public const int RootId = 1;
    public const int LibraryId = 2;

    public static readonly string LibraryName = typeof(PlayerData).Assembly.FullName!;

    private const byte RecordClassWithId = 1;
    private const byte RecordObjectString = 6;
    private const byte RecordBinaryArray = 7;
    private const byte RecordMemberReference = 9;
    private const byte RecordObjectNull = 10;
    private const byte RecordMessageEnd = 11;
    private const byte RecordBinaryLibrary = 12;

    private enum PendingKind : byte
    {
        Record,
        Map,
        Pairs,
        Comparer,
    }

    private readonly record struct Pending(object target, int id, PendingKind kind, MapLayout? map);

    private byte[] data = new byte[64 * 1024];
    private int length;
    private int next_id = 1;

    private readonly Dictionary<object, int> object_ids = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, int> string_ids = new(StringComparer.Ordinal);
    private readonly Dictionary<ClassLayout, int> metadata_ids = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, int> comparer_ids = new(StringComparer.Ordinal);
    private readonly Queue<Pending> pending = new();

    private SaveFileWriter()
    {
    }

    /// <summary>The stream for a graph rooted at one of the save-state classes.</summary>
    public static byte[] Write<T>(T root)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(root);
        if (!IsRecord(root))
            throw new NotSupportedException(root.GetType().FullName + " is not part of a save");
        var writer = new SaveFileWriter();
        return writer.WriteGraph(root);
    }

    private static bool IsRecord(object o) => o is PlayerData or PlayerCharacterData or TimedBonusData or InventoryData
        or InventoryItemData or DroppedItemData or BuiltConstructionData or SowedPlantData or TrainedCharacterData
        or SceneObjectData or WorldRegrowthData;

    private byte[] WriteGraph(object root)
    {
        int root_id = next_id++;
        object_ids[root] = root_id;
        int library_id = next_id++;
        if (root_id != RootId || library_id != LibraryId)
            throw new InvalidOperationException("record ids out of order");

        // Header: record kind 0, root id, header id -1, format version 1.0.
        WriteByte(0);
        WriteInt32(root_id);
        WriteInt32(-1);
        WriteInt32(1);
        WriteInt32(0);

        WriteByte(RecordBinaryLibrary);
        WriteInt32(library_id);
        WriteString(LibraryName);

        pending.Enqueue(new Pending(root, root_id, PendingKind.Record, null));
        while (pending.Count > 0)
        {
            Pending next = pending.Dequeue();
            switch (next.kind)
            {
                case PendingKind.Record:
                    WriteRecord(next.target, next.id);
                    break;
                case PendingKind.Map:
                    next.map!.write_map(this, next.target, next.id, next.map);
                    break;
                case PendingKind.Pairs:
                    next.map!.write_pairs(this, next.target, next.id, next.map);
                    break;
                case PendingKind.Comparer:
                    BeginClass((ClassLayout)next.target, next.id);
                    break;
            }
        }

        WriteByte(RecordMessageEnd);
        return data.AsSpan(0, length).ToArray();
    }

    // ---- the save-state classes, member by member in declaration order

    private void WriteRecord(object target, int id)
    {
        switch (target)
        {
            case PlayerData p:
                BeginClass(SaveLayouts.PlayerData, id);
                WriteStringMember(p.filename);
                WriteStringMember(p.version);
                WriteDateTime(p.last_save);
                WriteInt32(p.world_seed);
                WriteStringMember(p.current_scene);
                WriteInt32(p.current_entry_index);
                WriteInt32(p.day);
                WriteSingle(p.day_time);
                WriteSingle(p.master_volume);
                WriteSingle(p.music_volume);
                WriteSingle(p.sfx_volume);
                WriteMapMember(p.player_characters, SaveLayouts.PlayerCharacters);
                WriteMapMember(p.inventories, SaveLayouts.Inventories);
                WriteMapMember(p.unique_ids, SaveLayouts.Counts);
                WriteMapMember(p.removed_objects, SaveLayouts.Counts);
                WriteMapMember(p.hidden_objects, SaveLayouts.Counts);
                WriteMapMember(p.dropped_items, SaveLayouts.DroppedItems);
                WriteMapMember(p.built_constructions, SaveLayouts.BuiltConstructions);
                WriteMapMember(p.sowed_plants, SaveLayouts.SowedPlants);
                WriteMapMember(p.trained_characters, SaveLayouts.TrainedCharacters);
                WriteMapMember(p.scene_objects, SaveLayouts.SceneObjects);
                WriteMapMember(p.world_regrowth, SaveLayouts.WorldRegrowth);
                break;
            case PlayerCharacterData c:
                BeginClass(SaveLayouts.PlayerCharacterData, id);
                WriteInt32(c.player_id);
                WriteVector(c.position);
                WriteInt32(c.xp);
                WriteMapMember(c.attributes, SaveLayouts.Attributes);
                WriteMapMember(c.timed_bonus_effects, SaveLayouts.TimedBonuses);
                WriteMapMember(c.crafted_count, SaveLayouts.Counts);
                WriteMapMember(c.kill_count, SaveLayouts.Counts);
                WriteMapMember(c.unlocked_ids, SaveLayouts.Flags);
                break;
            case TimedBonusData b:
                BeginClass(SaveLayouts.TimedBonusData, id);
                WriteEnum(SaveLayouts.BonusType, (int)b.bonus);
                WriteSingle(b.time);
                WriteSingle(b.value);
                break;
            case InventoryData inv:
                BeginClass(SaveLayouts.InventoryData, id);
                WriteMapMember(inv.items, SaveLayouts.Slots);
                WriteEnum(SaveLayouts.InventoryType, (int)inv.type);
                WriteStringMember(inv.uid);
                WriteInt32(inv.size);
                break;
            case InventoryItemData item:
                BeginClass(SaveLayouts.InventoryItemData, id);
                WriteStringMember(item.item_id);
                WriteInt32(item.quantity);
                WriteSingle(item.durability);
                WriteStringMember(item.uid);
                break;
            case DroppedItemData d:
                BeginClass(SaveLayouts.DroppedItemData, id);
                WriteStringMember(d.uid);
                WriteStringMember(d.item_id);
                WriteStringMember(d.scene);
                WriteVector(d.pos);
                WriteInt32(d.quantity);
                WriteSingle(d.durability);
                break;
            case BuiltConstructionData b:
                BeginClass(SaveLayouts.BuiltConstructionData, id);
                WriteStringMember(b.uid);
                WriteStringMember(b.construction_id);
                WriteStringMember(b.scene);
                WriteInt32(b.owner);
                WriteVector(b.pos);
                WriteRotation(b.rot);
                WriteSingle(b.durability);
                break;
            case SowedPlantData s:
                BeginClass(SaveLayouts.SowedPlantData, id);
                WriteStringMember(s.uid);
                WriteStringMember(s.plant_id);
                WriteStringMember(s.scene);
                WriteInt32(s.owner);
                WriteVector(s.pos);
                WriteRotation(s.rot);
                WriteInt32(s.growth_stage);
                break;
            case TrainedCharacterData t:
                BeginClass(SaveLayouts.TrainedCharacterData, id);
                WriteStringMember(t.uid);
                WriteStringMember(t.character_id);
                WriteStringMember(t.scene);
                WriteInt32(t.owner);
                WriteVector(t.pos);
                WriteRotation(t.rot);
                break;
            case SceneObjectData o:
                BeginClass(SaveLayouts.SceneObjectData, id);
                WriteStringMember(o.uid);
                WriteStringMember(o.scene);
                WriteVector(o.pos);
                WriteRotation(o.rot);
                break;
            case WorldRegrowthData r:
                BeginClass(SaveLayouts.WorldRegrowthData, id);
                WriteStringMember(r.data_id);
                WriteStringMember(r.uid);
                WriteStringMember(r.scene);
                WriteVector(r.pos);
                WriteRotation(r.rot);
                WriteSingle(r.scale);
                WriteSingle(r.time);
                WriteSingle(r.probability);
                break;
            default:
                throw new NotSupportedException(target.GetType().FullName + " is not part of a save");
        }
    }

    private void WriteVector(Vector3Data v)
    {
        BeginClass(SaveLayouts.Vector3Data, -next_id++);
        WriteSingle(v.x);
        WriteSingle(v.y);
        WriteSingle(v.z);
    }

    private void WriteRotation(QuaternionData q)
    {
        BeginClass(SaveLayouts.QuaternionData, -next_id++);
        WriteSingle(q.x);
        WriteSingle(q.y);
        WriteSingle(q.z);
        WriteSingle(q.w);
    }

    private void WriteEnum(ClassLayout layout, int value)
    {
        BeginClass(layout, -next_id++);
        WriteInt32(value);
    }

    // ---- maps

    private void WriteMapMember(object? map, MapLayout layout)
    {
        if (map == null)
        {
            WriteByte(RecordObjectNull);
            return;
        }
        WriteReference(map, PendingKind.Map, layout);
    }

    internal void WriteMap<TKey, TValue>(Dictionary<TKey, TValue> map, int id, MapLayout layout)
        where TKey : notnull
    {
        int count = map.Count;
        BeginClass(count == 0 ? layout.empty : layout.filled, id);
        WriteInt32(count);
        WriteComparer(layout.comparer);
        WriteInt32(count == 0 ? 0 : HashSizeFor(count));
        if (count > 0)
        {
            int pairs_id = next_id++;
            pending.Enqueue(new Pending(map, pairs_id, PendingKind.Pairs, layout));
            WriteByte(RecordMemberReference);
            WriteInt32(pairs_id);
        }
    }

    internal void WritePairs<TKey, TValue>(Dictionary<TKey, TValue> map, int id, MapLayout layout)
        where TKey : notnull
    {
        WriteByte(RecordBinaryArray);
        WriteInt32(id);
        WriteByte(0); // single-dimensional
        WriteInt32(1); // rank
        WriteInt32(map.Count);
        WriteByte(ClassLayout.TypeSystemClass);
        WriteString(layout.pair.name);
        foreach (KeyValuePair<TKey, TValue> pair in map)
        {
            BeginClass(layout.pair, -next_id++);
            WriteMapValue(pair.Key, layout);
            WriteMapValue(pair.Value, layout);
        }
    }

    private void WriteMapValue<T>(T value, MapLayout layout)
    {
        if (typeof(T) == typeof(int))
            WriteInt32((int)(object)value!);
        else if (typeof(T) == typeof(float))
            WriteSingle((float)(object)value!);
        else if (typeof(T) == typeof(bool))
            WriteByte((bool)(object)value! ? (byte)1 : (byte)0);
        else if (typeof(T) == typeof(AttributeType))
            WriteEnum(layout.key_enum!, (int)(AttributeType)(object)value!);
        else if (typeof(T) == typeof(BonusType))
            WriteEnum(layout.key_enum!, (int)(BonusType)(object)value!);
        else if (typeof(T) == typeof(string))
            WriteStringMember((string)(object)value!);
        else if (value == null)
            WriteByte(RecordObjectNull);
        else
            WriteReference(value, PendingKind.Record, null);
    }

    /// <summary>Every map with the same key type shares one comparer object, as in the platform's own files.</summary>
    private void WriteComparer(ClassLayout comparer)
    {
        if (!comparer_ids.TryGetValue(comparer.name, out int id))
        {
            id = next_id++;
            comparer_ids[comparer.name] = id;
            pending.Enqueue(new Pending(comparer, id, PendingKind.Comparer, null));
        }
        WriteByte(RecordMemberReference);
        WriteInt32(id);
    }

    /// <summary>The bucket count the platform's map reports: the smallest prime of at least the entry count, and at least 3.</summary>
    private static int HashSizeFor(int count)
    {
        for (int n = Math.Max(3, count) | 1; ; n += 2)
        {
            bool prime = true;
            for (int d = 3; (long)d * d <= n; d += 2)
            {
                if (n % d == 0)
                {
                    prime = false;
                    break;
                }
            }
            if (prime)
                return n;
        }
    }

    // ---- references, strings, class headers

    private void WriteReference(object target, PendingKind kind, MapLayout? map)
    {
        if (!object_ids.TryGetValue(target, out int id))
        {
            id = next_id++;
            object_ids[target] = id;
            pending.Enqueue(new Pending(target, id, kind, map));
        }
        WriteByte(RecordMemberReference);
        WriteInt32(id);
    }

    /// <summary>A string member: null, a back-reference to the same text written before, or the text itself.</summary>
    private void WriteStringMember(string? value)
    {
        if (value == null)
        {
            WriteByte(RecordObjectNull);
            return;
        }
        if (string_ids.TryGetValue(value, out int id))
        {
            WriteByte(RecordMemberReference);
            WriteInt32(id);
            return;
        }
        id = next_id++;
        string_ids[value] = id;
        WriteByte(RecordObjectString);
        WriteInt32(id);
        WriteString(value);
    }

    private void BeginClass(ClassLayout layout, int id)
    {
        if (metadata_ids.TryGetValue(layout, out int metadata_id))
        {
            WriteByte(RecordClassWithId);
            WriteInt32(id);
            WriteInt32(metadata_id);
            return;
        }
        metadata_ids[layout] = id;
        WriteByte(layout.record_type);
        WriteInt32(id);
        Ensure(layout.metadata.Length);
        layout.metadata.CopyTo(data, length);
        length += layout.metadata.Length;
    }

    // ---- primitives

    private void Ensure(int extra)
    {
        if (length + extra <= data.Length)
            return;
        int size = Math.Max(data.Length * 2, length + extra);
        Array.Resize(ref data, size);
    }

    private void WriteByte(byte value)
    {
        Ensure(1);
        data[length++] = value;
    }

    private void WriteInt32(int value)
    {
        Ensure(4);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(length), value);
        length += 4;
    }

    private void WriteSingle(float value)
    {
        Ensure(4);
        BinaryPrimitives.WriteSingleLittleEndian(data.AsSpan(length), value);
        length += 4;
    }

    /// <summary>Ticks since 0001-01-01 with the date-time kind in the top two bits.</summary>
    private void WriteDateTime(DateTime value)
    {
        Ensure(8);
        ulong raw = (ulong)value.Ticks | ((ulong)value.Kind << 62);
        BinaryPrimitives.WriteUInt64LittleEndian(data.AsSpan(length), raw);
        length += 8;
    }

    /// <summary>A length-prefixed UTF-8 string (the length in 7-bit groups, low group first).</summary>
    private void WriteString(string value)
    {
        int bytes = Encoding.UTF8.GetByteCount(value);
        Ensure(bytes + 5);
        uint n = (uint)bytes;
        while (n >= 0x80)
        {
            data[length++] = (byte)(n | 0x80);
            n >>= 7;
        }
        data[length++] = (byte)n;
        length += Encoding.UTF8.GetBytes(value, data.AsSpan(length));
    }
}
