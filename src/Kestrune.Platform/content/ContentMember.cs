/*
 * Builds, by reflection, a name-to-member table for a type, in which each entry carries a delegate
 * that writes the member on a given target. A table is built on the first request for its type and
 * then kept for the life of the process. Later callers get the same dictionary instance, so it
 * must be treated as read-only.
 */
using System.Reflection;

namespace Kestrune;

/// <summary>A public field or property content can name, with how to set it (null when it cannot be set).</summary>
internal sealed class ContentMember
{
    public ContentMember(string name, Type type, Action<object, object?>? set)
    {
        this.name = name;
        this.type = type;
        this.set = set;
    }

    public string name { get; }
    public Type type { get; }
    public Action<object, object?>? set { get; }

    private static readonly Dictionary<Type, Dictionary<string, ContentMember>> tables = new();

    /// <summary>The members of a type by exact name; a member hidden by a derived one is the derived one.</summary>
    public static Dictionary<string, ContentMember> Of(Type type)
    {
        // Held through the build as well, so two threads asking for one type cannot build its
        // table twice.
        lock (tables)
        {
            if (tables.TryGetValue(type, out var table))
                return table;
            table = new Dictionary<string, ContentMember>(StringComparer.Ordinal);
            const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
            // Walks from the derived type to its bases, and TryAdd keeps the first entry, so the
            // most derived declaration of a name wins.
            for (Type? t = type; t != null && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(Declared))
                {
                    if (f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
                        continue;
                    var field = f;
                    // Readonly and const fields stay in the table with a null setter, which tells
                    // them apart from an unknown name.
                    table.TryAdd(f.Name, new ContentMember(f.Name, f.FieldType,
                        f.IsInitOnly || f.IsLiteral ? null : (target, value) => field.SetValue(target, value)));
                }
                foreach (var p in t.GetProperties(Declared))
                {
                    // An indexer needs arguments, which a plain name cannot supply.
                    if (p.GetIndexParameters().Length > 0)
                        continue;
                    // Only a public setter counts; a property with a private one is listed as not
                    // settable.
                    var setter = p.GetSetMethod(false);
                    table.TryAdd(p.Name, new ContentMember(p.Name, p.PropertyType,
                        setter == null ? null : (target, value) => setter.Invoke(target, new[] { value })));
                }
            }
            tables[type] = table;
            return table;
        }
    }
}
