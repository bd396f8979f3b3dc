namespace Kestrune;

/// <summary>
/// The game's content: data assets, object templates and scenes read from the content folder.
/// Everything is read on first use and shared afterwards (assets are read-only). Problems are
/// never thrown: they are logged, kept in <see cref="Errors"/>, and the value is null or left out.
/// </summary>
public static class Content
{
    private static ContentLibrary? library;
    private static string? chosenRoot;

    private static ContentLibrary Library => library ??= new ContentLibrary(chosenRoot ?? ContentPaths.Find());

    /// <summary>The content folder in use, or null when none was found.</summary>
    public static string? root => Library.root;

    /// <summary>Every problem met so far, in the order found.</summary>
    public static IReadOnlyList<ContentError> Errors => Library.Errors;

    /// <summary>Reads content from another folder from now on (null: the usual one); forgets everything read so far.</summary>
    public static void SetRoot(string? folder)
    {
        chosenRoot = folder == null ? null : Path.GetFullPath(folder);
        library = null;
    }

    /// <summary>Forgets everything read and every error, so the next use reads the files again.</summary>
    public static void Reset() => library = null;

    /// <summary>
    /// Starts parsing the content files on worker threads ahead of their first use (the game's
    /// start, before its first scene is read); what is read and reported stays the same.
    /// </summary>
    public static void ReadAhead() => Library.ReadAhead(Math.Clamp(Environment.ProcessorCount / 4, 1, 4));

    /// <summary>The data asset at a path ("Items/wood"), the same instance every time; null when it is missing or of another kind.</summary>
    public static T? Load<T>(string path) where T : DataAsset => Library.LoadAsset(path, typeof(T), null) as T;

    /// <summary>
    /// Every asset of a kind in a folder and its subfolders, sorted by path (ordinal, so the order
    /// is the same on every system). A file there without "$type" is read as
    /// <typeparamref name="T"/>; files of other kinds are passed over.
    /// </summary>
    public static List<T> LoadAll<T>(string folder) where T : DataAsset => Library.LoadAll<T>(folder);

    /// <summary>The object template at a path ("Templates/World/tree"); null when it cannot be read.</summary>
    public static ObjectTemplate? LoadTemplate(string path) => Library.LoadTemplate(path, null);

    /// <summary>True when a content file exists at the path ("Items/wood").</summary>
    public static bool Exists(string path) => Library.Files.Contains(path);

    /// <summary>The builder of the scene in "Scenes/name.json", for the scene catalogue; null when there is none.</summary>
    public static Action<Scene>? FindScene(string name) => Library.FindScene(name);
}
