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
