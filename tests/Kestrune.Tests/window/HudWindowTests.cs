using System.Diagnostics;

namespace Kestrune.Tests;

/// <summary>
/// The game's interface in the real window over the first scene: the attribute bars and the
/// clock at two window sizes, and the pause menu opened by a key press, read back from screenshots.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class HudWindowTests : IDisposable
{
    private readonly ScratchFolder scratch = new("kestrune-window");

    private string data => scratch.path;

    public void Dispose() => scratch.Dispose();

    public static string? FindXdotool() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, "xdotool"))
            .FirstOrDefault(File.Exists);

    private static bool Near((byte r, byte g, byte b) p, int r, int g, int b, int tolerance = 40) =>
        Math.Abs(p.r - r) <= tolerance && Math.Abs(p.g - g) <= tolerance && Math.Abs(p.b - b) <= tolerance;

    private static bool Yellow((byte r, byte g, byte b) p) => p.r > 190 && p.g > 150 && p.b < 110;

    private static int Count(PngImage png, int x0, int y0, int x1, int y1, Func<(byte r, byte g, byte b), bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (test(png.Pixel(x, y)))
                    n++;
            }
        }
        return n;
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void TheBarsAndTheClockAreDrawnOverTheMeadow(int width, int height)
    {
        string shot = Path.Combine(data, "hud.png");
        var run = DesktopRun.Start(data, null, "--size", width + "x" + height, "--frames", "40", "--screenshot", shot);
        Assert.True(run.exitCode == 0, "exit " + run.exitCode + ": " + run.output);
        var png = PngImage.Read(shot);
        // The interface is laid out for 1920 × 1080; both sizes are 16:9.
        float s = height / 1080f;
        int X(float units) => (int)MathF.Round(units * s);

        // The four bars at the bottom left, full at the start of a game: health red, hunger
        // amber, thirst blue, mood green, from the top down, each about 40 units apart.
        Assert.True(Near(png.Pixel(X(250), X(882)), 200, 85, 61), "health " + png.Pixel(X(250), X(882)));
        Assert.True(Near(png.Pixel(X(250), X(930)), 217, 151, 58), "hunger " + png.Pixel(X(250), X(930)));
        Assert.True(Near(png.Pixel(X(250), X(978)), 76, 147, 190), "thirst " + png.Pixel(X(250), X(978)));
        Assert.True(Near(png.Pixel(X(250), X(1026)), 127, 174, 74), "mood " + png.Pixel(X(250), X(1026)));
        // The panel behind them is the dark brown of the interface, not the meadow.
        var panel = png.Pixel(X(60), X(1045));
        Assert.True(panel.r < 60 && panel.g < 50 && panel.b < 40, "bar panel " + panel);

        // The clock at the top right: at 6:00 the dial is half swept, clockwise from twelve (its right half).
        Assert.True(Yellow(png.Pixel(X(1710), X(76))), "dial's right half " + png.Pixel(X(1710), X(76)));
        Assert.False(Yellow(png.Pixel(X(1670), X(76))), "dial's left half " + png.Pixel(X(1670), X(76)));
        // "DAY 1" in yellow beside the dial and the time in cream under it.
        Assert.True(Count(png, X(1744), X(38), X(1880), X(72), Yellow) > 20 * s, "yellow day text");
        Assert.True(Count(png, X(1744), X(76), X(1880), X(116), p => p.r > 220 && p.g > 210 && p.b > 190) > 40 * s, "cream time text");
    }

    /// <summary>The pause menu as it is drawn: the dark box in the middle with its green entries, over a dimmed meadow.</summary>
    private static void AssertPauseMenu(PngImage png)
    {
        var entry = png.Pixel(png.width / 2 - 100, (int)(342 * png.height / 1080f));
        Assert.True(Near(entry, 78, 125, 72, 30), "first entry " + entry);
        var box = png.Pixel(png.width / 2 - 240, png.height / 2);
        Assert.True(box.r < 80 && box.g < 60 && box.b < 45 && box.r > box.b, "menu box " + box);
        // The game behind the menu is dimmed.
        var meadow = png.Pixel(png.width - 20, png.height / 2);
        Assert.True(meadow.g < 120, "dimmed meadow " + meadow);
    }

    [WindowFact]
    public void AScriptedPauseKeyOpensThePauseMenu()
    {
        string shot = Path.Combine(data, "pause.png");
        var run = DesktopRun.Start(data, null, "--frames", "40", "--keys", "Escape@10", "--screenshot", shot);
        Assert.True(run.exitCode == 0, "exit " + run.exitCode + ": " + run.output);
        AssertPauseMenu(PngImage.Read(shot));
    }

    [KeyboardWindowFact]
    public void ARealEscapeKeyPressOpensThePauseMenu()
    {
        string shot = Path.Combine(data, "pause_key.png");
        string xdotool = FindXdotool()!;
        string? typed = null;
        var run = DesktopRun.StartWhile(data, process =>
        {
            string id = Tool(xdotool, "search --sync --name Kestrune").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
            // Long enough for the scene to be up and drawing.
            Thread.Sleep(3000);
            Tool(xdotool, "windowfocus " + id);
            typed = Tool(xdotool, "key Escape");
        }, "--frames", "400", "--screenshot", shot);
        Assert.True(run.exitCode == 0, "exit " + run.exitCode + ": " + run.output);
        Assert.NotNull(typed);
        AssertPauseMenu(PngImage.Read(shot));
    }

    private static string Tool(string program, string args)
    {
        var info = new ProcessStartInfo(program, args) { RedirectStandardOutput = true, UseShellExecute = false };
        using var p = Process.Start(info)!;
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
            p.Kill();
        return output;
    }
}
