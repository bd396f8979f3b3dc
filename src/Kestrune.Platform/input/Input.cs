using System.Numerics;

namespace Kestrune;

/// <summary>
/// Keyboard, mouse, touch and gamepad input for game code, as polled at the start of this frame.
/// "Down" is true only in the frame a key or button went down, "Up" only in the frame it was let
/// go. Screen points are pixels from the top-left corner with y down (as <see cref="Screen"/> says).
/// </summary>
public static class Input
{
    /// <summary>Pixels of pointer movement per unit of the "Mouse X" and "Mouse Y" axes' output.</summary>
    public const float MouseAxisScale = 0.1f;

    private static readonly HashSet<string> unknownAxes = new();
    private static bool cursor_locked;
    private static bool cursor_visible = true;
    private static CursorShape cursor_shape;
    private static InputDevice last_device;

    private static InputState State => Engine.input.state;

    public static bool GetKey(Key key) => InputState.KeyIn(State.keyHeld, key);

    public static bool GetKeyDown(Key key) => InputState.KeyIn(State.keyDown, key);

    public static bool GetKeyUp(Key key) => InputState.KeyIn(State.keyUp, key);

    /// <summary>Whether any key is held.</summary>
    public static bool anyKey => Array.IndexOf(State.keyHeld, true) >= 0;

    /// <summary>Whether any key went down this frame.</summary>
    public static bool anyKeyDown => Array.IndexOf(State.keyDown, true) >= 0;

    /// <summary>Mouse button held: 0 left, 1 right, 2 middle.</summary>
    public static bool GetMouseButton(int button) => InputState.Button(State.mouseHeld, button);

    public static bool GetMouseButtonDown(int button) => InputState.Button(State.mouseDown, button);

    public static bool GetMouseButtonUp(int button) => InputState.Button(State.mouseUp, button);

    /// <summary>The pointer in pixels from the top-left corner of the screen, y down.</summary>
    public static Vector2 mousePosition => State.pointerPosition;

    /// <summary>This frame's pointer movement in pixels, y down.</summary>
    public static Vector2 mousePositionDelta => State.pointerDelta;

    /// <summary>This frame's scroll: y positive when the wheel turns away from the user.</summary>
    public static Vector2 mouseScrollDelta => State.scroll;

    public static bool mousePresent => State.mousePresent;

    /// <summary>
    /// A named axis: "Mouse X" (pointer movement right, positive) and "Mouse Y" (movement up,
    /// positive), both pixels × <see cref="MouseAxisScale"/>, and "Mouse ScrollWheel" (scroll × 0.1).
    /// An unknown name reads 0 and is logged once.
    /// </summary>
    public static float GetAxis(string axisName)
    {
        switch (axisName)
        {
            case "Mouse X":
                return State.pointerDelta.X * MouseAxisScale;
            case "Mouse Y":
                return -State.pointerDelta.Y * MouseAxisScale;
            case "Mouse ScrollWheel":
                return State.scroll.Y * 0.1f;
        }
        lock (unknownAxes)
        {
            if (unknownAxes.Add(axisName ?? ""))
                Log.Warning("Input axis is unknown: " + axisName);
        }
        return 0f;
    }

    public static int touchCount => State.touches.Count;

    /// <summary>The touch at an index of this frame's touches (a default touch for an index out of range).</summary>
    public static Touch GetTouch(int index)
    {
        var list = State.touches;
        return (uint)index < (uint)list.Count ? list[index] : default;
    }

    public static IReadOnlyList<Touch> touches => State.touches;

    public static int screenWidth => Screen.width;
    public static int screenHeight => Screen.height;

    /// <summary>The cursor kept in the window and hidden by the device; movement still reads on the mouse axes.</summary>
    public static bool cursorLocked
    {
        get => cursor_locked;
        set
        {
            cursor_locked = value;
            Engine.input.SetCursorLocked(value);
        }
    }

    public static bool cursorVisible
    {
        get => cursor_visible;
        set
        {
            cursor_visible = value;
            Engine.input.SetCursorVisible(value);
        }
    }

    /// <summary>
    /// Tells the input source the cursor state the game has set: a source that takes over from
    /// another (the window's, after a scene was made before the window existed) starts from it.
    /// </summary>
    internal static void SendCursorState()
    {
        Engine.input.SetCursorLocked(cursor_locked);
        Engine.input.SetCursorVisible(cursor_visible);
        if (cursor_shape != CursorShape.Default)
            Engine.input.SetCursorShape(cursor_shape);
    }

