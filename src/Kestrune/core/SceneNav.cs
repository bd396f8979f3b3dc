namespace Kestrune;

/// <summary>
/// Scenes by name, as the game's travel sees them: what is there to go to, where we are, and
/// going there. The save in memory is carried over untouched; it is the game controller's
/// scene change that records where the player arrives.
/// </summary>
public static class SceneNav
{
    /// <summary>Replaces the current scene with the named one at the end of this frame.</summary>
    public static void GoTo(string scene) => Scenes.Load(scene);

    /// <summary>Loads the scene being played again, from its content and the save in memory.</summary>
    public static void RestartLevel() => Scenes.Load(GetCurrentScene());

    public static string GetCurrentScene() => Scenes.ActiveName;

    /// <summary>Whether a scene of that name can be loaded (content or code).</summary>
    public static bool DoSceneExist(string scene) => !string.IsNullOrEmpty(scene) && Scenes.Exists(scene);
}
