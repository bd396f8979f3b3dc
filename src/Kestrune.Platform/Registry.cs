using System.Collections;

namespace Kestrune;

/// <summary>
/// A registry of live components of one kind, in the order they registered. It may be changed
/// while it is walked: a walk sees the items as they were when it began (removals made during
/// the walk are skipped only if the caller checks <see cref="Component.destroyed"/>), and the
/// change never throws or skips a neighbour.
/// Items are told apart by identity. Adding, removing and looking up cost the same however many
/// items there are (tens of thousands of renderers register through one), while walks and
/// indexing keep the order of registration.
/// </summary>
public sealed class Registry<T> : IEnumerable<T> where T : class
{
    // A removal leaves a hole rather than shifting what follows, so it needs no search and moves
    // nothing; the holes are squeezed out once they are as many as the items, or before a lookup
    // by position.
    private List<T?> slots = new();
    private readonly Dictionary<T, int> slotOf = new(IdentityComparer<T>.Instance);
    private int holes;
    private int walkers;
    private bool shared;

    public int Count => slotOf.Count;

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count)
                throw new ArgumentOutOfRangeException(nameof(index));
            Compact();
            return slots[index]!;
        }
    }

    public void Add(T item)
    {
        if (slotOf.ContainsKey(item))
            return;
        Detach();
        slotOf[item] = slots.Count;
        slots.Add(item);
    }

    /// <summary>Puts the item at a place in the order (clamped to the list); nothing if it is already listed.</summary>
    public void Insert(int index, T item)
    {
        if (slotOf.ContainsKey(item))
            return;
        index = Math.Clamp(index, 0, Count);
        if (index == Count)
        {
            Add(item);
            return;
        }
        Compact();
        Detach();
        slots.Insert(index, item);
        for (int i = index; i < slots.Count; i++)
            slotOf[slots[i]!] = i;
    }

    public void Remove(T item)
    {
        if (!slotOf.Remove(item, out int slot))
            return;
        Detach();
        slots[slot] = null;
        holes++;
        if (slotOf.Count == 0)
        {
            slots.Clear();
            holes = 0;
        }
        else if (holes > 16 && holes >= slotOf.Count)
            Compact();
    }

    public bool Contains(T item) => slotOf.ContainsKey(item);

    public void Clear()
    {
        Detach();
        slots.Clear();
        slotOf.Clear();
        holes = 0;
    }

    /// <summary>A copy of the current items.</summary>
    public List<T> ToList()
    {
        var list = new List<T>(Count);
        foreach (var item in slots)
        {
            if (item != null)
                list.Add(item);
        }
        return list;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    // While someone walks the list, a change copies it first, so the walk keeps its own snapshot.
    private void Detach()
    {
        if (walkers > 0 && shared)
        {
            slots = new List<T?>(slots);
            shared = false;
        }
    }

    private void Compact()
    {
        if (holes == 0)
            return;
        var packed = new List<T?>(Math.Max(slotOf.Count, 4));
        foreach (var item in slots)
        {
            if (item == null)
                continue;
            slotOf[item] = packed.Count;
            packed.Add(item);
        }
        // A walk in progress may still read the old list; the packed one is new and unshared.
        slots = packed;
        shared = false;
        holes = 0;
    }

    public struct Enumerator : IEnumerator<T>
    {
        private readonly Registry<T> owner;
        private readonly List<T?> snapshot;
        private readonly int end;
        private int index;
        private bool done;
        private T? current;

        internal Enumerator(Registry<T> owner)
        {
            this.owner = owner;
            snapshot = owner.slots;
            end = snapshot.Count;
            owner.walkers++;
            owner.shared = true;
            index = -1;
            done = false;
            current = null;
        }

        public readonly T Current => current!;

        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (done)
                return false;
            while (++index < end)
            {
                current = snapshot[index];
                if (current != null)
                    return true;
            }
            current = null;
            Dispose();
            return false;
        }

        public void Reset() => index = -1;

        public void Dispose()
        {
            if (done)
                return;
            done = true;
            owner.walkers--;
        }
    }
}
