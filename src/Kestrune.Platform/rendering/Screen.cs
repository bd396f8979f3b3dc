namespace Kestrune;

/// <summary>
/// The size of the game's drawing surface in pixels. Screen points are pixels from the top-left
/// corner with y growing downwards, as the pointer reports them. The window updates the size
/// every frame; headless runs keep 1280 × 720.
/// </summary>
public static class Screen
{
    public const int defaultWidth = 1280;
    public const int defaultHeight = 720;

    public static int width { get; private set; } = defaultWidth;
    public static int height { get; private set; } = defaultHeight;

    /// <summary>Width over height (1 for a degenerate surface).</summary>
    public static float aspect => width > 0 && height > 0 ? (float)width / height : 1f;

    /// <summary>Sets the surface size; sizes below one pixel are ignored (a minimised window).</summary>
    public static void SetSize(int w, int h)
    {
        if (w < 1 || h < 1)
            return;
        width = w;
        height = h;
    }
}
