using System.Numerics;

namespace Kestrune;

/// <summary>
/// The live components of one craftable kind, in the order they were created, and the queries
/// every kind answers about them. A kind says which of its objects the counting queries count
/// (a construction still being placed does not, nor a dead animal) and which the nearest query
/// may return (a construction being placed is never the nearest, a dead animal still is); the
/// lookups by uid and by definition and the list itself see every object. Distances are
/// straight-line from the object's position, and an object at exactly range is out of it; among
/// equally near objects the one created first wins.
/// </summary>
/// <remarks>
/// Adding a kind of craftable (characters were the last added; content/README.md shows it in full):
/// <list type="number">
/// <item>Its definition derives from <see cref="CraftData"/> and is loaded with the others; its
/// save record is kept by uid in a map of <see cref="PlayerData"/>.</item>
/// <item>Its component derives from <see cref="Craftable"/>, returns its typed <c>data</c> from
/// <see cref="Craftable.GetData"/>, holds one <c>internal static readonly KindRegistry</c> built
/// with its uid and its rules for counting and for the nearest query, adds itself in
/// <c>Awake</c> and leaves in <c>OnDestroy</c> (each after the base), keeps its static queries
/// as one-line calls into the registry, and has its own <c>Create(data, pos, owner)</c> and
/// <c>Spawn(uid, parent)</c>.</item>
/// <item>One <see cref="CraftableKind.Of{TData, TKind}"/> line in <see cref="CraftableKinds"/>
/// registers it; its place there is its place in the respawn order when a scene starts.</item>
/// </list>
/// Making, counting and listing objects of a definition, world regrowth and the respawn then
/// reach the new kind with nothing else changed.
/// </remarks>
public sealed class KindRegistry<T> where T : Craftable
{
    // A removal leaves a hole (null) found through the index rather than searching and shifting
    // the list, so tens of thousands of piles leave in linear time; the holes are squeezed out
    // before the list is handed out, or once they are as many as the objects.
    private readonly List<T> list = new();
    private readonly Dictionary<T, int> slot_of = new(IdentityComparer<T>.Instance);
    private int holes;
    private readonly Func<T, string> uid_of;
    private readonly Func<T, bool> counted;
    private readonly Func<T, bool> nearest_of;

    /// <param name="uid">The object's uid for <see cref="GetByUID"/>; without it no object is found by uid.</param>
    /// <param name="counted">Whether the counting queries count an object; every object when omitted.</param>
    /// <param name="nearest">Whether the nearest query may return an object; every object when omitted.</param>
    public KindRegistry(Func<T, string>? uid = null, Func<T, bool>? counted = null, Func<T, bool>? nearest = null)
    {
        uid_of = uid ?? (static _ => "");
        this.counted = counted ?? (static _ => true);
        nearest_of = nearest ?? (static _ => true);
    }

    /// <summary>Joins the registry at the end; nothing when it is already in it.</summary>
    public void Add(T item)
    {
        if (!slot_of.TryAdd(item, list.Count))
            return;
        list.Add(item);
    }

    /// <summary>Leaves the registry; nothing when it has already left.</summary>
    public void Remove(T item)
    {
        if (!slot_of.Remove(item, out int slot))
            return;
        list[slot] = null!;
        holes++;
        if (holes > 16 && holes >= slot_of.Count)
            Compact();
    }

    /// <summary>The registry's own list, in creation order; callers must not change it, nor keep it past a removal.</summary>
    public List<T> GetAll()
    {
        Compact();
        return list;
    }

    private void Compact()
    {
        if (holes == 0)
            return;
        list.RemoveAll(static item => item is null);
        for (int i = 0; i < list.Count; i++)
            slot_of[list[i]] = i;
        holes = 0;
    }

    /// <summary>The object nearest to pos, strictly closer than range, of those the kind lets be nearest; or none.</summary>
    public T? GetNearest(Vector3 pos, float range)
    {
        T? nearest = null;
        float min = range;
        foreach (T item in list)
        {
            if (item is null || !nearest_of(item))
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

    /// <summary>How many counted objects lie strictly closer than range to pos.</summary>
    public int CountInRange(Vector3 pos, float range)
    {
        int count = 0;
        foreach (T item in list)
        {
            if (item is not null && counted(item) && Vector3.Distance(item.transform.position, pos) < range)
                count++;
        }
        return count;
    }

    /// <summary>How many counted objects made from the definition lie strictly closer than range to pos; 0 for none.</summary>
    public int CountInRange(CraftData? data, Vector3 pos, float range)
    {
        if (data == null)
            return 0;
        int count = 0;
        foreach (T item in list)
        {
            if (item is not null && item.GetData() == data && counted(item) && Vector3.Distance(item.transform.position, pos) < range)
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
            if (item is not null && uid_of(item) == uid)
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
            if (item is not null && item.GetData() == data)
                found.Add(item);
        }
        return found;
    }
}
