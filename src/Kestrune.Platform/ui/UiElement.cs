namespace Kestrune;

/// <summary>A graphic as laid out this frame: its rectangle in canvas units and pixels, opacity and clip.</summary>
internal readonly record struct UiElement(Graphic graphic, Canvas canvas, UiRect rect, UiRect screenRect, float scale,
    float alpha, UiRect clip, bool clipped, bool raycast);
