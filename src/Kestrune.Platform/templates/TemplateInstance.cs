namespace Kestrune;

/// <summary>
/// The objects built from one instantiation, for resolving references from one object of a
/// template to another ("#Model/Fruit" names the object at that path under the root).
/// </summary>
public sealed class TemplateInstance
{
    internal TemplateInstance(SceneObject root) => this.root = root;

    public SceneObject root { get; }

    internal ReferenceScope? referenceScope;

    /// <summary>The object at a path from the root ("#" or "" is the root itself), or null.</summary>
    public SceneObject? Find(string path)
    {
        string p = path.StartsWith('#') ? path[1..] : path;
        if (p.Length == 0)
            return root;
        return root.transform.Find(p)?.sceneObject;
    }
}
