using System.Runtime.InteropServices;

namespace Kestrune.Desktop;

/// <summary>
/// The processor time the calling thread has used. The frame's main-thread work (the game, the
/// draw calls and, under a software GL, its vertex work) is what one more draw call costs; the
/// whole program's time mixes in the rasteriser's threads, which other programs' load moves.
/// </summary>
internal static partial class ThreadClock
{
    private const int threadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long seconds;
        public long nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Milliseconds of processor time of this thread; NaN where the clock cannot be read.</summary>
    public static double Milliseconds()
    {
        if (!OperatingSystem.IsLinux())
            return double.NaN;
        try
        {
            return ClockGetTime(threadCpuTime, out var t) == 0 ? t.seconds * 1e3 + t.nanoseconds / 1e6 : double.NaN;
        }
        catch (DllNotFoundException)
        {
            return double.NaN;
        }
        catch (EntryPointNotFoundException)
        {
            return double.NaN;
        }
    }
}
