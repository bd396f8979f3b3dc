using System.Collections;

namespace Kestrune;

/// <summary>
/// What the menus do to leave the scene: raise the black screen, give it a second, then load or
/// start over. The black screen stays up; the next scene's start fades it out.
/// </summary>
public static class MenuRoutines
{
    public const float LoadDelaySeconds = 1f;

    /// <summary>
    /// Loads after the black screen; should the save turn out unreadable by then, the cover comes
    /// down again and <paramref name="refused"/> hears why, and the game goes on.
    /// </summary>
    public static IEnumerator LoadAfterBlack(string? filename = null, Action<string>? refused = null) => AfterBlack("Loading \"" + (filename ?? PlayerData.GetLastSave()) + "\"…", () =>
    {
        bool loaded = filename == null ? TheGame.Load() : TheGame.Load(filename);
        if (loaded)
            return;
        BlackPanel.Get()?.Hide(false);
        refused?.Invoke((SaveSystem.LastLoadError.Length > 0 ? SaveSystem.LastLoadError : "The save cannot be loaded.") + " The game goes on.");
    });

    /// <summary>
    /// Why the save of that name cannot be loaded, or null when it can (or there is no file, which
    /// starts a new game under the name). A damaged file is never replaced by a new game that a
    /// later save would write over it.
    /// </summary>
    public static string? LoadProblem(string filename)
    {
        if (!SaveSystem.DoesFileExist(filename) || SaveSystem.LoadFile<PlayerData>(filename) != null)
            return null;
        return (SaveSystem.LastLoadError.Length > 0 ? SaveSystem.LastLoadError : "The save \"" + filename + "\" cannot be read.") + " The game goes on.";
    }

    public static IEnumerator NewGameAfterBlack(string? filename = null) => AfterBlack("Starting a new game…", () =>
    {
        if (filename == null)
            TheGame.NewGame();
        else
            TheGame.NewGame(filename, Scenes.ActiveName);
    });

    /// <summary>A new game under the name in that scene; with a seed other than 0, in the world generated from it.</summary>
    public static IEnumerator NewGameAfterBlack(string filename, string scene, int world_seed = 0) =>
        AfterBlack(world_seed != 0 ? "Making the world of seed " + WorldGen.WorldSeed.Show(world_seed) + "…" : "Starting a new game…",
            () => TheGame.NewGame(filename, scene, world_seed));

    // The line stays on the cover through the frame the scene is built in, which can be long.
    private static IEnumerator AfterBlack(string line, Action then)
    {
        BlackPanel.Get()?.ShowText(line, false);
        yield return new WaitSeconds(LoadDelaySeconds);
        then();
    }
}
