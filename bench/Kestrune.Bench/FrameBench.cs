using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Kestrune.Bench;

/// <summary>
/// Frame time of the first scene with extra scattered objects (rocks, bushes, trees, crates):
/// headless (the frame loop with no drawing, plus building the camera's culled and sorted draw
/// list, which is the engine-side part of drawing), then in the real window by running the
/// desktop program with --bench-objects. Arguments: [frames] (default 300).
/// </summary>
public sealed class FrameBench : IBenchmark
{
    private static readonly int[] extras = { 0, 1000, 5000 };

    public string Name => "frames";

    public string Description => "frame time of the first scene with 1,000 and 5,000 extra objects, headless and in the window";

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) && f > 0 ? f : 300;
        Console.WriteLine("Headless (frame loop without drawing; draw list = culling and sorting for the camera):");
        foreach (int n in extras)
        {
            if (!Headless(n, frames))
                return 1;
        }
        Console.WriteLine();
        Console.WriteLine("Window (raylib, 1280x720, shadows on; includes the software GL of a virtual screen here):");
        string? program = DesktopProgram.ForWindow("  skipped: no display; run under xvfb-run -a", out int exit, "  ");
        if (program == null)
            return exit;
        int windowFrames = Math.Min(frames, 200);
        // The empty scene (the meadow's camera and sun, nothing else) is the floor every frame pays:
        // clearing, resolving and presenting the screen. The meadow is read against it.
        var empty = Window(program, "Empty", 0, windowFrames);
        if (empty == null)
            return 1;
        (double median, double cpu)? meadow = null;
        foreach (int n in extras)
        {
            var run = Window(program, "Meadow", n, windowFrames);
            if (run == null)
                return 1;
            meadow ??= run;
        }
        var (m, e) = (meadow!.Value, empty.Value);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "window meadow/empty: {0:F2} ms / {1:F2} ms = {2:F2}", m.median, e.median, m.median / e.median));
        // The processor time per frame of every thread (the rasteriser's too) varies far less
        // than the wall time when the machine is shared.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "window meadow/empty processor time: {0:F1} ms / {1:F1} ms = {2:F2}", m.cpu, e.cpu, m.cpu / e.cpu));
        return 0;
    }

    private static bool Headless(int extra, int frames)
    {
        using var host = new HeadlessHost();
        if (!BenchMeadow.Load(host, extra))
            return false;
        var camera = Camera.main;
        var list = new RenderList();
        host.Step(30);
        GC.Collect();

        var loop = Stopwatch.StartNew();
        host.Step(frames);
        loop.Stop();

        var build = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
            list.Build(camera!, Renderer.all);
        build.Stop();

        // Which casters the shadow pass keeps and which it draws again, as the window does each frame.
        var cache = new ShadowCache();
        var sun = Light.sun?.direction ?? -Vector3.UnitY;
        cache.Plan(camera!, sun, RenderSettings.shadowDistance, 2048, list.lowestReceiverY, list.highestReceiverY, list.casters);
        var plan = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
            cache.Plan(camera!, sun, RenderSettings.shadowDistance, 2048, list.lowestReceiverY, list.highestReceiverY, list.casters);
        plan.Stop();

        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "  extra objects {0,5}: renderers {1,5}, frame loop {2,7:F3} ms/frame, draw list {3,7:F3} ms/frame (drawn {4}, culled {5}, shadow casters {6}), shadow plan {7,6:F3} ms/frame (held {8})",
            extra, Renderer.all.Count, loop.Elapsed.TotalMilliseconds / frames, build.Elapsed.TotalMilliseconds / frames,
            list.opaque.Count + list.transparent.Count, list.culled, list.casters.Count, plan.Elapsed.TotalMilliseconds / frames, cache.held));
        return true;
    }

    /// <summary>Runs the desktop program on the scene and prints its bench line; the median frame and the processor time per frame in ms, or null when it failed.</summary>
    private static (double median, double cpu)? Window(string program, string scene, int extra, int frames)
    {
        var fields = DesktopProgram.Bench(program, DesktopProgram.SceneArgs(scene, frames, extra));
        if (fields == null || !fields.TryGetValue("median_ms", out double median))
            return null;
        return (median, fields.GetValueOrDefault("cpu_ms", double.NaN));
    }


}
