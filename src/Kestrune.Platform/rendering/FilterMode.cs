namespace Kestrune;

/// <summary>How a texture is sampled between its pixels.</summary>
public enum FilterMode
{
    /// <summary>Nearest pixel: crisp pixel art and icons.</summary>
    Point = 0,

    /// <summary>Blend of the four nearest pixels.</summary>
    Bilinear = 1,
}
