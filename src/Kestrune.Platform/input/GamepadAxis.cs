namespace Kestrune;

/// <summary>A gamepad axis. Sticks run −1..1 with +X right and +Y up; triggers 0..1 (0 released).</summary>
public enum GamepadAxis
{
    LeftX,
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,
}
