using System.Numerics;

namespace Kestrune;

/// <summary>An axis-aligned rectangle with y growing downwards: x, y is the top-left corner.</summary>
public readonly record struct UiRect(float x, float y, float width, float height)
{
    /// <summary>A rectangle that holds every point (no clipping).</summary>
    public static readonly UiRect everything = new(-1e30f, -1e30f, 2e30f, 2e30f);

    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 min => new(x, y);
    public Vector2 max => new(x + width, y + height);
    public Vector2 size => new(width, height);
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);

    public static UiRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>Whether the point lies inside; the left and top edges count, the right and bottom ones do not.</summary>
    public bool Contains(Vector2 p) => p.X >= x && p.Y >= y && p.X < x + width && p.Y < y + height;

    /// <summary>The overlap of two rectangles (zero-sized where they do not meet).</summary>
    public UiRect Intersect(UiRect o)
    {
        float x0 = MathF.Max(x, o.x), y0 = MathF.Max(y, o.y);
        float x1 = MathF.Min(xMax, o.xMax), y1 = MathF.Min(yMax, o.yMax);
        return new UiRect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    /// <summary>Maps a rectangle in canvas units to screen pixels.</summary>
    public UiRect Scaled(Vector2 origin, float scale) => new(origin.X + x * scale, origin.Y + y * scale, width * scale, height * scale);

    public override string ToString() => FormattableString.Invariant($"({x:0.##}, {y:0.##}, {width:0.##} × {height:0.##})");
}
