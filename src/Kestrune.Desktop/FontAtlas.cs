using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// Glyph atlases of the interface fonts, rasterised by raylib from the same font file the
/// platform measures, one per font and pixel size (sizes are rounded to whole pixels of the
/// rasteriser's own size measure, ascender to descender). Placement comes from the layout: an
/// atlas only supplies each glyph's bitmap and where that bitmap sits around the pen, so what is
/// drawn is as wide as what was measured.
/// </summary>
internal sealed unsafe class FontAtlas
{
    /// <summary>One rasterised size of one font.</summary>
    public sealed class Sheet
    {
        public Raylib_cs.Font font;
        public readonly Dictionary<int, int> index = new();
        public float rasterScale;

        /// <summary>Texture coordinates of a texel inside the atlas's block of opaque white, when it has one.</summary>
        public System.Numerics.Vector2? white;
        public int ascentPixels;
        public long lastUsed;
    }

    private const long keepFrames = 600;
    private readonly Dictionary<(int font, int size), Sheet> sheets = new();
    private readonly List<(int, int)> stale = new();
    private static readonly int[] codepoints = BuildCodepoints();

    /// <summary>Sheets made so far (for measurements).</summary>
    public int count => sheets.Count;

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
            list.Add(c);
        for (int c = 160; c < 256; c++)
            list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212 });
        return list.ToArray();
    }

    /// <summary>The rasteriser's size for an em size in pixels: ascender to descender, in whole pixels.</summary>
    public static int RasterSize(Kestrune.Font font, float emPixels) =>
        Math.Max(4, (int)MathF.Round(emPixels * (font.ascender - font.descender) / font.unitsPerEm));

    public Sheet? Get(Kestrune.Font font, float emPixels, long frame)
    {
        int size = RasterSize(font, emPixels);
        if (size > 400)
            return null;
        if (!sheets.TryGetValue((font.id, size), out var sheet))
        {
            sheet = Load(font, size);
            sheets[(font.id, size)] = sheet;
        }
        sheet.lastUsed = frame;
        return sheet.font.Texture.Id == 0 ? null : sheet;
    }

    private static Sheet Load(Kestrune.Font font, int size)
    {
        var rl = Raylib.LoadFontFromMemory(".ttf", font.data, size, codepoints, codepoints.Length);
        var sheet = new Sheet { font = rl };
        // The rasteriser scales the ascender-to-descender height to the size it was given.
        sheet.rasterScale = (float)size / (font.ascender - font.descender);
        sheet.ascentPixels = (int)(font.ascender * sheet.rasterScale);
        if (rl.Texture.Id != 0)
        {
            Raylib.SetTextureFilter(rl.Texture, TextureFilter.Bilinear);
            for (int i = 0; i < rl.GlyphCount; i++)
                sheet.index[rl.Glyphs[i].Value] = i;
            sheet.white = FindWhite(rl.Texture);
        }
        return sheet;
    }

    /// <summary>
    /// raylib leaves a 3 × 3 block of opaque white in the bottom-right corner of the atlases it
    /// makes, so plain-coloured shapes can be drawn from the same texture as the text around
    /// them, in the same call. Checked, not assumed: without it shapes keep their own texture.
    /// </summary>
    private static System.Numerics.Vector2? FindWhite(Texture2D texture)
    {
        var image = Raylib.LoadImageFromTexture(texture);
        try
        {
            int w = image.Width, h = image.Height;
            if (w < 3 || h < 3)
                return null;
            for (int y = h - 3; y < h; y++)
            {
                for (int x = w - 3; x < w; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (c.R < 255 || c.G < 255 || c.B < 255 || c.A < 255)
                        return null;
                }
            }
            return new System.Numerics.Vector2((w - 1.5f) / w, (h - 1.5f) / h);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Trim(long frame)
    {
        stale.Clear();
        foreach (var kv in sheets)
        {
            if (frame - kv.Value.lastUsed > keepFrames)
                stale.Add(kv.Key);
        }
        foreach (var key in stale)
        {
            Raylib.UnloadFont(sheets[key].font);
            sheets.Remove(key);
        }
    }

    public void Clear()
    {
        foreach (var s in sheets.Values)
            Raylib.UnloadFont(s.font);
        sheets.Clear();
    }
}
