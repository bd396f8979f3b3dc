using System.Diagnostics;
using System.Globalization;

namespace Kestrune.Bench;

/// <summary>
/// A hundred creatures of every kind (the content's sheep, cows, wolves, chickens, hares, crows
/// and dogs) about the camera's target, so every one of them thinks, steers and is animated:
/// the headless frame loop at 60 frames a second against the same field without them (the
/// difference is their logic with their animators) and the draw list the engine builds for
/// them every frame (culling, sorting and batching, before the device), then the window's median frame under the
/// same two scenes with shadows on (the difference is their drawing). Each headless figure is
/// the median of ten equal parts of the run. Arguments: [frames] (default 1200).
/// </summary>
public sealed class CreatureBench : IBenchmark
{
    public string Name => "creatures";

    public string Description => "100 animals, birds and pets thinking and animated: headless logic per frame, and drawing in the window";

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) && f > 0 ? f : 1200;
        var bare = Headless("CreatureBenchBare", frames, out _, out _);
        var full = Headless("CreatureBench", frames, out int count, out var list);
        if (bare == null || full == null)
            return 1;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "headless, no creatures:   frame loop {0,7:F3} ms/frame", bare.Value));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "headless, {0} creatures: frame loop {1,7:F3} ms/frame", count, full.Value));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "creature logic with animators: {0:F3} ms/frame over {1} frames (median of ten parts)", full.Value - bare.Value, frames));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "draw list with the creatures: {0:F3} ms/frame ({1} renderers: {2} drawn, {3} culled, {4} shadow casters, {5} + {6} batches; median of ten parts)",
            list.milliseconds, list.renderers, list.drawn, list.culled, list.casters, list.batches, list.shadowBatches));

        string? program = DesktopProgram.ForWindow("window: skipped, no display; run under xvfb-run -a", out int exit);
        if (program == null)
            return exit;
        int windowFrames = Math.Min(frames, 300);
        double? empty = Window(program, "CreatureBenchBare", windowFrames);
        double? drawn = Window(program, "CreatureBench", windowFrames);
        if (empty == null || drawn == null)
            return 1;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "window (1280x720, shadows on): {0:F2} ms without, {1:F2} ms with the creatures: {2:F2} ms/frame of drawing them (median frames)",
            empty.Value, drawn.Value, drawn.Value - empty.Value));
        return 0;
    }

    /// <summary>What the engine does for the drawing each frame before the device is called, and what it made.</summary>
    private readonly record struct DrawList(double milliseconds, int renderers, int drawn, int culled, int casters, int batches, int shadowBatches);

    private static double? Headless(string scene, int frames, out int count, out DrawList drawList)
    {
        using var host = new HeadlessHost(1f / 60f);
        count = 0;
        drawList = default;
        Screen.SetSize(1280, 720);
        PlayerData.NewGame("bench_creatures");
        // The same walks every run, so two builds are measured on the same field.
        GameRandom.Seed(1);
        if (!host.LoadScene(scene))
        {
            Console.Error.WriteLine("The " + scene + " scene did not load; run --check-content.");
            return null;
        }
        // Birds come down, herds spread out, everyone is on the move; and the runtime has had the
        // time to replace its first quick compile of the creatures' code with the optimised one,
        // so the parts measure the steady cost rather than the warm-up.
        host.Step(900);
        count = Character.GetAll().Count;
        GC.Collect();
        var parts = new List<double>();
        int part = Math.Max(1, frames / 10);
        for (int i = 0; i < 10; i++)
        {
            var watch = Stopwatch.StartNew();
            host.Step(part);
            watch.Stop();
            parts.Add(watch.Elapsed.TotalMilliseconds / part);
        }
        parts.Sort();
        drawList = MeasureDrawList(host, part);
        return (parts[4] + parts[5]) / 2.0;
    }

    // The camera's list and its batches for the picture and the shadow map, built after every
    // step as the window builds them, so every moved creature's bounds are new each time.
    private static DrawList MeasureDrawList(HeadlessHost host, int part)
    {
        var camera = Camera.main;
        if (camera == null)
            return default;
        var list = new RenderList();
        var batcher = new DrawBatcher();
        int batches = 0, shadowBatches = 0;
        var parts = new List<double>();
        for (int i = 0; i < 10; i++)
        {
            var watch = new Stopwatch();
            for (int f = 0; f < part; f++)
            {
                host.Step();
                watch.Start();
                list.Build(camera, Renderer.all);
                batcher.Group(list.opaque, forDepth: false);
                batches = batcher.batches.Count;
                batcher.Group(list.casters, forDepth: true);
                shadowBatches = batcher.batches.Count;
                watch.Stop();
            }
            parts.Add(watch.Elapsed.TotalMilliseconds / part);
        }
        parts.Sort();
        return new DrawList((parts[4] + parts[5]) / 2.0, Renderer.all.Count, list.opaque.Count + list.transparent.Count, list.culled, list.casters.Count,
            batches, shadowBatches);
    }

    private static double? Window(string program, string scene, int frames) =>
        DesktopProgram.Bench(program, DesktopProgram.SceneArgs(scene, frames)) is { } fields && fields.TryGetValue("median_ms", out double v) ? v : null;
}
