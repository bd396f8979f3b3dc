/*
 * Keeps subscribers in an array that is replaced, not edited, on each add or remove, so a call in
 * progress finishes walking the array it began with.
 */
namespace Kestrune;

/// <summary>A callback list whose callbacks take one argument; see <see cref="CallbackList"/>.</summary>
public sealed class CallbackList<T>
{
    private Action<T>[] items = Array.Empty<Action<T>>();

    public int Count => items.Length;

    public void Add(Action<T> callback) => items = [.. items, callback];

    public void Remove(Action<T> callback)
    {
        // Only the first equal delegate goes, so a callback added twice needs two removals; an
        // unknown one is ignored.
        int i = Array.IndexOf(items, callback);
        if (i >= 0)
            items = [.. items[..i], .. items[(i + 1)..]];
    }

    public void Clear() => items = Array.Empty<Action<T>>();

    public void Invoke(T value)
    {
        foreach (var cb in items)
        {
            try
            {
                cb(value);
            }
            catch (Exception e)
            {
                Log.Error("Callback failed: " + e);
            }
        }
    }

    public static CallbackList<T> operator +(CallbackList<T> list, Action<T> cb)
    {
        // The same instance is changed and returned, so += does not make a second list.
        list.Add(cb);
        return list;
    }

    public static CallbackList<T> operator -(CallbackList<T> list, Action<T> cb)
    {
        list.Remove(cb);
        return list;
    }
}
