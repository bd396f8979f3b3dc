namespace Kestrune;

/// <summary>
/// What "#path" references resolve against while one template instance or scene is configured:
/// the instance's root for templates, the scene's top-level objects for scene files.
/// </summary>
internal sealed class ReferenceScope
{
    private readonly TemplateInstance? instance;
    private readonly Scene? scene;

    private ReferenceScope(TemplateInstance? instance, Scene? scene)
    {
        this.instance = instance;
        this.scene = scene;
    }

    // One per instance however many of its components have fields to set: a spawn of thousands
    // of things would otherwise make one for every configured component.
    public static ReferenceScope ForTemplate(TemplateInstance instance) => instance.referenceScope ??= new(instance, null);

    public static ReferenceScope ForScene(Scene? scene) => new(null, scene);

    public bool inScene => instance == null;

    public SceneObject? Find(string target)
    {
        if (instance != null)
            return instance.Find(target);
        if (scene == null)
            return null;
        string[] parts = target.TrimStart('#').Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
            return null;
        foreach (var top in scene.RootObjects)
        {
            if (top.name == parts[0] && !top.destroyed)
                return parts.Length == 1 ? top : top.transform.Find(string.Join('/', parts, 1, parts.Length - 1))?.sceneObject;
        }
        return null;
    }

    public static string NoObject(string target, bool inScene) =>
        "'" + target + "' names no object in this " + (inScene ? "scene" : "template");

    public static string NoComponent(string target, Type type) => "'" + target + "' has no " + type.Name;
}
