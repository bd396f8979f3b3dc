namespace Kestrune.Tests;

/// <summary>
/// Copies of a part drawn in one call take their matrices from a buffer the window keeps; when
/// that buffer cannot be used they go through raylib's own instanced draw. Both must draw the
/// same picture. The axis scene's three red cubes share mesh and material, so they are drawn as
/// copies, and so are the four cubes' shadows.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class InstancingWindowTests : IDisposable
{
    private readonly ScratchFolder scratch = new("kestrune-instancing");

    private string data => scratch.path;

    public void Dispose() => scratch.Dispose();

    [WindowFact]
    public void CopiesDrawnFromTheKeptBufferLookAsThoseDrawnThroughRaylibWhichIsUsedWhenTheBufferCannotBe()
    {
        string kept = Path.Combine(data, "kept.png"), raylib = Path.Combine(data, "raylib.png");
        var keptRun = DesktopRun.Start(data, new Dictionary<string, string?> { ["KESTRUNE_INSTANCE_BUFFER"] = null },
            "--scene", "AxisCheck", "--frames", "5", "--screenshot", kept);
        var raylibRun = DesktopRun.Start(data, new Dictionary<string, string?> { ["KESTRUNE_INSTANCE_BUFFER"] = "off" },
            "--scene", "AxisCheck", "--frames", "5", "--screenshot", raylib);
        Assert.True(keptRun.exitCode == 0, "exit " + keptRun.exitCode + ": " + keptRun.output);
        Assert.True(raylibRun.exitCode == 0, "exit " + raylibRun.exitCode + ": " + raylibRun.output);
        Assert.DoesNotContain("instance buffer", keptRun.output);
        // Said once, however many copies are drawn after.
        Assert.Single(raylibRun.output.Split('\n'), line => line.Contains("The instance buffer cannot be used"));

        var a = PngImage.Read(kept);
        var b = PngImage.Read(raylib);
        Assert.Equal((a.width, a.height), (b.width, b.height));
        int red = 0, differing = 0;
        for (int y = 0; y < a.height; y++)
        {
            for (int x = 0; x < a.width; x++)
            {
                var p = a.Pixel(x, y);
                var q = b.Pixel(x, y);
                if (p.r > 150 && p.g < 100 && p.b < 100)
                    red++;
                if (Math.Abs(p.r - q.r) > 2 || Math.Abs(p.g - q.g) > 2 || Math.Abs(p.b - q.b) > 2)
                    differing++;
            }
        }
        Assert.True(red > 2000, $"only {red} red pixels: the copied cubes are missing");
        Assert.True(differing == 0, $"{differing} pixels differ between the two ways of drawing copies");
    }

    [WindowFact]
    public void APartWhoseProgramDoesNotCompileIsDrawnUnlitOneCopyAtATimeAndTheGameCarriesOn()
    {
        // Every instanced surface program refused: the red cubes lose their copies' program.
        string shot = Path.Combine(data, "refused.png");
        var run = DesktopRun.Start(data, new Dictionary<string, string?> { ["KESTRUNE_REFUSE_SURFACE"] = "Instanced" },
            "--scene", "AxisCheck", "--frames", "5", "--screenshot", shot);
        Assert.True(run.exitCode == 0, "exit " + run.exitCode + ": " + run.output);
        Assert.Contains("did not compile; those parts are drawn unlit", run.output);
        var a = PngImage.Read(shot);
        int red = 0;
        for (int y = 0; y < a.height; y++)
        {
            for (int x = 0; x < a.width; x++)
            {
                var p = a.Pixel(x, y);
                if (p.r > 150 && p.g < 100 && p.b < 100)
                    red++;
            }
        }
        Assert.True(red > 2000, $"only {red} red pixels: the cubes whose program was refused are missing");
    }
}
