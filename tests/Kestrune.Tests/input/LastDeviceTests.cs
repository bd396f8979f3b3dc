/*
 * Checks which device Input.lastDevice names after scripted input. The constructor builds a
 * HeadlessHost around the ScriptedInput, connects a gamepad and steps once, and xUnit makes a new
 * instance for each case, so every case begins with its own host. Each test queues input on the
 * script, steps the host so that the engine reads it, and only then looks at Input.lastDevice.
 */
using System.Numerics;

namespace Kestrune.Tests;

[Collection(EngineCollection.Name)]
public sealed class LastDeviceTests : IDisposable
{
    private readonly ScriptedInput input = new();
    private readonly HeadlessHost host;

    public LastDeviceTests()
    {
        host = new HeadlessHost(input: input);
        input.ConnectGamepad();
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Each step is used after the one before, from a player last seen on the gamepad: what the
    /// hints follow then. A resting stick, a twitch of the mouse and a held finger change nothing.
    /// </summary>
    [Theory]
    [InlineData("key", InputDevice.Keyboard)]
    [InlineData("click", InputDevice.Keyboard)]
    [InlineData("wheel", InputDevice.Keyboard)]
    [InlineData("mouse far", InputDevice.Keyboard)]
    [InlineData("mouse twitch", InputDevice.Gamepad)]
    [InlineData("stick light", InputDevice.Gamepad)]
    [InlineData("touch", InputDevice.Touch)]
    public void TheLastDeviceUsedIsTheOneTheHintsFollow(string use, InputDevice expected)
    {
        // The gamepad is used first, so the cases that expect Gamepad show a choice being kept.
        input.TapButton(GamepadButton.South);
        host.Step(2);
        Assert.Equal(InputDevice.Gamepad, Input.lastDevice);

        switch (use)
        {
            case "key": input.Tap(Key.A); break;
            case "click": input.Click(); break;
            case "wheel": input.Scroll(1f); break;
            case "mouse far": input.MovePointer(Input.mousePosition + new Vector2(40f, 0f)); break;
            // One pixel is too little where the 40 above is enough, so the threshold lies between
            // them.
            case "mouse twitch": input.MovePointer(Input.mousePosition + new Vector2(1f, 0f)); break;
            case "stick light": input.SetStick(false, new Vector2(0.3f, 0f)); break;
            case "touch": input.TouchDown(0, new Vector2(100f, 100f)); break;
        }
        host.Step(3);
        Assert.Equal(expected, Input.lastDevice);
    }

    [Fact]
    public void AStickPushedPastHalfWayTakesTheHintsBackFromTheKeyboard()
    {
        input.Tap(Key.Space);
        host.Step(2);
        Assert.Equal(InputDevice.Keyboard, Input.lastDevice);
        // A push of 0.8 counts, where 0.3 in the other test does not.
        input.SetStick(true, new Vector2(0f, -0.8f));
        host.Step();
        Assert.Equal(InputDevice.Gamepad, Input.lastDevice);
    }
}
