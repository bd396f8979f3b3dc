/*
 * Follows the close label of a storage panel through one sequence of devices: keyboard, pad,
 * rebound keyboard, touch. The order matters, as each step changes which device was used last.
 */
using System.Numerics;

namespace Kestrune.Tests;

/// <summary>Labels naming keys follow the device used last and the keys as bound now.</summary>
[Collection(EngineCollection.Name)]
public sealed class KeyHintTests : SaveFolderTest
{
    private readonly GameInterface world = new();

    protected override void Dispose(bool disposing)
    {
        world.Dispose();
        base.Dispose(disposing);
    }

    private static string CloseLabel => StoragePanel.Get()!.close_button!.transform.Find("Label")!.sceneObject.GetComponent<Text>()!.text;

    [Fact]
    public void AHintNamesTheKeyOrButtonOfTheDeviceUsedLastAndARebindingAtOnce()
    {
        world.Start();
        world.input.ConnectGamepad();
        ActionStorage.interface_storage_panel!(GameInterface.Player, "hint_chest", 6);
        world.host.Step(3);
        // Connecting a pad isn't using it, so the keyboard's name stays.
        Assert.Equal("Close (Backspace)", CloseLabel);

        world.input.TapButton(GamepadButton.Home);
        world.host.Step(3);
        Assert.Equal("Close (B)", CloseLabel);

        // Null means the new key was accepted. Tapping H only makes the keyboard the last device
        // again.
        Assert.Null(ControlBindings.Rebind(ControlBindings.Find("cancel")!, Key.Delete));
        world.input.Tap(Key.H);
        world.host.Step(3);
        Assert.Equal("Close (Delete)", CloseLabel);

        world.input.TouchDown(0, new Vector2(40f, 40f));
        world.host.Step(2);
        // Touch has no key to name, so the brackets go too.
        Assert.Equal("Close", CloseLabel);
    }
}
