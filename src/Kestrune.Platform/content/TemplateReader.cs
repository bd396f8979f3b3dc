/*
 * Turns parsed JSON into TemplateNode trees whose values are already checked and compiled, so
 * building an instance only has to run stored delegates. ReadNode recurses through the children
 * and loads a placed template first, because defaults and "set" keys depend on it. Component
 * fields and "set" fields become ObjectPlans, applied at build time either at once or through
 * SceneFile.deferred. Problems go to the BindContext and reading carries on where it can, so one
 * pass can report many. CheckReferences needs the finished tree, and walks it with the same
 * ChildrenOf and ComponentsOf that "set" lookups use.
 */
using System.Numerics;
using System.Text.Json;

namespace Kestrune;

/// <summary>
/// Reads the objects of template and scene files into template nodes, and checks their "#path"
/// references against the tree they describe, so a wrong path is reported when the file is read
/// rather than when something happens to use it.
/// </summary>
internal static class TemplateReader
{
    /// <summary>
    /// ReadNode rejects names that are not here and draws its spelling suggestions from here, so a
    /// new field must be added here as well as read below. Matching is case-sensitive: "Position"
    /// is unknown.
    /// </summary>
    private static readonly HashSet<string> NodeFields = new(StringComparer.Ordinal)
    {
        "name", "active", "layer", "static", "position", "rotation", "scale", "template", "set", "components", "children",
    };

    /// <summary>The settings of an object that "set" can change on a placed template's descendant.</summary>
    private static readonly HashSet<string> ObjectSettings = new(StringComparer.Ordinal)
    {
        "active", "layer", "static", "position", "rotation", "scale",
    };

