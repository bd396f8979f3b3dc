using System.Buffers.Binary;
using System.Text;

namespace Kestrune;

/// <summary>
/// Reads a save file back into the save-state classes, parsing the MS-NRBF stream itself in one
/// pass. It never creates a type a file names: a record is built only when its class is one of the
/// save's own layouts (or a map, pair or comparer of the kinds the state holds), and every member
/// is checked against the layout's type before it is set, so a file cannot put one kind of record
/// where another belongs. Libraries are not compared, so saves outlive version changes; members a
/// layout does not know are skipped and members a file lacks keep their empty values.
///
/// Save files are untrusted, so the limits are checked while reading, before anything is
/// allocated for them: the file size, the number of records, each array's length (against the
/// limit and against what is left of the file), the nesting of inline records, and a memory
/// budget proportional to the file's size that every object, string, map entry and pending
/// reference is charged against. A load therefore never holds more than a small multiple of the
/// file's size, whatever the file says. Anything unexpected is an <see cref="InvalidDataException"/>.
/// References may point forward (the platform's own writer puts referenced records after their
/// holders); they are kept and resolved once the whole stream is read, and maps are filled last.
/// </summary>
internal sealed class SaveFileReader
{
    private const byte RecordHeader = 0;
    private const byte RecordClassWithId = 1;
    private const byte RecordSystemClassWithMembers = 2;
    private const byte RecordClassWithMembers = 3;
    private const byte RecordSystemClassWithMembersAndTypes = 4;
    private const byte RecordClassWithMembersAndTypes = 5;
    private const byte RecordObjectString = 6;
    private const byte RecordBinaryArray = 7;
    private const byte RecordMemberPrimitiveTyped = 8;
    private const byte RecordMemberReference = 9;
    private const byte RecordObjectNull = 10;
    private const byte RecordMessageEnd = 11;
    private const byte RecordBinaryLibrary = 12;
    private const byte RecordObjectNullMultiple256 = 13;
    private const byte RecordObjectNullMultiple = 14;
    private const byte RecordArraySinglePrimitive = 15;
    private const byte RecordArraySingleObject = 16;
    private const byte RecordArraySingleString = 17;

    private const byte TypePrimitive = 0;
    private const byte TypeString = 1;
    private const byte TypeObject = 2;
    private const byte TypeSystemClass = 3;
    private const byte TypeClass = 4;
    private const byte TypePrimitiveArray = 7;

    /// <summary>The smallest a pair record can be (a record kind, its id and its metadata id).</summary>
    private const int MinPairBytes = 9;

    // What the reader charges for the things it makes, about what the runtime spends on them.
    private const int CostId = 64;
    private const int CostReference = 48;
    private const int CostPair = 48;
    private const int CostEntry = 48;
    private const int CostMap = 96;

    private static readonly UTF8Encoding Utf8 = new(false, true);
    private static readonly Dictionary<string, ClassLayout> layouts_by_name = SaveLayouts.All.ToDictionary(l => l.name, StringComparer.Ordinal);
    private static readonly Dictionary<string, MapLayout> maps_by_types = SaveLayouts.Maps.ToDictionary(m => m.key_type + "," + m.value_type, StringComparer.Ordinal);

    /// <summary>What a record the reader keeps but never hands out stands for (comparers, arrays of members it skips).</summary>
    private static readonly object Skipped = new();

    private enum Role : byte
    {
        Record,
        Map,
        Pair,
        Skipped,
    }

    /// <summary>A member as the file declares it, and where it goes: an index into the layout's members, or −1 to skip it.</summary>
    private readonly record struct FileMember(byte binary_type, byte primitive, int target);

    private sealed class FileClass(string name, Role role, ClassLayout? layout, MapLayout? map, FileMember[] members)
    {
        public readonly string name = name;
        public readonly Role role = role;
        public readonly ClassLayout? layout = layout;
        public readonly MapLayout? map = map;
        public readonly FileMember[] members = members;
    }

