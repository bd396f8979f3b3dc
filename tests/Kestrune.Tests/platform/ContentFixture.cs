namespace Kestrune.Tests;

/// <summary>A throwaway content folder in the temp directory, filled file by file.</summary>
public sealed class ContentFixture : IDisposable
{
    public ContentFixture(params (string path, string json)[] files)
    {
        root = Path.Combine(Path.GetTempPath(), "kestrune-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        foreach (var (path, json) in files)
            Write(path, json);
    }

    public string root { get; }

    /// <summary>Writes a file; single quotes stand for double quotes so fixtures stay readable.</summary>
    public void Write(string path, string json)
    {
        string full = Path.Combine(root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, json.Replace('\'', '"'));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
    }
}
