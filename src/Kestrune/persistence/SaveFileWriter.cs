using System.Buffers.Binary;
using System.Runtime.InteropServices;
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

    private readonly record struct Pending(object target, int id, PendingKind kind, MapLayout? map, ClassLayout? record);

    private byte[] data = new byte[64 * 1024];
    private int length;
    private int next_id = 1;

    /// <summary>Where the root record's checksum goes, once its placeholder is written.</summary>
    private int checksum_at = -1;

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
        ClassLayout? layout = SaveLayouts.Of(root.GetType());
        if (layout == null || layout.type!.IsValueType)
            throw new NotSupportedException(root.GetType().FullName + " is not part of a save");
        var writer = new SaveFileWriter();
        return writer.WriteGraph(root, layout);
    }

    private byte[] WriteGraph(object root, ClassLayout layout)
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

        pending.Enqueue(new Pending(root, root_id, PendingKind.Record, null, layout));
        while (pending.Count > 0)
        {
            Pending next = pending.Dequeue();
            switch (next.kind)
            {
                case PendingKind.Record:
                    WriteRecord(next.target, next.record!, next.id);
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
        if (checksum_at >= 0)
            BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(checksum_at), SaveChecksum.Compute(data.AsSpan(0, length), checksum_at));
        return data.AsSpan(0, length).ToArray();
    }

    // ---- the save-state classes, walked member by member through their layouts

    private void WriteRecord(object target, ClassLayout layout, int id)
    {
        BeginClass(layout, id);
        foreach (LayoutMember m in layout.members)
        {
            switch (m.kind)
            {
                case MemberKind.Int32:
                case MemberKind.Single:
                    WriteInt32(m.get_number!(target));
                    break;
                case MemberKind.Boolean:
                    WriteByte((byte)(m.get_number!(target) != 0 ? 1 : 0));
                    break;
                case MemberKind.DateTime:
                    WriteInt64(m.get_wide!(target));
                    break;
                case MemberKind.String:
                    WriteStringMember(m.get_text!(target));
                    break;
                case MemberKind.Inline:
                    WriteInline(m.get_object!(target)!, m.inline_layout!);
                    break;
                case MemberKind.Map:
                    WriteMapMember(m.get_object!(target), m.map!);
                    break;
                case MemberKind.Checksum when id == RootId:
                    checksum_at = length;
                    WriteInt32(0);
                    break;
                default:
                    throw new NotSupportedException(layout.name + "." + m.name + " cannot be written");
            }
        }
    }

    /// <summary>A value struct or enumeration, inline with a negative id as the platform writes them; its members are numbers only.</summary>
    private void WriteInline(object value, ClassLayout layout)
    {
        BeginClass(layout, -next_id++);
        foreach (LayoutMember m in layout.members)
            WriteInt32(m.get_number!(value));
    }

    // ---- maps

    private void WriteMapMember(object? map, MapLayout layout)
    {
        if (map == null)
        {
            WriteByte(RecordObjectNull);
            return;
        }
        WriteReference(map, PendingKind.Map, layout, null);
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
            pending.Enqueue(new Pending(map, pairs_id, PendingKind.Pairs, layout, null));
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
            WriteInt32(BitConverter.SingleToInt32Bits((float)(object)value!));
        else if (typeof(T) == typeof(bool))
            WriteByte((bool)(object)value! ? (byte)1 : (byte)0);
        else if (typeof(T).IsEnum)
            WriteInline(value!, layout.key_enum!);
        else if (typeof(T) == typeof(string))
            WriteStringMember((string)(object)value!);
        else if (value == null)
            WriteByte(RecordObjectNull);
        else
            WriteReference(value, PendingKind.Record, null, layout.value_record);
    }

    /// <summary>Every map with the same key type shares one comparer object, as in the platform's own files.</summary>
    private void WriteComparer(ClassLayout comparer)
    {
        if (!comparer_ids.TryGetValue(comparer.name, out int id))
        {
            id = next_id++;
            comparer_ids[comparer.name] = id;
            pending.Enqueue(new Pending(comparer, id, PendingKind.Comparer, null, null));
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

    private void WriteReference(object target, PendingKind kind, MapLayout? map, ClassLayout? record)
    {
        // One lookup finds the id or makes room for it: a large save has tens of thousands of records.
        ref int id = ref CollectionsMarshal.GetValueRefOrAddDefault(object_ids, target, out bool known);
        if (!known)
        {
            id = next_id++;
            pending.Enqueue(new Pending(target, id, kind, map, record));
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
        ref int id = ref CollectionsMarshal.GetValueRefOrAddDefault(string_ids, value, out bool known);
        if (known)
        {
            WriteByte(RecordMemberReference);
            WriteInt32(id);
            return;
        }
        id = next_id++;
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

    private void WriteInt64(long value)
    {
        Ensure(8);
        BinaryPrimitives.WriteInt64LittleEndian(data.AsSpan(length), value);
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
