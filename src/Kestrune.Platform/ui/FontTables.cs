/*
 * Serves glyph lookups, advances, ink boxes and kerning by reading big-endian numbers straight
 * from the file's bytes, without unpacking the tables into objects. The constructor walks the
 * table directory, checks the metrics that later queries depend on, picks one character map and
 * collects the pair-kerning subtables, storing them as absolute offsets into the array. Callers
 * first turn a character into a glyph with GlyphIndex, then pass that glyph to Advance, Bounds or
 * Kerning. After construction only the kerning cache changes, and it is guarded by its own lock.
 */
using System.Buffers.Binary;

namespace Kestrune;

/// <summary>
/// The few tables of a TrueType/OpenType file that text layout needs: character to glyph (cmap
/// formats 4 and 12), advances (hhea, hmtx), the em and vertical metrics (head, hhea), glyph boxes
/// (loca, glyf) and pair kerning (the GPOS "kern" feature, pair adjustment formats 1 and 2, also
/// behind extension lookups). Every read is checked against the file's length: a table that points
/// outside it throws <see cref="InvalidDataException"/>, most of them already when the file is opened.
/// </summary>
internal sealed class FontTables
{
    /// <summary>
    /// The caller's array is kept, not copied, so its contents must not change while this object is
    /// in use.
    /// </summary>
    private readonly byte[] data;
    private readonly int hmtx;
    /// <summary>
    /// Glyphs numbered from here upwards have no advance of their own and share the last one
    /// stored.
    /// </summary>
    private readonly int numberOfHMetrics;
    /// <summary>
    /// Both this and glyf are -1 when either table is absent; Bounds then reports every glyph as
    /// empty.
    /// </summary>
    private readonly int loca;
    private readonly int glyf;
    private readonly int glyfLength;
    private readonly bool longLoca;
    private readonly int cmapTable;
    private readonly int cmapFormat;
    /// <summary>
    /// Absolute offsets in the order they are tried. Filled only during construction, which is why
    /// Kerning reads the list without a lock.
    /// </summary>
    private readonly List<int> kernSubtables = new();
    /// <summary>
    /// Holds zero results too, so a pair without kerning is searched once rather than on every
    /// measurement.
    /// </summary>
    private readonly Dictionary<int, short> kernCache = new();

    public FontTables(byte[] bytes)
    {
        data = bytes;
        if (data.Length < 12)
            throw new InvalidDataException("too short for a font file");
        uint version = U32(0);
        if (version != 0x00010000 && version != 0x74727565 && version != 0x4F54544F)
            throw new InvalidDataException("not a TrueType or OpenType font");
        int tables = U16(4);
        var dir = new Dictionary<string, (int offset, int length)>();
        for (int i = 0; i < tables; i++)
        {
            // Directory records follow a 12-byte header and take 16 bytes each, so record 2 starts
            // at byte 44. The tag is at +0, the offset at +8 and the length at +12.
            int r = 12 + 16 * i;
            Need(r, 16);
            string tag = System.Text.Encoding.ASCII.GetString(data, r, 4);
            int offset = (int)U32(r + 8), length = (int)U32(r + 12);
            // An unsigned value above int.MaxValue turns negative in the cast and is refused here;
            // adding as long keeps two large values from wrapping past the check.
            if (offset < 0 || length < 0 || (long)offset + length > data.Length)
                throw new InvalidDataException("table " + tag + " lies outside the file");
            dir[tag] = (offset, length);
        }
        int head = Table(dir, "head");
        unitsPerEm = U16(head + 18);
        // Sizes are divided by this number when font units are converted, so zero must not get
        // through.
        if (unitsPerEm < 16 || unitsPerEm > 16384)
            throw new InvalidDataException("units per em out of range: " + unitsPerEm);
        longLoca = S16(head + 50) != 0;
        int hhea = Table(dir, "hhea");
        ascender = S16(hhea + 4);
        descender = S16(hhea + 6);
        lineGap = S16(hhea + 8);
        numberOfHMetrics = U16(hhea + 34);
        int maxp = Table(dir, "maxp");
        glyphCount = U16(maxp + 4);
        hmtx = Table(dir, "hmtx");
        // Advance clamps to the last entry, so at least one must exist. Each entry takes 4 bytes,
        // of which only the first two, the advance, are read.
        if (numberOfHMetrics < 1 || dir["hmtx"].length < numberOfHMetrics * 4)
            throw new InvalidDataException("hmtx is shorter than hhea says");
        if (dir.TryGetValue("loca", out var l) && dir.TryGetValue("glyf", out var g))
        {
            loca = l.offset;
            glyf = g.offset;
            glyfLength = g.length;
            // There is one entry more than there are glyphs, because a glyph ends where the next
            // begins. With 100 glyphs the short form needs 202 bytes. This check needs longLoca
            // and glyphCount, so head and maxp are read first.
            if (l.length < (glyphCount + 1) * (longLoca ? 4 : 2))
                throw new InvalidDataException("loca is shorter than the glyph count");
        }
        else
            loca = glyf = -1;
        (cmapTable, cmapFormat) = FindCmap(Table(dir, "cmap"));
        // Optional: without this table the subtable list stays empty and Kerning answers 0 for all
        // pairs.
        if (dir.TryGetValue("GPOS", out var gpos))
            ReadKernLookups(gpos.offset);
    }

