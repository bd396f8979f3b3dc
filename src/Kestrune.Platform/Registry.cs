using System.Collections;

namespace Kestrune;

/// <summary>
/// A registry of live components of one kind, in the order they registered. It may be changed
/// while it is walked: a walk sees the items as they were when it began (removals made during
/// the walk are skipped only if the caller checks <see cref="Component.destroyed"/>), and the
/// change never throws or skips a neighbour.
/// </summary>
public sealed class Registry<T> : IEnumerable<T> where T : class
{
    private List<T> items = new();
    private int walkers;
    private bool shared;

    public int Count => items.Count;

    public T this[int index] => items[index];

    public void Add(T item)
    {
        if (items.Contains(item))
            return;
        Detach();
        items.Add(item);
    }

    /// <summary>Puts the item at a place in the order (clamped to the list); nothing if it is already listed.</summary>
    public void Insert(int index, T item)
    {
        if (items.Contains(item))
            return;
        Detach();
        items.Insert(Math.Clamp(index, 0, items.Count), item);
    }

    public void Remove(T item)
    {
        int i = items.IndexOf(item);
        if (i < 0)
            return;
        Detach();
        items.RemoveAt(i);
    }

    public bool Contains(T item) => items.Contains(item);

    public void Clear()
    {
        Detach();
        items.Clear();
    }

    /// <summary>A copy of the current items.</summary>
    public List<T> ToList() => new(items);

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    // While someone walks the list, a change copies it first, so the walk keeps its own snapshot.
    private void Detach()
    {
        if (walkers > 0 && shared)
        {
            items = new List<T>(items);
            shared = false;
        }
    }

    public struct Enumerator : IEnumerator<T>
    {
        private readonly Registry<T> owner;
        private readonly List<T> snapshot;
        private int index;
        private bool done;

        internal Enumerator(Registry<T> owner)
        {
            this.owner = owner;
            snapshot = owner.items;
            owner.walkers++;
            owner.shared = true;
            index = -1;
            done = false;
        }

        public readonly T Current => snapshot[index];

        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (done)
                return false;
            index++;
            if (index < snapshot.Count)
                return true;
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
