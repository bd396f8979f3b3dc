using System.Numerics;

namespace Kestrune;

/// <summary>Puts a pop-up at a screen point, moved back inside the screen where it would stick out.</summary>
public static class MenuPlacement
{
    /// <summary>
    /// Places <paramref name="rect"/> (anchored at the canvas's top-left corner) with its pivot at
    /// the screen point, then shifts it so its whole box lies inside the canvas; a box larger than
    /// the canvas keeps its top-left corner on screen.
    /// </summary>
    public static void PlaceOnScreen(RectTransform rect, Vector2 screen)
    {
        var ui = TheUI.Get();
        var canvas = ui?.canvas;
        Vector2 p = canvas != null ? canvas.ScreenToCanvas(screen) : screen;
        Vector2 area = canvas != null ? canvas.size : new Vector2(Screen.width, Screen.height);
        Vector2 size = rect.size_delta;
        Vector2 min = p - rect.pivot * size;
        min = Vector2.Min(min, area - size);
        min = Vector2.Max(min, Vector2.Zero);
        rect.anchor_min = Vector2.Zero;
        rect.anchor_max = Vector2.Zero;
        rect.anchored_position = min + rect.pivot * size;
    }

    /// <summary>The box of an element in canvas units, from its top-left corner.</summary>
    public static (Vector2 min, Vector2 max) CanvasBox(RectTransform rect) =>
        (rect.anchored_position - rect.pivot * rect.size_delta, rect.anchored_position + (Vector2.One - rect.pivot) * rect.size_delta);
}
