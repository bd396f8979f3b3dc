/*
 * Resolves type names and folder paths to classes through two indexes built by scanning loaded
 * assemblies. Find goes through a cache of earlier answers to Resolve, which filters the
 * candidates of the name index; FolderKind searches the folder index directly. Both indexes are
 * built on first use. One lock guards all three caches, and the private builders rely on their
 * caller holding it.
 */
using System.Reflection;

namespace Kestrune;

/// <summary>
/// Finds the classes content names with "$type" (components, data asset kinds, polymorphic
/// values). Only the game's own assemblies (this one and those built on it) are searched, so a
/// file can never make the loader create an arbitrary framework type. Lookups are cached and the
/// cache is dropped when another assembly loads.
/// </summary>
internal static class ContentTypes
{
    private static readonly object Gate = new();
    private static Dictionary<string, List<Type>>? byName;
    private static Dictionary<string, Type>? folderKinds;
    /// <summary>
    /// Failed lookups are kept too, with their error text, keyed by base type and name because one
    /// name can fit one base and not another.
    /// </summary>
    private static readonly Dictionary<(Type, string), (Type?, string?)> lookups = new();

    static ContentTypes()
    {
        // A new assembly may define a name cached as unknown or make a unique one ambiguous, so
        // the answers go along with the indexes.
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) =>
        {
            lock (Gate)
            {
                byName = null;
                folderKinds = null;
                lookups.Clear();
            }
        };
    }

    /// <summary>The concrete type of that name (simple or full) assignable to <paramref name="baseType"/>.</summary>
    public static Type? Find(string name, Type baseType, out string? error)
    {
        lock (Gate)
        {
            if (!lookups.TryGetValue((baseType, name), out var hit))
            {
                hit = Resolve(name, baseType);
                lookups[(baseType, name)] = hit;
            }
            // Exactly one of the two is non-null: a type without an error, or an error without a
            // type.
            error = hit.Item2;
            return hit.Item1;
        }
    }

    /// <summary>The data asset kind a folder implies through <see cref="ContentFolderAttribute"/>, by longest folder prefix.</summary>
    public static Type? FolderKind(string assetPath)
    {
        lock (Gate)
        {
            folderKinds ??= BuildFolderKinds();
            Type? best = null;
            int bestLength = -1;
            foreach (var (folder, kind) in folderKinds)
            {
                // The added slash keeps "Items" from matching "Items2/axe". With "Items" and
                // "Items/Tools" both claimed, "Items/Tools/axe" takes the second, since 11
                // characters beat 5, whatever the order of enumeration.
                if (folder.Length > bestLength && assetPath.StartsWith(folder + "/", StringComparison.Ordinal))
                {
                    best = kind;
                    bestLength = folder.Length;
                }
            }
            return best;
        }
    }

    private static (Type?, string?) Resolve(string name, Type baseType)
    {
        byName ??= BuildIndex();
        if (!byName.TryGetValue(name, out var all))
            return (null, "unknown type '" + name + "'");
        // Unfit candidates are dropped before counting, so an abstract or unrelated class of the
        // same name causes no ambiguity. Distinct is needed because a type without a namespace has
        // equal simple and full names and is indexed twice under one key.
        var fitting = all.Where(t => baseType.IsAssignableFrom(t) && IsCreatable(t)).Distinct().ToList();
        if (fitting.Count == 1)
            return (fitting[0], null);
        if (fitting.Count > 1)
            return (null, "type name '" + name + "' is ambiguous: " + string.Join(", ", fitting.Select(t => t.FullName)) + "; write the full name");
        return (null, "'" + name + "' is not a " + Describe(baseType));
    }

    /// <summary>
    /// Every type is assignable to object, so there a candidate can only have failed for not being
    /// creatable.
    /// </summary>
    private static string Describe(Type t) => t == typeof(object) ? "usable type" : "concrete " + t.Name;

    /// <summary>
    /// A value type can be created without a declared constructor; a class needs a parameterless
    /// one, which may be non-public because ContentLibrary creates assets with nonPublic set.
    /// </summary>
    private static bool IsCreatable(Type t) =>
        !t.IsAbstract && !t.IsInterface && !t.ContainsGenericParameters &&
        (t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null);

    private static IEnumerable<Type> GameTypes()
    {
        var own = typeof(ContentTypes).Assembly;
        string ownName = own.GetName().Name!;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic)
                continue;
            // Only direct references count, compared by simple assembly name.
            if (asm != own && !asm.GetReferencedAssemblies().Any(r => r.Name == ownName))
                continue;
            Type?[] types;
            try
            {
                types = asm.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                // Types that could not be loaded are null in this array; the rest remain usable,
                // and the loop below skips the nulls.
                types = e.Types;
            }
            foreach (var t in types)
            {
                // The C# compiler puts '<' in the names of types it generates, such as closures,
                // which content has no reason to name.
                if (t != null && !t.Name.Contains('<'))
                    yield return t;
            }
        }
    }

    private static Dictionary<string, List<Type>> BuildIndex()
    {
        var index = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var t in GameTypes())
        {
            Add(index, t.Name, t);
            if (t.FullName != null)
                Add(index, t.FullName, t);
        }
        return index;
    }

    private static void Add(Dictionary<string, List<Type>> index, string key, Type t)
    {
        if (!index.TryGetValue(key, out var list))
            index[key] = list = new List<Type>();
        list.Add(t);
    }

    private static Dictionary<string, Type> BuildFolderKinds()
    {
        var map = new Dictionary<string, Type>(StringComparer.Ordinal);
        // Sorting by full name makes the winner of a contested folder independent of assembly load
        // order: the first in ordinal order keeps it.
        foreach (var t in GameTypes().OrderBy(t => t.FullName, StringComparer.Ordinal))
        {
            if (!typeof(DataAsset).IsAssignableFrom(t))
                continue;
            // Attributes on a base class are not read here, so a subclass does not compete for its
            // parent's folder.
            foreach (var attr in t.GetCustomAttributes<ContentFolderAttribute>(false))
            {
                if (map.TryGetValue(attr.folder, out var other))
                    Log.Warning("Content folder " + attr.folder + " is claimed by both " + other.Name + " and " + t.Name + "; using " + other.Name);
                else
                    map[attr.folder] = t;
            }
        }
        return map;
    }
}
