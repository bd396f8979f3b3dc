using System.Text;

namespace Kestrune;

/// <summary>
/// One class as a save file holds it: its name, its members in stream order with their accessors,
/// and how to make an empty instance. This is the only description of a saved record the writer
/// and the reader use. The metadata (name, members, member types) is encoded once: a writer emits
/// these bytes with the first record of the class and refers back to that record for every later
/// instance.
/// </summary>
internal sealed class ClassLayout
{
    // Record kinds and member type codes of the stream format.
    internal const byte SystemClassWithMembersAndTypes = 4;
    internal const byte ClassWithMembersAndTypes = 5;
    internal const byte TypePrimitive = 0;
    internal const byte TypeString = 1;
    internal const byte TypeSystemClass = 3;
    internal const byte TypeClass = 4;

    internal const byte PrimitiveBoolean = 1;
    internal const byte PrimitiveInt32 = 8;
    internal const byte PrimitiveSingle = 11;
    internal const byte PrimitiveDateTime = 13;

    public readonly string name;
    public readonly LayoutMember[] members;
    public readonly string[] member_names;
    public readonly bool is_system;

    /// <summary>An empty instance (boxed for a value), as the reader fills it in; null for the platform's records.</summary>
    public readonly Func<object>? create;

    /// <summary>The type the layout describes, for the game's own records and values.</summary>
    public readonly Type? type;

    /// <summary>A class that may only be a file's root (the save state itself).</summary>
    public readonly bool root_only;

    /// <summary>About what an instance costs in memory, which the reader charges against its budget.</summary>
    public readonly int memory_estimate;

    private readonly Dictionary<string, int> index_of = new(StringComparer.Ordinal);

    /// <summary>The record kind byte, then (after the object id) these bytes.</summary>
    public readonly byte record_type;
    public readonly byte[] metadata;

    private ClassLayout(string name, bool is_system, LayoutMember[] members, int library_id, Type? type = null, Func<object>? create = null, bool root_only = false)
    {
        this.name = name;
        this.is_system = is_system;
        this.members = members;
        this.type = type;
        this.create = create;
        this.root_only = root_only;
        memory_estimate = 24 + 8 * members.Length;
        member_names = Array.ConvertAll(members, m => m.name);
        for (int i = 0; i < members.Length; i++)
            index_of.TryAdd(members[i].name, i);
        record_type = is_system ? SystemClassWithMembersAndTypes : ClassWithMembersAndTypes;

        var bytes = new List<byte>();
        AddString(bytes, name);
        AddInt32(bytes, members.Length);
        foreach (LayoutMember m in members)
            AddString(bytes, m.name);
        foreach (LayoutMember m in members)
            bytes.Add(m.binary_type);
        foreach (LayoutMember m in members)
        {
            switch (m.binary_type)
            {
                case TypePrimitive:
                    bytes.Add(m.primitive);
                    break;
                case TypeSystemClass:
                    AddString(bytes, m.class_name!);
                    break;
                case TypeClass:
                    AddString(bytes, m.class_name!);
                    AddInt32(bytes, library_id);
                    break;
            }
        }
        if (!is_system)
            AddInt32(bytes, library_id);
        metadata = bytes.ToArray();
    }

    /// <summary>A record or value of the game's own library.</summary>
    public static ClassLayout Game(Type type, Func<object> create, bool root_only, params LayoutMember[] members) =>
        new(type.FullName!, false, members, SaveFileWriter.LibraryId, type, create, root_only);

    /// <summary>Where a member of that name sits in the stream order, or −1.</summary>
    public int IndexOf(string member) => index_of.TryGetValue(member, out int i) ? i : -1;

    /// <summary>A class of the platform library (maps, their pairs and comparers).</summary>
    public static ClassLayout System(string name, params LayoutMember[] members) => new(name, true, members, SaveFileWriter.LibraryId);

    private static void AddInt32(List<byte> bytes, int value)
    {
        bytes.Add((byte)value);
        bytes.Add((byte)(value >> 8));
        bytes.Add((byte)(value >> 16));
        bytes.Add((byte)(value >> 24));
    }

    internal static void AddString(List<byte> bytes, string value)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(value);
        uint length = (uint)utf8.Length;
        while (length >= 0x80)
        {
            bytes.Add((byte)(length | 0x80));
            length >>= 7;
        }
        bytes.Add((byte)length);
        bytes.AddRange(utf8);
    }
}
