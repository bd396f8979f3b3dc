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

    /// <summary>
    /// A template that a data asset refers to while the template's own file is still being read
    /// (an item's model whose components point back at the item): the handle is given out at once
    /// and its objects are filled in when the file is done.
    /// </summary>
    internal ObjectTemplate(string path)
    {
        root = new TemplateNode(path);
        this.path = path;
    }

    public TemplateNode root { get; private set; }

    internal void Complete(TemplateNode finished) => root = finished;

    public override string ToString() => path.Length > 0 ? path : root.name;
}
