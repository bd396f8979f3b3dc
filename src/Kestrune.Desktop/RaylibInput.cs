/*
 * Translates raylib's device readings into the game's own input state, which callers read through
 * one InputState object that is refilled on every poll. Poll starts a new frame on that object,
 * then goes through keys, mouse, touches and gamepads, using fixed tables that pair the game's
 * codes with raylib's. Touch phases come from comparing with the positions kept from the poll
 * before, so they are only right when polls follow each other frame by frame. The cursor methods
 * work apart from polling: lock and visibility are remembered separately, so changing one does not
 * lose what was asked of the other.
 */
using System.Numerics;
using Raylib_cs;
using RlAxis = Raylib_cs.GamepadAxis;
using RlButton = Raylib_cs.GamepadButton;

namespace Kestrune.Desktop;

/// <summary>
/// Keyboard, mouse, touch and gamepads of the raylib window. Raylib itself tracks presses and
/// releases between polls, so a key pressed and let go inside one frame is still seen going down.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    /// <summary>
    /// Built once and walked in full on each poll; a key without a pair here is not reported by
    /// Poll.
    /// </summary>
    private static readonly (Key key, KeyboardKey raylib)[] Keys = BuildKeyTable();

    /// <summary>
    /// Face buttons are paired by place on the pad, not by the letter printed on them. The triggers
    /// appear here as buttons and are also read as axes in PollGamepad.
    /// </summary>
    private static readonly (Kestrune.GamepadButton button, RlButton raylib)[] Buttons =
    {
        (Kestrune.GamepadButton.South, RlButton.RightFaceDown),
        (Kestrune.GamepadButton.East, RlButton.RightFaceRight),
        (Kestrune.GamepadButton.West, RlButton.RightFaceLeft),
        (Kestrune.GamepadButton.North, RlButton.RightFaceUp),
        (Kestrune.GamepadButton.DpadUp, RlButton.LeftFaceUp),
        (Kestrune.GamepadButton.DpadDown, RlButton.LeftFaceDown),
        (Kestrune.GamepadButton.DpadLeft, RlButton.LeftFaceLeft),
        (Kestrune.GamepadButton.DpadRight, RlButton.LeftFaceRight),
        (Kestrune.GamepadButton.LeftShoulder, RlButton.LeftTrigger1),
        (Kestrune.GamepadButton.RightShoulder, RlButton.RightTrigger1),
        (Kestrune.GamepadButton.LeftTrigger, RlButton.LeftTrigger2),
        (Kestrune.GamepadButton.RightTrigger, RlButton.RightTrigger2),
        (Kestrune.GamepadButton.Select, RlButton.MiddleLeft),
        (Kestrune.GamepadButton.Home, RlButton.Middle),
        (Kestrune.GamepadButton.Start, RlButton.MiddleRight),
        (Kestrune.GamepadButton.LeftStick, RlButton.LeftThumb),
        (Kestrune.GamepadButton.RightStick, RlButton.RightThumb),
    };

    /// <summary>
    /// The place in this array is the button number the game sees: 0 left, 1 right, 2 middle.
    /// Reordering it would swap buttons.
    /// </summary>
    private static readonly MouseButton[] Mice = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };

    /// <summary>
    /// Finger positions of the previous poll by raylib's touch id; PollTouches needs them for
    /// movement and for noticing lifted fingers.
    /// </summary>
    private readonly Dictionary<int, Vector2> lastTouches = new();
    /// <summary>
    /// Raylib key codes taken from the press queue during the current poll; kept as a field so the
    /// set is reused.
    /// </summary>
    private readonly HashSet<int> tapped = new();
    private bool cursorLocked;
    /// <summary>
    /// What the game last asked for, remembered even while the lock hides the cursor, so that
    /// unlocking can restore it.
    /// </summary>
    private bool cursorVisible = true;
    private bool firstPoll = true;

    public InputState state { get; } = new();

    /// <summary>
    /// Call once per frame: raylib's pressed and released answers hold for a whole frame, so a
    /// second call would report the same presses again.
    /// </summary>
    public void Poll()
    {
        state.BeginFrame();
        // A key pressed and let go between two polls leaves no pressed state, only an entry in
        // raylib's queue of presses: read the queue too, so a quick tap at a low frame rate still counts.
        tapped.Clear();
        // Each call takes one key off the queue and 0 means it is empty, so the loop drains it;
        // other code reading the queue later in the frame would find nothing.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            tapped.Add(k);
        // A tap that fell wholly between two polls arrives as down false, pressed true, released
        // false. So a key can count as pressed without ever being down.
        foreach (var (key, raylib) in Keys)
            state.SetKey(key, Raylib.IsKeyDown(raylib), Raylib.IsKeyPressed(raylib) || tapped.Contains((int)raylib), Raylib.IsKeyReleased(raylib));
        for (int b = 0; b < Mice.Length; b++)
            state.SetMouseButton(b, Raylib.IsMouseButtonDown(Mice[b]), Raylib.IsMouseButtonPressed(Mice[b]), Raylib.IsMouseButtonReleased(Mice[b]));

        // The first poll reports no movement, as there is no earlier poll to have moved from; a
        // jump to wherever the cursor happens to be would otherwise count as motion.
        Vector2 position = Raylib.GetMousePosition();
        // Raylib's own delta keeps working while the cursor is locked, when the position stops moving.
        state.pointerDelta = firstPoll ? Vector2.Zero : Raylib.GetMouseDelta();
        state.pointerPosition = position;
        state.scroll = Raylib.GetMouseWheelMoveV();
        firstPoll = false;

        PollTouches();
        for (int pad = 0; pad < InputState.MaxGamepads; pad++)
            PollGamepad(pad, state.gamepads[pad]);
    }

    /// <summary>
    /// Rebuilds the touch list by matching this poll's fingers against lastTouches: known ids have
    /// moved or rested, new ids began, and missing ids ended.
    /// </summary>
    private void PollTouches()
    {
        var list = state.touches;
        list.Clear();
        int count = Raylib.GetTouchPointCount();
        var now = new Dictionary<int, Vector2>();
        for (int i = 0; i < count; i++)
        {
            // Fingers are matched by id because the index can shift: with ids 5 and 8 at indices 0
            // and 1, lifting 5 may leave 8 at index 0.
            int id = Raylib.GetTouchPointId(i);
            var p = Raylib.GetTouchPosition(i);
            now[id] = p;
            if (lastTouches.TryGetValue(id, out var before))
            {
                // From (100, 50) to (103, 50) the delta is (3, 0) and the phase Moved; only an
                // exactly equal position is Stationary.
                var delta = p - before;
                list.Add(new Touch { fingerId = id, position = p, deltaPosition = delta, phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved });
            }
            else
                list.Add(new Touch { fingerId = id, position = p, phase = TouchPhase.Began });
        }
        // A finger that was there last frame and is gone now reads as lifted for this one frame.
        foreach (var (id, p) in lastTouches)
        {
            // The position given is the last one known, since raylib no longer lists the finger.
            if (!now.ContainsKey(id))
                list.Add(new Touch { fingerId = id, position = p, phase = TouchPhase.Ended });
        }
        // Replaced only after the search for lifted fingers, which needs the old entries. An ended
        // finger is not in the new set, so it is reported once.
        lastTouches.Clear();
        foreach (var (id, p) in now)
            lastTouches[id] = p;
    }

    /// <summary>
    /// Copies one raylib pad into the game's state for the same pad number.
    /// </summary>
    private static void PollGamepad(int pad, GamepadState s)
    {
        if (!Raylib.IsGamepadAvailable(pad))
        {
            // An unplugged pad is cleared when it was marked connected, so that buttons held at
            // that moment do not stay held.
            if (s.connected)
                s.Clear();
            return;
        }
        s.connected = true;
        foreach (var (button, raylib) in Buttons)
            s.SetButton(button, Raylib.IsGamepadButtonDown(pad, raylib), Raylib.IsGamepadButtonPressed(pad, raylib), Raylib.IsGamepadButtonReleased(pad, raylib));
        s.SetAxis(Kestrune.GamepadAxis.LeftX, Raylib.GetGamepadAxisMovement(pad, RlAxis.LeftX));
        // Raylib's sticks read down as positive; the game's read up.
        s.SetAxis(Kestrune.GamepadAxis.LeftY, -Raylib.GetGamepadAxisMovement(pad, RlAxis.LeftY));
        s.SetAxis(Kestrune.GamepadAxis.RightX, Raylib.GetGamepadAxisMovement(pad, RlAxis.RightX));
        s.SetAxis(Kestrune.GamepadAxis.RightY, -Raylib.GetGamepadAxisMovement(pad, RlAxis.RightY));
        // Triggers rest at −1 in raylib; the game's run from 0 (released) to 1.
        int axes = Raylib.GetGamepadAxisCount(pad);
        // Maps −1..1 onto 0..1: −1 gives 0, 0 gives 0.5 and 1 gives 1. The axis count is checked
        // first because a reading of 0 for an axis the pad lacks would look like a half-pulled
        // trigger.
        s.SetAxis(Kestrune.GamepadAxis.LeftTrigger, axes > 4 ? (Raylib.GetGamepadAxisMovement(pad, RlAxis.LeftTrigger) + 1f) * 0.5f : 0f);
        s.SetAxis(Kestrune.GamepadAxis.RightTrigger, axes > 5 ? (Raylib.GetGamepadAxisMovement(pad, RlAxis.RightTrigger) + 1f) * 0.5f : 0f);
    }

    public void SetCursorLocked(bool locked)
    {
        // Raylib is called only on a change, so the flag stays true to the window only while
        // locking goes through this method.
        if (locked == cursorLocked)
            return;
        cursorLocked = locked;
        if (locked)
            Raylib.DisableCursor();
        else
        {
            Raylib.EnableCursor();
            // Enabling also shows the cursor: keep it hidden if the game hid it.
            if (!cursorVisible)
                Raylib.HideCursor();
        }
    }

    public void SetCursorVisible(bool visible)
    {
        if (visible == cursorVisible)
            return;
        // Stored before the lock is looked at, so a change made while locked takes effect in
        // SetCursorLocked on unlocking.
        cursorVisible = visible;
        // Showing or hiding now would replace the window's locked cursor mode and so end the lock.
        if (cursorLocked)
            return;
        if (visible)
            Raylib.ShowCursor();
        else
            Raylib.HideCursor();
    }

    public void SetCursorShape(CursorShape shape) => Raylib.SetMouseCursor(shape switch
    {
        CursorShape.Arrow => MouseCursor.Arrow,
        CursorShape.PointingHand => MouseCursor.PointingHand,
        CursorShape.Crosshair => MouseCursor.Crosshair,
        CursorShape.NotAllowed => MouseCursor.NotAllowed,
        _ => MouseCursor.Default,
    });

    /// <summary>
    /// Pairs each game key with its raylib key. The runs below count up from a first game key, so
    /// letters, digits, keypad digits and function keys must each stay consecutive in the Key enum.
    /// </summary>
    private static (Key, KeyboardKey)[] BuildKeyTable()
    {
        var table = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++)
            table.Add((Key.A + i, KeyboardKey.A + i));
        // Raylib's side is listed by name, so only the order within the array matters: index 7
        // must be the seven key, to pair with Alpha0 + 7.
        var digits = new[] { KeyboardKey.Zero, KeyboardKey.One, KeyboardKey.Two, KeyboardKey.Three, KeyboardKey.Four, KeyboardKey.Five, KeyboardKey.Six, KeyboardKey.Seven, KeyboardKey.Eight, KeyboardKey.Nine };
        var pad = new[] { KeyboardKey.Kp0, KeyboardKey.Kp1, KeyboardKey.Kp2, KeyboardKey.Kp3, KeyboardKey.Kp4, KeyboardKey.Kp5, KeyboardKey.Kp6, KeyboardKey.Kp7, KeyboardKey.Kp8, KeyboardKey.Kp9 };
        for (int i = 0; i < 10; i++)
        {
            table.Add((Key.Alpha0 + i, digits[i]));
            table.Add((Key.Keypad0 + i, pad[i]));
        }
        var functions = new[] { KeyboardKey.F1, KeyboardKey.F2, KeyboardKey.F3, KeyboardKey.F4, KeyboardKey.F5, KeyboardKey.F6, KeyboardKey.F7, KeyboardKey.F8, KeyboardKey.F9, KeyboardKey.F10, KeyboardKey.F11, KeyboardKey.F12 };
        for (int i = 0; i < 12; i++)
            table.Add((Key.F1 + i, functions[i]));
        // Keys outside any run are paired singly, some under different names on the two sides,
        // such as Return with Enter and BackQuote with Grave.
        table.AddRange(new (Key, KeyboardKey)[]
        {
            (Key.KeypadPeriod, KeyboardKey.KpDecimal), (Key.KeypadDivide, KeyboardKey.KpDivide),
            (Key.KeypadMultiply, KeyboardKey.KpMultiply), (Key.KeypadMinus, KeyboardKey.KpSubtract),
            (Key.KeypadPlus, KeyboardKey.KpAdd), (Key.KeypadEnter, KeyboardKey.KpEnter), (Key.KeypadEquals, KeyboardKey.KpEqual),
            (Key.Space, KeyboardKey.Space), (Key.Return, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.CapsLock, KeyboardKey.CapsLock),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.LeftSuper, KeyboardKey.LeftSuper), (Key.RightSuper, KeyboardKey.RightSuper),
            (Key.UpArrow, KeyboardKey.Up), (Key.DownArrow, KeyboardKey.Down), (Key.LeftArrow, KeyboardKey.Left), (Key.RightArrow, KeyboardKey.Right),
            (Key.Insert, KeyboardKey.Insert), (Key.Delete, KeyboardKey.Delete), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.LeftBracket, KeyboardKey.LeftBracket),
            (Key.RightBracket, KeyboardKey.RightBracket), (Key.Semicolon, KeyboardKey.Semicolon), (Key.Quote, KeyboardKey.Apostrophe),
            (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash),
            (Key.Backslash, KeyboardKey.Backslash), (Key.BackQuote, KeyboardKey.Grave),
            (Key.Pause, KeyboardKey.Pause), (Key.PrintScreen, KeyboardKey.PrintScreen), (Key.ScrollLock, KeyboardKey.ScrollLock), (Key.NumLock, KeyboardKey.NumLock),
        });
        return table.ToArray();
    }
}
