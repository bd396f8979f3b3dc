using System.Numerics;

namespace Kestrune;

/// <summary>
/// Input played by a test, frame by frame. What a test asks for takes effect at the next poll,
/// that is in the next frame the host runs: <see cref="Press"/> makes the key held from then on and
/// "down" in that one frame; <see cref="Release"/> makes it "up" in the frame after the call.
/// <see cref="Tap"/> presses in the next frame and releases in the one after. Clicks, touches and
/// gamepad buttons work the same way; the pointer moves (and reports its movement) at the next poll.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly List<Action> next = new();
    private readonly List<Action> afterNext = new();
    private readonly Dictionary<int, Vector2> fingers = new();
    private readonly HashSet<int> fingersEnding = new();
    private readonly HashSet<int> fingersStarting = new();
    private readonly Dictionary<int, Vector2> fingerMoves = new();

    public ScriptedInput() => Input.Reset();

    public InputState state { get; } = new();

    public bool cursorLocked { get; private set; }
    public bool cursorVisible { get; private set; } = true;

    /// <summary>Number of polls so far (one per frame).</summary>
    public int polls { get; private set; }

    public void SetCursorLocked(bool locked) => cursorLocked = locked;

    public void SetCursorVisible(bool visible) => cursorVisible = visible;

    public void Poll()
    {
        polls++;
        state.BeginFrame();
        var now = next.ToArray();
        next.Clear();
        next.AddRange(afterNext);
        afterNext.Clear();
        foreach (var a in now)
            a();
        UpdateTouches();
    }

    public void Press(Key key) => next.Add(() => state.SetKey(key, true));

    public void Release(Key key) => next.Add(() => state.SetKey(key, false));

    /// <summary>Down in the next frame, up in the one after.</summary>
    public void Tap(Key key)
    {
        next.Add(() => state.SetKey(key, true));
        afterNext.Add(() => state.SetKey(key, false));
    }

    public void MovePointer(Vector2 position) => next.Add(() => state.SetPointer(position));

    public void MovePointer(float x, float y) => MovePointer(new Vector2(x, y));

    /// <summary>Pointer movement with no change of position, as a locked cursor reports it.</summary>
    public void NudgePointer(Vector2 delta) => next.Add(() => state.pointerDelta += delta);

    public void PressMouse(int button = 0) => next.Add(() => state.SetMouseButton(button, true));

    public void ReleaseMouse(int button = 0) => next.Add(() => state.SetMouseButton(button, false));

    /// <summary>Button down in the next frame and up in the one after (a click needs both, in two frames).</summary>
    public void Click(int button = 0)
    {
        next.Add(() => state.SetMouseButton(button, true));
        afterNext.Add(() => state.SetMouseButton(button, false));
    }

    public void Scroll(float y, float x = 0f) => next.Add(() => state.scroll += new Vector2(x, y));

    public void SetMousePresent(bool present) => next.Add(() => state.mousePresent = present);

    public void SetScreenSize(int width, int height) => next.Add(() => Screen.SetSize(width, height));

    public void TouchDown(int fingerId, Vector2 position) => next.Add(() =>
    {
        fingers[fingerId] = position;
        fingersStarting.Add(fingerId);
    });

    public void TouchMove(int fingerId, Vector2 position) => next.Add(() =>
    {
        if (fingers.ContainsKey(fingerId))
            fingerMoves[fingerId] = position;
    });

    public void TouchUp(int fingerId) => next.Add(() =>
    {
        if (fingers.ContainsKey(fingerId))
            fingersEnding.Add(fingerId);
    });

    public void ConnectGamepad(int pad = 0) => next.Add(() =>
    {
        if ((uint)pad < InputState.MaxGamepads)
            state.gamepads[pad].connected = true;
    });

    public void DisconnectGamepad(int pad = 0) => next.Add(() =>
    {
        if ((uint)pad < InputState.MaxGamepads)
            state.gamepads[pad].Clear();
    });

    public void PressButton(GamepadButton button, int pad = 0) => next.Add(() => Pad(pad)?.SetButton(button, true));

    public void ReleaseButton(GamepadButton button, int pad = 0) => next.Add(() => Pad(pad)?.SetButton(button, false));

    public void TapButton(GamepadButton button, int pad = 0)
    {
        next.Add(() => Pad(pad)?.SetButton(button, true));
        afterNext.Add(() => Pad(pad)?.SetButton(button, false));
    }

    public void SetAxis(GamepadAxis axis, float value, int pad = 0) => next.Add(() => Pad(pad)?.SetAxis(axis, value));

    public void SetStick(bool rightStick, Vector2 value, int pad = 0) => next.Add(() =>
    {
        var p = Pad(pad);
        p?.SetAxis(rightStick ? GamepadAxis.RightX : GamepadAxis.LeftX, value.X);
        p?.SetAxis(rightStick ? GamepadAxis.RightY : GamepadAxis.LeftY, value.Y);
    });

    private GamepadState? Pad(int pad) => (uint)pad < InputState.MaxGamepads ? state.gamepads[pad] : null;

    private void UpdateTouches()
    {
        // Fingers lifted last frame are gone now.
        state.touches.RemoveAll(t => t.phase is TouchPhase.Ended or TouchPhase.Canceled);
        var list = state.touches;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (fingerMoves.TryGetValue(t.fingerId, out var moved))
            {
                t.deltaPosition = moved - t.position;
                t.position = moved;
                t.phase = TouchPhase.Moved;
                fingers[t.fingerId] = moved;
            }
            else
            {
                t.deltaPosition = Vector2.Zero;
                t.phase = TouchPhase.Stationary;
            }
            if (fingersEnding.Contains(t.fingerId))
            {
                t.phase = TouchPhase.Ended;
                fingers.Remove(t.fingerId);
            }
            list[i] = t;
        }
        foreach (int id in fingersStarting)
        {
            if (list.Exists(t => t.fingerId == id))
                continue;
            list.Add(new Touch { fingerId = id, position = fingers[id], phase = TouchPhase.Began });
        }
        fingersStarting.Clear();
        fingersEnding.Clear();
        fingerMoves.Clear();
    }
}
