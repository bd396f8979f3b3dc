namespace Kestrune.Bench;

/// <summary>Finds the desktop program's build next to this one: the same configuration first, then any.</summary>
internal static class DesktopProgram
{
    public static string? Find()
    {
        string baseDir = AppContext.BaseDirectory;
        string configuration = new DirectoryInfo(baseDir).Parent?.Name ?? "Release";
        for (var dir = new DirectoryInfo(baseDir); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Kestrune.sln")))
                continue;
            string bin = Path.Combine(dir.FullName, "src", "Kestrune.Desktop", "bin");
            string preferred = Path.Combine(bin, configuration, "net10.0", "Kestrune.Desktop.dll");
            if (File.Exists(preferred))
                return preferred;
            return Directory.Exists(bin)
                ? Directory.EnumerateFiles(bin, "Kestrune.Desktop.dll", SearchOption.AllDirectories).OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault()
                : null;
        }
        return null;
    }
}
