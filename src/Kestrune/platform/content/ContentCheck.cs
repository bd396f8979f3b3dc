namespace Kestrune;

/// <summary>
/// The content lint: reads every file under the content folder as the game would, builds every
/// template and scene once (resolving their "#" references), and lists every problem found.
/// It works on its own copy, so the game's loaded content is left as it was.
/// </summary>
public static class ContentCheck
{
    public static List<ContentError> Run(string? root = null)
    {
        var library = new ContentLibrary(root == null ? ContentPaths.Find() : Path.GetFullPath(root));
        if (library.Errors.Count == 0)
            library.CheckAll();
        return library.Errors.ToList();
    }
}
