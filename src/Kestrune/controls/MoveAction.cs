using System.Numerics;

namespace Kestrune;

/// <summary>A gamepad direction hook: this frame's value of one stick or pad, x right and y up or forward.</summary>
public delegate Vector2 MoveAction();
