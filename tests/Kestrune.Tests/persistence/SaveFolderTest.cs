namespace Kestrune.Tests;

/// <summary>
/// Base of the tests that touch the data folder, stored settings, the current save or the shared
/// random generator: each test gets an empty folder of its own and no current save, and sees the
/// log lines written while it ran. They share the engine's collection, so they never run at the
/// same time as each other or as other tests of that process-wide state.
/// </summary>
public abstract class SaveFolderTest : IDisposable
{
    protected readonly string folder = Path.Combine(Path.GetTempPath(), "kestrune-save-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> lines = new();

    protected SaveFolderTest()
    {
        Directory.CreateDirectory(folder);
        DataFolder.Override(folder);
        StoredSettings.Reload();
        PlayerData.Unload();
        Log.onLine += Capture;
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        Log.onLine -= Capture;
        PlayerData.Unload();
        DataFolder.Override(null);
        StoredSettings.Reload();
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }

    private void Capture(string line)
    {
        lock (lines)
            lines.Add(line);
    }

    /// <summary>Lines logged during this test that mention this test's folder (other tests may log meanwhile).</summary>
    protected List<string> LinesAboutMyFolder()
    {
        lock (lines)
            return lines.Where(l => l.Contains(folder, StringComparison.Ordinal)).ToList();
    }

    protected List<string> AllLines()
    {
        lock (lines)
            return lines.ToList();
    }

    protected string SavePath(string name) => Path.Combine(folder, name + ".kestrune");
}
