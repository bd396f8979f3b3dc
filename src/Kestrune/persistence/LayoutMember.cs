namespace Kestrune;

/// <summary>
/// One member of a <see cref="ClassLayout"/>: its name, how the stream types it, and how to get it
/// from and set it on the record that holds it. Numbers travel as 32 bits (a single by its bits, a
/// boolean as 0 or 1), a date-time as its raw 64 bits, inline values boxed. Members of the
/// platform's map and pair records carry no accessors: the map layout handles them.
/// </summary>
internal sealed class LayoutMember
{
    public readonly string name;
    public readonly MemberKind kind;
    public readonly byte binary_type;
    public readonly byte primitive;
    public readonly string? class_name;

    /// <summary>The layout of an inline member's value (a vector, a rotation, an enumeration).</summary>
    public readonly ClassLayout? inline_layout;

    /// <summary>The kind of map a map member holds.</summary>
    public readonly MapLayout? map;

    internal readonly Func<object, int>? get_number;
    internal readonly Action<object, int>? set_number;
    internal readonly Func<object, long>? get_wide;
    internal readonly Action<object, long>? set_wide;
    internal readonly Func<object, string?>? get_text;
    internal readonly Action<object, string?>? set_text;
    internal readonly Func<object, object?>? get_object;

    /// <summary>Sets an inline value or a map; refuses (with an error) a value of another type.</summary>
    internal readonly Action<object, object?>? set_object;

    private LayoutMember(string name, MemberKind kind, byte binary_type, byte primitive, string? class_name,
        ClassLayout? inline_layout = null, MapLayout? map = null,
        Func<object, int>? get_number = null, Action<object, int>? set_number = null,
        Func<object, long>? get_wide = null, Action<object, long>? set_wide = null,
        Func<object, string?>? get_text = null, Action<object, string?>? set_text = null,
        Func<object, object?>? get_object = null, Action<object, object?>? set_object = null)
    {
        this.name = name;
        this.kind = kind;
        this.binary_type = binary_type;
        this.primitive = primitive;
        this.class_name = class_name;
        this.inline_layout = inline_layout;
        this.map = map;
        this.get_number = get_number;
        this.set_number = set_number;
        this.get_wide = get_wide;
        this.set_wide = set_wide;
        this.get_text = get_text;
        this.set_text = set_text;
        this.get_object = get_object;
        this.set_object = set_object;
    }

    public static LayoutMember Number(string name, MemberKind kind, Func<object, int>? get = null, Action<object, int>? set = null)
    {
        byte primitive = kind switch
        {
            MemberKind.Int32 or MemberKind.Checksum => ClassLayout.PrimitiveInt32,
            MemberKind.Single => ClassLayout.PrimitiveSingle,
            MemberKind.Boolean => ClassLayout.PrimitiveBoolean,
            _ => throw new ArgumentException("not a number kind", nameof(kind)),
        };
        return new LayoutMember(name, kind, ClassLayout.TypePrimitive, primitive, null, get_number: get, set_number: set);
    }

    public static LayoutMember DateTime(string name, Func<object, long>? get = null, Action<object, long>? set = null) =>
        new(name, MemberKind.DateTime, ClassLayout.TypePrimitive, ClassLayout.PrimitiveDateTime, null, get_wide: get, set_wide: set);

    public static LayoutMember String(string name, Func<object, string?>? get = null, Action<object, string?>? set = null) =>
        new(name, MemberKind.String, ClassLayout.TypeString, 0, null, get_text: get, set_text: set);

    public static LayoutMember Inline(string name, ClassLayout layout, Func<object, object?>? get = null, Action<object, object?>? set = null) =>
        new(name, MemberKind.Inline, layout.is_system ? ClassLayout.TypeSystemClass : ClassLayout.TypeClass, 0, layout.name, inline_layout: layout, get_object: get, set_object: set);

    public static LayoutMember Map(string name, MapLayout map, Func<object, object?>? get = null, Action<object, object?>? set = null) =>
        new(name, MemberKind.Map, ClassLayout.TypeSystemClass, 0, map.dictionary_name, map: map, get_object: get, set_object: set);

    /// <summary>A member typed by a platform class name only (a map's comparer and pairs).</summary>
    public static LayoutMember SystemClass(string name, string type_name) => new(name, MemberKind.Inline, ClassLayout.TypeSystemClass, 0, type_name);

    /// <summary>A member of a game class named only (a pair's record value).</summary>
    public static LayoutMember GameClass(string name, string type_name) => new(name, MemberKind.Inline, ClassLayout.TypeClass, 0, type_name);
}
