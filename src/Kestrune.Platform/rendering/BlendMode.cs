namespace Kestrune;

/// <summary>How a material's surface mixes with what is behind it.</summary>
public enum BlendMode
{
    /// <summary>Solid; writes depth.</summary>
    Opaque = 0,

    /// <summary>Solid where alpha reaches the cutoff, a hole elsewhere; writes depth.</summary>
    Cutout = 1,

    /// <summary>Everything, lighting included, fades with alpha (ghosts, see-through walls).</summary>
    Fade = 2,

    /// <summary>Glass-like: colour is weighted by alpha but stays visible (premultiplied).</summary>
    Transparent = 3,
}
