namespace Kestrune;

/// <summary>How a canvas meets the screen.</summary>
public enum CanvasRenderMode
{
    /// <summary>Over the whole screen, scaled from the reference resolution.</summary>
    ScreenSpace = 0,

    /// <summary>
    /// A small board at its object's position in the world (a bar over a head), facing the screen
    /// and growing and shrinking with distance like the world around it.
    /// </summary>
    WorldSpace = 1,
}
