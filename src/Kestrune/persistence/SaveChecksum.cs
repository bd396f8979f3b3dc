using System.Buffers.Binary;
using System.Numerics;

namespace Kestrune;

/// <summary>
/// A save's guard against damage: a CRC-32C of the whole stream, kept as one more Int32 member
/// ("checksum") at the end of the root record, computed with that member's own four bytes taken
/// as zero. An extra member keeps the file one valid stream: readers of the format that do not
/// know it (the platform's own serialiser among them) skip it, and a file written before it
/// existed simply has none and is read unchecked. The processor's CRC instruction makes it cost
/// well under a millisecond on a large save.
/// </summary>
internal static class SaveChecksum
{
    public const string MemberName = "checksum";

    /// <summary>The checksum of data with the four bytes at <paramref name="skip"/> read as zero.</summary>
    public static int Compute(ReadOnlySpan<byte> data, int skip)
    {
        uint crc = 0xFFFF_FFFF;
        crc = Add(crc, data[..skip]);
        crc = BitOperations.Crc32C(crc, 0u);
        crc = Add(crc, data[(skip + 4)..]);
        return (int)~crc;
    }

    private static uint Add(uint crc, ReadOnlySpan<byte> data)
    {
        int i = 0;
        for (; i + 8 <= data.Length; i += 8)
            crc = BitOperations.Crc32C(crc, BinaryPrimitives.ReadUInt64LittleEndian(data[i..]));
        for (; i < data.Length; i++)
            crc = BitOperations.Crc32C(crc, data[i]);
        return crc;
    }
}
