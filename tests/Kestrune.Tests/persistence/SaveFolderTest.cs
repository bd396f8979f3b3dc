namespace Kestrune.Tests;

/// <summary>
/// Base of the tests that look into the data folder or at what was logged: the engine collection
/// has already given each test an empty folder of its own and no current save; this names the
/// folder's files and collects the log lines written while the test ran.
/// </summary>
public abstract class SaveFolderTest : IDisposable
{
    protected readonly string folder = CleanState.DataPath;
    private readonly List<string> lines = new();

    protected SaveFolderTest()
    {
        Directory.CreateDirectory(folder);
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
