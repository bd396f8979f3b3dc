namespace Kestrune;

/// <summary>What a member of a saved record holds, which decides how it is written and read.</summary>
internal enum MemberKind : byte
{
    Int32,
    Single,
    Boolean,
    DateTime,
    String,

    /// <summary>A value struct or an enumeration, written inline as a record of its own type.</summary>
    Inline,

    /// <summary>A map, written as a reference to the platform's dictionary record.</summary>
    Map,

    /// <summary>A saved record held by reference (the values of maps of records).</summary>
    Record,

    /// <summary>Not a field: the stream's checksum, carried by the root record (see <see cref="SaveChecksum"/>).</summary>
    Checksum,
}
