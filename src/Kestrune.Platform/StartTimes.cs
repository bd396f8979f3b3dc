using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Kestrune;

/// <summary>
/// Where a start's time goes: the program begins the record, the steps from there to the first
/// frame mark their ends, and the first frame logs them as one line, so a start that grew slower
/// says which step grew without a profiler. Marks outside a record (tests, later frames) cost a
/// check of one flag and are not kept.
/// </summary>
public static class StartTimes
{
    private static readonly object gate = new();
    private static readonly List<(string step, long at)> marks = new();
    private static readonly List<(string step, long at)> aside = new();
    private static volatile bool recording;

    /// <summary>Starts the record; the first step, the runtime's own start, ends here.</summary>
    public static void Begin()
    {
        lock (gate)
        {
            marks.Clear();
            aside.Clear();
            marks.Add(("runtime", Stopwatch.GetTimestamp()));
            recording = true;
        }
    }

    /// <summary>Notes that a step of the start has just ended.</summary>
    public static void Mark(string step)
    {
        if (!recording)
            return;
        long now = Stopwatch.GetTimestamp();
        lock (gate)
        {
            if (recording)
                marks.Add((step, now));
        }
    }

    /// <summary>
    /// Starts a second chain of steps for work done on another thread beside the main one (the
    /// scene made while the window opens): its steps are timed against each other, not against
    /// the main thread's marks, and are listed apart.
    /// </summary>
    public static void BeginAside()
    {
        if (!recording)
            return;
        long now = Stopwatch.GetTimestamp();
        lock (gate)
        {
            if (!recording)
                return;
            aside.Clear();
            aside.Add(("", now));
        }
    }

    /// <summary>Notes that a step of the chain begun by <see cref="BeginAside"/> has just ended.</summary>
    public static void MarkAside(string step)
    {
        if (!recording)
            return;
        long now = Stopwatch.GetTimestamp();
        lock (gate)
        {
            if (recording && aside.Count > 0)
                aside.Add((step, now));
        }
    }

    /// <summary>
    /// Ends the record: each step with the milliseconds it took, the first from the process's
    /// start (<paramref name="secondsSinceProcessStart"/> ago), and the share of the whole spent
    /// compiling methods. Null when no record was begun or it was already ended.
    /// </summary>
    public static string? Finish(double secondsSinceProcessStart)
    {
        long now = Stopwatch.GetTimestamp();
        lock (gate)
        {
            if (!recording)
                return null;
            recording = false;
            double runtime = secondsSinceProcessStart - Stopwatch.GetElapsedTime(marks[0].at, now).TotalSeconds;
            var line = new StringBuilder("Start:");
            Append(line, marks[0].step, runtime);
            for (int i = 1; i < marks.Count; i++)
                Append(line, marks[i].step, Stopwatch.GetElapsedTime(marks[i - 1].at, marks[i].at).TotalSeconds);
            if (aside.Count > 1)
            {
                line.Append(" on a worker meanwhile:");
                for (int i = 1; i < aside.Count; i++)
                    Append(line, aside[i].step, Stopwatch.GetElapsedTime(aside[i - 1].at, aside[i].at).TotalSeconds);
            }
            line.Append(CultureInfo.InvariantCulture,
                $" {secondsSinceProcessStart:F2} s in all, {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:F0} ms of it (on all threads) compiling {System.Runtime.JitInfo.GetCompiledMethodCount()} methods, {GC.GetTotalPauseDuration().TotalMilliseconds:F0} ms paused in {GC.CollectionCount(0)} collections ({GC.CollectionCount(1)} of the older objects, {GC.CollectionCount(2)} full), {GC.GetTotalAllocatedBytes() / 1048576} MB allocated");
            return line.ToString();
        }
    }

    private static void Append(StringBuilder line, string step, double seconds) =>
        line.Append(CultureInfo.InvariantCulture, $" {step} {seconds * 1000:F0} ms,");
}
