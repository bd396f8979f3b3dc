namespace Kestrune;

/// <summary>Which way a filled image grows.</summary>
public enum FillMethod
{
    /// <summary>From the left edge (the right one with <see cref="Image.fill_from_end"/>).</summary>
    Horizontal = 0,

    /// <summary>From the bottom edge (the top one with <see cref="Image.fill_from_end"/>).</summary>
    Vertical = 1,

    /// <summary>A sweep around the centre from twelve o'clock, clockwise unless <see cref="Image.fill_clockwise"/> is off.</summary>
    Radial360 = 2,
}
