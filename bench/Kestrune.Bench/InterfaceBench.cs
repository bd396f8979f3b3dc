using System.Diagnostics;
using System.Globalization;

namespace Kestrune.Bench;

/// <summary>
/// The interface's cost for a screenful of widgets (bars, clock, a 40-cell inventory grid, a text
/// panel, a menu, a clipped list): headless, the layout, the draw list (steady, and with every
/// grid count changing each frame, which sets those texts again) and a hit test; then in the
/// window, the frame time of a small lit scene with and without the widgets. Arguments: [frames] (default 300).
/// </summary>
public sealed class InterfaceBench : IBenchmark
{
    public string Name => "interface";

    public string Description => "layout, draw list and hit test of a screenful of widgets headless, and the 2D pass's frame time in the window";

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) && f > 0 ? f : 300;
        Console.WriteLine("Headless (no drawing):");
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080) })
            Headless(w, h, frames * 10);
        Console.WriteLine();
        Console.WriteLine("Window (raylib, 1280x720, shadows on; the software GL of a virtual screen here):");
        string? program = DesktopProgram.ForWindow("  skipped: no display; run under xvfb-run -a", out int exit, "  ");
        if (program == null)
            return exit;
        // The machine may be shared: runs alternate, and the least disturbed (lowest) medians are compared.
        var bare = new List<double>();
        var full = new List<double>();
        const int runs = 5;
        for (int run = 0; run < runs; run++)
        {
            var b = Window(program, "InterfaceBenchBare", frames);
            var u = Window(program, "InterfaceBench", frames);
            if (b == null || u == null)
                return 1;
            bare.Add(b.Value.median);
            full.Add(u.Value.median);
        }
        bare.Sort();
        full.Sort();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "  lowest median frame of {0} runs: {1:F2} ms without the widgets, {2:F2} ms with them: the interface pass costs {3:F2} ms ({4:F0} %)",
            runs, bare[0], full[0], full[0] - bare[0], 100.0 * (full[0] - bare[0]) / bare[0]));
        return 0;
    }

    private static void Headless(int width, int height, int iterations)
    {
        using var host = new HeadlessHost();
        Screen.SetSize(width, height);
        var canvas = SceneObject.Create("Canvas").AddComponent<Canvas>();
        var counts = new List<Text>();
        InterfaceStress.Build(canvas.transform, counts);
        host.Step(3);
        var list = UserInterface.BuildDrawList();
        int graphics = UserInterface.drawOrder.Count();
        string shape = string.Format(CultureInfo.InvariantCulture, "{0} graphics, {1} triangles, {2} glyphs, {3} draw commands",
            graphics, list.vertices.Count / 3, list.glyphs.Count, list.commands.Count);

        double layout = Time(iterations, UserInterface.Layout);
        double draw = Time(iterations, () => UserInterface.BuildDrawList());
        int frame = 0;
        double changing = Time(iterations / 4, () =>
        {
            frame++;
            for (int i = 0; i < counts.Count; i++)
                counts[i].text = ((frame + i) % 99).ToString(CultureInfo.InvariantCulture);
            UserInterface.BuildDrawList();
        });
        var point = new System.Numerics.Vector2(width * 0.5f, height * 0.85f);
        double hit = Time(iterations, () => UserInterface.Raycast(point));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "  {0}x{1}: {2}; layout {3,6:F1} us, draw list {4,6:F1} us, draw list with 40 texts changed {5,6:F1} us, hit test {6,5:F2} us",
            width, height, shape, layout, draw, changing, hit));
        Screen.SetSize(Screen.defaultWidth, Screen.defaultHeight);
    }

    /// <summary>Microseconds per call, after half a second of warm-up (so the optimising compiler has run).</summary>
    private static double Time(int iterations, Action action)
    {
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 500)
            action();
        GC.Collect();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < iterations; i++)
            action();
        watch.Stop();
        return watch.Elapsed.TotalMilliseconds * 1000.0 / iterations;
    }

    private static (double mean, double median)? Window(string program, string scene, int frames)
    {
        var fields = DesktopProgram.Bench(program, DesktopProgram.SceneArgs(scene, frames));
        return fields == null ? null : (fields["mean_ms"], fields["median_ms"]);
    }
}