    /// <summary>A value read from the stream: a number, an object, or a reference to a record by id.</summary>
    private struct Slot
    {
        public object? value;
        public int number;
        public int reference;
        public bool is_reference;
    }

    private struct PairSlot
    {
        public Slot key;
        public Slot value;
    }

    private sealed class PairArray(MapLayout map, PairSlot[] pairs)
    {
        public readonly MapLayout map = map;
        public readonly PairSlot[] pairs = pairs;
    }

    private readonly record struct Fixup(object owner, LayoutMember member, int id);

    private readonly record struct MapFill(object map, MapLayout layout, Slot pairs);

    private readonly byte[] data;
    private readonly SaveFileLimits limits;
    private readonly long budget;
    private int pos;
    private long spent;
    private int records;
    private int depth;
    private int root_id;
    private int checksum_at = -1;
    private int checksum;

    /// <summary>
    /// Records by id. Writers number records 1, 2, 3 …, so ids up to the file's size / 5 (more
    /// records with ids than that cannot fit) live in an array grown as they come, at 8 bytes an id;
    /// any other id, which only a strange file has, in a map.
    /// </summary>
    private object?[] dense = new object?[64];
    private readonly int dense_bound;
    private readonly Dictionary<int, object> sparse = new(IdComparer.Instance);
    private readonly Dictionary<int, FileClass> classes = new(IdComparer.Instance);
    private readonly HashSet<int> libraries = new();
    private readonly List<Fixup> fixups = new();
    private readonly List<MapFill> fills = new();

    private SaveFileReader(byte[] data, SaveFileLimits limits)
    {
        this.data = data;
        this.limits = limits;
        budget = (long)Math.Max(data.Length, 4096) * limits.memory_per_file_byte;
        // A large save has about one record with an id for every 20 bytes; room for a fraction of
        // them up front saves most of the growing without paying for a hostile file's claims.
        dense_bound = data.Length / 5 + 64;
    }

    public static T Read<T>(byte[] bytes)
        where T : class
    {
        return Read<T>(bytes, SaveFileLimits.Default);
    }

    public static T Read<T>(byte[] bytes, SaveFileLimits limits)
        where T : class
    {
        if (bytes.Length > limits.max_file_bytes)
            throw new InvalidDataException("the file is " + bytes.Length + " bytes, more than the " + limits.max_file_bytes + " a save may have");
        ClassLayout expected = SaveLayouts.Of(typeof(T)) ?? throw new NotSupportedException(typeof(T).FullName + " is not part of a save");
        try
        {
            return (T)new SaveFileReader(bytes, limits).ReadStream(expected);
        }
        catch (DecoderFallbackException e)
        {
            throw new InvalidDataException("a text in the file is not UTF-8", e);
        }
    }

    private object ReadStream(ClassLayout expected)
    {
        if (data.Length == 0 || ReadByte() != RecordHeader)
            throw new InvalidDataException("the file does not start with a stream header");
        root_id = ReadInt32();
        ReadInt32(); // the header id, which nothing refers to
        int major = ReadInt32(), minor = ReadInt32();
        if (major != 1 || minor != 0)
            throw new InvalidDataException("the stream's format version is " + major + "." + minor + ", not 1.0");

        while (true)
        {
            byte kind = ReadByte();
            if (kind == RecordMessageEnd)
                break;
            if (kind == RecordBinaryLibrary)
            {
                ReadLibrary();
                continue;
            }
            depth = 1;
            ReadReferenceable(kind);
        }
        if (pos != data.Length)
            throw new InvalidDataException("the file goes on " + (data.Length - pos) + " bytes after its stream ends");
        // A file written before saves carried a checksum has none, and is read unchecked.
        if (checksum_at >= 0 && SaveChecksum.Compute(data, checksum_at) != checksum)
            throw new InvalidDataException("the file's checksum does not match its contents");

        foreach (Fixup f in fixups)
            Set(f.owner, f.member, Resolve(f.id));
        foreach (MapFill fill in fills)
            Fill(fill);

