namespace Kestrune;

/// <summary>
/// Bounds on what a save file may make the reader do, so a damaged or hostile file costs at most
/// a bounded amount of memory and time before it is refused.
/// </summary>
internal readonly record struct SaveFileLimits(long max_file_bytes, int max_records, int max_array_length, int max_depth)
{
    /// <summary>
    /// 16 MiB of file (a world with 20,000 items lying about saves to about 2 MB), two million
    /// records, a million entries in one map, and 16 levels of nesting where the save state needs 5
    /// (state, map, player, map, bonus).
    /// </summary>
    public static readonly SaveFileLimits Default = new(16L * 1024 * 1024, 2_000_000, 1_000_000, 16);
}
