using System.Text.Json;

namespace Kestrune;

/// <summary>
/// A TrueType or OpenType font read from its own tables, so text is measured the same with or
/// without a window. Sizes are em sizes in interface units: at size 20 the em square is 20 units
/// tall. Content names a font file by its path in the content folder ("Fonts/Inter-Regular.ttf");
/// each file is read once and shared.
/// </summary>
public sealed class Font
{
    public const string defaultPath = "Fonts/Inter-Regular.ttf";

    private static readonly Dictionary<string, Font> loaded = new(StringComparer.Ordinal);
    private static Font? default_font;
    private static bool default_tried;
    private static int next_id;

    private readonly FontTables tables;
    private readonly float[] asciiAdvance = new float[128];
    private readonly int[] asciiGlyph = new int[128];

    static Font()
    {
        ContentBinder.RegisterConverter<Font>(static (json, context) =>
        {
            if (json.ValueKind != JsonValueKind.String)
            {
                context.Error("expected the path of a font file in the content folder (\"" + defaultPath + "\")");
                return null!;
            }
            string path = json.GetString()!;
            string? root = context.library.root;
            if (!IsContentPath(path))
            {
                context.Error("'" + path + "' is not a .ttf or .otf path inside the content folder");
                return null!;
            }
            if (root == null)
            {
                context.Error("no content folder to read the font " + path + " from");
                return null!;
            }
            var font = LoadFile(Path.Combine(root, path), path, out string? error);
            if (font == null)
                context.Error(error!);
            return font!;
        });
    }

    private Font(byte[] data, string name)
    {
        tables = new FontTables(data);
        this.data = data;
        this.name = name;
        id = Interlocked.Increment(ref next_id);
        for (int c = 0; c < 128; c++)
        {
            asciiGlyph[c] = tables.GlyphIndex(c);
            asciiAdvance[c] = tables.Advance(asciiGlyph[c]);
        }
    }

    /// <summary>Reads a font from the bytes of its file; throws <see cref="InvalidDataException"/> when they are not one.</summary>
    public static Font FromBytes(byte[] data, string name) => new(data, name);

    /// <summary>The file name it came from.</summary>
    public string name { get; }

    /// <summary>A number unique to this font in this process, for the device's atlas cache.</summary>
    public int id { get; }

    /// <summary>The file's bytes, for the drawing back end's rasteriser.</summary>
    internal byte[] data { get; }

    public int unitsPerEm => tables.unitsPerEm;

    /// <summary>Height of the tallest letters above the baseline, in font units.</summary>
    public int ascender => tables.ascender;

    /// <summary>Depth below the baseline, in font units (negative).</summary>
    public int descender => tables.descender;

    public int lineGap => tables.lineGap;

    /// <summary>The interface font the game ships, or null when the content folder lacks it (logged once).</summary>
    public static Font? defaultFont
    {
        get
        {
            if (default_font != null || default_tried)
                return default_font;
            default_tried = true;
            string? root = Content.root;
            if (root == null)
            {
                Log.Error("No content folder: text has no font");
                return null;
            }
            default_font = LoadFile(Path.Combine(root, defaultPath), defaultPath, out string? error);
            if (default_font == null)
                Log.Error(error!);
            return default_font;
        }
    }

    /// <summary>A font file, read once per full path; null with the reason when it cannot be read.</summary>
    public static Font? LoadFile(string fullPath, string shownName, out string? error)
    {
        error = null;
        string key = Path.GetFullPath(fullPath);
        lock (loaded)
        {
            if (loaded.TryGetValue(key, out var known))
                return known;
        }
        try
        {
            var font = new Font(File.ReadAllBytes(key), Path.GetFileName(key));
            lock (loaded)
            {
                if (loaded.TryGetValue(key, out var raced))
                    return raced;
                loaded[key] = font;
            }
            return font;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            error = "cannot read the font " + shownName + ": " + e.Message;
            return null;
        }
    }

    private static bool IsContentPath(string path) =>
        path.Length > 4 && !path.Contains('\\') && !path.StartsWith('/') && !path.Split('/').Contains("..") &&
        (path.EndsWith(".ttf", StringComparison.Ordinal) || path.EndsWith(".otf", StringComparison.Ordinal));

    public int GlyphIndex(int codepoint) => (uint)codepoint < 128u ? asciiGlyph[codepoint] : tables.GlyphIndex(codepoint);

    /// <summary>Whether the font draws this character (rather than its missing-glyph box).</summary>
    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>How far the pen moves after a character, in font units.</summary>
    public float Advance(int codepoint) =>
        (uint)codepoint < 128u ? asciiAdvance[codepoint] : tables.Advance(tables.GlyphIndex(codepoint));

    /// <summary>The adjustment between two characters set side by side, in font units (usually negative or 0).</summary>
    public int Kerning(int left, int right) => tables.Kerning(GlyphIndex(left), GlyphIndex(right));

    /// <summary>A character's ink box in font units, y up from the baseline; false for a blank (a space).</summary>
    public bool InkBounds(int codepoint, out int xMin, out int yMin, out int xMax, out int yMax) =>
        tables.Bounds(GlyphIndex(codepoint), out xMin, out yMin, out xMax, out yMax);

    /// <summary>Distance between two baselines at an em size, before any line spacing factor.</summary>
    public float LineHeight(float size) => (ascender - descender + lineGap) * size / unitsPerEm;

    public override string ToString() => name;

    /// <summary>Forgets every font read (a fresh host starts from here).</summary>
    internal static void Reset()
    {
        lock (loaded)
            loaded.Clear();
        default_font = null;
        default_tried = false;
    }
}
