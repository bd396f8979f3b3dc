namespace Kestrune;

/// <summary>A rectangle of shadow-map texels: x and y from the map's lower left corner, as the device addresses them.</summary>
public readonly record struct TexelRect(int x, int y, int width, int height)
{
    public int right => x + width;
    public int top => y + height;

    /// <summary>True when the two touch or overlap, or lie within <paramref name="gap"/> texels of each other.</summary>
    public bool Near(TexelRect other, int gap) =>
        x <= other.right + gap && other.x <= right + gap && y <= other.top + gap && other.y <= top + gap;

    public TexelRect Union(TexelRect other)
    {
        int x0 = Math.Min(x, other.x), y0 = Math.Min(y, other.y);
        return new TexelRect(x0, y0, Math.Max(right, other.right) - x0, Math.Max(top, other.top) - y0);
    }

    public long area => (long)width * height;
}
