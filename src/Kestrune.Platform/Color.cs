/*
 * Holds four float channels and converts them to and from hex text at eight bits each.
 * Construction and multiplication do not clamp, so channels may leave [0, 1] until hex output
 * limits them.
 */
namespace Kestrune;

/// <summary>A linear RGBA colour with components in [0, 1] (content writes "#RRGGBB", "#RRGGBBAA" or [r, g, b, a]).</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1);
    public static readonly Color black = new(0, 0, 0);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color grey = new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float alpha) => this with { a = alpha };

    public static Color Lerp(Color x, Color y, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    /// <summary>
    /// Alpha is scaled too: opaque white times 0.5 is also half transparent.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a * k);

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA"; false for anything else.</summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        color = default;
        if (text == null || text.Length is not (7 or 9) || text[0] != '#')
            return false;
        if (!uint.TryParse(text.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out uint v))
            return false;
        // Six digits carry no alpha, so they move up a byte and FF is appended: 0x102030 becomes
        // 0x102030FF.
        if (text.Length == 7)
            v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public string ToHex()
    {
        // Clamps after rounding to the nearest byte: 0.5 gives 127.5, which rounds to 128, written
        // "80".
        static int B(float f) => Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
        // Alpha is left out at 1 or above, giving the short form that parses back as opaque.
        return "#" + B(r).ToString("X2") + B(g).ToString("X2") + B(b).ToString("X2") + (a < 1f ? B(a).ToString("X2") : "");
    }
}
