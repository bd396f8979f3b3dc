/*
 * JSON is compiled here in two phases. Compile walks an element against a target type once and
 * returns a maker, a function from a ReferenceScope to a value, or null after recording an error
 * on the BindContext. It picks a branch by type and recurses through CompileList and
 * CompileObject; CompileMembers pairs JSON properties with members and gathers their makers in an
 * ObjectPlan. Scalars, assets and templates are settled while compiling, whereas "#path"
 * references wait for the scope, because their target differs from instance to instance. The
 * converter table and the assembly cache are static, so each is used under a lock.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Kestrune;

/// <summary>
/// Turns JSON values into the game's values, strictly: public fields and settable properties are
/// matched by exact name, and anything unknown, mistyped or dangling is recorded as an error at its
/// JSON path instead of being guessed at. Reading happens once per file; the result is a set of
/// plans that make fresh values whenever an instance is configured.
/// </summary>
public static class ContentBinder
{
    /// <summary>
    /// Doubles as the lock for itself and for primed; both are touched only while it is held.
    /// </summary>
    private static readonly Dictionary<Type, Func<JsonElement, BindContext, object?>> converters = new();
    /// <summary>
    /// Types whose static constructor FindConverter has already asked for. A type is added before
    /// its constructor runs, so a failing one is not tried again.
    /// </summary>
    private static readonly HashSet<Type> primed = new();

    /// <summary>
    /// Lets a subsystem say how a type of its own is written in content ("mesh": "cube"). The
    /// converter runs once, when the file is read; the value it returns is shared by every instance
    /// made from that file. It reports problems with <see cref="BindContext.Error"/> (the field is
    /// then left unset) and may throw, which is reported the same way. A type can register its
    /// converter in its static constructor: the binder runs that before it first looks one up.
    /// </summary>
    public static void RegisterConverter<T>(Func<JsonElement, BindContext, T> convert)
    {
        // A second registration for the same type replaces the first. The wrapping lambda turns T
        // into object, so converters of different types fit one table.
        lock (converters)
            converters[typeof(T)] = (e, ctx) => convert(e, ctx);
    }

    /// <summary>
    /// Looks the type up and, on the first miss only, runs its static constructor and looks again.
    /// Null means the type has no converter and Compile goes on to its later branches.
    /// </summary>
    private static Func<JsonElement, BindContext, object?>? FindConverter(Type type)
    {
        bool prime;
        lock (converters)
        {
            if (converters.TryGetValue(type, out var found))
                return found;
            // Add answers true only the first time a type is seen, which limits the priming below
            // to one attempt per type.
            prime = primed.Add(type);
        }
        if (!prime)
            return null;
        try
        {
            // Runs outside the lock: if another thread is already inside this constructor, this
            // call waits for it, and that thread may need the lock to register its converter.
            // Holding it here would deadlock the two.
            RuntimeHelpers.RunClassConstructor(type.TypeHandle);
        }
        catch (Exception e)
        {
            // Only logged: a converter registered before the constructor threw is still found by
            // the lookup below.
            Log.Error("Static constructor of " + type.Name + " failed: " + e.Message);
        }
        lock (converters)
            return converters.TryGetValue(type, out var found) ? found : null;
    }

    /// <summary>
    /// The maker must stay a method of ConstantValue rather than a lambda, because CompileList
    /// recognises constants by the type of the delegate's Target.
    /// </summary>
    private static Func<ReferenceScope?, object?> Constant(object? value) => new ConstantValue(value).Make;

    // A value the same for every instance, recognisable as such: an array of them only is built
    // once and copied whole for each instance rather than element by element through reflection.
    private sealed class ConstantValue(object? value)
    {
        /// <summary>
        /// The scope is ignored, which is why CompileList may call constant makers with null.
        /// </summary>
        public object? Make(ReferenceScope? scope) => value;
    }

    /// <summary>How to make a value of <paramref name="type"/> from <paramref name="e"/>, or null (error recorded) when it does not fit.</summary>
    internal static Func<ReferenceScope?, object?>? Compile(JsonElement e, Type type, BindContext ctx)
    {
        // A boxed nullable is just the boxed inner value or null, so the inner type's maker serves
        // unchanged: for int?, 5 compiles as an int and null becomes a constant null.
        if (Nullable.GetUnderlyingType(type) is { } inner)
            return e.ValueKind == JsonValueKind.Null ? Constant(null) : Compile(e, inner, ctx);

        if (type == typeof(bool))
        {
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False)
                return Constant(e.GetBoolean());
            return Fail(ctx, "true or false", e);
        }
        if (type == typeof(int))
        {
            // The kind is tested first because TryGetInt32 throws on an element that is not a
            // number. It answers false for 1.5 and for 3000000000, which is above 2147483647, so
            // both are reported rather than rounded or wrapped.
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i))
                return Constant(i);
            return Fail(ctx, "an integer", e);
        }
        if (type == typeof(long))
        {
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long l))
                return Constant(l);
            return Fail(ctx, "an integer", e);
        }
        if (type == typeof(float))
        {
            // The range is checked before narrowing: 1e39 is a valid double but would become
            // infinity as a float.
            if (TryNumber(e, out double d) && Math.Abs(d) <= float.MaxValue)
                return Constant((float)d);
            return Fail(ctx, "a number", e);
        }
        if (type == typeof(double))
        {
            if (TryNumber(e, out double d))
                return Constant(d);
            return Fail(ctx, "a number", e);
        }
        if (type == typeof(string))
        {
            // A JSON null is an error for a string, unlike for assets, templates, object
            // references and classes, where it is a value.
            if (e.ValueKind == JsonValueKind.String)
                return Constant(e.GetString());
            return Fail(ctx, "a string", e);
        }
        if (type.IsEnum)
            return CompileEnum(e, type, ctx);
        if (type == typeof(Vector2))
            return Floats(e, 2, ctx, "[x, y]") is { } v2 ? Constant(new Vector2(v2[0], v2[1])) : null;
        if (type == typeof(Vector3))
            return Floats(e, 3, ctx, "[x, y, z]") is { } v3 ? Constant(new Vector3(v3[0], v3[1], v3[2])) : null;
        if (type == typeof(Vector4))
            return Floats(e, 4, ctx, "[x, y, z, w]") is { } v4 ? Constant(new Vector4(v4[0], v4[1], v4[2], v4[3])) : null;
        // Takes three angles, not the four components of a quaternion; four numbers are refused by
        // the count check in Floats.
        if (type == typeof(Quaternion))
            return Floats(e, 3, ctx, "Euler angles in degrees [x, y, z]") is { } q ? Constant(MathUtil.FromEuler(q[0], q[1], q[2])) : null;
        if (type == typeof(Color))
            return CompileColor(e, ctx);

        // Converters are asked only after the built-in scalar, vector and colour branches, so one
        // registered for such a type is not reached. They come before lists, assets and plain
        // objects, and can therefore replace the handling of those.
        if (FindConverter(type) is { } convert)
        {
            int before = ctx.library.reportCount;
            try
            {
                object? value = convert(e, ctx);
                // A converter may report an error and still return something, so the count of
                // reports decides, not the value. With any new report the value is dropped and the
                // field stays unset.
                return ctx.library.reportCount == before ? Constant(value) : null;
            }
            catch (Exception ex)
            {
                ctx.Error(ex.Message);
                return null;
            }
        }

        if (type.IsArray && type.GetArrayRank() == 1)
            return CompileList(e, type.GetElementType()!, ctx, array: true, type);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return CompileList(e, type.GetGenericArguments()[0], ctx, array: false, type);

        if (typeof(DataAsset).IsAssignableFrom(type))
        {
            // A constant null and a null maker differ: the first sets the field to null, the
            // second leaves the field out of the plan so it keeps its default.
            if (e.ValueKind == JsonValueKind.Null)
                return Constant(null);
            if (e.ValueKind != JsonValueKind.String)
                return Fail(ctx, "the path of " + Article(type.Name) + " (\"Folder/name\")", e);
            // The context is passed on so that a missing asset is reported at this value's path;
            // no second error is added here.
            var asset = ctx.library.LoadAsset(e.GetString()!, type, ctx);
            return asset == null ? null : Constant(asset);
        }
        if (type == typeof(ObjectTemplate))
        {
            if (e.ValueKind == JsonValueKind.Null)
                return Constant(null);
            if (e.ValueKind != JsonValueKind.String)
                return Fail(ctx, "the path of a template", e);
            var template = ctx.library.LoadTemplate(e.GetString()!, ctx);
            return template == null ? null : Constant(template);
        }
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
            return CompileObjectReference(e, type, ctx);

        // Kept after the asset, template and component branches, since a game's own classes of
        // those kinds can also pass IsPlainType and would then be built inline instead of being
        // looked up.
        if (IsPlainType(type))
            return CompileObject(e, type, ctx);

        ctx.Error("values of type " + type.Name + " cannot be written in content");
        return null;
    }

    /// <summary>
    /// Returns null in each case, so a caller can report and give up in a single return statement.
    /// </summary>
    private static Func<ReferenceScope?, object?>? Fail(BindContext ctx, string expected, JsonElement got)
    {
        ctx.Error("expected " + expected + ", got " + Describe(got));
        return null;
    }

    /// <summary>
    /// Words a value for error messages; numbers appear exactly as typed in the file, and strings
    /// are cut after 40 characters.
    /// </summary>
    internal static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => "\"" + Shorten(e.GetString()!) + "\"",
        JsonValueKind.Number => e.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => "nothing",
    };

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";

    /// <summary>
    /// Goes by a capital first letter, as in type names: "Item" gives "an Item", "Tree" gives "a
    /// Tree". The word must not be empty.
    /// </summary>
    private static string Article(string word) => ("AEIOU".Contains(word[0]) ? "an " : "a ") + word;

    private static bool TryNumber(JsonElement e, out double d)
    {
        d = 0;
        // The kind test guards TryGetDouble, which throws on other kinds. IsFinite refuses a
        // literal such as 1e999 where parsing yields infinity.
        return e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out d) && double.IsFinite(d);
    }

    /// <summary>
    /// Reads an array of exactly count numbers, or records one error for the whole array and
    /// returns null.
    /// </summary>
    private static float[]? Floats(JsonElement e, int count, BindContext ctx, string shape)
    {
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == count)
        {
            var values = new float[count];
            int i = 0;
            bool ok = true;
            foreach (var item in e.EnumerateArray())
            {
                // The &= keeps the loop going after a bad item. Whatever is stored for that item
                // does not matter, as the array is returned only when all items passed.
                ok &= TryNumber(item, out double d) && Math.Abs(d) <= float.MaxValue;
                values[i++] = (float)d;
            }
            if (ok)
                return values;
        }
        // The length is added for arrays, so a short vector reads "expected [x, y, z], got an
        // array of 2".
        ctx.Error("expected " + shape + ", got " + Describe(e) + (e.ValueKind == JsonValueKind.Array ? " of " + e.GetArrayLength() : ""));
        return null;
    }

    private static Func<ReferenceScope?, object?>? CompileEnum(JsonElement e, Type type, BindContext ctx)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            // The match is case-sensitive, like the matching of field names.
            string name = e.GetString()!;
            // Only a declared name: Enum.Parse would also take "20" or "A, B".
            if (Array.IndexOf(Enum.GetNames(type), name) >= 0)
                return Constant(Enum.Parse(type, name));
            ctx.Error("'" + Shorten(name) + "' is not a value of " + type.Name + " (" + string.Join(", ", Enum.GetNames(type)) + ")");
            return null;
        }
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long n))
        {
            object? raw = null;
            try
            {
                // Enum.IsDefined throws unless the value has the enum's exact underlying type,
                // hence the conversion from long. For a byte enum, 300 overflows, raw stays null
                // and the error below is reported.
                raw = Convert.ChangeType(n, Enum.GetUnderlyingType(type), CultureInfo.InvariantCulture);
            }
            catch (OverflowException)
            {
            }
            // Only declared values pass: with members 1 and 2 alone, the combination 3 is refused,
            // even for a flags enum.
            if (raw != null && Enum.IsDefined(type, raw))
                return Constant(Enum.ToObject(type, raw));
            ctx.Error(n + " is not a value of " + type.Name);
            return null;
        }
        return Fail(ctx, "a name of " + type.Name + " or its integer value", e);
    }

    private static Func<ReferenceScope?, object?>? CompileColor(JsonElement e, BindContext ctx)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            if (Color.TryParseHex(e.GetString(), out var hex))
                return Constant(hex);
            return Fail(ctx, "a colour \"#RRGGBB\" or \"#RRGGBBAA\"", e);
        }
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
        {
            var parts = new List<float>();
            foreach (var item in e.EnumerateArray())
            {
                // Components are fractions, so 255 is an error. One bad component discards the
                // whole colour, and the message shows that component.
                if (!TryNumber(item, out double d) || d < 0 || d > 1)
                    return Fail(ctx, "colour components between 0 and 1", item);
                parts.Add((float)d);
            }
            // Alpha is 1 when only three components are given.
            return Constant(new Color(parts[0], parts[1], parts[2], parts.Count == 4 ? parts[3] : 1f));
        }
        return Fail(ctx, "a colour \"#RRGGBB\", \"#RRGGBBAA\", [r, g, b] or [r, g, b, a]", e);
    }

    private static Func<ReferenceScope?, object?>? CompileList(JsonElement e, Type element, BindContext ctx, bool array, Type listType)
    {
        if (e.ValueKind != JsonValueKind.Array)
            return Fail(ctx, "an array", e);
        var makers = new List<Func<ReferenceScope?, object?>>();
        // Counts positions in the JSON, including dropped elements, so error paths match the file:
        // for an int array, [1, "x", 3] reports index 1 and yields [1, 3].
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // A bad element is left out rather than kept as a hole the game would trip over.
            var make = Compile(item, element, ctx.Index(i++));
            if (make != null)
                makers.Add(make);
        }
        if (array)
        {
            // Also true for an empty array. An int[][] does not qualify, because the makers of its
            // inner arrays are lambdas; it takes the path below, which gives each instance its own
            // inner arrays too.
            if (makers.TrueForAll(m => m.Target is ConstantValue))
            {
                var built = Array.CreateInstance(element, makers.Count);
                for (int k = 0; k < makers.Count; k++)
                    built.SetValue(makers[k](null), k);
                // A fresh copy for each instance, so none shares the array; the elements are the constants themselves.
                return _ => built.Clone();
            }
            return scope =>
            {
                var result = Array.CreateInstance(element, makers.Count);
                for (int k = 0; k < makers.Count; k++)
                    result.SetValue(makers[k](scope), k);
                return result;
            };
        }
        // Builds a new list on each call, so one instance adding to its list does not change
        // another's; constant elements are still shared.
        return scope =>
        {
            var result = (IList)Activator.CreateInstance(listType)!;
            foreach (var make in makers)
                result.Add(make(scope));
            return result;
        };
    }

    /// <summary>
    /// Checks the form of the reference now and leaves finding the object to the returned maker,
    /// which runs for each instance.
    /// </summary>
    private static Func<ReferenceScope?, object?>? CompileObjectReference(JsonElement e, Type type, BindContext ctx)
    {
        if (e.ValueKind == JsonValueKind.Null)
            return Constant(null);
        if (e.ValueKind != JsonValueKind.String || !e.GetString()!.StartsWith('#'))
            return Fail(ctx, "a reference \"#Path/To/Object\" to " + Article(type.Name), e);
        if (ctx.references == null)
        {
            ctx.Error("references to objects (\"#...\") are only allowed in templates and scenes");
            return null;
        }
        string target = e.GetString()!;
        // Contexts made by Field, Key and Index carry the same list, so references at any depth of
        // the value gather in it.
        ctx.references.Add(new ObjectReference(ctx, target, type));
        return scope =>
        {
            // Looked up on each run, so one plan can point to a different object in each instance.
            // Without a scope nothing is found, and the error goes to the JSON path captured in
            // ctx.
            var obj = scope?.Find(target);
            if (obj == null)
            {
                ctx.Error(ReferenceScope.NoObject(target, scope?.inScene ?? false));
                return null;
            }
            if (type == typeof(SceneObject))
                return obj;
            if (type == typeof(Transform))
                return obj.transform;
            var c = obj.GetComponent(type);
            if (c == null)
                ctx.Error(ReferenceScope.NoComponent(target, type));
            return c;
        };
    }

    private static bool IsPlainType(Type type)
    {
        if (type.IsPrimitive || type.IsPointer || type.IsByRef || typeof(Delegate).IsAssignableFrom(type) || type == typeof(object))
            return false;
        // Only the game's own records: a framework type (a dictionary, a stream) has no meaning in content.
        var own = typeof(ContentBinder).Assembly;
        if (type.Assembly == own)
            return true;
        lock (gameAssemblies)
        {
            // The answer is cached per assembly, since listing references reads metadata. A game
            // assembly is one that references this one directly, compared by simple name.
            if (!gameAssemblies.TryGetValue(type.Assembly, out bool game))
                gameAssemblies[type.Assembly] = game = type.Assembly.GetReferencedAssemblies().Any(r => r.Name == own.GetName().Name);
            return game;
        }
    }

    /// <summary>
    /// Whether an assembly references this one; read and written only under a lock on the
    /// dictionary itself.
    /// </summary>
    private static readonly Dictionary<System.Reflection.Assembly, bool> gameAssemblies = new();

    private static Func<ReferenceScope?, object?>? CompileObject(JsonElement e, Type declared, BindContext ctx)
    {
        // A null for a struct falls through to the error below, as a struct field cannot hold it.
        if (e.ValueKind == JsonValueKind.Null && !declared.IsValueType)
            return Constant(null);
        if (e.ValueKind != JsonValueKind.Object)
            return Fail(ctx, "an object", e);
        Type type = declared;
        // Without "$type" the declared type itself is built, so it must be concrete and, if a
        // class, have a parameterless constructor, public or not. With it, ContentTypes.Find picks
        // the type, and must set error when it returns null.
        if (e.TryGetProperty("$type", out var typeName))
        {
            if (typeName.ValueKind != JsonValueKind.String)
            {
                ctx.Field("$type").Error("expected a type name, got " + Describe(typeName));
                return null;
            }
            var found = ContentTypes.Find(typeName.GetString()!, declared, out string? error);
            if (found == null)
            {
                ctx.Field("$type").Error(error!);
                return null;
            }
            type = found;
        }
        else if (declared.IsAbstract || declared.IsInterface)
        {
            ctx.Error("\"$type\" is needed: " + declared.Name + " is abstract");
            return null;
        }
        else if (!declared.IsValueType && declared.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) == null)
        {
            ctx.Error(declared.Name + " cannot be made from content (it has no parameterless constructor)");
            return null;
        }
        var plan = CompileMembers(e, type, ctx);
        // Members that failed are missing from the plan but do not discard the object, so one bad
        // field costs only that field.
        return plan.Create;
    }

    /// <summary>Plans the members of a JSON object for <paramref name="type"/>; "$type" is left to the caller.</summary>
    internal static ObjectPlan CompileMembers(JsonElement e, Type type, BindContext ctx)
    {
        var plan = new ObjectPlan(type);
        var table = ContentMember.Of(type);
        // EnumerateObject yields repeated names, so they are caught here: the first occurrence is
        // kept and later ones are reported and skipped. Unknown names are recorded as well.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in e.EnumerateObject())
        {
            string name = property.Name;
            if (name == "$type")
                continue;
            var at = ctx.Field(name);
            if (!seen.Add(name))
            {
                at.Error("field '" + name + "' is given twice");
                continue;
            }
            if (!table.TryGetValue(name, out var member))
            {
                // Only settable members are offered as hints, so the suggestion does not lead to
                // the "cannot be set" error below.
                string? near = Nearest(name, table.Values.Where(m => m.set != null).Select(m => m.name));
                at.Error("unknown field '" + name + "'" + (near == null ? "" : " (did you mean '" + near + "'?)"));
                continue;
            }
            if (member.set == null)
            {
                at.Error("field '" + name + "' of " + type.Name + " cannot be set from content");
                continue;
            }
            var make = Compile(property.Value, member.type, at);
            if (make != null)
                plan.Add(member, make, at);
        }
        return plan;
    }

    /// <summary>The closest name within a couple of typing slips, for "did you mean" hints.</summary>
    internal static string? Nearest(string name, IEnumerable<string> candidates)
    {
        string? best = null;
        // One more than the allowed distance, because the test below is strict: names of up to 3
        // letters may differ by 1 edit, longer ones by 2. On a tie the earlier candidate stays.
        int bestDistance = (name.Length <= 3 ? 1 : 2) + 1;
        foreach (var c in candidates)
        {
            int d = EditDistance(name, c);
            if (d < bestDistance)
            {
                best = c;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>
    /// Counts insertions, deletions and replacements, case-sensitively, keeping only two rows of
    /// the table. Swapped letters cost 2: "mehs" to "mesh" is two replacements, just within the
    /// limit for a four-letter name.
    /// </summary>
    private static int EditDistance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        // Row for an empty prefix of a: reaching the first j letters of b takes j insertions.
        for (int j = 0; j <= b.Length; j++)
            prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            // Turning i letters of a into nothing takes i deletions.
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (prev, cur) = (cur, prev);
        }
        // The rows were swapped after the last pass, so the finished row is prev. With an empty a
        // the loop does not run and this gives b.Length.
        return prev[b.Length];
    }
}
