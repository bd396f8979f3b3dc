/*
 * Drives a ScriptedInput through a HeadlessHost and checks what the static Input class reports in
 * each frame. Every test builds its own script and host; presses, moves and touches are queued on
 * the script and become visible with Step. One Step is one frame, so the place of the Step calls
 * decides what is seen. KeyWatcher looks from inside, as a component whose Update runs during the
 * step, while the other tests read Input after it.
 */
using System.Numerics;

namespace Kestrune.Tests;

[Collection(EngineCollection.Name)]
public sealed class ScriptedInputTests
{
    /// <summary>Records, in each frame update, what game code would read about one key.</summary>
    private sealed class KeyWatcher : Component
    {
        public readonly List<string> frames = new();

        protected internal override void Update()
        {
            // The letters keep a fixed order and an idle frame adds "-", so the list has one entry
            // per update and "DH" marks the frame of a press.
            string seen = (Input.GetKeyDown(Key.Space) ? "D" : "") + (Input.GetKey(Key.Space) ? "H" : "") + (Input.GetKeyUp(Key.Space) ? "U" : "");
            frames.Add(seen.Length > 0 ? seen : "-");
        }
    }

    [Fact]
    public void APressIsDownForExactlyOneFrameThenHeldUntilReleased()
    {
        var input = new ScriptedInput();
        using var host = new HeadlessHost(input: input);
        var watcher = SceneObject.Create("Watcher").AddComponent<KeyWatcher>();
        host.Step();
        input.Press(Key.Space);
        host.Step(3);
        input.Release(Key.Space);
        host.Step(2);
        // Tap needs no Release: it reads as "DH" in one frame and "U" in the next.
        input.Tap(Key.Space);
        host.Step(3);
        Assert.Equal(new[] { "-", "DH", "H", "H", "U", "-", "DH", "U", "-" }, watcher.frames);
    }

    [Fact]
    public void PressingAHeldKeyAgainIsNoNewPress()
    {
        var input = new ScriptedInput();
        using var host = new HeadlessHost(input: input);
        input.Press(Key.W);
        host.Step();
        // No Release came between, so this frame still reads held but not down.
        input.Press(Key.W);
        host.Step();
        Assert.True(Input.GetKey(Key.W));
        Assert.False(Input.GetKeyDown(Key.W));
        Assert.False(Input.GetKey(Key.A));
        Assert.True(Input.anyKey);
        Assert.False(Input.anyKeyDown);
    }

    [Fact]
    public void ClicksNeedTwoFramesAndThePointerReportsItsMovementOnTheMouseAxes()
    {
        var input = new ScriptedInput();
        using var host = new HeadlessHost(input: input);
        input.MovePointer(100f, 200f);
        host.Step();
        Assert.Equal(new Vector2(100f, 200f), Input.mousePosition);

        input.MovePointer(130f, 180f);
        input.Click(0);
        host.Step();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));
        Assert.False(Input.GetMouseButtonDown(1));
        // Right 30 pixels, up 20 (screen y grows downwards).
        Assert.Equal(3f, Input.GetAxis("Mouse X"), 4);
        // Both axes give a tenth of the pixels moved: 200 - 180 = 20 becomes 2, positive for up.
        Assert.Equal(2f, Input.GetAxis("Mouse Y"), 4);

        host.Step();
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButton(0));
        // The pointer rests in this frame, and the axis drops to 0 because it reports movement,
        // not position.
        Assert.Equal(0f, Input.GetAxis("Mouse X"));

        input.Scroll(1f);
        host.Step();
        Assert.Equal(1f, Input.mouseScrollDelta.Y);
        host.Step();
        Assert.Equal(0f, Input.mouseScrollDelta.Y);
        // An unknown axis name reads as 0 and does not throw.
        Assert.Equal(0f, Input.GetAxis("No Such Axis"));
    }

    [Fact]
    public void TouchesGoThroughTheirPhases()
    {
        var input = new ScriptedInput();
        using var host = new HeadlessHost(input: input);
        input.TouchDown(7, new Vector2(10f, 10f));
        host.Step();
        Assert.Equal(1, Input.touchCount);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);

        host.Step();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).phase);

        input.TouchMove(7, new Vector2(15f, 30f));
        input.TouchDown(8, new Vector2(300f, 300f));
        host.Step();
        Assert.Equal(2, Input.touchCount);
        var moved = Input.GetTouch(0);
        Assert.Equal(TouchPhase.Moved, moved.phase);
        Assert.Equal(new Vector2(5f, 20f), moved.deltaPosition);
        // GetTouch takes a place in the list, not a finger id: finger 8 sits at place 1.
        Assert.Equal(8, Input.GetTouch(1).fingerId);

        input.TouchUp(7);
        host.Step();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        // An ended touch is still listed for one frame; this step removes finger 7.
        host.Step();
        Assert.Equal(8, Assert.Single(Input.touches).fingerId);
        // A place past the end of the list gives a default touch.
        Assert.Equal(default, Input.GetTouch(5));
    }

    [Fact]
    public void GamepadButtonsAndSticksReadOnlyWhileConnected()
    {
        var input = new ScriptedInput();
        using var host = new HeadlessHost(input: input);
        input.PressButton(GamepadButton.South);
        host.Step();
        Assert.False(Input.IsGamepadConnected());
        Assert.False(Input.GetGamepadButton(GamepadButton.South));

        input.ConnectGamepad();
        input.TapButton(GamepadButton.East);
        // Each component is limited on its own: -1.5 reads as -1 while 0.5 stays as it is.
        input.SetStick(false, new Vector2(0.5f, -1.5f));
        host.Step();
        Assert.True(Input.IsGamepadConnected());
        Assert.True(Input.GetGamepadButtonDown(GamepadButton.East));
        Assert.Equal(new Vector2(0.5f, -1f), Input.GetGamepadStick(false));
        host.Step();
        Assert.True(Input.GetGamepadButtonUp(GamepadButton.East));
        Assert.False(Input.GetGamepadButton(GamepadButton.East));
        Assert.False(Input.IsGamepadConnected(1));
    }

    [Fact]
    public void CursorAndInterfaceHooksReachTheSource()
    {
        var input = new ScriptedInput();
        using var host = new HeadlessHost(input: input);
        // These setters reach the source at once, with no Step between.
        Input.cursorLocked = true;
        Input.cursorVisible = false;
        Assert.True(input.cursorLocked);
        Assert.False(input.cursorVisible);

        input.MovePointer(50f, 50f);
        host.Step();
        Assert.False(Input.IsPointerOverUI());
        Input.pointerOverInterface = p => p.X < 100f;
        Assert.True(Input.IsPointerOverUI());
        // A hook that throws counts as not over the interface, and the exception stays inside
        // Input.
        Input.pointerOverInterface = _ => throw new InvalidOperationException("broken panel");
        Assert.False(Input.IsPointerOverUI());
    }
}