        if (!TryFind(root_id, out object? root) || SaveLayouts.Of(root.GetType()) is not ClassLayout root_layout || root_layout.type!.IsValueType)
            throw new InvalidDataException("the file's root is not a record of the save state");
        if (!ReferenceEquals(root_layout, expected))
            throw new InvalidDataException("the file holds a " + root_layout.name + ", not a " + expected.name);
        return root;
    }

    // ---- records

    /// <summary>A record that may carry an id: a class, a string or an array. Returns what it stands for.</summary>
    private object? ReadReferenceable(byte kind)
    {
        if (++records > limits.max_records)
            throw new InvalidDataException("the file holds more than the " + limits.max_records + " records a save may have");
        if (depth > limits.max_depth)
            throw new InvalidDataException("the records nest deeper than " + limits.max_depth + " levels");
        switch (kind)
        {
            case RecordClassWithId:
            case RecordSystemClassWithMembersAndTypes:
            case RecordClassWithMembersAndTypes:
                FileClass file_class = ReadMetadata(kind, out int id);
                return ReadClass(file_class, id);
            case RecordObjectString:
                int string_id = ReadInt32();
                string text = ReadString();
                Charge(24 + 2L * text.Length);
                Register(string_id, text);
                return text;
            case RecordBinaryArray:
                return ReadBinaryArray();
            case RecordArraySinglePrimitive:
                {
                    int array_id = ReadInt32();
                    int length = ArrayLength();
                    Skip(checked(length * PrimitiveSize(ReadByte())));
                    Register(array_id, Skipped);
                    return Skipped;
                }
            case RecordArraySingleObject:
            case RecordArraySingleString:
                {
                    int array_id = ReadInt32();
                    SkipElements(ArrayLength());
                    Register(array_id, Skipped);
                    return Skipped;
                }
            case RecordSystemClassWithMembers:
            case RecordClassWithMembers:
                throw new InvalidDataException("a record does not say the types of its members");
            default:
                throw new InvalidDataException("an unexpected record of kind " + kind + " at byte " + (pos - 1));
        }
    }

    /// <summary>A member's value: null, a reference, or a record written in place (one level deeper).</summary>
    private Slot ReadSlot() => ReadSlot(ReadByte());

    private Slot ReadSlot(byte kind)
    {
        while (kind == RecordBinaryLibrary)
        {
            ReadLibrary();
            kind = ReadByte();
        }
        switch (kind)
        {
            case RecordObjectNull:
                return default;
            case RecordMemberReference:
                return new Slot { reference = ReadInt32(), is_reference = true };
            case RecordMemberPrimitiveTyped:
            case RecordObjectNullMultiple:
            case RecordObjectNullMultiple256:
            case RecordMessageEnd:
            case RecordHeader:
                throw new InvalidDataException("a record of kind " + kind + " where a member's value belongs");
            default:
                depth++;
                object? value = ReadReferenceable(kind);
                depth--;
                return new Slot { value = value };
        }
    }

    private void ReadLibrary()
    {
        int id = ReadInt32();
        ReadString();
        libraries.Add(id);
    }

