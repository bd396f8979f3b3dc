using System.Globalization;

namespace Kestrune.Bench;

/// <summary>
/// The window's frame in a generated world (the default one, from the shipped biomes) beside the
/// meadow's, taken in turns in one run so both see the same machine: meadow, world, meadow, world.
/// Median frames at 1280x720 with shadows on, under whatever GL the display has (run under
/// xvfb-run -a for software GL). The generated world aims at no more than 1.5 times the meadow.
/// Arguments: [seed] [frames] (defaults 1234 and 300). The load average is printed with the
/// figures, since a busy machine moves both.
/// </summary>
public sealed class WorldWindowBench : IBenchmark
{
    public string Name => "worldwindow";

    public string Description => "the window's frame in a generated world against the meadow's, in turns";

    public int Run(string[] args)
    {
        int seed = args.Length > 0 && int.TryParse(args[0], out int s) && s != 0 ? s : 1234;
        int frames = args.Length > 1 && int.TryParse(args[1], out int f) && f > 0 ? f : 300;
        string? program = DesktopProgram.ForWindow("window: skipped, no display; run under xvfb-run -a", out int exit);
        if (program == null)
            return exit;
        Console.WriteLine("load average before: " + LoadAverage());
        var meadow = new List<double>();
        var world = new List<double>();
        for (int round = 0; round < 2; round++)
        {
            if (Median(program, DesktopProgram.SceneArgs("Meadow", frames), "meadow: ") is not double m)
                return 1;
            var worldArgs = new List<string> { "--new-world", seed.ToString(CultureInfo.InvariantCulture), "--frames", frames.ToString(CultureInfo.InvariantCulture), "--bench-objects", "0" };
            if (Median(program, worldArgs, "world " + seed + ": ") is not double w)
                return 1;
            meadow.Add(m);
            world.Add(w);
        }
        double mm = meadow.Average(), wm = world.Average();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "window (1280x720, shadows on): meadow {0:F2} ms, generated world (seed {1}) {2:F2} ms: {3:F2}x the meadow (mean of {4} turns' medians; goal 1.5x or less)",
            mm, seed, wm, wm / mm, meadow.Count));
        Console.WriteLine("load average after: " + LoadAverage());
        return 0;
    }

    private static double? Median(string program, List<string> args, string label) =>
        DesktopProgram.Bench(program, args, label) is { } fields && fields.TryGetValue("median_ms", out double v) ? v : null;

    private static string LoadAverage()
    {
        try
        {
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
        catch (UnauthorizedAccessException)
        {
            return "unknown";
        }
    }
}
