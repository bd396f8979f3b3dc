/*
 * Appends binary records to one memory stream, with each call returning the builder so that the
 * order of the chain is the order in the file. A readable file starts with Header and finishes
 * with End, and the caller picks all ids and keeps them consistent. A class record writes only its
 * metadata, so its member values must follow at once, in declared order. ToArray hands over the
 * bytes.
 */
using System.Text;

namespace Kestrune.Tests;

/// <summary>
/// Writes MS-NRBF records one by one, so tests can build files the game never writes: damaged,
/// hostile or from an older version. Nothing here checks that the result makes sense.
/// </summary>
public sealed class NrbfBuilder
{
    public const string CoreLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    public const string GameLibrary = "Kestrune, Version=0.1.0.0, Culture=neutral, PublicKeyToken=null";

    private readonly MemoryStream stream = new();
    private readonly BinaryWriter writer;

    public NrbfBuilder() => writer = new BinaryWriter(stream, new UTF8Encoding(false));

    /// <summary>
    /// Key and value are full type names with their assembly, as Core and Game build them; the
    /// inner brackets keep the commas in those names from splitting the arguments.
    /// </summary>
    public static string Map(string key, string value) =>
        "System.Collections.Generic.Dictionary`2[[" + key + "],[" + value + "]]";

    public static string Pair(string key, string value) =>
        "System.Collections.Generic.KeyValuePair`2[[" + key + "],[" + value + "]]";

    public static string Core(string type) => type + ", " + CoreLibrary;

    public static string Game(string type) => type + ", " + GameLibrary;

    /// <summary>
    /// The root id must equal the id given to the record that is the top object. The values after
    /// it are the header id −1 and format version 1.0.
    /// </summary>
    public NrbfBuilder Header(int root_id)
    {
        writer.Write((byte)0);
        writer.Write(root_id);
        writer.Write(-1);
        writer.Write(1);
        writer.Write(0);
        return this;
    }

    /// <summary>
    /// The id is what Class and a member type's library refer to, so this record goes before the
    /// classes that use it.
    /// </summary>
    public NrbfBuilder Library(int id, string name = GameLibrary)
    {
        writer.Write((byte)12);
        writer.Write(id);
        writer.Write(name);
        return this;
    }

    /// <summary>A class record's header and metadata; its member values follow through the value methods.</summary>
    public NrbfBuilder Class(int id, string name, int library, params (string name, NrbfMemberType type)[] members) =>
        ClassHeader(5, id, name, library, members);

    /// <summary>
    /// Passes no library, so ClassHeader leaves out the trailing library id that kind 5 carries.
    /// </summary>
    public NrbfBuilder SystemClass(int id, string name, params (string name, NrbfMemberType type)[] members) =>
        ClassHeader(4, id, name, null, members);

    private NrbfBuilder ClassHeader(byte kind, int id, string name, int? library, (string name, NrbfMemberType type)[] members)
    {
        writer.Write(kind);
        writer.Write(id);
        writer.Write(name);
        writer.Write(members.Length);
        // The format stores metadata in columns: all names, then all type codes, then the extra
        // information. For an Int32 member a and a String member b that gives a, b, 0, 1, 8; the
        // string adds nothing to the last column.
        foreach (var m in members)
            writer.Write(m.name);
        foreach (var m in members)
            writer.Write(m.type.code);
        foreach (var m in members)
        {
            if (m.type.code is 0 or 7)
                writer.Write(m.type.primitive);
            else if (m.type.code == 3)
                writer.Write(m.type.class_name!);
            else if (m.type.code == 4)
            {
                writer.Write(m.type.class_name!);
                writer.Write(m.type.library);
            }
        }
        if (library is int lib)
            writer.Write(lib);
        return this;
    }

    /// <summary>
    /// Reuses the member list of the earlier class record whose id is metadata_id, so only the
    /// values follow, in that class's order.
    /// </summary>
    public NrbfBuilder ClassWithId(int id, int metadata_id)
    {
        writer.Write((byte)1);
        writer.Write(id);
        writer.Write(metadata_id);
        return this;
    }

    /// <summary>A single-dimensional array of records of a platform class (how map pairs are written).</summary>
    public NrbfBuilder SystemClassArray(int id, int length, string element_type)
    {
        // After the id come array kind 0 (single), rank 1, the length, and element type 3 with its
        // class name. The elements follow as separate records that must add up to length.
        writer.Write((byte)7);
        writer.Write(id);
        writer.Write((byte)0);
        writer.Write(1);
        writer.Write(length);
        writer.Write((byte)3);
        writer.Write(element_type);
        return this;
    }

    /// <summary>
    /// Writes four bare bytes with no record type in front, so it fits only where the member was
    /// declared as a primitive Int32.
    /// </summary>
    public NrbfBuilder Int32(int value)
    {
        writer.Write(value);
        return this;
    }

    public NrbfBuilder Single(float value)
    {
        writer.Write(value);
        return this;
    }

    public NrbfBuilder String(int id, string value)
    {
        writer.Write((byte)6);
        writer.Write(id);
        writer.Write(value);
        return this;
    }

    /// <summary>
    /// Goes out exactly as given, without a length prefix, for content the other methods cannot
    /// express.
    /// </summary>
    public NrbfBuilder Bytes(params byte[] raw)
    {
        writer.Write(raw);
        return this;
    }

    /// <summary>
    /// Points at an object by id instead of writing it again, which is how two holders share one
    /// object.
    /// </summary>
    public NrbfBuilder Reference(int id)
    {
        writer.Write((byte)9);
        writer.Write(id);
        return this;
    }

    public NrbfBuilder Null()
    {
        writer.Write((byte)10);
        return this;
    }

    /// <summary>
    /// One record stands for a run of nulls: Nulls(3) fills three array elements.
    /// </summary>
    public NrbfBuilder Nulls(int count)
    {
        writer.Write((byte)14);
        writer.Write(count);
        return this;
    }

    public NrbfBuilder End()
    {
        writer.Write((byte)11);
        return this;
    }

    public byte[] ToArray()
    {
        // Flushed first so that nothing written is still held back; the returned array is a copy,
        // so later calls do not change it.
        writer.Flush();
        return stream.ToArray();
    }
}