    /// <summary>A class record's metadata, parsed and matched to a layout once per class in the file.</summary>
    private FileClass ReadMetadata(byte kind, out int id)
    {
        id = ReadInt32();
        if (kind == RecordClassWithId)
        {
            int metadata_id = ReadInt32();
            return classes.TryGetValue(metadata_id, out FileClass? known) ? known
                : throw new InvalidDataException("a record refers to the class of record " + metadata_id + ", which declares none");
        }
        string name = ReadString();
        int count = ReadInt32();
        if (count < 0 || count > data.Length - pos)
            throw new InvalidDataException("a class claims " + count + " members");
        var names = new string[count];
        for (int i = 0; i < count; i++)
            names[i] = ReadString();
        var types = new byte[count];
        for (int i = 0; i < count; i++)
            types[i] = ReadByte();
        var primitives = new byte[count];
        for (int i = 0; i < count; i++)
        {
            switch (types[i])
            {
                case TypePrimitive:
                case TypePrimitiveArray:
                    primitives[i] = ReadByte();
                    break;
                case TypeSystemClass:
                    ReadString();
                    break;
                case TypeClass:
                    ReadString();
                    ReadInt32();
                    break;
                case TypeString:
                case TypeObject:
                case 5:
                case 6:
                    break;
                default:
                    throw new InvalidDataException("a member of " + name + " has an unknown type " + types[i]);
            }
        }
        if (kind == RecordClassWithMembersAndTypes && !libraries.Contains(ReadInt32()))
            throw new InvalidDataException("the class " + name + " names a library the file does not declare");

        FileClass file_class = Classify(name, names, types, primitives);
        Charge(64 + 32L * count);
        if (!classes.TryAdd(id, file_class))
            throw new InvalidDataException("two classes are declared by records with the id " + id);
        return file_class;
    }

    private static FileClass Classify(string name, string[] names, byte[] types, byte[] primitives)
    {
        var members = new FileMember[names.Length];
        if (layouts_by_name.TryGetValue(name, out ClassLayout? layout))
        {
            for (int i = 0; i < names.Length; i++)
            {
                int target = layout.IndexOf(names[i]);
                if (target >= 0 && !Fits(layout.members[target].kind, types[i], primitives[i]))
                    throw new InvalidDataException("the member " + names[i] + " of " + name + " has the wrong type");
                members[i] = new FileMember(types[i], primitives[i], target);
            }
            return new FileClass(name, Role.Record, layout, null, members);
        }

        const string Generic = "System.Collections.Generic.";
        if (name.StartsWith(Generic + "Dictionary`2", StringComparison.Ordinal) && MapOf(name) is MapLayout map)
        {
            for (int i = 0; i < names.Length; i++)
                members[i] = new FileMember(types[i], primitives[i], names[i] == "KeyValuePairs" && types[i] is TypeObject or TypeSystemClass ? 0 : -1);
            return new FileClass(name, Role.Map, null, map, members);
        }
        if (name.StartsWith(Generic + "KeyValuePair`2", StringComparison.Ordinal) && MapOf(name) is MapLayout pair_map)
        {
            for (int i = 0; i < names.Length; i++)
            {
                int target = names[i] == "key" ? 0 : names[i] == "value" ? 1 : -1;
                if (target >= 0 && !Fits(target == 0 ? pair_map.key_kind : pair_map.value_kind, types[i], primitives[i]))
                    throw new InvalidDataException("the " + names[i] + " of " + name + " has the wrong type");
                members[i] = new FileMember(types[i], primitives[i], target);
            }
            return new FileClass(name, Role.Pair, null, pair_map, members);
        }
        // A map's comparer carries nothing the state needs.
        if (name.StartsWith(Generic, StringComparison.Ordinal) && name.Contains("EqualityComparer`1", StringComparison.Ordinal))
        {
            for (int i = 0; i < names.Length; i++)
                members[i] = new FileMember(types[i], primitives[i], -1);
            return new FileClass(name, Role.Skipped, null, null, members);
        }
        throw new InvalidDataException("the file holds a record of " + name + ", which is not part of a save");
    }

    /// <summary>Whether a member typed so in the file can hold a value of that kind.</summary>
    private static bool Fits(MemberKind kind, byte type, byte primitive) => kind switch
    {
        MemberKind.Int32 or MemberKind.Checksum => type == TypePrimitive && primitive == ClassLayout.PrimitiveInt32,
        MemberKind.Single => type == TypePrimitive && primitive == ClassLayout.PrimitiveSingle,
        MemberKind.Boolean => type == TypePrimitive && primitive == ClassLayout.PrimitiveBoolean,
        MemberKind.DateTime => type == TypePrimitive && primitive == ClassLayout.PrimitiveDateTime,
        MemberKind.String => type == TypeString,
        _ => type is TypeObject or TypeSystemClass or TypeClass,
    };

