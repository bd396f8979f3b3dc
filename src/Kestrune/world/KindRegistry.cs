using System.Numerics;

namespace Kestrune;

/// <summary>
/// The live components of one craftable kind, in the order they were created, and the queries
/// every kind answers about them. A kind says which of its objects count (a construction still
/// being placed does not, a dead animal does not); the nearest and counting queries skip the
/// others, while the lookups by uid and by definition and the list itself see every object.
/// Distances are straight-line from the object's position, and an object at exactly range is
/// out of it; among equally near objects the one created first wins.
/// </summary>
/// <remarks>
/// Adding a kind of craftable (say, characters):
/// <list type="number">
/// <item>Its definition class derives from <see cref="CraftData"/>, its component from
/// <see cref="Craftable"/> with a typed <c>data</c> field returned by <see cref="Craftable.GetData"/>.</item>
/// <item>The component holds one static <see cref="KindRegistry{T}"/>, built with the kind's
/// counting rule and its uid, adds itself to it in <c>Awake</c> and leaves it in <c>OnDestroy</c>
/// (each after calling the base), and keeps its public static queries as one-line calls into it.</item>
/// <item>One line in <see cref="CraftableKinds"/> registers the kind: its registry, how
/// <see cref="Craftable.Create(CraftData, Vector3, PlayerCharacter)"/> makes one, which save
/// records it is rebuilt from when a scene starts, and its <c>Spawn</c>. Its place in that list is
/// its place in the respawn order.</item>
/// </list>
/// Nothing else changes: counting, listing and making objects of a definition and the scene's
/// respawn all go through the list.
/// </remarks>
public sealed class KindRegistry<T> where T : Craftable
{
    private readonly List<T> list = new();
    private readonly Func<T, bool> counts;
    private readonly Func<T, string> uid_of;

    /// <param name="counts">Whether an object takes part in the nearest and counting queries; every object when omitted.</param>
    /// <param name="uid">The object's uid for <see cref="GetByUID"/>; without it no object is found by uid.</param>
    public KindRegistry(Func<T, bool>? counts = null, Func<T, string>? uid = null)
    {
        this.counts = counts ?? (static _ => true);
        uid_of = uid ?? (static _ => "");
    }

    public void Add(T item) => list.Add(item);

    /// <summary>Leaves the registry; nothing when it has already left.</summary>
    public void Remove(T item) => list.Remove(item);

    /// <summary>The registry's own list, in creation order; callers must not change it.</summary>
    public List<T> GetAll() => list;

    /// <summary>The counting object nearest to pos, strictly closer than range, or none.</summary>
    public T? GetNearest(Vector3 pos, float range)
    {
        T? nearest = null;
        float min = range;
        foreach (T item in list)
        {
            if (!counts(item))
                continue;
            float dist = Vector3.Distance(item.transform.position, pos);
            if (dist < min)
            {
                min = dist;
                nearest = item;
            }
        }
        return nearest;
    }

    /// <summary>How many counting objects lie strictly closer than range to pos.</summary>
    public int CountInRange(Vector3 pos, float range)
    {
        int count = 0;
        foreach (T item in list)
        {
            if (counts(item) && Vector3.Distance(item.transform.position, pos) < range)
                count++;
        }
        return count;
    }

    /// <summary>How many counting objects made from the definition lie strictly closer than range to pos; 0 for none.</summary>
    public int CountInRange(CraftData? data, Vector3 pos, float range)
    {
        if (data == null)
            return 0;
        int count = 0;
        foreach (T item in list)
        {
            if (item.GetData() == data && counts(item) && Vector3.Distance(item.transform.position, pos) < range)
                count++;
        }
        return count;
    }

    /// <summary>The first object with the uid, whatever its state; none for an empty uid, without looking.</summary>
    public T? GetByUID(string? uid)
    {
        if (string.IsNullOrEmpty(uid))
            return null;
        foreach (T item in list)
        {
            if (uid_of(item) == uid)
                return item;
        }
        return null;
    }

    /// <summary>A new list of every object made from the definition, whatever its state; empty for none.</summary>
    public List<T> GetAllOf(CraftData? data)
    {
        var found = new List<T>();
        if (data == null)
            return found;
        foreach (T item in list)
        {
            if (item.GetData() == data)
                found.Add(item);
        }
        return found;
    }
}
