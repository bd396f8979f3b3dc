namespace Kestrune;

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType
{
    /// <summary>The picture stretched over the rectangle.</summary>
    Simple = 0,

    /// <summary>Nine parts: the corners kept at their size, the edges and the middle stretched (panels, frames).</summary>
    Sliced = 1,

    /// <summary>Only a part of the picture, <see cref="Image.fill_amount"/> of it (bars, clocks).</summary>
    Filled = 2,

    /// <summary>Only a frame along the rectangle's edges, <see cref="Image.outline_width"/> wide (focus, empty places).</summary>
    Outline = 3,
}
