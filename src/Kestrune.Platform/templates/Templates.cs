using System.Numerics;

namespace Kestrune;

/// <summary>Builds scene objects from templates.</summary>
public static class Templates
{
    /// <summary>
    /// Instantiates a template at a world position and rotation, optionally under a parent.
    /// All objects and components are created and configured first, then woken together
    /// (parents before children), so they can find each other when they wake.
    /// </summary>
    public static SceneObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var scene = parent?.sceneObject.scene ?? Engine.RequireScene();
        var obj = Build(template, scene, parent, out _);
        obj.transform.SetPositionAndRotation(position, rotation);
        if (!scene.unloaded)
            scene.WakeTree(obj);
        return obj;
    }

    public static SceneObject Instantiate(ObjectTemplate template, Transform? parent = null) =>
        Instantiate(template, template.root.position, template.root.rotation, parent);

    /// <summary>
    /// The first component of type T on a copy of the template's root, with the settings the
    /// template gives it, built apart from every running scene so nothing wakes and nothing is
    /// left behind; null when the root has none. For reading a template's settings before placing it.
    /// </summary>
    public static T? ReadRootComponent<T>(ObjectTemplate template) where T : Component
    {
        var scratch = new Scene("template settings");
        try
        {
            return Build(template, scratch, null, out _).GetComponent<T>();
        }
        finally
        {
            scratch.Unload();
        }
    }

    /// <summary>Builds the objects of a template into a scene without waking them (scene loading does that once for all).</summary>
    internal static SceneObject Build(ObjectTemplate template, Scene scene, Transform? parent, out TemplateInstance instance)
    {
        // The list is lent and handed back: every spawn would otherwise make one and drop it. A
        // configuration that builds another template meanwhile finds none spare and makes its own.
        var configs = spare_configs ?? new List<TemplateConfig>();
        spare_configs = null;
        try
        {
            var obj = BuildNode(template.root, scene, parent, configs, null);
            instance = new TemplateInstance(obj);
            for (int i = 0; i < configs.Count; i++)
            {
                try
                {
                    configs[i].Run();
                }
                catch (Exception e)
                {
                    Log.Error("Configuring " + configs[i].what + " from " + template + " failed: " + e.Message);
                }
            }
            return obj;
        }
        finally
        {
            configs.Clear();
            spare_configs = configs;
        }
    }

    [ThreadStatic]
    private static List<TemplateConfig>? spare_configs;

    private static SceneObject BuildNode(TemplateNode node, Scene scene, Transform? parent,
        List<TemplateConfig> configs, TemplateInstance? instance)
    {
        SceneObject obj;
        if (node.template != null)
        {
            // A nested template keeps its own references; this node then overrides its settings.
            obj = BuildNode(node.template.root, scene, parent, configs, null);
            obj.name = node.name;
        }
        else
        {
            obj = new SceneObject(node.name, scene) { building = true };
            scene.AddObject(obj, parent);
        }
        var own = instance ?? new TemplateInstance(obj);
        obj.building = true;
        obj.layer = node.layer;
        obj.isStatic = node.isStatic;
        obj.transform.localPosition = node.position;
        obj.transform.localRotation = node.rotation;
        obj.transform.localScale = node.scale;
        // Also switches a nested template's inactive root back on when this node says so.
        obj.SetActive(node.active);
        if (node.template != null)
            Override(node, obj, configs, own);
        foreach (var tc in node.components)
        {
            var c = obj.AddComponent(tc.type);
            if (tc.configure != null)
                configs.Add(new TemplateConfig(c, tc.configure, own));
        }
        foreach (var child in node.children)
            BuildNode(child, scene, obj.transform, configs, own);
        return obj;
    }

    // Before this node's own children are added, so a path finds the template's object of that name.
    private static void Override(TemplateNode node, SceneObject root, List<TemplateConfig> configs, TemplateInstance instance)
    {
        foreach (var o in node.overrides)
        {
            var target = o.target.Length == 0 ? root : root.transform.Find(o.target)?.sceneObject;
            if (target == null)
            {
                Log.Error("Placing " + node.template + " as " + root.name + ": '" + o.target + "' names no object in it");
                continue;
            }
            o.build?.Invoke(target);
            if (o.configure is { } configure)
                configs.Add(new TemplateConfig(target, configure, instance));
        }
    }
}
