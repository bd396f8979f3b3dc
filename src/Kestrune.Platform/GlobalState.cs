namespace Kestrune;

/// <summary>
/// Puts everything that outlives a scene back the way a fresh process has it: the scene and the
/// clock, the back ends and input hooks, the content root, the data folder and stored settings,
/// the shared random generator, the scene builders registered in code, the log's listeners.
/// Code built on the runtime keeps statics of its own (a current save, kind tables, interface
/// hooks) that the runtime cannot name, so it registers a resetter for them here; a test harness
/// then calls <see cref="Reset"/> between tests and nothing one test left behind reaches the next.
/// The running game never calls it.
/// </summary>
public static class GlobalState
{
    private static readonly object Gate = new();
    private static readonly List<Action> resetters = new();

    /// <summary>Adds a resetter, run by every later <see cref="Reset"/>; adding the same one twice keeps one.</summary>
    public static void Register(Action reset)
    {
        lock (Gate)
        {
            if (!resetters.Contains(reset))
                resetters.Add(reset);
        }
    }

    public static void Reset()
    {
        // The scene goes first, so its components unregister from the state the resetters then clear.
        Engine.Shutdown();
        Action[] registered;
        lock (Gate)
            registered = resetters.ToArray();
        foreach (var reset in registered)
            reset();

        Engine.ResetBackEnds();
        Input.Reset();
        SoundOutput.Reset();
        Screen.SetSize(Screen.defaultWidth, Screen.defaultHeight);
        RenderSettings.Reset();
        WindowSettings.device = null;
        NavMesh.Publish(Array.Empty<NavMeshData>());
        SceneCatalog.ClearRegistered();
        Content.SetRoot(null);
        DataFolder.Override(null);
        StoredSettings.Reload();
        GameRandom.Reset();
        Log.Reset();
    }
}