    /// <summary>The system cursor shown; the device is told only of a change.</summary>
    public static CursorShape cursorShape
    {
        get => cursor_shape;
        set
        {
            if (cursor_shape == value)
                return;
            cursor_shape = value;
            Engine.input.SetCursorShape(value);
        }
    }

    /// <summary>
    /// The device the player used last (a key, a mouse button, the wheel or a mouse move; a pad
    /// button or a stick pushed past half; a finger down). It stays until another is used, so
    /// a player who puts the pad down keeps gamepad hints until they touch the keyboard.
    /// </summary>
    public static InputDevice lastDevice => last_device;

    /// <summary>Pixels the mouse must move in one frame to count as used: a jittery desk does not flip the hints.</summary>
    private const float DeviceMouseMove = 2f;

    /// <summary>
    /// How many times the devices have been read: it changes once a frame, before the frame's
    /// updates, so a reader can tell new input from what it already saw this frame.
    /// </summary>
    public static long pollCount { get; private set; }

    /// <summary>Notes which device was used this frame; the engine calls it once after each poll.</summary>
    internal static void NoteDevice()
    {
        pollCount++;
        var s = State;
        // Touch first: a touch screen also moves the mouse pointer on some systems.
        foreach (var t in s.touches)
        {
            if (t.phase == TouchPhase.Began)
            {
                last_device = InputDevice.Touch;
                return;
            }
        }
        if (s.touches.Count > 0)
            return;
        for (int pad = 0; pad < InputState.MaxGamepads; pad++)
        {
            var p = s.Pad(pad);
            if (p == null)
                continue;
            bool used = Array.IndexOf(p.down, true) >= 0;
            for (int a = 0; a < 4 && !used; a++)
                used = MathF.Abs(p.axes[a]) > 0.5f;
            if (used)
            {
                last_device = InputDevice.Gamepad;
                return;
            }
        }
        if (Array.IndexOf(s.keyDown, true) >= 0 || Array.IndexOf(s.mouseDown, true) >= 0
            || s.scroll != Vector2.Zero || (s.mousePresent && s.pointerDelta.Length() > DeviceMouseMove))
            last_device = InputDevice.Keyboard;
    }

    /// <summary>Set by the user interface: whether an interface element lies under a screen point.</summary>
    public static Func<Vector2, bool>? pointerOverInterface;

    /// <summary>Whether the pointer is over an interface element (false until the interface says how to tell).</summary>
    public static bool IsPointerOverUI() => IsPointerOverUI(State.pointerPosition);

    public static bool IsPointerOverUI(Vector2 screenPoint)
    {
        var test = pointerOverInterface;
        if (test == null)
            return false;
        try
        {
            return test(screenPoint);
        }
        catch (Exception e)
        {
            Log.Error("Interface pointer test failed: " + e.Message);
            return false;
        }
    }

    public static bool IsGamepadConnected(int pad = 0) => State.Pad(pad) != null;

    public static bool GetGamepadButton(GamepadButton button, int pad = 0) =>
        State.Pad(pad) is { } p && InputState.Button(p.held, (int)button);

    public static bool GetGamepadButtonDown(GamepadButton button, int pad = 0) =>
        State.Pad(pad) is { } p && InputState.Button(p.down, (int)button);

    public static bool GetGamepadButtonUp(GamepadButton button, int pad = 0) =>
        State.Pad(pad) is { } p && InputState.Button(p.up, (int)button);

    public static float GetGamepadAxis(GamepadAxis axis, int pad = 0)
    {
        var p = State.Pad(pad);
        return p != null && (uint)axis < (uint)GamepadState.AxisCount ? p.axes[(int)axis] : 0f;
    }

    /// <summary>A stick as a vector, x right and y up, each −1..1.</summary>
    public static Vector2 GetGamepadStick(bool rightStick, int pad = 0) => rightStick
        ? new Vector2(GetGamepadAxis(GamepadAxis.RightX, pad), GetGamepadAxis(GamepadAxis.RightY, pad))
        : new Vector2(GetGamepadAxis(GamepadAxis.LeftX, pad), GetGamepadAxis(GamepadAxis.LeftY, pad));

    /// <summary>Forgets the cursor settings and the interface hook (a fresh host starts from here).</summary>
    internal static void Reset()
    {
        cursor_locked = false;
        cursor_visible = true;
        cursor_shape = CursorShape.Default;
        last_device = InputDevice.Keyboard;
        pointerOverInterface = null;
    }
}
