namespace Kestrune;

/// <summary>The kind of device a player last used, for the hints shown on screen.</summary>
public enum InputDevice
{
    /// <summary>Keyboard and mouse: one kind, since a desktop player uses them together.</summary>
    Keyboard = 0,
    Gamepad = 10,
    Touch = 20,
}
