using System.Runtime.CompilerServices;

namespace Kestrune;

/// <summary>
/// How one kind of map (key type, value type) is written: the way the platform's generic
/// dictionary serialises itself, as a record with "Version", "Comparer", "HashSize" and
/// "KeyValuePairs" (an array of inline key/value pair records). The type names are the ones the
/// platform's own serialiser records, so its readers accept our files. The reader rebuilds a map
/// from its pairs alone, through <see cref="add"/>, which refuses a key or value of another type.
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

    public readonly MemberKind key_kind;
    public readonly MemberKind value_kind;

    /// <summary>Layout of the key when it is an enumeration (its one member "value__"), else null.</summary>
    public readonly ClassLayout? key_enum;

    /// <summary>Layout of the value when it is a saved record, else null.</summary>
    public readonly ClassLayout? value_record;

    internal readonly Action<SaveFileWriter, object, int, MapLayout> write_map;
    internal readonly Action<SaveFileWriter, object, int, MapLayout> write_pairs;

    /// <summary>An empty map with room for that many entries.</summary>
    internal readonly Func<int, object> create;

    /// <summary>Adds one pair, numbers given as 32 bits and everything else as an object; a key written twice keeps its last value.</summary>
    internal readonly Action<object, object?, int, object?, int> add;

    private MapLayout(Type key, Type value, ClassLayout? key_enum, ClassLayout? value_record,
        Action<SaveFileWriter, object, int, MapLayout> write_map, Action<SaveFileWriter, object, int, MapLayout> write_pairs,
        Func<int, object> create, Action<object, object?, int, object?, int> add)
    {
        this.write_map = write_map;
        this.write_pairs = write_pairs;
        this.create = create;
        this.add = add;
        key_type = key.FullName!;
        value_type = value.FullName!;
        key_kind = KindOf(key);
        value_kind = KindOf(value);
        this.value_record = value_record;
        string args = "[[" + Qualified(key) + "],[" + Qualified(value) + "]]";
        dictionary_name = "System.Collections.Generic.Dictionary`2" + args;
        string pair_name = "System.Collections.Generic.KeyValuePair`2" + args;
        pair_array_name = pair_name + "[]";
        string comparer_name = (key.IsEnum ? "System.Collections.Generic.EnumEqualityComparer`1" : "System.Collections.Generic.GenericEqualityComparer`1")
            + "[[" + Qualified(key) + "]]";

        comparer = ClassLayout.System(comparer_name);
        pair = ClassLayout.System(pair_name, MemberOf("key", key), MemberOf("value", value));
        empty = ClassLayout.System(dictionary_name,
            LayoutMember.Number("Version", MemberKind.Int32),
            LayoutMember.SystemClass("Comparer", comparer_name),
            LayoutMember.Number("HashSize", MemberKind.Int32));
        filled = ClassLayout.System(dictionary_name,
            LayoutMember.Number("Version", MemberKind.Int32),
            LayoutMember.SystemClass("Comparer", comparer_name),
            LayoutMember.Number("HashSize", MemberKind.Int32),
            LayoutMember.SystemClass("KeyValuePairs", pair_array_name));
        this.key_enum = key.IsEnum ? key_enum ?? throw new ArgumentException("an enumeration key needs its layout") : null;
    }

    /// <summary>A map kind; an enumeration key shares the given layout with the fields of that enumeration, a record value names its layout.</summary>
    public static MapLayout Create<TKey, TValue>(ClassLayout? key_enum = null, ClassLayout? value_record = null)
        where TKey : notnull
    {
        return new MapLayout(typeof(TKey), typeof(TValue), key_enum, value_record,
            static (w, map, id, layout) => w.WriteMap((Dictionary<TKey, TValue>)map, id, layout),
            static (w, map, id, layout) => w.WritePairs((Dictionary<TKey, TValue>)map, id, layout),
            static capacity => new Dictionary<TKey, TValue>(capacity),
            static (map, key, key_number, value, value_number) =>
                ((Dictionary<TKey, TValue>)map)[Slot<TKey>(key, key_number, "key")] = Slot<TValue>(value, value_number, "value"));
    }

    /// <summary>A number as the type it is, or an object of exactly the expected type (a null only for a record value).</summary>
    private static T Slot<T>(object? value, int number, string what)
    {
        if (typeof(T) == typeof(int))
            return (T)(object)number;
        if (typeof(T) == typeof(float))
            return (T)(object)BitConverter.Int32BitsToSingle(number);
        if (typeof(T) == typeof(bool))
            return (T)(object)(number != 0);
        if (value is T typed)
            return typed;
        if (value == null && what == "value" && !typeof(T).IsValueType && typeof(T) != typeof(string))
            return default!;
        throw new InvalidDataException("a map's " + what + " is " + (value == null ? "missing" : "a " + value.GetType().Name) + ", not a " + typeof(T).Name);
    }

    /// <summary>An enumeration is written as a record of its own type carrying the underlying integer.</summary>
    public static ClassLayout EnumLayout<TEnum>()
        where TEnum : struct, Enum
    {
        return ClassLayout.Game(typeof(TEnum), static () => default(TEnum), false,
            LayoutMember.Number("value__", MemberKind.Int32,
                static o => Unsafe.As<TEnum, int>(ref Unsafe.Unbox<TEnum>(o)),
                static (o, v) => Unsafe.As<TEnum, int>(ref Unsafe.Unbox<TEnum>(o)) = v));
    }

    private static MemberKind KindOf(Type type)
    {
        if (type == typeof(int))
            return MemberKind.Int32;
        if (type == typeof(float))
            return MemberKind.Single;
        if (type == typeof(bool))
            return MemberKind.Boolean;
        if (type == typeof(string))
            return MemberKind.String;
        return type.IsEnum ? MemberKind.Inline : MemberKind.Record;
    }

    private static string Qualified(Type type)
    {
        if (type.Namespace == "System")
            return type.FullName + ", " + CoreLibrary;
        return type.FullName + ", " + SaveFileWriter.LibraryName;
    }

    private static LayoutMember MemberOf(string name, Type type)
    {
        return KindOf(type) switch
        {
            MemberKind.String => LayoutMember.String(name),
            MemberKind.Inline or MemberKind.Record => LayoutMember.GameClass(name, type.FullName!),
            MemberKind kind => LayoutMember.Number(name, kind),
        };
    }
}
