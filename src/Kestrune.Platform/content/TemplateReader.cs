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
    private static readonly HashSet<string> NodeFields = new(StringComparer.Ordinal)
    {
        "name", "active", "layer", "static", "position", "rotation", "scale", "template", "components", "children",
    };

    public static TemplateNode? ReadNode(JsonElement e, BindContext ctx, bool inScene)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            ctx.Error("expected an object, got " + ContentBinder.Describe(e));
            return null;
        }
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
        if (e.TryGetProperty("template", out var templatePath))
            node.template = Read<ObjectTemplate>(templatePath, ctx.Field("template"));

        // Over a nested template only what this object says overrides the template's own root.
        var basis = node.template?.root;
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
            node.layer = basis?.layer ?? 0;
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
                    var child = ReadNode(c, ctx.Field("children").Index(i++), inScene);
                    if (child != null)
                        node.children.Add(child);
                }
            }
        }
        return node;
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
        var plan = ContentBinder.CompileMembers(e, type, ctx);
        return new TemplateComponent(type, (component, instance) =>
        {
            if (SceneFile.deferred is { } waiting)
                waiting.Add(() => plan.Apply(component, Scope(component, instance, inScene)));
            else
                plan.Apply(component, Scope(component, instance, inScene));
        });
    }

    private static ReferenceScope Scope(Component c, TemplateInstance instance, bool inScene) =>
        inScene ? ReferenceScope.ForScene(c.sceneObject.scene) : ReferenceScope.ForTemplate(instance);

    private static T? Read<T>(JsonElement value, BindContext at)
    {
        var make = ContentBinder.Compile(value, typeof(T), at);
        return make != null && make(null) is T t ? t : default;
    }

    private static T? Read<T>(JsonElement obj, string field, BindContext ctx) where T : class =>
        obj.TryGetProperty(field, out var value) ? Read<T>(value, ctx.Field(field)) : null;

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
            var parts = r.target[1..].Split('/', StringSplitOptions.RemoveEmptyEntries);
            TemplateNode? node;
            if (inScene)
            {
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

    private static IEnumerable<Type> ComponentsOf(TemplateNode node)
    {
        var own = node.components.Select(c => c.type);
        return node.template == null ? own : ComponentsOf(node.template.root).Concat(own);
    }
}
