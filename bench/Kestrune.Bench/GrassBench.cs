using System.Globalization;

namespace Kestrune.Bench;

/// <summary>
/// What grass costs to draw in the window: the bare field of the creature benchmark against the
/// same field with its whole view covered by grass fields, once merged into one mesh (as the
/// meadow has them) and once each field on its own (as a generated world scatters its patches),
/// and the meadow itself beside them. Median frames at 1280x720 with shadows on, under whatever
/// GL the display has (run under xvfb-run -a for software GL). Arguments: [frames] (default 300).
/// </summary>
public sealed class GrassBench : IBenchmark
{
    public string Name => "grass";

    public string Description => "the window's frame with a view full of swaying grass, merged and loose, against the bare field";

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) && f > 0 ? f : 300;
        string? program = DesktopProgram.ForWindow("window: skipped, no display; run under xvfb-run -a", out int exit);
        if (program == null)
            return exit;
        var bare = Window(program, "CreatureBenchBare", frames);
        var merged = Window(program, "GrassBench", frames);
        var loose = Window(program, "GrassBenchLoose", frames);
        var meadow = Window(program, "Meadow", frames);
        if (bare == null || merged == null || loose == null || meadow == null)
            return 1;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "window (1280x720, shadows on): bare field {0:F2} ms; grass merged {1:F2} ms (+{2:F2}); grass loose {3:F2} ms (+{4:F2}); meadow {5:F2} ms (median frames)",
            bare.Value, merged.Value, merged.Value - bare.Value, loose.Value, loose.Value - bare.Value, meadow.Value));
        return 0;
    }

    private static double? Window(string program, string scene, int frames) =>
        DesktopProgram.Bench(program, DesktopProgram.SceneArgs(scene, frames), scene + ": ") is { } fields && fields.TryGetValue("median_ms", out double v) ? v : null;
}
