namespace Kestrune;

/// <summary>
/// The per-user data folder where saves, stored settings and the log live.
/// On Linux it is $XDG_DATA_HOME/Kestrune, else ~/.local/share/Kestrune; elsewhere the
/// system's local application-data folder. <see cref="Override"/> redirects it (tests, tools).
/// File names passed here are plain names inside the folder; anything that would leave it is refused.
/// </summary>
public static class DataFolder
{
    private static string? overridePath;

    public static string Path
    {
        get
        {
            if (overridePath != null)
                return overridePath;
            string? env = Environment.GetEnvironmentVariable("KESTRUNE_DATA");
            if (!string.IsNullOrEmpty(env))
                return env;
            if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
            {
                string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
                string basePath = !string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)
                    ? xdg
                    : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
                return System.IO.Path.Combine(basePath, "Kestrune");
            }
            if (OperatingSystem.IsMacOS())
                return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support", "Kestrune");
            return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Kestrune");
        }
    }

    /// <summary>Points the data folder somewhere else (null goes back to the user's folder).</summary>
    public static void Override(string? path) => overridePath = path;

    /// <summary>Creates the folder when missing; false (and a log line) when that fails.</summary>
    public static bool Ensure()
    {
        try
        {
            Directory.CreateDirectory(Path);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Cannot create the data folder " + Path + ": " + e.Message);
            return false;
        }
    }

    /// <summary>Full path of a file in the folder, or null when the name is not a plain file name.</summary>
    public static string? FilePath(string name)
    {
        if (!IsPlainName(name))
            return null;
        return System.IO.Path.Combine(Path, name);
    }

    public static bool Exists(string name)
    {
        string? path = FilePath(name);
        return path != null && File.Exists(path);
    }

    /// <summary>Opens a file for reading, or null when it is missing or unreadable.</summary>
    public static Stream? OpenRead(string name)
    {
        string? path = FilePath(name);
        if (path == null)
            return null;
        try
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Creates (or truncates) a file for writing, or null on failure.</summary>
    public static Stream? Create(string name)
    {
        string? path = FilePath(name);
        if (path == null || !Ensure())
            return null;
        try
        {
            return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot create " + path + ": " + e.Message);
            return null;
        }
    }

    public static bool Delete(string name)
    {
        string? path = FilePath(name);
        if (path == null)
            return false;
        try
        {
            if (!File.Exists(path))
                return false;
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot delete " + path + ": " + e.Message);
            return false;
        }
    }

    /// <summary>Names of the files in the folder ending with the given extension (".kestrune"), sorted.</summary>
    public static List<string> List(string extension = "")
    {
        var names = new List<string>();
        try
        {
            if (!Directory.Exists(Path))
                return names;
            foreach (string file in Directory.EnumerateFiles(Path))
            {
                string name = System.IO.Path.GetFileName(file);
                if (extension.Length == 0 || name.EndsWith(extension, StringComparison.Ordinal))
                    names.Add(name);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot list " + Path + ": " + e.Message);
        }
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>A name that stays inside the folder: not empty, no separators, no control characters, not "." or "..".</summary>
    public static bool IsPlainName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name == "." || name == "..")
            return false;
        foreach (char c in name)
        {
            if (c == '/' || c == '\\' || char.IsControl(c))
                return false;
        }
        return name.IndexOfAny(System.IO.Path.GetInvalidFileNameChars()) < 0;
    }
}
