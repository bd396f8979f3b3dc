using System.Numerics;

namespace Kestrune;

/// <summary>One finger on the screen this frame. Positions are pixels from the top-left corner, y down.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 deltaPosition;

    public TouchPhase phase;
}
