namespace Kestrune;

/// <summary>Where a finger is in its touch: down this frame, moved, still, lifted this frame, or lost.</summary>
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}
