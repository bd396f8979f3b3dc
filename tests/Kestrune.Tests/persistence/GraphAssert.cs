/*
 * Walks two object graphs in step from a single pair of roots and throws at the first difference,
 * naming the path that led there. Equal creates two identity maps, and the recursive Compare
 * carries them through the whole walk. Leaf values are compared directly, dictionaries by key, and
 * other objects field by field, private instance fields included.
 */
using System.Collections;
using System.Reflection;

namespace Kestrune.Tests;

/// <summary>
/// Compares two save-state graphs member by member, and their shape as well: an object shared by
/// two holders in one graph must be shared by the same two holders in the other, and nothing may
/// be shared in one that is separate in the other. Floats are compared bit for bit (NaN, −0),
/// date-times by ticks and kind.
/// </summary>
public static class GraphAssert
{
    public static void Equal(object? expected, object? actual)
    {
        var forward = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var backward = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        Compare(expected, actual, "root", forward, backward);
    }

    private static void Compare(object? e, object? a, string path, Dictionary<object, object> forward, Dictionary<object, object> backward)
    {
        if (e == null || a == null)
        {
            if (e != null || a != null)
                Fail(path, e, a);
            return;
        }
        // Exact runtime types must match, which is what lets the casts to e's type below succeed.
        Type type = e.GetType();
        if (type != a.GetType())
            Fail(path, type, a.GetType());

        switch (e)
        {
            case string s:
                if (!string.Equals(s, (string)a, StringComparison.Ordinal))
                    Fail(path, s, a);
                return;
            case float f:
                // With == a NaN would differ from itself, and 0 would equal −0.
                if (BitConverter.SingleToInt32Bits(f) != BitConverter.SingleToInt32Bits((float)a))
                    Fail(path, f, a);
                return;
            case DateTime d:
                var other = (DateTime)a;
                // DateTime's own equality ignores Kind, so it is checked separately.
                if (d.Ticks != other.Ticks || d.Kind != other.Kind)
                    Fail(path, d.ToString("o") + " " + d.Kind, other.ToString("o") + " " + other.Kind);
                return;
        }
        if (type.IsPrimitive || type.IsEnum)
        {
            if (!e.Equals(a))
                Fail(path, e, a);
            return;
        }

        // Value types are boxed afresh on each read, so identity means nothing for them. Strings
        // returned earlier, so sharing of strings is not compared.
        if (!type.IsValueType)
        {
            if (forward.TryGetValue(e, out object? seen))
            {
                if (!ReferenceEquals(seen, a))
                    throw new Xunit.Sdk.XunitException(path + ": shared in the expected graph but a different object here");
                return;
            }
            // If expected holds separate x and y where actual holds z twice, y is missing from
            // forward but z is already in backward.
            if (backward.ContainsKey(a))
                throw new Xunit.Sdk.XunitException(path + ": shared here but not in the expected graph");
            // Both entries are made before descending, so a cycle meets its own pair and ends.
            forward[e] = a;
            backward[a] = e;
        }

        if (e is IDictionary map)
        {
            var actual_map = (IDictionary)a;
            if (map.Count != actual_map.Count)
                Fail(path + ".Count", map.Count, actual_map.Count);
            // Equal counts plus every expected key being present rule out extra keys; entry order
            // does not matter.
            foreach (DictionaryEntry entry in map)
            {
                if (!actual_map.Contains(entry.Key))
                    throw new Xunit.Sdk.XunitException(path + ": key " + entry.Key + " missing");
                Compare(entry.Value, actual_map[entry.Key], path + "[" + entry.Key + "]", forward, backward);
            }
            return;
        }

        foreach (FieldInfo field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            Compare(field.GetValue(e), field.GetValue(a), path + "." + field.Name, forward, backward);
    }

    private static void Fail(string path, object? expected, object? actual) =>
        throw new Xunit.Sdk.XunitException(path + ": expected " + (expected ?? "null") + " but found " + (actual ?? "null"));
}
