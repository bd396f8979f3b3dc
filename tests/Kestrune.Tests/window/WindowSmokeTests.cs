using Kestrune.Desktop;

namespace Kestrune.Tests;

/// <summary>
/// Runs the real desktop program. With a display (CI runs under xvfb-run -a) it draws scenes and
/// the screenshots are checked (without one those tests are skipped, saying why); with no display,
/// or one that nothing answers, the program must say so and stop cleanly.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowSmokeTests : IDisposable
{
    private readonly ScratchFolder scratch = new("kestrune-window");

    private string data => scratch.path;

    public void Dispose() => scratch.Dispose();

    private static void AssertRefusedForWantOfADisplay(DesktopRun run, string shot)
    {
        Assert.Equal(2, run.exitCode);
        Assert.Contains("No display found", run.stderr);
        Assert.Contains("xvfb-run -a", run.stderr);
        Assert.False(File.Exists(shot));
    }

    private static int Luminance((byte r, byte g, byte b) p) => (299 * p.r + 587 * p.g + 114 * p.b) / 1000;

    [WindowFact]
    public void TheFirstSceneDrawsALitAndShadowedMeadow()
    {
        string shot = Path.Combine(data, "meadow.png");
        var run = DesktopRun.Start(data, null, "--frames", "30", "--screenshot", shot);
        Assert.True(run.exitCode == 0, "exit " + run.exitCode + ": " + run.output);
        // The console shows the game's own lines only: no device probing of the sound system,
        // and no content error (the game's kinds are known when the first scene is read).
        Assert.DoesNotContain("ALSA lib", run.output);
        Assert.DoesNotContain("error", run.output);
        var png = PngImage.Read(shot);
        Assert.Equal((1280, 720), (png.width, png.height));

        var colours = new HashSet<int>();
        int litGrass = 0, shadedGrass = 0, water = 0, dirt = 0;
        for (int y = 0; y < png.height; y++)
        {
            for (int x = 0; x < png.width; x++)
            {
                var p = png.Pixel(x, y);
                colours.Add((p.r >> 3) << 10 | (p.g >> 3) << 5 | p.b >> 3);
                int lum = Luminance(p);
                if (p.g > p.r + 15 && p.g > p.b + 30)
                {
                    if (lum >= 125)
                        litGrass++;
                    else if (lum < 85)
                        shadedGrass++;
                }
                else if (p.b > p.r + 50 && p.b > p.g)
                    water++;
                else if (p.r > p.g && p.g > p.b && p.r - p.b > 50 && p.r > 130)
                    dirt++;
            }
        }
        int total = png.width * png.height;
        string counts = $"colours {colours.Count}, lit grass {litGrass}, shaded grass {shadedGrass}, water {water}, dirt {dirt} of {total}";
        Assert.True(colours.Count > 300, counts);
        Assert.True(litGrass > total / 5, counts);
        // Without shadows only the dark sides of crowns and bushes are this dark: about 1 % of the picture.
        Assert.True(shadedGrass > total / 33, counts);
        Assert.True(water > total / 100, counts);
        Assert.True(dirt > total / 100, counts);

        // The program writes its log to the data folder it was given.
        string log = File.ReadAllText(Path.Combine(data, "kestrune.log"));
        Assert.Contains("Screenshot saved to " + shot, log);
        // The first hint shown is remembered on disk by the time the program has ended, though
        // its settings are written on a worker.
        Assert.Contains("\"" + GameHints.SeenPrefix + FirstGameHints.Move + "\": 1", File.ReadAllText(Path.Combine(data, StoredSettings.FileName)));
    }

    /// <summary>
    /// Every way of drawing the scene fills the whole window: straight onto the screen after the
    /// shadow pass and the interface's item icons (each drawn into a picture of its own size) as
    /// well as through the smoothed or scaled picture. The meadow's camera looks down on grass, so each quarter of the window is
    /// mostly green wherever the scene is drawn, and sky blue wherever it is not.
    /// </summary>
    [WindowTheory]
    [InlineData(1, 0, 100)]
    [InlineData(1, 1, 100)]
    [InlineData(0, 0, 100)]
    [InlineData(1, 0, 75)]
    public void TheMeadowFillsTheWindowWithAndWithoutShadowsSmoothingAndScaling(int shadows, int smoothing, int scale)
    {
        File.WriteAllText(Path.Combine(data, StoredSettings.FileName),
            $"{{\"quality.shadows\": {shadows}, \"quality.edge_smoothing\": {smoothing}, \"quality.resolution_scale\": {scale}, \"quality.automatic\": 0}}");
        string shot = Path.Combine(data, "meadow.png");
        var run = DesktopRun.Start(data, null, "--frames", "20", "--screenshot", shot);
        Assert.True(run.exitCode == 0, "exit " + run.exitCode + ": " + run.output);
        var png = PngImage.Read(shot);
        int halfW = png.width / 2, halfH = png.height / 2;
        for (int quarter = 0; quarter < 4; quarter++)
        {
            int x0 = (quarter & 1) * halfW, y0 = (quarter >> 1) * halfH, green = 0;
            for (int y = y0; y < y0 + halfH; y++)
            {
                for (int x = x0; x < x0 + halfW; x++)
                {
                    var p = png.Pixel(x, y);
                    if (p.g > p.r + 15 && p.g > p.b + 30)
                        green++;
                }
            }
            Assert.True(green > halfW * halfH / 3, $"quarter {quarter} (from {x0}, {y0}) has {green} green pixels of {halfW * halfH}");
        }
    }

    [WindowFact]
    public void ThingsToTheRightAppearOnTheRightAndCastShadowsOnTheFloor()
    {
        // The axis scene looks along +Z at a red cube on +X and a blue one on −X, under a sun.
        string shot = Path.Combine(data, "axis.png");
        var run = DesktopRun.Start(data, null, "--scene", "AxisCheck", "--frames", "5", "--screenshot", shot);
        Assert.True(run.exitCode == 0, "exit " + run.exitCode + ": " + run.output);
        var png = PngImage.Read(shot);
        long redX = 0, blueX = 0;
        int red = 0, blue = 0, litFloor = 0, shadedFloor = 0;
        for (int y = 0; y < png.height; y++)
        {
            for (int x = 0; x < png.width; x++)
            {
                var p = png.Pixel(x, y);
                if (p.r > 150 && p.g < 100 && p.b < 100)
                {
                    red++;
                    redX += x;
                }
                else if (p.b > 150 && p.r < 100 && p.g < 130)
                {
                    blue++;
                    blueX += x;
                }
                else if (Math.Abs(p.r - p.g) < 16 && Math.Abs(p.g - p.b) < 24)
                {
                    int lum = Luminance(p);
                    if (lum > 150)
                        litFloor++;
                    else if (lum < 120)
                        shadedFloor++;
                }
            }
        }
        string counts = $"red {red}, blue {blue}, lit floor {litFloor}, shaded floor {shadedFloor}";
        Assert.True(red > 2000 && blue > 2000, counts);
        Assert.True(redX / red > png.width * 0.6, "red cube centre at x = " + redX / red);
        Assert.True(blueX / blue < png.width * 0.4, "blue cube centre at x = " + blueX / blue);
        Assert.True(litFloor > 20000, counts);
        Assert.True(shadedFloor > 1500, counts);
    }

    /// <summary>
    /// A real click of the virtual screen's mouse, played by xdotool: on the ground a third of the
    /// way to the window's right edge, about five units right of where the player starts.
    /// </summary>
    [WindowFact]
    public void ClickingTheGroundAwayFromThePlayerWalksItThere()
    {
        string? failure = null;
        var run = DesktopRun.Start(data, null, (process, printed) => failure = ClickInWindow(process, printed, 960, 400), "--frames", "480");
        Assert.True(failure == null, failure);
        Assert.True(run.exitCode == 0, "exit " + run.exitCode + ": " + run.output);
        string? line = run.stdout.Split('\n').FirstOrDefault(l => l.StartsWith("player: ", StringComparison.Ordinal));
        Assert.True(line != null, "no player line: " + run.output);
        float[] at = line!["player: ".Length..].Trim().Split(' ').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // It started at the origin; screen right is world +X, and the click was a little below the centre.
        Assert.True(at[0] > 3.5f && at[0] < 7.5f && Math.Abs(at[2]) < 2f, "the player stands at " + line);
    }

    /// <summary>Waits for the game's first frame, then presses and releases the left button over a pixel of its window; an error message, or null.</summary>
    private static string? ClickInWindow(System.Diagnostics.Process game, Func<string> printed, int x, int y)
    {
        string? window = Xdotool(30, "search", "--sync", "--onlyvisible", "--name", "^Kestrune$")?.Split('\n')[0].Trim();
        if (string.IsNullOrEmpty(window))
            return "the game window never appeared (is xdotool installed?)";
        // The window opens before the scene is read, and what is clicked before the first frame is lost.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!printed().Contains("First frame", StringComparison.Ordinal))
        {
            if (game.HasExited || waited.Elapsed > TimeSpan.FromSeconds(60))
                return "the game never drew its first frame: " + printed();
            Thread.Sleep(50);
        }
        // A few frames for the camera to settle behind the player.
        Thread.Sleep(500);
        if (game.HasExited)
            return "the game had stopped before the click";
        // Down and up in separate frames: a press and release inside one poll would read as no press.
        if (Xdotool(10, "mousemove", "--window", window, x.ToString(), y.ToString(), "mousedown", "1", "sleep", "0.25", "mouseup", "1") == null)
            return "xdotool could not click";
        return game.HasExited ? "the game stopped before the walk could be seen" : null;
    }

    private static string? Xdotool(int timeoutSeconds, params string[] args)
    {
        var info = new System.Diagnostics.ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        try
        {
            using var p = System.Diagnostics.Process.Start(info)!;
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
            {
                p.Kill(true);
                return null;
            }
            return p.ExitCode == 0 ? output.Result : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    [Fact]
    public void WithoutADisplayTheProgramExplainsAndStopsBeforeOpeningAWindow()
    {
        string shot = Path.Combine(data, "none.png");
        var run = DesktopRun.Start(data, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
            "--frames", "5", "--screenshot", shot);
        AssertRefusedForWantOfADisplay(run, shot);
    }

    // A display number no server uses here (xvfb-run -a counts down from 99).
    private static int DeadDisplayNumber()
    {
        int n = 4713;
        while (DisplayCheck.XAnswers(":" + n))
            n++;
        return n;
    }

    [Theory]
    [InlineData(":{0}", null)]
    [InlineData("unix:{0}.0", null)]
    [InlineData("127.0.0.1:{0}", null)]
    [InlineData(null, "wayland-kestrune-none")]
    [InlineData(":{0}", "wayland-kestrune-none")]
    public void ADisplayThatNothingAnswersIsExplainedAsNoDisplayAndNotACrash(string? display, string? wayland)
    {
        string shot = Path.Combine(data, "dead.png");
        string? named = display == null ? null : string.Format(System.Globalization.CultureInfo.InvariantCulture, display, DeadDisplayNumber());
        var run = DesktopRun.Start(data, new Dictionary<string, string?>
        {
            ["DISPLAY"] = named,
            ["WAYLAND_DISPLAY"] = wayland,
            // An empty runtime folder: no compositor socket can be in it.
            ["XDG_RUNTIME_DIR"] = data,
        }, "--frames", "5", "--screenshot", shot);
        AssertRefusedForWantOfADisplay(run, shot);
        Assert.Contains(named ?? wayland!, run.stderr);
    }

    [WindowFact]
    public void AnUnknownSceneIsNamedAndTheProgramStops()
    {
        var run = DesktopRun.Start(data, null, "--scene", "Nowhere", "--frames", "3");
        Assert.Equal(1, run.exitCode);
        Assert.Contains("Scene don't exist: Nowhere", run.stderr);
    }

    [Theory]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "0")]
    [InlineData("--frames")]
    [InlineData("--screenshot")]
    [InlineData("--scene", "--frames", "3")]
    [InlineData("--fullscreen")]
    [InlineData("--size", "1920")]
    [InlineData("--size", "100x100")]
    [InlineData("--time-scale", "0")]
    [InlineData("--time-scale", "fast")]
    [InlineData("--keys", "Escape")]
    [InlineData("--keys", "Nokey@30")]
    [InlineData("--keys", "Escape@0")]
    public void BadArgumentsAreExplainedNotGuessed(params string[] args)
    {
        var run = DesktopRun.Start(data, null, args);
        Assert.Equal(64, run.exitCode);
        Assert.Contains("Usage: Kestrune.Desktop", run.stderr);
        Assert.Contains(args[0], run.stderr);
    }

    [Fact]
    public void TheContentCheckListsEveryProblemAndFailsOnlyWhenThereIsOne()
    {
        using var good = new ContentFixture(("Materials/stone.json", "{ 'color': '#808080' }"));
        var clean = DesktopRun.Start(data, new Dictionary<string, string?> { ["KESTRUNE_CONTENT"] = good.root, ["DISPLAY"] = null }, "--check-content");
        Assert.True(clean.exitCode == 0, clean.output);
        Assert.Contains("no problems", clean.stdout);

        using var bad = new ContentFixture(
            ("Materials/stone.json", "{ 'colour': '#808080' }"),
            ("Scenes/Broken.json", "{ '$type': 'Scene', 'objects': [ { 'name': 'A', 'components': [ { '$type': 'MeshRenderer', 'mesh': 'cub' } ] } ] }"));
        var failing = DesktopRun.Start(data, new Dictionary<string, string?> { ["KESTRUNE_CONTENT"] = bad.root, ["DISPLAY"] = null }, "--check-content");
        Assert.Equal(1, failing.exitCode);
        Assert.Contains("Materials/stone.json", failing.stdout);
        Assert.Contains("unknown mesh 'cub'", failing.stdout);
        Assert.Contains("2 problems", failing.stdout);
    }
}
