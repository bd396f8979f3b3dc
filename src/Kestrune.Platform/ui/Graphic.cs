namespace Kestrune;

/// <summary>
/// Something an interface element draws (a picture, a text). Its rectangle is the element's
/// <see cref="RectTransform"/>; its colour is multiplied by the opacity of every
/// <see cref="CanvasGroup"/> above it. With <see cref="raycast_target"/> it catches the pointer
/// over its rectangle, hiding whatever is drawn under it.
/// </summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    public bool raycast_target = true;

    /// <summary>A colour a button lays over the graphic for its hover and press states.</summary>
    public Color stateTint { get; internal set; } = Color.white;

    /// <summary>Adds the graphic's triangles or glyphs, in screen pixels, to the draw list.</summary>
    internal abstract void Populate(UiDrawList list, in UiElement element);

    /// <summary>The colour to draw with: own colour, button tint and group opacity together.</summary>
    internal Color DrawColor(float alpha)
    {
        var c = color * stateTint;
        return c with { a = c.a * alpha };
    }
}
