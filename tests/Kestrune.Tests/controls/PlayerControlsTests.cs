/*
 * Checks how keys and gamepad hooks become movement, interface steps, camera input and button
 * flags. The constructor starts a headless host at 60 frames a second and adds the controls to an
 * object; tests press keys on the shared scripted input, step the host so that the controls read
 * them, and query the getters. Press flags and interface steps hold for a single frame, so they
 * have to be read before the next step. The gamepad tests plug counting hooks into the controls,
 * or let a GamepadAdapter feed them, to show when a pad is asked and how its values join the keys.
 */
using System.Numerics;

namespace Kestrune.Tests;

[Collection(EngineCollection.Name)]
public sealed class PlayerControlsTests : IDisposable
{
    private readonly ScriptedInput input = new();
    private readonly HeadlessHost host;
    private readonly PlayerControls controls;

    public PlayerControlsTests()
    {
        host = new HeadlessHost(1f / 60f, input);
        controls = SceneObject.Create("Controls").AddComponent<PlayerControls>();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Presses the keys and steps one frame but does not release them, so they stay down
    /// afterwards. The arrow key test relies on that when it switches the mode and steps again.
    /// </summary>
    private void Hold(params Key[] keys)
    {
        foreach (var k in keys)
            input.Press(k);
        host.Step();
    }

    [Theory]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.W, Key.D }, 0.7071f, 0.7071f)]
    [InlineData(new[] { Key.S, Key.A }, -0.7071f, -0.7071f)]
    [InlineData(new[] { Key.A, Key.D }, 0f, 0f)]
    [InlineData(new[] { Key.W, Key.S, Key.D }, 1f, 0f)]
    public void MovementKeysGiveADirectionOfAtMostUnitLength(Key[] keys, float x, float z)
    {
        Hold(keys);
        // W and D together would be (1, 1), which scaled to length one is 0.7071 on each axis.
        // Opposite keys cancel out, so W, S and D leave a plain (1, 0).
        Vector3 move = controls.GetMove();
        Assert.Equal(x, move.X, 3);
        Assert.Equal(0f, move.Y);
        Assert.Equal(z, move.Z, 3);
        Assert.Equal(x != 0f || z != 0f, controls.IsMoving());
    }

    [Fact]
    public void AHeldArrowStepsTheInterfaceOnceUntilReleased()
    {
        var steps = new List<Vector2>();
        var menu = new List<Vector2>();
        input.Press(Key.RightArrow);
        // The key stays down for all ten frames, yet just the first gives a step. The interface
        // and the menu values are recorded side by side because both must keep that rule.
        for (int i = 0; i < 10; i++)
        {
            host.Step();
            steps.Add(controls.GetUIMove());
            menu.Add(controls.GetMenuMove());
        }
        Assert.Equal(new Vector2(1f, 0f), steps[0]);
        Assert.All(steps.Skip(1), s => Assert.Equal(Vector2.Zero, s));
        Assert.Equal(new Vector2(1f, 0f), menu[0]);
        Assert.All(menu.Skip(1), s => Assert.Equal(Vector2.Zero, s));

        // One frame with the key up arms it again. The new press also counts for a single frame:
        // IsUIPressAny is false in the second one although the arrow is still down.
        input.Release(Key.RightArrow);
        host.Step();
        input.Press(Key.RightArrow);
        host.Step();
        Assert.True(controls.IsUIPressRight());
        host.Step();
        Assert.False(controls.IsUIPressAny());
    }

    [Fact]
    public void OneReturnPressSetsBothFlagsBoundToItForOneFrame()
    {
        input.Tap(Key.Return);
        host.Step();
        // Select and accept share the Return key, so reading one must not use up the press for the
        // other.
        Assert.True(controls.IsPressUISelect());
        Assert.True(controls.IsPressMenuAccept());
        Assert.False(controls.IsPressAction());
        host.Step();
        Assert.False(controls.IsPressUISelect());
        Assert.False(controls.IsPressMenuAccept());
    }

    [Theory]
    [InlineData(new[] { Key.Q }, -1f)]
    [InlineData(new[] { Key.E }, 1f)]
    [InlineData(new[] { Key.Q, Key.E }, 0f)]
    public void TheRotateKeysGiveTheCameraInput(Key[] keys, float rotate)
    {
        Hold(keys);
        Assert.Equal(rotate, controls.GetRotateCam());
    }

    [Fact]
    public void ArrowKeysLookAroundOnlyInGamepadMode()
    {
        Hold(Key.UpArrow);
        Assert.Equal(Vector2.Zero, controls.GetFreelook());
        // The arrow is still held from the first call. The mode flag alone turns it into a look
        // direction; the test links no pad.
        controls.gamepad_controls = true;
        host.Step();
        Assert.Equal(new Vector2(0f, 1f), controls.GetFreelook());
    }

    /// <summary>Hooks that count their calls and answer what the test set.</summary>
    private sealed class FakePad
    {
        /// <summary>
        /// One counter serves all the hooks, so a total of zero proves that none of them was asked.
        /// </summary>
        public int calls;
        public Vector2 stick;

        /// <summary>
        /// The camera hook answers 0.5 and the buttons share one delegate that answers false, so a
        /// pad filled this way presses nothing by itself.
        /// </summary>
        public void Fill(PlayerControls c)
        {
            c.gamepad_move = () => { calls++; return stick; };
            c.gamepad_freelook = () => { calls++; return Vector2.Zero; };
            c.gamepad_menu = () => { calls++; return Vector2.Zero; };
            c.gamepad_dpad = () => { calls++; return Vector2.Zero; };
            c.gamepad_camera = () => { calls++; return new Vector2(0.5f, 0f); };
            c.gamepad_action = c.gamepad_pause = c.gamepad_attack = c.gamepad_jump = c.gamepad_craft = c.gamepad_use =
                c.gamepad_accept = c.gamepad_cancel = () => { calls++; return false; };
        }
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void HooksAreAskedOnlyWhenLinkedAndInGamepadMode(bool linked, bool mode)
    {
        // The stick is pushed fully to one side, so a hook asked by mistake would show in the move
        // as well as in the counter.
        var pad = new FakePad { stick = new Vector2(1f, 0f) };
        pad.Fill(controls);
        controls.gamepad_linked = linked;
        controls.gamepad_controls = mode;
        host.Step(3);
        Assert.Equal(0, pad.calls);
        Assert.Equal(Vector3.Zero, controls.GetMove());
    }

    [Fact]
    public void AWeakStickKeepsItsLengthAndKeysAndStickAddUpToAtMostOne()
    {
        var pad = new FakePad { stick = new Vector2(0f, 0.4f) };
        pad.Fill(controls);
        controls.gamepad_linked = true;
        controls.gamepad_controls = true;
        host.Step();
        // Stick input is not stretched to length one: 0.4 stays 0.4. With W added further down the
        // sum would be 1.4, which is cut back to 1.
        Assert.Equal(new Vector3(0f, 0f, 0.4f), controls.GetMove());
        Assert.True(controls.IsMoving());
        Assert.Equal(0.5f, controls.GetRotateCam());

        Hold(Key.W);
        Assert.Equal(1f, controls.GetMove().Length(), 5);
    }

    [Fact]
    public void AButtonTheKeyboardAlreadyPressedDoesNotAskItsHook()
    {
        var pad = new FakePad();
        pad.Fill(controls);
        int action_asks = 0;
        // Set after Fill, which would otherwise overwrite it, and counted apart from pad.calls so
        // that the other hooks do not blur the number.
        controls.gamepad_action = () => { action_asks++; return false; };
        controls.gamepad_linked = true;
        controls.gamepad_controls = true;
        input.Tap(Key.Space);
        host.Step();
        Assert.True(controls.IsPressAction());
        Assert.Equal(0, action_asks);
        // The tap is over by this second frame. The keyboard no longer answers for the action, so
        // the hook is asked, once.
        host.Step();
        Assert.Equal(1, action_asks);
        Assert.False(controls.IsPressAction());
    }

    [Fact]
    public void TheAdapterLinksAConnectedPadAndWalksWithItsLeftStick()
    {
        SceneObject.Create("Pad").AddComponent<GamepadAdapter>();
        host.Step(2);
        Assert.False(controls.gamepad_linked);
        Assert.False(controls.IsGamePad());

        input.ConnectGamepad();
        // The first argument picks the stick: false feeds the movement, true the free look.
        input.SetStick(false, new Vector2(0f, 1f));
        input.SetStick(true, new Vector2(-1f, 0f));
        host.Step(2);
        Assert.True(controls.gamepad_linked);
        Assert.True(controls.IsGamePad());
        Assert.Equal(new Vector3(0f, 0f, 1f), controls.GetMove());
        Assert.Equal(new Vector2(-1f, 0f), controls.GetFreelook());

        // Inside the dead zone the stick is at rest.
        input.SetStick(false, new Vector2(0.1f, 0.05f));
        input.TapButton(GamepadButton.South);
        host.Step();
        Assert.Equal(Vector3.Zero, controls.GetMove());
        Assert.True(controls.IsPressAction());
        Assert.True(controls.IsPressMenuAccept());
        Assert.True(controls.IsPressUISelect());

        input.DisconnectGamepad();
        // The test never centres the right stick, so the look going back to zero is due to the
        // disconnect.
        host.Step(2);
        Assert.False(controls.gamepad_linked);
        Assert.False(controls.IsGamePad());
        Assert.Equal(Vector2.Zero, controls.GetFreelook());
    }
}
