using System.Text.RegularExpressions;

namespace Kestrune.Tests;

/// <summary>Item icons drawn from the item models by the real program, and shown on the sheet of them all.</summary>
[Collection(WindowCollection.Name)]
public sealed class IconWindowTests : IDisposable
{
    private readonly ScratchFolder scratch = new("kestrune-icons");

    private string data => scratch.path;

    public void Dispose() => scratch.Dispose();

    /// <summary>The item definitions the game ships with.</summary>
    private static int ItemFiles()
    {
        string root = ContentPaths.Find()!;
        return Directory.EnumerateFiles(Path.Combine(root, "Items"), "*.json", SearchOption.AllDirectories)
            .Count(f => File.ReadAllText(f).Contains("\"ItemData\""));
    }

    [WindowFact]
    public void EveryItemHasAnIconDrawnFromItsModelAndEachShowsOnTheSheet()
    {
        string shot = Path.Combine(data, "icons.png");
        var run = DesktopRun.Start(data, null, "--scene", "IconSheet", "--size", "1280x720", "--frames", "5", "--screenshot", shot);
        Assert.True(run.exitCode == 0, "exit " + run.exitCode + ": " + run.output);
        Assert.DoesNotContain("No icon for item", run.output);
        var m = Regex.Match(run.output, @"Icon sheet: (\d+) of (\d+) items have an icon; the emptiest covers (\d+)% of its picture \((\S+)\)");
        Assert.True(m.Success, run.output);
        int items = ItemFiles();
        Assert.True(items > 40, items + " item files");
        Assert.Equal(items, int.Parse(m.Groups[2].Value));
        Assert.Equal(items, int.Parse(m.Groups[1].Value));
        // Long thin tools fill the least of their square; anything less than this is a model drawn too small or clipped away.
        Assert.True(int.Parse(m.Groups[3].Value) >= 3, m.Value);

        // Cells of 112 units and 8 between, 14 to a row, laid out for 1920 × 1080; each cell's
        // inside (a flat grey-green) must show its icon: pixels of other colours.
        var png = PngImage.Read(shot);
        float s = png.height / 1080f;
        for (int i = 0; i < items; i++)
        {
            int x0 = (int)MathF.Ceiling((8 + i % 14 * 120 + 12) * s), y0 = (int)MathF.Ceiling((8 + i / 14 * 120 + 12) * s);
            int x1 = (int)((8 + i % 14 * 120 + 100) * s), y1 = (int)((8 + i / 14 * 120 + 100) * s);
            int drawn = 0, cell = 0;
            for (int y = y0; y < y1; y++)
            {
                for (int x = x0; x < x1; x++)
                {
                    var p = png.Pixel(x, y);
                    int d = Math.Abs(p.r - 69) + Math.Abs(p.g - 79) + Math.Abs(p.b - 71);
                    if (d > 40)
                        drawn++;
                    else if (d < 6)
                        cell++;
                }
            }
            int area = (x1 - x0) * (y1 - y0);
            Assert.True(drawn > area / 50, "cell " + i + ": " + drawn + " icon pixels of " + area);
            // The cell's own colour shows round the icon: it is framed, not a blot filling the cell.
            Assert.True(cell > area / 4, "cell " + i + ": " + cell + " background pixels of " + area);
        }
    }
}
