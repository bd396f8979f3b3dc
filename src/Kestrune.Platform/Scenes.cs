namespace Kestrune;

/// <summary>Scene changes by name, as game code sees them.</summary>
public static class Scenes
{
    /// <summary>The name of the active scene ("" before any scene is loaded).</summary>
    public static string ActiveName => Engine.scene?.name ?? "";

    public static bool Exists(string name) => SceneCatalog.Exists(name);

    /// <summary>
    /// Replaces the active scene with the named one at the end of the current frame, so the
    /// frame that asked finishes normally. An unknown name logs "Scene don't exist: " and changes nothing.
    /// </summary>
    public static bool Load(string name)
    {
        if (!SceneCatalog.Exists(name))
        {
            Log.Error("Scene don't exist: " + name);
            return false;
        }
        Engine.RequestScene(name);
        return true;
    }

    /// <summary>Replaces the active scene at once (start-up, tools, tests).</summary>
    public static bool LoadNow(string name) => Engine.LoadNow(name);
}
