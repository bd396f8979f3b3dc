namespace Kestrune.Tests;

/// <summary>
/// The process-wide state every engine test starts from: <see cref="GlobalState.Reset"/> (no
/// scene, no save, no kinds, no hooks, the usual content root) and a data folder of the test's
/// own that starts empty, so no save, setting or log one test writes is seen by the next and
/// none ever reaches the user's own folder.
/// </summary>
public static class CleanState
{
    private static string? folder;

    /// <summary>The random seed every test starts from.</summary>
    public const int TestSeed = 20261225;

    /// <summary>The empty data folder the current test was given.</summary>
    public static string DataPath => folder ?? DataFolder.Path;

    /// <summary>Resets everything and hands out a new empty data folder (the last one is deleted).</summary>
    public static void Begin()
    {
        GlobalState.Reset();
        // Every test draws the same random numbers whatever ran before it, so a test that wanders
        // or scatters fails on every run or on none.
        GameRandom.Seed(TestSeed);
        Release();
        folder = Path.Combine(Path.GetTempPath(), "kestrune-test-" + Guid.NewGuid().ToString("N"));
        DataFolder.Override(folder);
        StoredSettings.Reload();
    }

    /// <summary>Deletes the data folder handed out last, if the test made it.</summary>
    public static void Release()
    {
        if (folder == null)
            return;
        try
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        folder = null;
    }
}
