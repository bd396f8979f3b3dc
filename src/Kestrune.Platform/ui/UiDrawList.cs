using System.Numerics;

namespace Kestrune;

/// <summary>
/// What the interface draws this frame, in order, in screen pixels: triangles and glyphs grouped
/// into commands. A new command starts only when the texture, the font and size, or the clip
/// changes, so a device draws each command in one call.
/// </summary>
public sealed class UiDrawList
{
    private readonly List<UiDrawCommand> command_list = new();

    public readonly List<UiVertex> vertices = new();
    public readonly List<UiGlyph> glyphs = new();

    public IReadOnlyList<UiDrawCommand> commands => command_list;

    internal UiRect clip = UiRect.everything;
    internal bool clipped;

    public void Clear()
    {
        command_list.Clear();
        vertices.Clear();
        glyphs.Clear();
        clip = UiRect.everything;
        clipped = false;
    }

    /// <summary>Adds a triangle of <paramref name="texture"/> (the white texture for plain colour).</summary>
    public void AddTriangle(Texture texture, in UiVertex a, in UiVertex b, in UiVertex c)
    {
        Extend(texture, null, 0f, vertices.Count, 3);
        vertices.Add(a);
        vertices.Add(b);
        vertices.Add(c);
    }

    /// <summary>Adds an axis-aligned rectangle with texture coordinates from uv0 (top-left) to uv1 (bottom-right).</summary>
    public void AddQuad(Texture texture, Vector2 min, Vector2 max, Vector2 uv0, Vector2 uv1, Color color)
    {
        if (max.X <= min.X || max.Y <= min.Y)
            return;
        var tl = new UiVertex(min, uv0, color);
        var tr = new UiVertex(new Vector2(max.X, min.Y), new Vector2(uv1.X, uv0.Y), color);
        var br = new UiVertex(max, uv1, color);
        var bl = new UiVertex(new Vector2(min.X, max.Y), new Vector2(uv0.X, uv1.Y), color);
        AddTriangle(texture, tl, bl, br);
        AddTriangle(texture, tl, br, tr);
    }

    public void AddGlyph(Font font, float pixelSize, in UiGlyph glyph)
    {
        Extend(null, font, pixelSize, glyphs.Count, 1);
        glyphs.Add(glyph);
    }

    private void Extend(Texture? texture, Font? font, float pixelSize, int first, int count)
    {
        int last = command_list.Count - 1;
        if (last >= 0)
        {
            var c = command_list[last];
            if (c.texture == texture && c.font == font && c.pixelSize == pixelSize && c.clipped == clipped && (!clipped || c.clip == clip)
                && c.first + c.count == first)
            {
                command_list[last] = c with { count = c.count + count };
                return;
            }
        }
        command_list.Add(new UiDrawCommand(texture, font, pixelSize, first, count, clip, clipped));
    }
}
