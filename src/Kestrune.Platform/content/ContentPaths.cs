namespace Kestrune;

/// <summary>
/// Where the game's content folder lies. An explicit folder in the environment wins (tools, CI,
/// modding); run from inside a checkout, the repository's own folder comes next, so an edit is
/// seen (and checked) without a rebuild copying it under bin/; a shipped build has "content"
/// beside the executable; failing all that, the first "content" folder found walking up.
/// </summary>
public static class ContentPaths
{
    public const string EnvironmentVariable = "KESTRUNE_CONTENT";
    public const string FolderName = "content";

    /// <summary>The content root, or null when none can be found.</summary>
    public static string? Find() => Find(Environment.GetEnvironmentVariable(EnvironmentVariable), AppContext.BaseDirectory);

    internal static string? Find(string? explicitRoot, string baseDirectory)
    {
        // A folder named on purpose is used even when it is missing, so the mistake is reported
        // against that folder instead of silently loading some other content.
        if (!string.IsNullOrWhiteSpace(explicitRoot))
            return Path.GetFullPath(explicitRoot);

        for (var dir = new DirectoryInfo(baseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, FolderName);
            if (Directory.Exists(candidate) && IsCheckout(dir))
                return candidate;
        }

        string beside = Path.Combine(baseDirectory, FolderName);
        if (Directory.Exists(beside))
            return Path.GetFullPath(beside);

        for (var dir = new DirectoryInfo(baseDirectory).Parent; dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, FolderName);
            if (Directory.Exists(candidate))
                return candidate;
        }
        return null;
    }

    // The top of a source tree holds the solution beside content/; a shipped build never does.
    private static bool IsCheckout(DirectoryInfo dir)
    {
        try
        {
            return dir.EnumerateFiles("*.sln").Any() || dir.EnumerateFiles("*.slnx").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
