using System.Collections;

namespace Kestrune;

/// <summary>
/// What the menus do to leave the scene: raise the black screen, give it a second, then load or
/// start over. The black screen stays up; the next scene's start fades it out.
/// </summary>
public static class MenuRoutines
{
    public const float LoadDelaySeconds = 1f;

    public static IEnumerator LoadAfterBlack(string? filename = null) => AfterBlack(() =>
    {
        if (filename == null)
            TheGame.Load();
        else
            TheGame.Load(filename);
    });

    public static IEnumerator NewGameAfterBlack(string? filename = null) => AfterBlack(() =>
    {
        if (filename == null)
            TheGame.NewGame();
        else
            TheGame.NewGame(filename, Scenes.ActiveName);
    });

    private static IEnumerator AfterBlack(Action then)
    {
        BlackPanel.Get()?.Show(false);
        yield return new WaitSeconds(LoadDelaySeconds);
        then();
    }
}
