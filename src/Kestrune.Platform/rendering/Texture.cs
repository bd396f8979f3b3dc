namespace Kestrune;

/// <summary>
/// An RGBA image made in code (icons, sprites, patterns). Row 0 is the top row. Pixel changes
/// are picked up by the drawing back end after <see cref="Apply"/>, which bumps <see cref="version"/>.
/// </summary>
public sealed class Texture
{
    /// <summary>The largest side a texture may have.</summary>
    public const int maxSize = 4096;

    private static Texture? white_texture;

    /// <summary>A texture of the given size, filled with transparent black; sizes are clamped to 1 … <see cref="maxSize"/>.</summary>
    public Texture(int width, int height)
    {
        this.width = Math.Clamp(width, 1, maxSize);
        this.height = Math.Clamp(height, 1, maxSize);
        pixels = new byte[this.width * this.height * 4];
    }

    public string name = "Texture";
    public int width { get; }
    public int height { get; }
    public FilterMode filter = FilterMode.Bilinear;

    /// <summary>Tiles when uvs leave 0 … 1 (otherwise the edge pixels stretch).</summary>
    public bool repeat;

    /// <summary>Bytes R, G, B, A per pixel, row after row from the top.</summary>
    public byte[] pixels { get; }

    public int version { get; private set; }

    /// <summary>A shared 1 × 1 white texture.</summary>
    public static Texture white
    {
        get
        {
            if (white_texture == null)
            {
                var t = new Texture(1, 1) { name = "white" };
                t.Fill(Color.white);
                t.Apply();
                white_texture = t;
            }
            return white_texture;
        }
    }

    /// <summary>Sets one pixel; coordinates outside the image are ignored.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height)
            return;
        int i = (y * width + x) * 4;
        pixels[i] = ToByte(color.r);
        pixels[i + 1] = ToByte(color.g);
        pixels[i + 2] = ToByte(color.b);
        pixels[i + 3] = ToByte(color.a);
    }

    /// <summary>One pixel; coordinates outside the image are clamped to the edge.</summary>
    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        int i = (y * width + x) * 4;
        return new Color(pixels[i] / 255f, pixels[i + 1] / 255f, pixels[i + 2] / 255f, pixels[i + 3] / 255f);
    }

    public void Fill(Color color)
    {
        byte r = ToByte(color.r), g = ToByte(color.g), b = ToByte(color.b), a = ToByte(color.a);
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = a;
        }
    }

    /// <summary>Marks the pixels as changed so the device uploads them again.</summary>
    public void Apply() => version++;

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public override string ToString() => name + " (" + width + "×" + height + ")";
}
