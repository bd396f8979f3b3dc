namespace Kestrune;

/// <summary>
/// Deterministic per-index noise for generated shapes: the same seed and index give the same
/// value on every machine and run, independent of the game's random generator.
/// </summary>
internal static class MeshNoise
{
    /// <summary>A value in [0, 1).</summary>
    public static float Value(int seed, int index, int channel = 0)
    {
        uint h = (uint)seed * 0x9E3779B1u ^ (uint)index * 0x85EBCA77u ^ (uint)channel * 0xC2B2AE3Du;
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return (h >> 8) / 16777216f;
    }

    /// <summary>A value in [lo, hi).</summary>
    public static float Range(int seed, int index, float lo, float hi, int channel = 0) =>
        lo + (hi - lo) * Value(seed, index, channel);
}
