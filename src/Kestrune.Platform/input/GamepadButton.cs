namespace Kestrune;

/// <summary>
/// A gamepad button by position: the four face buttons by compass point (South is the bottom one,
/// "A" on most pads), shoulders, triggers as buttons, the middle buttons and the stick presses.
/// </summary>
public enum GamepadButton
{
    South,
    East,
    West,
    North,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
    LeftShoulder,
    RightShoulder,
    LeftTrigger,
    RightTrigger,
    Select,
    Start,
    Home,
    LeftStick,
    RightStick,
}
