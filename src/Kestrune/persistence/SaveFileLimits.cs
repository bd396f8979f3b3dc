namespace Kestrune;

/// <summary>
/// Bounds on what a save file may make the reader do, so a damaged or hostile file costs at most
/// a bounded amount of memory and time before it is refused.
/// </summary>
internal readonly record struct SaveFileLimits(long max_file_bytes, int max_records, int max_array_length, int max_depth, int memory_per_file_byte, int max_integer_keys)
{
    /// <summary>
    /// 16 MiB of file (a world with 20,000 items lying about saves to about 2 MB), two million
    /// records, a million entries in one map, 16 levels of records written inside each other where
    /// the save state needs 3 (pairs, their pair records, an enumeration key), a memory budget of
    /// 12 bytes for every byte of the file (a large save of ours needs about 5), and 4,096 entries in
    /// a map keyed by numbers (a container's slots, the players), where a container has 99 slots.
    /// </summary>
    public static readonly SaveFileLimits Default = new(16L * 1024 * 1024, 2_000_000, 1_000_000, 16, 12, 4096);
}
