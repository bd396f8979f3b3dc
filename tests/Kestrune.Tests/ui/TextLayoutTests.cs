/*
 * Checks text measuring, kerning, wrapping and alignment against numbers taken from the default
 * font, so a failure points at the layout and not at a picture. One TextLayout serves a whole
 * test: Measure returns a size, while Layout fills lines, glyphs and size, which the assertions
 * read before the next Layout call replaces them. Widths used as wrapping limits are themselves
 * measured first, which keeps those tests free of fixed pixel values. The later tests follow a
 * Text element through the canvas to its draw list, and feed broken bytes to the font loader.
 */
using System.Numerics;

namespace Kestrune.Tests;

/// <summary>Text measured and set from the shipped font's own tables, without a window.</summary>
[Collection(EngineCollection.Name)]
public sealed class TextLayoutTests
{
    /// <summary>
    /// Fails with the missing path in the message, instead of a null reference somewhere inside a
    /// test.
    /// </summary>
    private static Font Inter => Font.defaultFont ?? throw new InvalidOperationException("the content folder has no " + Font.defaultPath);

    private readonly TextLayout layout = new();

    // Advances of Inter Regular in font units (2816 per em), read off its hmtx table.
    [Theory]
    [InlineData("H", 2084)]
    [InlineData("i", 668)]
    [InlineData("W", 2672)]
    [InlineData("0", 1760)]
    [InlineData("H i", 2084 + 792 + 668)]
    [InlineData("H H", 2084 + 792 + 2084)]
    public void AStringIsAsWideAsItsAdvances(string text, int units)
    {
        // With 2816 units per em, a size of 28.16 makes one unit a hundredth of a pixel. "H i" is
        // 2084 + 792 + 668 = 3544 units, so it must measure 35.44.
        Assert.Equal(2816, Inter.unitsPerEm);
        var size = layout.Measure(text, Inter, 28.16f);
        Assert.Equal(units / 100f, size.X, 3);
    }

    [Fact]
    public void PairsThatTheFontKernsSitCloser()
    {
        float a = layout.Measure("A", Inter, 40).X, v = layout.Measure("V", Inter, 40).X;
        float av = layout.Measure("AV", Inter, 40).X;
        Assert.True(Inter.Kerning('A', 'V') < 0);
        // The margin of one pixel at size 40 keeps rounding from passing as kerning.
        Assert.True(av < a + v - 1f, $"AV {av} against A + V {a + v}");
        Assert.Equal(0, Inter.Kerning('H', 'H'));
        // Width grows with size and nothing else.
        Assert.Equal(2f * layout.Measure("Wave AV", Inter, 20).X, layout.Measure("Wave AV", Inter, 40).X, 3);
    }

    [Fact]
    public void WordsWrapAtSpacesToFitTheBox()
    {
        const string text = "the quick brown fox jumps";
        float fits = layout.Measure("the quick brown", Inter, 24).X;
        // Half a pixel to spare keeps "brown" on the first line; half a pixel too little, in the
        // next layout, sends it down and reflows the rest. The expected strings also show that the
        // space at a break belongs to neither line.
        layout.Layout(text, Inter, 24, new UiRect(0, 0, fits + 0.5f, 200));
        Assert.Equal(new[] { "the quick brown", "fox jumps" }, Enumerable.Range(0, layout.lines.Count).Select(layout.LineText));

        layout.Layout(text, Inter, 24, new UiRect(0, 0, fits - 0.5f, 200));
        Assert.Equal(new[] { "the quick", "brown fox", "jumps" }, Enumerable.Range(0, layout.lines.Count).Select(layout.LineText));
        Assert.All(layout.lines, l => Assert.True(l.width <= fits - 0.5f));

        // Without wrapping only line breaks end a line, and an empty line keeps its place.
        layout.Layout("one two\n\nthree", Inter, 24, new UiRect(0, 0, 10, 200), wrap: false);
        Assert.Equal(new[] { "one two", "", "three" }, Enumerable.Range(0, layout.lines.Count).Select(layout.LineText));
        Assert.Equal(2f * Inter.LineHeight(24), layout.lines[2].baseline - layout.lines[0].baseline, 3);
    }

    [Fact]
    public void AWordLongerThanTheBoxIsCutBetweenLetters()
    {
        // The box holds three letters and a sliver, so ten letters without a space must split 3 +
        // 3 + 3 + 1.
        float three = layout.Measure("mmm", Inter, 20).X;
        layout.Layout("mmmmmmmmmm", Inter, 20, new UiRect(0, 0, three + 0.1f, 500));
        var lines = Enumerable.Range(0, layout.lines.Count).Select(layout.LineText).ToArray();
        Assert.Equal(new[] { "mmm", "mmm", "mmm", "m" }, lines);
    }

