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

    /// <summary>Builds the objects of a template into a scene without waking them (scene loading does that once for all).</summary>
    internal static SceneObject Build(ObjectTemplate template, Scene scene, Transform? parent, out TemplateInstance instance)
    {
        var configs = new List<(Component, TemplateComponent, TemplateInstance)>();
        var obj = BuildNode(template.root, scene, parent, configs, null);
        instance = new TemplateInstance(obj);
        foreach (var (c, tc, inst) in configs)
        {
            try
            {
                tc.configure?.Invoke(c, inst);
            }
            catch (Exception e)
            {
                Log.Error("Configuring " + c + " from " + template + " failed: " + e.Message);
            }
        }
        return obj;
    }

    private static SceneObject BuildNode(TemplateNode node, Scene scene, Transform? parent,
        List<(Component, TemplateComponent, TemplateInstance)> configs, TemplateInstance? instance)
    {
        SceneObject obj;
        if (node.template != null)
        {
            // A nested template keeps its own references; this node then overrides its settings.
            var nested = new List<(Component, TemplateComponent, TemplateInstance)>();
            obj = BuildNode(node.template.root, scene, parent, nested, null);
            configs.AddRange(nested);
            obj.name = node.name;
        }
        else
        {
            obj = new SceneObject(node.name, scene) { building = true };
            scene.AddObject(obj, parent);
        }
        instance ??= new TemplateInstance(obj);
        obj.building = true;
        obj.layer = node.layer;
        obj.isStatic = node.isStatic;
        obj.transform.localPosition = node.position;
        obj.transform.localRotation = node.rotation;
        obj.transform.localScale = node.scale;
        // Also switches a nested template's inactive root back on when this node says so.
        obj.SetActive(node.active);
        foreach (var tc in node.components)
        {
            var c = obj.AddComponent(tc.type);
            configs.Add((c, tc, instance));
        }
        foreach (var child in node.children)
            BuildNode(child, scene, obj.transform, configs, instance);
        return obj;
    }
}