    /// <summary>
    /// Returns null only when the element is not an object. Any other error is recorded and a
    /// fallback used, so the caller still gets a node and later fields and children are checked
    /// too.
    /// </summary>
    public static TemplateNode? ReadNode(JsonElement e, BindContext ctx, bool inScene)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            ctx.Error("expected an object, got " + ContentBinder.Describe(e));
            return null;
        }
        // This pass only judges the names; the values are fetched by name further down. For a
        // repeated field that lookup gives the last one in the object.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in e.EnumerateObject())
        {
            var at = ctx.Field(property.Name);
            if (!seen.Add(property.Name))
                at.Error("field '" + property.Name + "' is given twice");
            else if (!NodeFields.Contains(property.Name))
            {
                string? near = ContentBinder.Nearest(property.Name, NodeFields);
                at.Error("unknown field '" + property.Name + "'" + (near == null ? "" : " (did you mean '" + near + "'?)"));
            }
        }

        var node = new TemplateNode();
        // Must come before the other fields: the template's root supplies their defaults, and
        // "set" is resolved against its tree.
        if (e.TryGetProperty("template", out var templatePath))
        {
            var at = ctx.Field("template");
            if (templatePath.ValueKind == JsonValueKind.String)
                node.template = at.library.LoadTemplate(templatePath.GetString()!, at, placing: true);
            else
                at.Error("expected the path of a template, got " + ContentBinder.Describe(templatePath));
        }

        // Over a nested template only what this object says overrides the template's own root.
        var basis = node.template?.root;
        // A missing name is an error, yet the node still takes the template root's name or
        // "Object", so the rest of the tree can be read.
        node.name = Read<string>(e, "name", ctx) ?? basis?.name ?? "Object";
        if (!e.TryGetProperty("name", out _))
            ctx.Error("an object needs a \"name\"");
        node.active = ReadOr(e, "active", ctx, basis?.active ?? true);
        node.isStatic = ReadOr(e, "static", ctx, basis?.isStatic ?? false);
        node.position = ReadOr(e, "position", ctx, basis?.position ?? Vector3.Zero);
        node.rotation = ReadOr(e, "rotation", ctx, basis?.rotation ?? Quaternion.Identity);
        node.scale = ReadOr(e, "scale", ctx, basis?.scale ?? Vector3.One);
        node.layer = ReadOr(e, "layer", ctx, basis?.layer ?? 0);
        if (node.layer is < 0 or > 31)
        {
            ctx.Field("layer").Error("a layer is between 0 and 31, got " + node.layer);
            // The bad number is dropped after it is reported: with "layer": 40 over a template
            // whose root is on layer 3, the node ends up on 3.
            node.layer = basis?.layer ?? 0;
        }

        if (e.TryGetProperty("set", out var set))
        {
            // Keys are looked up in the placed template only, so components and children that this
            // object adds itself cannot be named in "set". If "template" was given but yielded
            // nothing, "set" is skipped without a further error.
            if (node.template != null)
                ReadOverrides(set, node, node.template, ctx.Field("set"), inScene);
            else if (!e.TryGetProperty("template", out _))
                ctx.Field("set").Error("\"set\" changes the objects of a placed \"template\"; an object of its own gives its fields directly");
        }

        if (e.TryGetProperty("components", out var components))
        {
            if (components.ValueKind != JsonValueKind.Array)
                ctx.Field("components").Error("expected an array, got " + ContentBinder.Describe(components));
            else
            {
                int i = 0;
                foreach (var c in components.EnumerateArray())
                {
                    var component = ReadComponent(c, ctx.Field("components").Index(i++), inScene);
                    if (component != null)
                        node.components.Add(component);
                }
            }
        }
        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array)
                ctx.Field("children").Error("expected an array, got " + ContentBinder.Describe(children));
            else
            {
                int i = 0;
                foreach (var c in children.EnumerateArray())
                {
                    // A child that is not an object is left out, but the index still advances, so
                    // errors name the position in the file's array, not in node.children.
                    var child = ReadNode(c, ctx.Field("children").Index(i++), inScene);
                    if (child != null)
                        node.children.Add(child);
                }
            }
        }
        return node;
    }

    private static void ReadOverrides(JsonElement set, TemplateNode node, ObjectTemplate template, BindContext ctx, bool inScene)
    {
        if (set.ValueKind != JsonValueKind.Object)
        {
            ctx.Error("expected an object of \"Component.field\" or \"Child/Path:Component.field\" keys, got " + ContentBinder.Describe(set));
            return;
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in set.EnumerateObject())
        {
            var at = ctx.Key(property.Name);
            if (!seen.Add(property.Name))
                at.Error("'" + property.Name + "' is given twice");
            else if (ReadOverride(property.Name, property.Value, template, at, inScene) is { } change)
                node.overrides.Add(change);
        }
    }

    /// <summary>
    /// One "set" entry: "[Child/Path:]Component.field" sets a component's field, "Child/Path:position"
    /// (or rotation, scale, active, static, layer) a descendant's own setting. Everything is checked
    /// against the placed template's tree now, so a wrong name is an error of this file.
    /// </summary>
    private static TemplateOverride? ReadOverride(string key, JsonElement value, ObjectTemplate template, BindContext at, bool inScene)
    {
        // "Arm/Hand:Light.color" splits at index 8 into target "Arm/Hand" and rest "Light.color".
        // Without a colon the target is empty, which means the template's root.
        int colon = key.LastIndexOf(':');
        string target = colon < 0 ? "" : key[..colon];
        string rest = colon < 0 ? key : key[(colon + 1)..];
        // Refuses ":Light.color", which has a colon but no path, and "Arm:", which has a path but
        // nothing to set.
        if (colon == 0 || rest.Length == 0)
        {
            at.Error("expected \"Component.field\", \"Child/Path:Component.field\" or \"Child/Path:position\", got '" + key + "'");
            return null;
        }
        TemplateNode? node = template.root;
        if (target.Length > 0)
        {
            foreach (var part in target.Split('/'))
            {
                // Names must match exactly and the first of several equally named siblings wins.
                // Empty parts are kept here, so "Arm//Hand" looks for a child with an empty name
                // between the two.
                node = ChildrenOf(node).FirstOrDefault(c => c.name == part);
                if (node == null)
                {
                    at.Error("'" + target + "' names no object in template '" + template + "'");
                    return null;
                }
            }
        }
        string where = target.Length == 0 ? "the root of template '" + template + "'" : "'" + target + "' in template '" + template + "'";

        // The last dot is used so that the type may carry its namespace: "Kestrune.Light.color"
        // gives type "Kestrune.Light" and field "color". No dot at all means a setting of the
        // object itself.
        int dot = rest.LastIndexOf('.');
        if (dot < 0)
            return ReadSettingOverride(target, rest, value, where, at);
        string typeName = rest[..dot];
        string field = rest[(dot + 1)..];

        // The named type is the class of a component there or one of its bases ("Collider").
        var present = ComponentsOf(node).ToList();
        // Goes through the components in order, each from its own class up to its bases, and takes
        // the first match. The result can therefore be a base class, and only that class's members
        // are looked up below.
        Type? type = present.SelectMany(BaseChain).FirstOrDefault(t => t.Name == typeName || t.FullName == typeName);
        if (type == null)
        {
            string? near = ContentBinder.Nearest(typeName, present.Select(t => t.Name));
            at.Error("no component '" + typeName + "' on " + where + (near == null ? "" : " (did you mean '" + near + "'?)"));
            return null;
        }
        var table = ContentMember.Of(type);
        if (!table.TryGetValue(field, out var member))
        {
            string? near = ContentBinder.Nearest(field, table.Values.Where(m => m.set != null).Select(m => m.name));
            at.Error("unknown field '" + field + "' of " + type.Name + (near == null ? "" : " (did you mean '" + near + "'?)"));
            return null;
        }
        if (member.set == null)
        {
            at.Error("field '" + field + "' of " + type.Name + " cannot be set from content");
            return null;
        }
        // The value is compiled once, while the file is read; a value that does not compile drops
        // the whole entry.
        var make = ContentBinder.Compile(value, member.type, at);
        if (make == null)
            return null;
        var plan = new ObjectPlan(type);
        plan.Add(member, make, at);
        // Runs for each object built, not while reading. The component is looked up again because
        // the earlier check saw only the types in the template's tree, not a live object.
        void Set(SceneObject obj, TemplateInstance instance)
        {
            var component = obj.GetComponent(type);
            if (component == null)
                at.Error("no component '" + typeName + "' on " + where);
            else
                plan.Apply(component, inScene ? ReferenceScope.ForScene(obj.scene) : ReferenceScope.ForTemplate(instance));
        }
        // The deferred list is tested when the override is applied, not when it is read, since one
        // template can be placed by a scene file now and instantiated on its own later.
        return new TemplateOverride(target, null, (obj, instance) =>
        {
            // Like a component's own fields: in a scene they wait until every top-level object exists.
            if (SceneFile.deferred is { } waiting)
                waiting.Add(() => Set(obj, instance));
            else
                Set(obj, instance);
        });
    }

    /// <summary>
    /// Handles keys without a dot. These values take no "#path" references, so they are made here
    /// once and assigned directly, with no need to wait for other objects.
    /// </summary>
    private static TemplateOverride? ReadSettingOverride(string target, string setting, JsonElement value, string where, BindContext at)
    {
        if (!ObjectSettings.Contains(setting))
        {
            string? near = ContentBinder.Nearest(setting, ObjectSettings);
            at.Error("unknown object setting '" + setting + "'" + (near == null ? "" : " (did you mean '" + near + "'?)") +
                "; a component's field is written \"Component.field\"");
            return null;
        }
        if (target.Length == 0)
        {
            at.Error("the placed root's own '" + setting + "' is written on the object itself, not in \"set\"");
            return null;
        }
        // The last arm serves "layer" only because ObjectSettings has already filtered the name; a
        // setting added there without an arm here would be read as a layer. An arm gives null when
        // its value does not fit, and then no override is made.
        Action<SceneObject>? apply = setting switch
        {
            "position" => ReadSetting<Vector3>(value, at) is { } p ? obj => obj.transform.localPosition = p : null,
            "rotation" => ReadSetting<Quaternion>(value, at) is { } r ? obj => obj.transform.localRotation = r : null,
            "scale" => ReadSetting<Vector3>(value, at) is { } s ? obj => obj.transform.localScale = s : null,
            "active" => ReadSetting<bool>(value, at) is { } a ? obj => obj.SetActive(a) : null,
            "static" => ReadSetting<bool>(value, at) is { } st ? obj => obj.isStatic = st : null,
            _ => ReadSetting<int>(value, at) is { } layer ? Layer(layer, where, at) : null,
        };
        return apply == null ? null : new TemplateOverride(target, apply, null);
    }

    private static Action<SceneObject>? Layer(int layer, string where, BindContext at)
    {
        if (layer is >= 0 and <= 31)
            return obj => obj.layer = layer;
        at.Error("a layer is between 0 and 31, got " + layer + " for " + where);
        return null;
    }

    /// <summary>
    /// Stops before Component itself, so "set" cannot name plain "Component". For B deriving from
    /// A, and A from Component, it gives B, then A.
    /// </summary>
    private static IEnumerable<Type> BaseChain(Type type)
    {
        for (Type? t = type; t != null && t != typeof(Component); t = t.BaseType)
            yield return t;
    }

    private static TemplateComponent? ReadComponent(JsonElement e, BindContext ctx, bool inScene)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            ctx.Error("expected a component object with \"$type\", got " + ContentBinder.Describe(e));
            return null;
        }
        if (!e.TryGetProperty("$type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
        {
            ctx.Error("a component needs \"$type\": the name of its class");
            return null;
        }
        var type = ContentTypes.Find(typeName.GetString()!, typeof(Component), out string? error);
        if (type == null)
        {
            ctx.Field("$type").Error(error!);
            return null;
        }
        // Compiled once per file entry and shared by the instances built from it; applying the
        // plan makes the values anew for each one.
        var plan = ContentBinder.CompileMembers(e, type, ctx);
        return new TemplateComponent(type, (component, instance) =>
        {
            if (SceneFile.deferred is { } waiting)
                Defer(waiting, plan, component, instance, ctx, inScene);
            else
                Configure(plan, component, instance, ctx, inScene);
        });
    }

    private static void Configure(ObjectPlan plan, Component component, TemplateInstance instance, BindContext ctx, bool inScene)
    {
        // The fields must be set before the checks, which compare them with each other. A setter
        // that throws is reported inside Apply, so the checks still run.
        plan.Apply(component, Scope(component, instance, inScene));
        ReportChecks(component, ctx);
    }

    // Apart from the lambda above: a closure over the component there would be made on every
    // instantiation, deferred or not, and a spawn configures tens of thousands of components.
    private static void Defer(List<Action> waiting, ObjectPlan plan, Component component, TemplateInstance instance, BindContext ctx, bool inScene) =>
        waiting.Add(() => Configure(plan, component, instance, ctx, inScene));

    private static void ReportChecks(Component component, BindContext ctx)
    {
        if (component is not IContentChecked checkedComponent)
            return;
        // An empty field name puts the problem on the component as a whole; "biomes[2]" puts it on
        // that field.
        foreach (var (field, message) in checkedComponent.CheckContent())
            (field.Length == 0 ? ctx : ctx.Field(field)).Error(message);
    }

    /// <summary>
    /// Follows the kind of file the entry was written in: a template placed by a scene still
    /// resolves its own references inside its instance.
    /// </summary>
    private static ReferenceScope Scope(Component c, TemplateInstance instance, bool inScene) =>
        inScene ? ReferenceScope.ForScene(c.sceneObject.scene) : ReferenceScope.ForTemplate(instance);

    private static T? Read<T>(JsonElement value, BindContext at)
    {
        var make = ContentBinder.Compile(value, typeof(T), at);
        return make != null && make(null) is T t ? t : default;
    }

    /// <summary>A value-type setting, or null (error recorded) when the JSON does not fit.</summary>
    private static T? ReadSetting<T>(JsonElement value, BindContext at) where T : struct
    {
        // The struct constraint makes T? a real nullable, so a valid false or 0 stays distinct
        // from a value that did not fit.
        var make = ContentBinder.Compile(value, typeof(T), at);
        return make != null && make(null) is T t ? t : null;
    }

    private static T? Read<T>(JsonElement obj, string field, BindContext ctx) where T : class =>
        obj.TryGetProperty(field, out var value) ? Read<T>(value, ctx.Field(field)) : null;

    /// <summary>
    /// The fallback covers two cases: an absent field, which is no error, and a value that does not
    /// compile or is not a T.
    /// </summary>
    private static T ReadOr<T>(JsonElement obj, string field, BindContext ctx, T fallback) where T : struct
    {
        if (!obj.TryGetProperty(field, out var value))
            return fallback;
        var make = ContentBinder.Compile(value, typeof(T), ctx.Field(field));
        return make != null && make(null) is T t ? t : fallback;
    }

    /// <summary>Checks every "#path" of a file against the objects it describes (its root, or a scene's top level).</summary>
    public static void CheckReferences(List<ObjectReference> references, IReadOnlyList<TemplateNode> tops, bool inScene)
    {
        foreach (var r in references)
        {
            // Drops the leading "#", so the target must have at least one character. Empty parts
            // are ignored: "#Arm//Hand" reads as "#Arm/Hand".
            var parts = r.target[1..].Split('/', StringSplitOptions.RemoveEmptyEntries);
            TemplateNode? node;
            if (inScene)
            {
                // A scene has no single root, so the first part picks a top-level object and a
                // bare "#" names nothing. In a template a bare "#" is the root, and the parts
                // start at its children; tops must then hold that root.
                node = parts.Length == 0 ? null : tops.FirstOrDefault(t => t.name == parts[0]);
                parts = parts.Skip(1).ToArray();
            }
            else
                node = tops[0];
            foreach (var part in parts)
            {
                if (node == null)
                    break;
                node = ChildrenOf(node).FirstOrDefault(c => c.name == part);
            }
            if (node == null)
                r.at.Error(ReferenceScope.NoObject(r.target, inScene));
            else if (typeof(Component).IsAssignableFrom(r.type) && !ComponentsOf(node).Any(r.type.IsAssignableFrom))
                r.at.Error(ReferenceScope.NoComponent(r.target, r.type));
        }
    }

    // A node placing a nested template has the template's children first, then its own, as built.
    private static IEnumerable<TemplateNode> ChildrenOf(TemplateNode node) =>
        node.template == null ? node.children : ChildrenOf(node.template.root).Concat(node.children);

    /// <summary>
    /// Template components come before the node's own, through however many levels of nesting.
    /// ReadOverride takes the first match, so this order decides which component's class a "set"
    /// key finds.
    /// </summary>
    private static IEnumerable<Type> ComponentsOf(TemplateNode node)
    {
        var own = node.components.Select(c => c.type);
        return node.template == null ? own : ComponentsOf(node.template.root).Concat(own);
    }
}
