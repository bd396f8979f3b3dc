namespace Kestrune;

/// <summary>
/// How one kind of map (key type, value type) is written: the way the platform's generic
/// dictionary serialises itself, as a record with "Version", "Comparer", "HashSize" and
/// "KeyValuePairs" (an array of inline key/value pair records). The type names are the ones the
/// platform's own serialiser records, so its readers accept our files.
/// </summary>
internal sealed class MapLayout
{
    public const string CoreLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    /// <summary>Full names (no library) of the key and value types, which the reader checks.</summary>
    public readonly string key_type;
    public readonly string value_type;

    public readonly string dictionary_name;
    public readonly string pair_array_name;

    /// <summary>A map with entries; a map without entries leaves out "KeyValuePairs", as the platform does.</summary>
    public readonly ClassLayout filled;
    public readonly ClassLayout empty;
    public readonly ClassLayout pair;
    public readonly ClassLayout comparer;

    /// <summary>Layout of the key when it is an enumeration (its one member "value__"), else null.</summary>
    public readonly ClassLayout? key_enum;

    internal readonly Action<SaveFileWriter, object, int, MapLayout> write_map;
    internal readonly Action<SaveFileWriter, object, int, MapLayout> write_pairs;

    private MapLayout(Type key, Type value, ClassLayout? key_enum, Action<SaveFileWriter, object, int, MapLayout> write_map, Action<SaveFileWriter, object, int, MapLayout> write_pairs)
    {
        this.write_map = write_map;
        this.write_pairs = write_pairs;
        key_type = key.FullName!;
        value_type = value.FullName!;
        string args = "[[" + Qualified(key) + "],[" + Qualified(value) + "]]";
        dictionary_name = "System.Collections.Generic.Dictionary`2" + args;
        string pair_name = "System.Collections.Generic.KeyValuePair`2" + args;
        pair_array_name = pair_name + "[]";
        string comparer_name = (key.IsEnum ? "System.Collections.Generic.EnumEqualityComparer`1" : "System.Collections.Generic.GenericEqualityComparer`1")
            + "[[" + Qualified(key) + "]]";

        comparer = ClassLayout.System(comparer_name);
        pair = ClassLayout.System(pair_name, MemberOf("key", key), MemberOf("value", value));
        empty = ClassLayout.System(dictionary_name,
            LayoutMember.Int32("Version"),
            LayoutMember.SystemClass("Comparer", comparer_name),
            LayoutMember.Int32("HashSize"));
        filled = ClassLayout.System(dictionary_name,
            LayoutMember.Int32("Version"),
            LayoutMember.SystemClass("Comparer", comparer_name),
            LayoutMember.Int32("HashSize"),
            LayoutMember.SystemClass("KeyValuePairs", pair_array_name));
        this.key_enum = key.IsEnum ? key_enum ?? EnumLayout(key) : null;
    }

    /// <summary>A map kind; an enumeration key shares the given layout with the fields of that enumeration.</summary>
    public static MapLayout Create<TKey, TValue>(ClassLayout? key_enum = null)
        where TKey : notnull
    {
        return new MapLayout(typeof(TKey), typeof(TValue), key_enum,
            static (w, map, id, layout) => w.WriteMap((Dictionary<TKey, TValue>)map, id, layout),
            static (w, map, id, layout) => w.WritePairs((Dictionary<TKey, TValue>)map, id, layout));
    }

    /// <summary>An enumeration is written as a record of its own type carrying the underlying integer.</summary>
    public static ClassLayout EnumLayout(Type type) => ClassLayout.Game(type.FullName!, LayoutMember.Int32("value__"));

    private static string Qualified(Type type)
    {
        if (type.Namespace == "System")
            return type.FullName + ", " + CoreLibrary;
        return type.FullName + ", " + SaveFileWriter.LibraryName;
    }

    private static LayoutMember MemberOf(string name, Type type)
    {
        if (type == typeof(int))
            return LayoutMember.Int32(name);
        if (type == typeof(float))
            return LayoutMember.Single(name);
        if (type == typeof(bool))
            return LayoutMember.Boolean(name);
        if (type == typeof(string))
            return LayoutMember.String(name);
        return LayoutMember.GameClass(name, type.FullName!);
    }
}