    [Theory]
    [InlineData(TextAlign.Left, TextVerticalAlign.Top)]
    [InlineData(TextAlign.Center, TextVerticalAlign.Middle)]
    [InlineData(TextAlign.Right, TextVerticalAlign.Bottom)]
    public void LinesAlignInTheirBox(TextAlign align, TextVerticalAlign vertical)
    {
        var box = new UiRect(100, 50, 400, 300);
        const float size = 30f;
        layout.Layout("a short line\nand a longer second line", Inter, size, box, align: align, verticalAlign: vertical, lineSpacing: 1.5f);
        float scale = size / Inter.unitsPerEm;
        // The font's descender is negative, below the baseline; the sign is turned so that descent
        // is a distance to add.
        float ascent = Inter.ascender * scale, descent = -Inter.descender * scale;
        Assert.Equal(2, layout.lines.Count);
        foreach (var line in layout.lines)
        {
            float expectedX = align switch
            {
                TextAlign.Left => box.x,
                TextAlign.Center => box.center.X - line.width / 2f,
                _ => box.xMax - line.width,
            };
            Assert.Equal(expectedX, line.x, 3);
            // The line's x and its first glyph's x are stored separately and must agree, or the
            // text would be drawn away from where its line claims to be.
            Assert.Equal(line.x, layout.glyphs[line.firstGlyph].x, 3);
        }
        // The block runs from the ascent over the first baseline to the descent under the last.
        // The 1.5 spacing therefore widens only the gap between the baselines and adds nothing
        // above or below the block, which is what vertical alignment and size.Y are checked
        // against.
        float top = layout.lines[0].baseline - ascent, bottom = layout.lines[1].baseline + descent;
        Assert.Equal(1.5f * Inter.LineHeight(size), layout.lines[1].baseline - layout.lines[0].baseline, 3);
        switch (vertical)
        {
            case TextVerticalAlign.Top:
                Assert.Equal(box.y, top, 3);
                break;
            case TextVerticalAlign.Middle:
                Assert.Equal(box.center.Y, (top + bottom) / 2f, 3);
                break;
            default:
                Assert.Equal(box.yMax, bottom, 3);
                break;
        }
        Assert.Equal(bottom - top, layout.size.Y, 3);
    }

    [Fact]
    public void ATextElementSetsItselfInItsRectangleAtTheCanvasScale()
    {
        // A 1280 × 720 screen gives a canvas scale of 2/3, as the expected values show: font size
        // 30 becomes 20 pixels, and the left edge at 60 becomes 40.
        using var world = new InterfaceWorld(1280, 720);
        var rt = InterfaceWorld.Element("Label", world.root, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(300, 100), new Vector2(60, 30));
        var text = rt.sceneObject.AddComponent<Text>();
        text.text = "Hi there";
        text.font_size = 30;

        var list = UserInterface.BuildDrawList();
        // Eight characters but seven glyphs: the space moves the pen and draws nothing.
        Assert.Equal(7, list.glyphs.Count);
        var cmd = Assert.Single(list.commands);
        Assert.Same(Inter, cmd.font);
        Assert.Equal(20f, cmd.pixelSize, 3);
        // The first pen sits at the rectangle's left edge, on the first baseline, in screen pixels.
        Assert.Equal(40f, list.glyphs[0].pen.X, 3);
        Assert.Equal((30f + Inter.ascender * 30f / Inter.unitsPerEm) * 2f / 3f, list.glyphs[0].pen.Y, 3);
        // The preferred size stays in canvas units, so it matches a measurement at 30 and not at
        // the 20 pixels drawn.
        Assert.Equal(text.PreferredSize().X, layout.Measure("Hi there", Inter, 30).X, 3);
    }

    [Fact]
    public void BytesThatAreNotAFontAreRefused()
    {
        var real = File.ReadAllBytes(Path.Combine(Content.root!, Font.defaultPath));
        Assert.Throws<InvalidDataException>(() => Font.FromBytes(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13 }, "junk"));
        // The first 400 bytes of a real font begin correctly, so this has to be caught by more
        // than a look at the opening bytes.
        Assert.Throws<InvalidDataException>(() => Font.FromBytes(real[..400], "cut short"));
        // The uncut bytes must load and agree with the default font, which shows that the refusals
        // above come from the damage.
        Assert.Equal(Inter.Advance('W'), Font.FromBytes(real, "copy").Advance('W'));
    }
}
