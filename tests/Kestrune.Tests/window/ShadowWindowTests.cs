namespace Kestrune.Tests;

/// <summary>
/// Shadows of things at rest are kept in a held map and only moving ones are drawn each frame.
/// The check scene holds a cube that stands, one that vanishes after a moment and one that falls
/// onto the floor: drawn with the held map they must look as when every shadow is drawn each
/// frame, with no shadow left where the vanished cube stood or where the falling one started.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ShadowWindowTests : IDisposable
{
    private readonly ScratchFolder scratch = new("kestrune-shadows");

    private string data => scratch.path;

    public void Dispose() => scratch.Dispose();

    private static int Luminance((byte r, byte g, byte b) p) => (299 * p.r + 587 * p.g + 114 * p.b) / 1000;

    // The first frame draws every shadow as the held maps are made over the next few frames.
    // (Frames in between are not compared: the falling cube is where each run's frame times put it.)
    [WindowTheory]
    [InlineData(1)]
    [InlineData(240)]
    public void AVanishedAndAFallenThingLeaveNoShadowWhereTheyWereWhenStillShadowsAreHeld(int frames)
    {
        string held = Path.Combine(data, "held.png"), each = Path.Combine(data, "each.png");
        var heldRun = DesktopRun.Start(data, new Dictionary<string, string?> { ["KESTRUNE_SHADOW_CACHE"] = null },
            "--scene", "ShadowCheck", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", held);
        var eachRun = DesktopRun.Start(data, new Dictionary<string, string?> { ["KESTRUNE_SHADOW_CACHE"] = "off" },
            "--scene", "ShadowCheck", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", each);
        Assert.True(heldRun.exitCode == 0, "exit " + heldRun.exitCode + ": " + heldRun.output);
        Assert.True(eachRun.exitCode == 0, "exit " + eachRun.exitCode + ": " + eachRun.output);

        var a = PngImage.Read(held);
        var b = PngImage.Read(each);
        Assert.Equal((a.width, a.height), (b.width, b.height));
        int shaded = 0, differing = 0;
        for (int y = 0; y < a.height; y++)
        {
            for (int x = 0; x < a.width; x++)
            {
                var p = a.Pixel(x, y);
                var q = b.Pixel(x, y);
                bool grey = Math.Abs(p.r - p.g) < 16 && Math.Abs(p.g - p.b) < 24;
                if (grey && Luminance(p) < 120)
                    shaded++;
                if (Math.Abs(Luminance(p) - Luminance(q)) > 30)
                    differing++;
            }
        }
        // The standing and the fallen cube throw theirs in both pictures.
        Assert.True(shaded > 3000, $"only {shaded} shaded floor pixels: the shadows are missing");
        // The held map's texels lie elsewhere, so a soft edge may differ by a pixel; an old shadow is thousands.
        Assert.True(differing < 400, $"{differing} pixels differ from the picture with every shadow drawn each frame");
    }
}
