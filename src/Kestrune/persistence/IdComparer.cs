namespace Kestrune;

/// <summary>
/// Compares record ids with a hash seeded afresh in every process. The ids are chosen by the
/// file, and spread by their value alone a file could make them all fall into one bucket, turning
/// every lookup into a walk over all of them.
/// </summary>
internal sealed class IdComparer : IEqualityComparer<int>
{
    public static readonly IdComparer Instance = new();

    public bool Equals(int x, int y) => x == y;

    public int GetHashCode(int id) => HashCode.Combine(id);
}
