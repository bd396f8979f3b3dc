namespace Kestrune.Bench;

/// <summary>The first scene at the window's usual size, with extra scattered objects, as the frame benchmarks measure it.</summary>
internal static class BenchMeadow
{
    /// <summary>Loads the meadow into the host with that many extra objects; false (said on standard error) when it does not load.</summary>
    public static bool Load(HeadlessHost host, int extra)
    {
        Screen.SetSize(1280, 720);
        if (!host.LoadScene("Meadow"))
        {
            Console.Error.WriteLine("The Meadow scene did not load; run --check-content.");
            return false;
        }
        if (extra > 0)
            StressScatter.Spawn(extra, 40f);
        return true;
    }
}
