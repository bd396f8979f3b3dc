namespace Kestrune;

/// <summary>
/// The content lint: reads every file under the content folder as the game would, builds every
/// template and scene once (resolving their "#" references), and lists every problem found.
/// It works on its own copy, so the game's loaded content is left as it was.
/// </summary>
public static class ContentCheck
{
    /// <summary>
    /// Rules that look across files (two items sharing an id), added by the subsystem that owns
    /// each rule. A rule is given every data asset read, in path order, and answers what is wrong.
    /// </summary>
    public static readonly List<Func<IReadOnlyList<DataAsset>, IEnumerable<ContentError>>> rules = new();

    /// <summary>
    /// Rules about one component of a template as content configured it (a source that names no
    /// item), added by the subsystem that owns the component. A rule is given each component a
    /// template file sets up itself, and answers each wrong field with what is wrong there; the
    /// check reports it under the template's file and the component's JSON path.
    /// </summary>
    public static readonly List<Func<Component, IEnumerable<(string field, string message)>>> component_rules = new();

    /// <summary>
    /// Runs the component rules over the objects built from one template node: the node's own
    /// components are the last ones on its object (a nested template's come first), and its own
    /// children the last ones under it.
    /// </summary>
    internal static IEnumerable<ContentError> CheckComponents(string file, string path, TemplateNode node, SceneObject obj)
    {
        if (component_rules.Count == 0)
            yield break;
        var components = obj.Components;
        int first = components.Count - node.components.Count;
        for (int j = 0; j < node.components.Count; j++)
        {
            if (first + j < 0)
                continue;
            Component component = components[first + j];
            foreach (var rule in component_rules.ToArray())
            {
                foreach (var (field, message) in rule(component))
                    yield return new ContentError(file, path + ".components[" + j + "]." + field, message);
            }
        }
        var children = obj.transform.Children;
        int firstChild = children.Count - node.children.Count;
        for (int i = 0; i < node.children.Count; i++)
        {
            if (firstChild + i < 0)
                continue;
            foreach (var error in CheckComponents(file, path + ".children[" + i + "]", node.children[i], children[firstChild + i].sceneObject))
                yield return error;
        }
    }

    public static List<ContentError> Run(string? root = null)
    {
        var library = new ContentLibrary(root == null ? ContentPaths.Find() : Path.GetFullPath(root), logErrors: false);
        if (library.Errors.Count == 0)
        {
            library.CheckAll();
            var assets = library.Assets();
            foreach (var rule in rules.ToArray())
            {
                try
                {
                    foreach (var error in rule(assets))
                        library.Report(error);
                }
                catch (Exception e)
                {
                    // A faulty rule is itself a finding; it must not hide the others.
                    library.Report(new ContentError(library.root ?? ContentPaths.FolderName, "$", "a content rule failed: " + e.Message));
                }
            }
        }
        return library.Errors.ToList();
    }
}