    /// <summary>The map kind whose key and value types a platform generic name carries (libraries ignored), or null.</summary>
    private static MapLayout? MapOf(string name)
    {
        int open = name.IndexOf("[[", StringComparison.Ordinal);
        int middle = name.IndexOf("],[", StringComparison.Ordinal);
        if (open < 0 || middle < open || !name.EndsWith("]]", StringComparison.Ordinal))
            return null;
        string key = TypeOnly(name[(open + 2)..middle]);
        string value = TypeOnly(name[(middle + 3)..^2]);
        return maps_by_types.GetValueOrDefault(key + "," + value);
    }

    private static string TypeOnly(string qualified)
    {
        int comma = qualified.IndexOf(',');
        return (comma < 0 ? qualified : qualified[..comma]).Trim();
    }

    private object ReadClass(FileClass file_class, int id)
    {
        switch (file_class.role)
        {
            case Role.Record:
                {
                    ClassLayout layout = file_class.layout!;
                    if (layout.root_only && id != root_id)
                        throw new InvalidDataException("a " + layout.name + " is not the root of the file");
                    object target = layout.create!();
                    Charge(layout.memory_estimate);
                    Register(id, target);
                    foreach (FileMember m in file_class.members)
                    {
                        if (m.target < 0)
                            SkipValue(m);
                        else if (layout.members[m.target].kind != MemberKind.Checksum)
                            ReadMember(target, layout.members[m.target]);
                        else if (id == root_id && checksum_at < 0)
                        {
                            checksum_at = pos;
                            checksum = ReadInt32();
                        }
                        else
                            ReadInt32();
                    }
                    return target;
                }
            case Role.Map:
                {
                    object map = file_class.map!.create(0);
                    Charge(CostMap);
                    Register(id, map);
                    foreach (FileMember m in file_class.members)
                    {
                        if (m.target < 0)
                        {
                            SkipValue(m);
                            continue;
                        }
                        Slot pairs = ReadSlot();
                        if (pairs.is_reference || pairs.value != null)
                        {
                            Charge(CostReference);
                            fills.Add(new MapFill(map, file_class.map, pairs));
                        }
                    }
                    return map;
                }
            case Role.Skipped:
                Register(id, Skipped);
                foreach (FileMember m in file_class.members)
                    SkipValue(m);
                return Skipped;
            default:
                throw new InvalidDataException("a key/value pair outside a map's pairs");
        }
    }

    private void ReadMember(object target, LayoutMember member)
    {
        switch (member.kind)
        {
            case MemberKind.Int32:
            case MemberKind.Single:
                member.set_number!(target, ReadInt32());
                break;
            case MemberKind.Boolean:
                member.set_number!(target, ReadByte() != 0 ? 1 : 0);
                break;
            case MemberKind.DateTime:
                member.set_wide!(target, ReadInt64());
                break;
            default:
                Slot slot = ReadSlot();
                if (!slot.is_reference)
                    Set(target, member, slot.value);
                else if (TryFind(slot.reference, out object? known))
                    Set(target, member, known);
                else
                {
                    Charge(CostReference);
                    fixups.Add(new Fixup(target, member, slot.reference));
                }
                break;
        }
    }

    private static void Set(object target, LayoutMember member, object? value)
    {
        if (member.kind == MemberKind.String)
        {
            if (value != null && value is not string)
                throw new InvalidDataException("the member " + member.name + " holds something other than text");
            member.set_text!(target, (string?)value);
        }
        else
        {
            member.set_object!(target, value);
        }
    }

    // ---- arrays and maps

    private int ArrayLength()
    {
        int length = ReadInt32();
        if (length < 0)
            throw new InvalidDataException("an array has a negative length");
        if (length > limits.max_array_length)
            throw new InvalidDataException("an array claims " + length + " elements, more than the " + limits.max_array_length + " a save may have");
        return length;
    }

