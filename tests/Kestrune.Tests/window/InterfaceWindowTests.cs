using System.Numerics;

namespace Kestrune.Tests;

/// <summary>
/// The interface drawn by the real window over a 3D frame: the sample panel of every widget kind
/// and a bar floating over a crate in the InterfaceCheck scene, read back from a screenshot at
/// two window sizes.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class InterfaceWindowTests : IDisposable
{
    private readonly ScratchFolder scratch = new("kestrune-window");

    private string data => scratch.path;

    public void Dispose() => scratch.Dispose();

    private static int Luminance((byte r, byte g, byte b) p) => (299 * p.r + 587 * p.g + 114 * p.b) / 1000;

    private static bool Red((byte r, byte g, byte b) p) => p.r > 170 && p.g < 110 && p.b < 90;

    private static bool Yellow((byte r, byte g, byte b) p) => p.r > 190 && p.g > 150 && p.b < 110;

    /// <summary>Leftmost and rightmost columns in a band of rows where the test holds (−1 when none does).</summary>
    private static (int left, int right) Columns(PngImage png, int y0, int y1, int x0, int x1, Func<(byte r, byte g, byte b), bool> test)
    {
        int left = -1, right = -1;
        for (int y = Math.Max(0, y0); y < Math.Min(png.height, y1); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(png.width, x1); x++)
            {
                if (!test(png.Pixel(x, y)))
                    continue;
                if (left < 0 || x < left)
                    left = x;
                right = Math.Max(right, x);
            }
        }
        return (left, right);
    }

    /// <summary>Where a text's ink runs from and to across, in layout units, from the font's glyph boxes.</summary>
    private static (float left, float right) Ink(TextLayout layout, Font font, float size)
    {
        float k = size / font.unitsPerEm;
        var first = layout.glyphs[0];
        var last = layout.glyphs[^1];
        font.InkBounds(first.codepoint, out int xMin, out _, out _, out _);
        font.InkBounds(last.codepoint, out _, out _, out int xMax, out _);
        return (first.x + xMin * k, last.x + xMax * k);
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void APanelWithTextAndAFilledBarIsDrawnWhereItWasLaidOut(int width, int height)
    {
        string shot = Path.Combine(data, "interface.png");
        var run = DesktopRun.Start(data, null, "--scene", "InterfaceCheck", "--size", width + "x" + height, "--frames", "5", "--screenshot", shot);
        Assert.True(run.exitCode == 0, "exit " + run.exitCode + ": " + run.output);
        var png = PngImage.Read(shot);
        Assert.Equal((width, height), (png.width, png.height));
        // The sample panel is laid out for 1920 × 1080; both sizes are 16:9, so one canvas unit is this many pixels.
        float s = height / 1080f;
        int P(float units) => (int)MathF.Round(units * s);

        // The panel: (40, 40), 620 × 330 units, dark green-grey.
        var inside = png.Pixel(P(600), P(100));
        Assert.True(inside.r < 60 && inside.g < 70 && inside.b < 65, "panel colour " + inside);
        var outside = png.Pixel(P(700), P(100));
        Assert.True(outside.b > 150, "sky beside the panel " + outside);

        // The bar's fill: 444 units from x = 68, filled to three quarters.
        var (redLeft, redRight) = Columns(png, P(170), P(190), 0, width, Red);
        Assert.InRange(redLeft, P(68) - 1, P(68) + 1);
        Assert.InRange(redRight + 1, P(68 + 333) - 1, P(68 + 333) + 1);

        // The clock: 96 units square at (540, 150), centred on (588, 198), swept to 0.6 of a turn from twelve o'clock.
        Assert.True(Yellow(png.Pixel(P(612), P(174))), "upper right quarter " + png.Pixel(P(612), P(174)));
        Assert.True(Yellow(png.Pixel(P(578), P(240))), "just past six o'clock, inside the sweep " + png.Pixel(P(578), P(240)));
        Assert.False(Yellow(png.Pixel(P(564), P(222))), "half past seven, past the sweep " + png.Pixel(P(564), P(222)));
        Assert.False(Yellow(png.Pixel(P(564), P(174))), "upper left quarter is left empty " + png.Pixel(P(564), P(174)));

        // The crate's floating bar stands over the crate, in the middle of the view, half full from its left end.
        var (greenLeft, greenRight) = Columns(png, 0, height / 2, P(700), width, p => p.g > 170 && p.r < 120 && p.b < 110);
        Assert.True(greenLeft >= 0, "no floating bar drawn");
        Assert.InRange(greenRight + 1, width / 2 - 2, width / 2 + 2);
        Assert.True(greenLeft < width / 2 - 20, "the bar's fill starts at " + greenLeft);

        // The title is as wide on screen as the font's metrics say: its rectangle starts at 64
        // units and its first baseline sits an ascender below the top, at 48 units per em.
        string root = ContentPaths.Find()!;
        var bold = Font.LoadFile(Path.Combine(root, "Fonts/Inter-Bold.ttf"), "Inter-Bold.ttf", out _)!;
        var layout = new TextLayout();
        layout.Layout("Kestrune", bold, 48f * s, new UiRect(64 * s, 64 * s, 572 * s, 60 * s), wrap: false);
        var (inkLeft, inkRight) = Ink(layout, bold, 48f * s);
        float baseline = layout.lines[0].baseline;
        float capHeight = 0.7f * 48f * s;
        var (left, right) = Columns(png, (int)(baseline - capHeight), (int)baseline, P(48), P(650), p => Luminance(p) > 140);
        Assert.True(left >= 0, "no title drawn");
        Assert.InRange(left, inkLeft - 1.5f, inkLeft + 1.5f);
        Assert.InRange(right + 1, inkRight - 1.5f, inkRight + 1.5f);

        // The bar's label is centred over the bar: the middle of its ink is the middle of the bar.
        var regular = Font.LoadFile(Path.Combine(root, Font.defaultPath), "Inter-Regular.ttf", out _)!;
        layout.Layout("Health 75 / 100", regular, 26f * s, new UiRect(64 * s, 208 * s, 452 * s, 36 * s), wrap: false, align: TextAlign.Center);
        var (labelLeft, labelRight) = Ink(layout, regular, 26f * s);
        var (drawnLeft, drawnRight) = Columns(png, (int)(layout.lines[0].baseline - 0.7f * 26f * s), (int)layout.lines[0].baseline, P(64), P(516), p => Luminance(p) > 140);
        Assert.InRange((drawnLeft + drawnRight + 1) / 2f, (labelLeft + labelRight) / 2f - 1.5f, (labelLeft + labelRight) / 2f + 1.5f);
        Assert.InRange(drawnRight + 1 - drawnLeft, labelRight - labelLeft - 2f, labelRight - labelLeft + 2f);
    }
}
