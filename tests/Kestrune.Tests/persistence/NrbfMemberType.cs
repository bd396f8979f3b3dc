namespace Kestrune.Tests;

/// <summary>A member's declared type in a class record: the binary type code plus its extra information.</summary>
public readonly record struct NrbfMemberType(byte code, byte primitive = 0, string? class_name = null, int library = 0)
{
    public static NrbfMemberType Int32 => new(0, 8);

    public static NrbfMemberType Single => new(0, 11);

    public static NrbfMemberType String => new(1);

    public static NrbfMemberType Object => new(2);

    public static NrbfMemberType SystemClass(string name) => new(3, 0, name);

    public static NrbfMemberType Class(string name, int library) => new(4, 0, name, library);
}