    private object ReadBinaryArray()
    {
        int id = ReadInt32();
        byte shape = ReadByte();
        int rank = ReadInt32();
        if (shape != 0 || rank != 1)
            throw new InvalidDataException("an array of more than one dimension");
        int length = ArrayLength();
        byte type = ReadByte();
        string? element = null;
        byte primitive = 0;
        switch (type)
        {
            case TypePrimitive:
            case TypePrimitiveArray:
                primitive = ReadByte();
                break;
            case TypeSystemClass:
                element = ReadString();
                break;
            case TypeClass:
                element = ReadString();
                ReadInt32();
                break;
        }

        if (type == TypeSystemClass && element!.StartsWith("System.Collections.Generic.KeyValuePair`2", StringComparison.Ordinal) && MapOf(element) is MapLayout map)
        {
            // Every pair takes bytes of its own, so an honest map has no more pairs than the rest of the file can hold.
            if (length > (data.Length - pos) / MinPairBytes)
                throw new InvalidDataException("a map claims " + length + " entries, more than the file can hold");
            Charge((long)length * CostPair);
            var pairs = new PairSlot[length];
            for (int i = 0; i < length; i++)
                pairs[i] = ReadPair(map);
            var array = new PairArray(map, pairs);
            Register(id, array);
            return array;
        }

        if (type == TypePrimitive)
            Skip(checked(length * PrimitiveSize(primitive)));
        else
            SkipElements(length);
        Register(id, Skipped);
        return Skipped;
    }

    private PairSlot ReadPair(MapLayout map)
    {
        byte kind = ReadByte();
        while (kind == RecordBinaryLibrary)
        {
            ReadLibrary();
            kind = ReadByte();
        }
        if (kind is not (RecordClassWithId or RecordSystemClassWithMembersAndTypes or RecordClassWithMembersAndTypes))
            throw new InvalidDataException("a map's pairs are not all pair records");
        if (++records > limits.max_records)
            throw new InvalidDataException("the file holds more than the " + limits.max_records + " records a save may have");
        FileClass file_class = ReadMetadata(kind, out _);
        if (file_class.role != Role.Pair || !ReferenceEquals(file_class.map, map))
            throw new InvalidDataException("a map's pairs are not all pairs of its kind");
        if (++depth > limits.max_depth)
            throw new InvalidDataException("the records nest deeper than " + limits.max_depth + " levels");
        var pair = default(PairSlot);
        foreach (FileMember m in file_class.members)
        {
            if (m.target < 0)
                SkipValue(m);
            else if (m.target == 0)
                pair.key = ReadPairValue(map.key_kind);
            else
                pair.value = ReadPairValue(map.value_kind);
        }
        depth--;
        return pair;
    }

    private Slot ReadPairValue(MemberKind kind) => kind switch
    {
        MemberKind.Int32 or MemberKind.Single => new Slot { number = ReadInt32() },
        MemberKind.Boolean => new Slot { number = ReadByte() != 0 ? 1 : 0 },
        _ => ReadSlot(),
    };

    private void Fill(MapFill fill)
    {
        object? pairs = fill.pairs.is_reference ? Resolve(fill.pairs.reference) : fill.pairs.value;
        if (pairs is not PairArray array || !ReferenceEquals(array.map, fill.layout))
            throw new InvalidDataException("a map's pairs are not an array of its pairs");
        Charge((long)array.pairs.Length * CostEntry);
        // The platform's map spreads integer keys by their value alone, so a file could pick keys
        // that all collide and make filling take quadratic time; no container or player list of a
        // save comes near this many entries.
        if (fill.layout.key_kind == MemberKind.Int32 && array.pairs.Length > limits.max_integer_keys)
            throw new InvalidDataException("a map keyed by numbers claims " + array.pairs.Length + " entries, more than the " + limits.max_integer_keys + " a save may have");
        foreach (PairSlot pair in array.pairs)
        {
            object? key = pair.key.is_reference ? Resolve(pair.key.reference) : pair.key.value;
            object? value = pair.value.is_reference ? Resolve(pair.value.reference) : pair.value.value;
            fill.layout.add(fill.map, key, pair.key.number, value, pair.value.number);
        }
    }

