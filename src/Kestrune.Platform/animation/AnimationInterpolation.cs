namespace Kestrune;

/// <summary>How a clip's curves pass from one key to the next.</summary>
public enum AnimationInterpolation
{
    /// <summary>Eases out of each key and into the next, so a swing slows at its ends like a pendulum.</summary>
    Smooth = 0,

    /// <summary>A straight line between keys.</summary>
    Linear = 5,

    /// <summary>Holds each key's value until the next key.</summary>
    Step = 10,
}
