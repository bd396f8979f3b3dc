using System.Diagnostics;
using System.Globalization;

namespace Kestrune.Bench;

/// <summary>
/// What the game's interface costs a frame of play: the first scene in the window with its heads-up
/// display (bars, clock, every hidden panel) against the same scene with no interface at all,
/// runs alternating on the software GL of a virtual screen. Arguments: [frames] (default 300) [WxH] (default 1280x720).
/// </summary>
public sealed class HudBench : IBenchmark
{
    public string Name => "hud";

    public string Description => "the first scene's frame with the heads-up display against the same scene without any interface";

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) && f > 0 ? f : 300;
        string size = args.Length > 1 ? args[1] : "1280x720";
        string? program = DesktopProgram.ForWindow("skipped: no display; run under xvfb-run -a", out int exit);
        if (program == null)
            return exit;
        Console.WriteLine("Meadow at " + size + ", " + frames + " frames a run:");
        var bare = new List<double>();
        var hud = new List<double>();
        const int runs = 5;
        for (int run = 0; run < runs; run++)
        {
            var b = Window(program, frames, size, true);
            var h = Window(program, frames, size, false);
            if (b == null || h == null)
                return 1;
            bare.Add(b.Value);
            hud.Add(h.Value);
        }
        bare.Sort();
        hud.Sort();
        // The machine may be shared: the least disturbed (lowest) medians are compared.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "lowest median frame of {0} runs: {1:F2} ms without the interface, {2:F2} ms with the heads-up display: {3:+0.00;-0.00} ms ({4:+0.0;-0.0} %)",
            runs, bare[0], hud[0], hud[0] - bare[0], 100.0 * (hud[0] - bare[0]) / bare[0]));
        return 0;
    }

    private static double? Window(string program, int frames, string size, bool bare)
    {
        var args = DesktopProgram.SceneArgs("Meadow", frames);
        args.AddRange(new[] { "--size", size });
        if (bare)
            args.Add("--no-interface");
        var fields = DesktopProgram.Bench(program, args, bare ? "bare " : "hud  ");
        return fields != null && fields.TryGetValue("median_ms", out double v) ? v : null;
    }
}
