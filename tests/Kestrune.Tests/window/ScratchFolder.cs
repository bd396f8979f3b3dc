namespace Kestrune.Tests;

/// <summary>
/// A folder of its own under the temporary folder for one test class's runs of the program (its
/// data folder, its screenshots), removed when the class is done with it.
/// </summary>
public sealed class ScratchFolder : IDisposable
{
    public ScratchFolder(string prefix)
    {
        path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), prefix + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
    }

    public string path { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(path, true);
        }
        catch (IOException)
        {
            // A program that has not quite let go of a file leaves the folder behind; it is temporary.
        }
    }
}
