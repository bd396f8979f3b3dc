namespace Kestrune;

/// <summary>Where input comes from: the desktop window, or a script in the headless host.</summary>
public interface IInputSource
{
    /// <summary>Reads the device state for the coming frame into <see cref="state"/>.</summary>
    void Poll();

    /// <summary>This frame's input, as the last <see cref="Poll"/> left it.</summary>
    InputState state => InputState.Empty;

    /// <summary>Locks the cursor to the window (movement still reports deltas) or frees it.</summary>
    void SetCursorLocked(bool locked) { }

    void SetCursorVisible(bool visible) { }

    /// <summary>Shows one of the system cursors; a source without a window ignores it.</summary>
    void SetCursorShape(CursorShape shape) { }
}
