using System.Text;

namespace Kestrune;

/// <summary>
/// The metadata of one class as a save file declares it (name, members, member types), encoded
/// once. A writer emits these bytes with the first record of the class and refers back to that
/// record for every later instance.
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
    public readonly string[] member_names;
    public readonly bool is_system;

    /// <summary>The record kind byte, then (after the object id) these bytes.</summary>
    public readonly byte record_type;
    public readonly byte[] metadata;

    private ClassLayout(string name, bool is_system, LayoutMember[] members, int library_id)
    {
        this.name = name;
        this.is_system = is_system;
        member_names = Array.ConvertAll(members, m => m.name);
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

    /// <summary>A class of the game's own library.</summary>
    public static ClassLayout Game(string name, params LayoutMember[] members) => new(name, false, members, SaveFileWriter.LibraryId);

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
