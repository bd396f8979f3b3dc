using System.Numerics;

namespace Kestrune;

/// <summary>
/// Everything the input devices reported for one frame, filled in by an input source when it
/// polls. A key or button "down" or "up" flag is true only in the frame the change happened.
/// Pointer positions are pixels from the top-left corner of the screen, y down.
/// </summary>
public sealed class InputState
{
    public const int MouseButtonCount = 3;
    public const int MaxGamepads = 4;

    internal static readonly int KeyCount = Enum.GetValues<Key>().Cast<int>().Max() + 1;

    /// <summary>A state where nothing is ever pressed, for sources that have no devices.</summary>
    internal static readonly InputState Empty = new() { mousePresent = false };

    internal readonly bool[] keyHeld = new bool[KeyCount];
    internal readonly bool[] keyDown = new bool[KeyCount];
    internal readonly bool[] keyUp = new bool[KeyCount];
    internal readonly bool[] mouseHeld = new bool[MouseButtonCount];
    internal readonly bool[] mouseDown = new bool[MouseButtonCount];
    internal readonly bool[] mouseUp = new bool[MouseButtonCount];

    public Vector2 pointerPosition;

    /// <summary>Pointer movement this frame in pixels (also while the cursor is locked).</summary>
    public Vector2 pointerDelta;

    /// <summary>Scroll this frame: y up/away from the user positive, x to the right.</summary>
    public Vector2 scroll;

    /// <summary>Whether a mouse (or other pointer that hovers) is there at all.</summary>
    public bool mousePresent = true;

    public readonly List<Touch> touches = new();

    public readonly GamepadState[] gamepads = Enumerable.Range(0, MaxGamepads).Select(_ => new GamepadState()).ToArray();

    /// <summary>Starts a new frame: presses, releases, scroll and pointer movement go back to none.</summary>
    public void BeginFrame()
    {
        Array.Clear(keyDown);
        Array.Clear(keyUp);
        Array.Clear(mouseDown);
        Array.Clear(mouseUp);
        pointerDelta = Vector2.Zero;
        scroll = Vector2.Zero;
        foreach (var pad in gamepads)
        {
            Array.Clear(pad.down);
            Array.Clear(pad.up);
        }
    }

    /// <summary>Records whether a key is held now; its press or release follows from the last frame.</summary>
    public void SetKey(Key key, bool isHeld)
    {
        int i = (int)key;
        if (i <= 0 || i >= KeyCount)
            return;
        keyDown[i] |= isHeld && !keyHeld[i];
        keyUp[i] |= !isHeld && keyHeld[i];
        keyHeld[i] = isHeld;
    }

    /// <summary>Sets a key outright, for back ends that see a press and release inside one frame.</summary>
    public void SetKey(Key key, bool isHeld, bool wentDown, bool wentUp)
    {
        int i = (int)key;
        if (i <= 0 || i >= KeyCount)
            return;
        keyHeld[i] = isHeld;
        keyDown[i] = wentDown;
        keyUp[i] = wentUp;
    }

    public void SetMouseButton(int button, bool isHeld)
    {
        if ((uint)button >= MouseButtonCount)
            return;
        mouseDown[button] |= isHeld && !mouseHeld[button];
        mouseUp[button] |= !isHeld && mouseHeld[button];
        mouseHeld[button] = isHeld;
    }

    public void SetMouseButton(int button, bool isHeld, bool wentDown, bool wentUp)
    {
        if ((uint)button >= MouseButtonCount)
            return;
        mouseHeld[button] = isHeld;
        mouseDown[button] = wentDown;
        mouseUp[button] = wentUp;
    }

    /// <summary>Moves the pointer, adding the movement to this frame's delta.</summary>
    public void SetPointer(Vector2 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y))
            return;
        pointerDelta += position - pointerPosition;
        pointerPosition = position;
    }

    internal static bool KeyIn(bool[] table, Key key)
    {
        int i = (int)key;
        return i > 0 && i < KeyCount && table[i];
    }

    internal static bool Button(bool[] table, int button) => (uint)button < (uint)table.Length && table[button];

    internal GamepadState? Pad(int pad) => (uint)pad < MaxGamepads && gamepads[pad].connected ? gamepads[pad] : null;
}
