namespace Kestrune;

/// <summary>The system cursors a window can show; a device that has none of them keeps its own.</summary>
public enum CursorShape
{
    Default = 0,
    Arrow = 1,
    PointingHand = 2,
    Crosshair = 3,
    NotAllowed = 4,
}
