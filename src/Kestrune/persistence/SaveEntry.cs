namespace Kestrune;

/// <summary>
/// One save as the save browser lists it; a save that cannot be read says why instead of its day
/// and time. The seed of its generated world, 0 for the meadow.
/// </summary>
public sealed record SaveEntry(string name, int day, float day_time, DateTime written_utc, string? problem, int world_seed = 0)
{
    public bool readable => problem == null;
}
