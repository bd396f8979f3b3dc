using System.Numerics;

namespace Kestrune;

/// <summary>
/// A text set in the element's rectangle with <see cref="font"/> (the game's interface font when
/// none is named) at <see cref="font_size"/> interface units per em, wrapped at spaces unless
/// <see cref="wrap"/> is off, aligned across and down the box, with an optional drop shadow and
/// outline. Text lets the pointer through unless <see cref="Graphic.raycast_target"/> is set.
/// </summary>
public sealed class Text : Graphic
{
    private readonly TextLayout layout = new();
    private (string? text, Font? font, float size, UiRect box, bool wrap, TextAlign align, TextVerticalAlign valign, float spacing) laidOut;

    public Text() => raycast_target = false;

    public string text = "";
    public Font? font;
    public float font_size = 24f;
    public TextAlign align = TextAlign.Left;
    public TextVerticalAlign vertical_align = TextVerticalAlign.Top;
    public bool wrap = true;

    /// <summary>Distance between baselines as a multiple of the font's own line height.</summary>
    public float line_spacing = 1f;

    public bool shadow;
    public Color shadow_color = new(0f, 0f, 0f, 0.6f);
    public Vector2 shadow_offset = new(2f, 2f);
    public bool outline;
    public Color outline_color = Color.black;
    public float outline_width = 1.5f;

    public Font? usedFont => font ?? Font.defaultFont;

    /// <summary>The text laid out in its current rectangle (interface units).</summary>
    public TextLayout Layout()
    {
        var rt = GetComponent<RectTransform>();
        return LayoutIn(rt?.rect ?? default);
    }

    /// <summary>The size the text needs, wrapped to <paramref name="maxWidth"/> (not wrapped when infinite).</summary>
    public Vector2 PreferredSize(float maxWidth = float.PositiveInfinity)
    {
        var f = usedFont;
        return f == null ? Vector2.Zero : new TextLayout().Measure(text, f, font_size, maxWidth, line_spacing);
    }

    private TextLayout LayoutIn(UiRect box)
    {
        var f = usedFont;
        var key = (text, f, font_size, box, wrap, align, vertical_align, line_spacing);
        if (key != laidOut && f != null)
        {
            layout.Layout(text, f, font_size, box, wrap, align, vertical_align, line_spacing);
            laidOut = key;
        }
        return layout;
    }

    internal override void Populate(UiDrawList list, in UiElement element)
    {
        var f = usedFont;
        var main = DrawColor(element.alpha);
        if (f == null || main.a <= 0f || string.IsNullOrEmpty(text))
            return;
        var laid = LayoutIn(element.rect);
        float scale = element.scale;
        float pixelSize = font_size * scale;
        var origin = element.canvas.origin;
        if (shadow)
            Emit(list, f, pixelSize, laid, origin, scale, shadow_offset * scale, Fade(shadow_color, element.alpha));
        if (outline)
        {
            float w = outline_width * scale;
            var c = Fade(outline_color, element.alpha);
            for (int i = 0; i < 8; i++)
            {
                float angle = i * MathF.PI / 4f;
                Emit(list, f, pixelSize, laid, origin, scale, new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * w, c);
            }
        }
        Emit(list, f, pixelSize, laid, origin, scale, Vector2.Zero, main);
    }

    private static Color Fade(Color c, float alpha) => c with { a = c.a * alpha };

    private static void Emit(UiDrawList list, Font f, float pixelSize, TextLayout laid, Vector2 origin, float scale, Vector2 offset, Color color)
    {
        if (color.a <= 0f)
            return;
        foreach (var g in laid.glyphs)
            list.AddGlyph(f, pixelSize, new UiGlyph(g.codepoint, origin + new Vector2(g.x, g.baseline) * scale + offset, color));
    }
}
