namespace Kestrune;

/// <summary>
/// A multicast list of callbacks. Subscribers may add or remove themselves (or others) while it is
/// being called: the call walks the list as it was when the call began. A failing subscriber is
/// logged and the others still run.
/// </summary>
public sealed class CallbackList
{
    private Action[] items = Array.Empty<Action>();

    public int Count => items.Length;

    public void Add(Action callback) => items = [.. items, callback];

    public void Remove(Action callback)
    {
        int i = Array.IndexOf(items, callback);
        if (i >= 0)
            items = [.. items[..i], .. items[(i + 1)..]];
    }

    public void Clear() => items = Array.Empty<Action>();

    public void Invoke()
    {
        foreach (var cb in items)
        {
            try
            {
                cb();
            }
            catch (Exception e)
            {
                Log.Error("Callback failed: " + e);
            }
        }
    }

    public static CallbackList operator +(CallbackList list, Action cb)
    {
        list.Add(cb);
        return list;
    }

    public static CallbackList operator -(CallbackList list, Action cb)
    {
        list.Remove(cb);
        return list;
    }
}
