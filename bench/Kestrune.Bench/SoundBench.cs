using System.Diagnostics;

namespace Kestrune.Bench;

/// <summary>
/// The synthesiser's cost: every clip in content made from its parameters afresh, each the
/// median of several runs, with how many times faster than real time that is; then the cost of
/// one frame of a loud moment (every effect channel started at once), through the null device.
/// </summary>
public sealed class SoundBench : IBenchmark
{
    public string Name => "sound";

    public string Description => "synthesising every content sound and music clip; starting many sounds in one frame (--wav DIR writes them all)";

    public int Run(string[] args)
    {
        Content.SetRoot(null);
        var clips = Directory.EnumerateFiles(Path.Combine(ContentPaths.Find() ?? "content", "Sounds"), "*.json")
            .Select(f => Content.Load<SoundClip>("Sounds/" + Path.GetFileNameWithoutExtension(f)))
            .OfType<SoundClip>()
            .OrderBy(c => c.asset_path, StringComparer.Ordinal)
            .ToList();
        int wav = Array.IndexOf(args, "--wav");
        if (wav >= 0 && wav + 1 < args.Length)
        {
            // To listen to them: every clip written as a WAV file into the folder.
            Directory.CreateDirectory(args[wav + 1]);
            foreach (var clip in clips)
                SoundWav.Write(Path.Combine(args[wav + 1], clip.asset_name + ".wav"), clip);
            Console.WriteLine("wrote " + clips.Count + " clips to " + Path.GetFullPath(args[wav + 1]));
            return 0;
        }
        int runs = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : 7;
        double total = 0, seconds = 0;
        var rows = new List<(string name, double ms, float length)>();
        foreach (var clip in clips)
        {
            var times = new List<double>();
            for (int r = -1; r < runs; r++)
            {
                clip.Invalidate();
                long start = Stopwatch.GetTimestamp();
                _ = clip.Samples;
                double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (r >= 0)
                    times.Add(ms);
            }
            times.Sort();
            double median = times[times.Count / 2];
            rows.Add((clip.asset_name, median, clip.length));
            total += median;
            seconds += clip.length;
        }
        foreach (var (name, ms, length) in rows.OrderByDescending(r => r.ms).Take(8))
            Console.WriteLine($"{name,-16} {ms,8:F2} ms for {length,6:F2} s of sound ({length * 1000 / ms,7:F0}x real time)");
        Console.WriteLine($"all {rows.Count} clips: {total:F1} ms for {seconds:F1} s of sound ({seconds * 1000 / total:F0}x real time)");

        // A loud moment: every channel asked for a sound in one frame, again and again.
        using var host = new HeadlessHost(1f / 60f);
        var audio = SceneObject.Create("Audio").AddComponent<TheAudio>();
        host.Step();
        string[] channels = ["craft", "learn", "destruct", "item", "plant", "furnace", "character", "player", "projectile", "UI", "animation", "ambient"];
        var frame = new List<double>();
        for (int f = 0; f < 600; f++)
        {
            long start = Stopwatch.GetTimestamp();
            foreach (string channel in channels)
            {
                for (int k = 0; k < 4; k++)
                    audio.PlaySFX(channel, clips[(f + k) % clips.Count], 0.8f, true);
            }
            host.Step();
            frame.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        frame.Sort();
        Console.WriteLine($"{channels.Length * 4} sounds started in a frame: median {frame[frame.Count / 2]:F3} ms, p99 {frame[frame.Count * 99 / 100]:F3} ms a frame");
        return 0;
    }
}
