using System.Numerics;

namespace Kestrune.Tests;

/// <summary>
/// The first scene with its interface as a player gets it (created from the interface template
/// by the game controller), under a fresh save, a few lines per test: tap keys, click buttons
/// where they are drawn, read the panels.
/// </summary>
public sealed class GameInterface : IDisposable
{
    public readonly ScriptedInput input = new();
    public readonly HeadlessHost host;

    public GameInterface(int width = 1920, int height = 1080)
    {
        host = new HeadlessHost(1f / 50f, input);
        Screen.SetSize(width, height);
    }

    /// <summary>Loads the meadow under a new save of that name (or what is current) and runs its first frame.</summary>
    public void Start(string save = "ui_test", bool fresh = true)
    {
        if (fresh)
            PlayerData.NewGame(save);
        Assert.True(host.LoadScene("Meadow"));
        host.Step();
    }

    public static TheGame Game => TheGame.Get()!;
    public static TheUI UI => TheUI.Get()!;
    public static PlayerCharacter Player => PlayerCharacter.GetFirst()!;
    public static PlayerUI Hud => PlayerUI.GetFirst()!;

    public void Tap(Key key)
    {
        input.Tap(key);
        host.Step(2);
    }

    /// <summary>Clicks with the mouse in the middle of where the element is drawn.</summary>
    public void Click(Component element)
    {
        var r = element.GetComponent<RectTransform>()!.screenRect;
        input.MovePointer(r.center);
        host.Step();
        input.Click();
        host.Step(3);
    }

    public static T Find<T>(string path) where T : Component =>
        UI.transform.Find(path)!.sceneObject.GetComponent<T>()!;

    public void Dispose()
    {
        host.Dispose();
        Screen.SetSize(Screen.defaultWidth, Screen.defaultHeight);
    }
}
