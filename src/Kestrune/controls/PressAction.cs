namespace Kestrune;

/// <summary>A gamepad button hook: whether the button went down this frame.</summary>
public delegate bool PressAction();
