using System.Numerics;
using System.Text;

namespace Kestrune;

/// <summary>
/// Sets text in a box from the font's own metrics: advances and pair kerning along the line,
/// greedy wrapping at spaces (a word longer than the box is cut between letters), explicit line
/// breaks, and alignment of each line and of the whole block. Units are whatever the box is in
/// (interface units); the em size is in the same units. The buffers are kept between calls.
/// </summary>
public sealed class TextLayout
{
    private int[] codepoints = new int[64];
    private readonly List<GlyphPlacement> glyph_list = new();
    private readonly List<TextLine> line_list = new();
    private readonly List<(int start, int end)> line_range = new();

    public IReadOnlyList<GlyphPlacement> glyphs => glyph_list;
    public IReadOnlyList<TextLine> lines => line_list;

    /// <summary>Width of the widest line and height of the block (from the first line's ascender to the last one's descender).</summary>
    public Vector2 size { get; private set; }

    /// <summary>
    /// Lays out <paramref name="text"/> in <paramref name="box"/> (x, y, width, height; y down).
    /// Without <paramref name="wrap"/> lines break only at line breaks.
    /// </summary>
    public void Layout(string? text, Font font, float emSize, UiRect box, bool wrap = true,
        TextAlign align = TextAlign.Left, TextVerticalAlign verticalAlign = TextVerticalAlign.Top, float lineSpacing = 1f)
    {
        glyph_list.Clear();
        line_list.Clear();
        line_range.Clear();
        size = Vector2.Zero;
        if (string.IsNullOrEmpty(text) || !(emSize > 0f) || !float.IsFinite(emSize))
            return;
        int count = Decode(text);
        float scale = emSize / font.unitsPerEm;
        float maxWidth = wrap ? MathF.Max(box.width, 0f) + 1e-3f : float.PositiveInfinity;
        float lineHeight = font.LineHeight(emSize) * (float.IsFinite(lineSpacing) ? lineSpacing : 1f);

        var pending = line_range;
        int paragraph = 0;
        for (int i = 0; i <= count; i++)
        {
            if (i < count && codepoints[i] != '\n')
                continue;
            Wrap(font, scale, paragraph, i, maxWidth, pending);
            paragraph = i + 1;
        }

        float ascent = font.ascender * scale;
        float blockHeight = (pending.Count - 1) * lineHeight + (font.ascender - font.descender) * scale;
        float top = box.y + verticalAlign switch
        {
            TextVerticalAlign.Middle => (box.height - blockHeight) * 0.5f,
            TextVerticalAlign.Bottom => box.height - blockHeight,
            _ => 0f,
        };
        float widest = 0f;
        for (int n = 0; n < pending.Count; n++)
        {
            var (start, end) = pending[n];
            float width = LineWidth(font, scale, start, end);
            widest = MathF.Max(widest, width);
            float x = box.x + align switch
            {
                TextAlign.Center => (box.width - width) * 0.5f,
                TextAlign.Right => box.width - width,
                _ => 0f,
            };
            float baseline = top + ascent + n * lineHeight;
            int first = glyph_list.Count;
            float pen = x;
            for (int i = start; i < end; i++)
            {
                int c = codepoints[i];
                if (i > start)
                    pen += font.Kerning(codepoints[i - 1], c) * scale;
                if (c > ' ')
                    glyph_list.Add(new GlyphPlacement(c, pen, baseline));
                pen += font.Advance(c) * scale;
            }
            line_list.Add(new TextLine(first, glyph_list.Count - first, x, baseline, width));
        }
        size = new Vector2(widest, blockHeight);
    }

    /// <summary>The size <see cref="Layout"/> would give, for a box <paramref name="maxWidth"/> wide (no wrapping when infinite).</summary>
    public Vector2 Measure(string? text, Font font, float emSize, float maxWidth = float.PositiveInfinity, float lineSpacing = 1f)
    {
        bool wrap = float.IsFinite(maxWidth);
        Layout(text, font, emSize, new UiRect(0, 0, wrap ? maxWidth : 0f, 0), wrap, lineSpacing: lineSpacing);
        return size;
    }

    private int Decode(string text)
    {
        if (codepoints.Length < text.Length)
            codepoints = new int[Math.Max(text.Length, codepoints.Length * 2)];
        int n = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codepoints[n++] = char.ConvertToUtf32(ch, text[i + 1]);
                i++;
            }
            else if (ch == '\r')
            {
                if (i + 1 < text.Length && text[i + 1] == '\n')
                    continue;
                codepoints[n++] = '\n';
            }
            else
                codepoints[n++] = ch == '\t' ? ' ' : ch;
        }
        return n;
    }

    /// <summary>Cuts one paragraph into lines no wider than <paramref name="maxWidth"/>, breaking after spaces where it can.</summary>
    private void Wrap(Font font, float scale, int start, int end, float maxWidth, List<(int, int)> output)
    {
        int lineStart = start;
        while (true)
        {
            float pen = 0f;
            int lastBreak = -1;
            int cut = end;
            for (int i = lineStart; i < end; i++)
            {
                int c = codepoints[i];
                float advance = font.Advance(c) * scale + (i > lineStart ? font.Kerning(codepoints[i - 1], c) * scale : 0f);
                if (c != ' ' && i > lineStart && pen + advance > maxWidth)
                {
                    cut = lastBreak > lineStart ? lastBreak : i;
                    break;
                }
                pen += advance;
                if (c == ' ')
                    lastBreak = i + 1;
            }
            output.Add((lineStart, TrimEnd(lineStart, cut)));
            if (cut >= end)
                return;
            lineStart = cut;
            while (lineStart < end && codepoints[lineStart] == ' ')
                lineStart++;
            if (lineStart >= end)
                return;
        }
    }

    private int TrimEnd(int start, int end)
    {
        while (end > start && codepoints[end - 1] == ' ')
            end--;
        return end;
    }

    private float LineWidth(Font font, float scale, int start, int end)
    {
        float pen = 0f;
        for (int i = start; i < end; i++)
        {
            if (i > start)
                pen += font.Kerning(codepoints[i - 1], codepoints[i]) * scale;
            pen += font.Advance(codepoints[i]) * scale;
        }
        return pen;
    }

    /// <summary>The characters of one laid-out line, without the spaces it was broken at (for tests and tools).</summary>
    public string LineText(int line)
    {
        var (start, end) = line_range[line];
        var sb = new StringBuilder();
        for (int i = start; i < end; i++)
            sb.Append(char.ConvertFromUtf32(codepoints[i]));
        return sb.ToString();
    }
}