    public int unitsPerEm { get; }
    public int ascender { get; }
    public int descender { get; }
    public int lineGap { get; }
    public int glyphCount { get; }

    /// <summary>The glyph of a character, 0 (the missing glyph) when the font has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (codepoint < 0)
            return 0;
        return cmapFormat == 12 ? Format12(codepoint) : Format4(codepoint);
    }

    /// <summary>The advance width of a glyph in font units.</summary>
    public int Advance(int glyph)
    {
        // The unsigned comparison catches negative numbers as well; an unknown glyph gets the
        // width of glyph 0, the missing-glyph box.
        if ((uint)glyph >= (uint)glyphCount)
            glyph = 0;
        // In a font with a single metric, glyph 50 reads entry 0, as do all the others.
        int i = Math.Min(glyph, numberOfHMetrics - 1);
        return U16(hmtx + 4 * i);
    }

    /// <summary>The ink box of a glyph in font units (y up), or false for an empty glyph (a space).</summary>
    public bool Bounds(int glyph, out int xMin, out int yMin, out int xMax, out int yMax)
    {
        xMin = yMin = xMax = yMax = 0;
        if (loca < 0 || (uint)glyph >= (uint)glyphCount)
            return false;
        // The short form stores half the byte offset, so a stored 150 means byte 300.
        int start = longLoca ? (int)U32(loca + 4 * glyph) : U16(loca + 2 * glyph) * 2;
        int end = longLoca ? (int)U32(loca + 4 * glyph + 4) : U16(loca + 2 * glyph + 2) * 2;
        // A glyph's header is 10 bytes: a contour count, skipped below, and the four box edges.
        // Equal start and end offsets mark a glyph without an outline.
        if (end - start < 10 || end > glyfLength)
            return false;
        int p = glyf + start;
        xMin = S16(p + 2);
        yMin = S16(p + 4);
        xMax = S16(p + 6);
        yMax = S16(p + 8);
        return true;
    }

    /// <summary>The horizontal adjustment between two glyphs set side by side, in font units.</summary>
    public int Kerning(int left, int right)
    {
        if (kernSubtables.Count == 0)
            return 0;
        // Packs the pair into one number: left 3 and right 5 give 3 * 65536 + 5 = 196613.
        int key = left << 16 | (right & 0xFFFF);
        lock (kernCache)
        {
            if (kernCache.TryGetValue(key, out short cached))
                return cached;
        }
        short value = 0;
        foreach (int sub in kernSubtables)
        {
            // The first subtable that settles the pair wins, even with an adjustment of 0; values
            // are not summed. A miss sets value back to 0, so running out of subtables yields 0.
            if (PairAdjustment(sub, left, right, out value))
                break;
        }
        // The search ran outside the lock, so two threads may work out the same pair; both store
        // the same result.
        lock (kernCache)
            kernCache[key] = value;
        return value;
    }

    private static int Table(Dictionary<string, (int offset, int length)> dir, string tag) =>
        dir.TryGetValue(tag, out var t) ? t.offset : throw new InvalidDataException("no " + tag + " table");

    /// <summary>
    /// Ranks the character maps and keeps the best. Format 12 maps come first since they reach
    /// beyond 0xFFFF, then the preferred format 4 maps, then other format 4 maps of platform 0. On
    /// equal rank the earlier one stays, and an unsupported map can never be chosen because its
    /// rank only equals the starting value.
    /// </summary>
    private (int, int) FindCmap(int cmap)
    {
        int count = U16(cmap + 2);
        int best = -1, bestFormat = 0, bestRank = -1;
        for (int i = 0; i < count; i++)
        {
            int r = cmap + 4 + 8 * i;
            int platform = U16(r), encoding = U16(r + 2);
            int sub = cmap + (int)U32(r + 4);
            Need(sub, 2);
            int format = U16(sub);
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) => 2,
                (0, _, 4) => 1,
                _ => -1,
            };
            if (rank > bestRank)
            {
                best = sub;
                bestFormat = format;
                bestRank = rank;
            }
        }
        if (best < 0)
            throw new InvalidDataException("no Unicode character map (cmap format 4 or 12)");
        return (best, bestFormat);
    }

    /// <summary>
    /// Binary search over segments sorted by their last character. A character that falls in a gap
    /// between segments gives 0.
    /// </summary>
    private int Format4(int codepoint)
    {
        if (codepoint > 0xFFFF)
            return 0;
        int t = cmapTable;
        // The table stores twice the segment count.
        int segments = U16(t + 6) / 2;
        // Four parallel arrays of 2-byte values, with 2 bytes of padding after the first. For 3
        // segments they start at t + 14, t + 22, t + 28 and t + 34.
        int ends = t + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
        int lo = 0, hi = segments - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int end = U16(ends + 2 * mid);
            if (end < codepoint)
            {
                lo = mid + 1;
                continue;
            }
            int start = U16(starts + 2 * mid);
            if (start > codepoint)
            {
                hi = mid - 1;
                continue;
            }
            int delta = U16(deltas + 2 * mid);
            int rangeOffset = U16(ranges + 2 * mid);
            // The delta works modulo 65536, which lets it act as a negative step: character 65
            // with delta 65500 gives 65565, wrapped to glyph 29.
            if (rangeOffset == 0)
                return (codepoint + delta) & 0xFFFF;
            // The offset is counted from the position of its own entry in the ranges array, not
            // from the start of the table.
            int at = ranges + 2 * mid + rangeOffset + 2 * (codepoint - start);
            if (at + 2 > data.Length)
                return 0;
            int glyph = U16(at);
            // A stored 0 means a missing glyph and must stay 0, so the delta is added only to
            // other values.
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    /// <summary>
    /// Each 12-byte group holds a first character, a last character and the glyph of the first; the
    /// rest follow in sequence. In a group starting at 1000 with glyph 40, character 1003 is glyph
    /// 43.
    /// </summary>
    private int Format12(int codepoint)
    {
        int t = cmapTable;
        int groups = (int)U32(t + 12);
        int lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int r = t + 16 + 12 * mid;
            uint start = U32(r), end = U32(r + 4);
            if (codepoint < start)
                hi = mid - 1;
            else if (codepoint > end)
                lo = mid + 1;
            else
                return (int)(U32(r + 8) + (codepoint - start));
        }
        return 0;
    }

    private void ReadKernLookups(int gpos)
    {
        int features = gpos + U16(gpos + 6);
        int lookups = gpos + U16(gpos + 8);
        // Several feature records can name the same lookup; the set drops repeats and keeps the
        // lookups in index order. Features tagged "kern" are merged whatever script or language
        // they belong to.
        var indices = new SortedSet<int>();
        int featureCount = U16(features);
        for (int i = 0; i < featureCount; i++)
        {
            int r = features + 2 + 6 * i;
            if (System.Text.Encoding.ASCII.GetString(data, r, 4) != "kern")
                continue;
            int feature = features + U16(r + 4);
            int n = U16(feature + 2);
            for (int k = 0; k < n; k++)
                indices.Add(U16(feature + 4 + 2 * k));
        }
        int lookupCount = U16(lookups);
        foreach (int index in indices)
        {
            if (index >= lookupCount)
                continue;
            int lookup = lookups + U16(lookups + 2 + 2 * index);
            int type = U16(lookup);
            int subCount = U16(lookup + 4);
            for (int s = 0; s < subCount; s++)
            {
                int sub = lookup + U16(lookup + 6 + 2 * s);
                int subType = type;
                // An extension lookup wraps the real subtable: its type is at +2 and a 32-bit
                // offset, counted from the wrapper itself, at +4. The type has to be read before
                // sub moves.
                if (type == 9)
                {
                    subType = U16(sub + 2);
                    sub += (int)U32(sub + 4);
                }
                if (subType == 2)
                {
                    // Checks the fixed fields up front, so a subtable cut off here fails while the
                    // font is opened and not during layout.
                    Need(sub, 10);
                    kernSubtables.Add(sub);
                }
            }
        }
    }

    /// <summary>
    /// Returns whether this subtable settles the pair, which can be true with a value of 0; false
    /// lets Kerning try the next one. Only the left glyph's horizontal advance is used.
    /// </summary>
    private bool PairAdjustment(int sub, int left, int right, out short value)
    {
        value = 0;
        int format = U16(sub);
        int coverage = CoverageIndex(sub + U16(sub + 2), left);
        if (coverage < 0)
            return false;
        int format1 = U16(sub + 4), format2 = U16(sub + 6);
        int size1 = ValueSize(format1), size2 = ValueSize(format2);
        if (format == 1)
        {
            int setCount = U16(sub + 8);
            if (coverage >= setCount)
                return false;
            int set = sub + U16(sub + 10 + 2 * coverage);
            int pairs = U16(set);
            // The second glyph's number plus both value records. The second value is never read,
            // but its size is needed to step from record to record; formats 4 and 0 give 2 + 2 + 0
            // = 4 bytes.
            int record = 2 + size1 + size2;
            int lo = 0, hi = pairs - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                int r = set + 2 + record * mid;
                int second = U16(r);
                if (second < right)
                    lo = mid + 1;
                else if (second > right)
                    hi = mid - 1;
                else
                {
                    value = XAdvance(r + 2, format1);
                    return true;
                }
            }
            return false;
        }
        if (format == 2)
        {
            // Glyphs are grouped into classes and the adjustments form a grid, one row per left
            // class. A covered left glyph ends the search here whatever the right glyph is.
            int class1 = ClassOf(sub + U16(sub + 8), left);
            int class2 = ClassOf(sub + U16(sub + 10), right);
            int class1Count = U16(sub + 12), class2Count = U16(sub + 14);
            if (class1 >= class1Count || class2 >= class2Count)
                return true;
            // With 5 right classes and 2-byte cells, classes 2 and 3 land at 16 + (2 * 5 + 3) * 2
            // = 42 bytes into the subtable.
            int r = sub + 16 + (class1 * class2Count + class2) * (size1 + size2);
            value = XAdvance(r, format1);
            return true;
        }
        return false;
    }

    /// <summary>
    /// A value record holds one 2-byte field for each of the low eight format bits that is set.
    /// </summary>
    private static int ValueSize(int format) => 2 * System.Numerics.BitOperations.PopCount((uint)(format & 0xFF));

    private short XAdvance(int record, int format)
    {
        if ((format & 4) == 0)
            return 0;
        // Fields are stored in bit order, so the two lower bits decide how far in the advance
        // lies: format 5 skips one field, 2 bytes.
        int skip = 2 * System.Numerics.BitOperations.PopCount((uint)(format & 3));
        return S16(record + skip);
    }

    /// <summary>
    /// Gives a glyph's position in the sorted list of covered glyphs, or -1. Format 1 lists single
    /// glyphs. Format 2 lists ranges with the index of their first glyph: a range from 10 with
    /// index 4 puts glyph 12 at 6.
    /// </summary>
    private int CoverageIndex(int coverage, int glyph)
    {
        int format = U16(coverage);
        int count = U16(coverage + 2);
        int lo = 0, hi = count - 1;
        if (format == 1)
        {
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                int g = U16(coverage + 4 + 2 * mid);
                if (g < glyph)
                    lo = mid + 1;
                else if (g > glyph)
                    hi = mid - 1;
                else
                    return mid;
            }
            return -1;
        }
        if (format == 2)
        {
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                int r = coverage + 4 + 6 * mid;
                int start = U16(r), end = U16(r + 2);
                if (end < glyph)
                    lo = mid + 1;
                else if (start > glyph)
                    hi = mid - 1;
                else
                    return U16(r + 4) + glyph - start;
            }
        }
        return -1;
    }

    /// <summary>
    /// Class 0 is the answer for a glyph the table does not list, so it is a valid class and not a
    /// failure.
    /// </summary>
    private int ClassOf(int classDef, int glyph)
    {
        int format = U16(classDef);
        if (format == 1)
        {
            int first = U16(classDef + 2), count = U16(classDef + 4);
            return glyph >= first && glyph < first + count ? U16(classDef + 6 + 2 * (glyph - first)) : 0;
        }
        if (format == 2)
        {
            int count = U16(classDef + 2);
            int lo = 0, hi = count - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                int r = classDef + 4 + 6 * mid;
                int start = U16(r), end = U16(r + 2);
                if (end < glyph)
                    lo = mid + 1;
                else if (start > glyph)
                    hi = mid - 1;
                else
                    return U16(r + 4);
            }
        }
        return 0;
    }

    /// <summary>
    /// The sum is taken as long, so an offset near int.MaxValue cannot wrap round and pass.
    /// </summary>
    private void Need(int offset, int length)
    {
        if (offset < 0 || (long)offset + length > data.Length)
            throw new InvalidDataException("a table points outside the file");
    }

    private int U16(int offset)
    {
        Need(offset, 2);
        return BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offset));
    }

    private short S16(int offset)
    {
        Need(offset, 2);
        return BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(offset));
    }

    private uint U32(int offset)
    {
        Need(offset, 4);
        return BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(offset));
    }
}
