namespace Kestrune;

/// <summary>
/// A description of a tree of scene objects that can be instantiated any number of times.
/// Instantiating builds fresh objects from the description; live objects are never cloned.
/// Templates come from content files or are built in code.
/// </summary>
public sealed class ObjectTemplate
{
    public ObjectTemplate(TemplateNode root, string path = "")
    {
        this.root = root;
        this.path = path;
    }

    /// <summary>The content path the template was read from ("Items/wood"), or "" for code-built ones.</summary>
    public string path { get; }

    public TemplateNode root { get; }

    public override string ToString() => path.Length > 0 ? path : root.name;
}