    private object Resolve(int id) =>
        TryFind(id, out object? value) ? value : throw new InvalidDataException("a member refers to record " + id + ", which the file lacks");

    // ---- values the layouts do not know

    private void SkipValue(FileMember member)
    {
        if (member.binary_type == TypePrimitive)
            Skip(PrimitiveSize(member.primitive));
        else
            ReadSlot();
    }

    /// <summary>The elements of an array the state does not hold, read (so their records are checked) and dropped.</summary>
    private void SkipElements(int length)
    {
        int count = 0;
        while (count < length)
        {
            byte kind = ReadByte();
            if (kind == RecordObjectNullMultiple256)
                count += ReadByte();
            else if (kind == RecordObjectNullMultiple)
            {
                int nulls = ReadInt32();
                if (nulls < 0)
                    throw new InvalidDataException("a negative run of nulls");
                count += Math.Min(nulls, length);
            }
            else
            {
                ReadSlot(kind);
                count++;
            }
        }
        if (count != length)
            throw new InvalidDataException("an array's nulls run past its end");
    }

    private static int PrimitiveSize(byte primitive) => primitive switch
    {
        1 or 2 or 10 => 1,
        7 or 14 => 2,
        8 or 11 or 15 => 4,
        6 or 9 or 12 or 13 or 16 => 8,
        _ => throw new InvalidDataException("a member of primitive type " + primitive + ", which no save holds"),
    };

    // ---- bookkeeping

    private void Register(int id, object value)
    {
        // Values written in place have negative ids, and nothing refers to them.
        if (id <= 0)
            return;
        if (id < dense_bound)
        {
            if (id >= dense.Length)
            {
                int size = (int)Math.Min(dense_bound, Math.Max(2L * dense.Length, id + 1L));
                Charge(8L * size);
                Array.Resize(ref dense, size);
            }
            if (dense[id] != null)
                throw new InvalidDataException("two records have the id " + id);
            dense[id] = value;
            return;
        }
        Charge(CostId);
        if (!sparse.TryAdd(id, value))
            throw new InvalidDataException("two records have the id " + id);
    }

    private bool TryFind(int id, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out object? value)
    {
        if (id > 0 && id < dense.Length)
        {
            value = dense[id];
            return value != null;
        }
        return sparse.TryGetValue(id, out value);
    }

    private void Charge(long bytes)
    {
        spent += bytes;
        if (spent > budget)
            throw new InvalidDataException("the file would take more than " + budget + " bytes of memory to read, more than a save of its size may");
    }

    // ---- bytes

    private void Need(int count)
    {
        if (count > data.Length - pos)
            throw new InvalidDataException("the file ends in the middle of a record");
    }

    private void Skip(int count)
    {
        Need(count);
        pos += count;
    }

    private byte ReadByte()
    {
        Need(1);
        return data[pos++];
    }

    private int ReadInt32()
    {
        Need(4);
        int value = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(pos));
        pos += 4;
        return value;
    }

    private long ReadInt64()
    {
        Need(8);
        long value = BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(pos));
        pos += 8;
        return value;
    }

    /// <summary>A length-prefixed UTF-8 string (the length in 7-bit groups, low group first, at most five).</summary>
    private string ReadString()
    {
        int length = 0;
        for (int shift = 0; ; shift += 7)
        {
            if (shift > 28)
                throw new InvalidDataException("a text's length is malformed");
            byte b = ReadByte();
            length |= (b & 0x7F) << shift;
            if (b < 0x80)
                break;
        }
        if (length < 0)
            throw new InvalidDataException("a text's length is malformed");
        Need(length);
        string text = Utf8.GetString(data, pos, length);
        pos += length;
        return text;
    }
}
