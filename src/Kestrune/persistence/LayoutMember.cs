namespace Kestrune;

/// <summary>One member of a <see cref="ClassLayout"/>: its name and how the stream types it.</summary>
internal readonly record struct LayoutMember(string name, byte binary_type, byte primitive, string? class_name)
{
    public static LayoutMember Int32(string name) => new(name, ClassLayout.TypePrimitive, ClassLayout.PrimitiveInt32, null);

    public static LayoutMember Single(string name) => new(name, ClassLayout.TypePrimitive, ClassLayout.PrimitiveSingle, null);

    public static LayoutMember Boolean(string name) => new(name, ClassLayout.TypePrimitive, ClassLayout.PrimitiveBoolean, null);

    public static LayoutMember DateTime(string name) => new(name, ClassLayout.TypePrimitive, ClassLayout.PrimitiveDateTime, null);

    public static LayoutMember String(string name) => new(name, ClassLayout.TypeString, 0, null);

    public static LayoutMember SystemClass(string name, string type_name) => new(name, ClassLayout.TypeSystemClass, 0, type_name);

    public static LayoutMember GameClass(string name, string type_name) => new(name, ClassLayout.TypeClass, 0, type_name);

    public static LayoutMember Map(string name, MapLayout map) => SystemClass(name, map.dictionary_name);
}
