using System.Diagnostics;
using System.Globalization;

namespace Kestrune.Desktop;

/// <summary>
/// <c>--autoplay</c>: the scripted player plays a new game, headless at a fixed frame time (as fast
/// as the machine goes) or in the window to be watched. Each milestone is printed as it is
/// reached; the run fails naming the first milestone of the plan it did not reach.
/// </summary>
internal static class AutoplayRun
{
    /// <summary>The logic's fixed step: one physics step a frame.</summary>
    public const float FrameTime = 1f / 50f;

    /// <summary>Real seconds of play after which a run that has not finished gives up.</summary>
    public const float GiveUpSeconds = 3f * 3600f;

    public static int Headless(DesktopOptions options)
    {
        using var host = new HeadlessHost(FrameTime);
        TheGame.clock_scale = options.time_scale;
        TheGame.create_interface = !options.no_interface;
        string scene = StartScene(options);
        if (!Scenes.LoadNow(scene))
            return 1;
        var bot = new AutoPlayer { onMilestone = Console.WriteLine };
        if (Environment.GetEnvironmentVariable("KESTRUNE_AUTOPLAY_TRACE") is { Length: > 0 })
            AutoPlayer.trace = Console.WriteLine;
        var times = new List<double>(200_000);
        var wall = Stopwatch.StartNew();
        while (!bot.finished && Time.time < GiveUpSeconds)
        {
            long start = Stopwatch.GetTimestamp();
            Engine.Frame(FrameTime);
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            bot.Tick();
        }
        wall.Stop();
        times.Sort();
        double p50 = times.Count > 0 ? times[times.Count / 2] : 0;
        double p99 = times.Count > 0 ? times[Math.Min(times.Count - 1, (int)(times.Count * 0.99))] : 0;
        double max = times.Count > 0 ? times[^1] : 0;
        Console.WriteLine(FormattableString.Invariant(
            $"autoplay: scene={Scenes.ActiveName} played_s={Time.time:F0} wall_s={wall.Elapsed.TotalSeconds:F1} frames={times.Count} frame_p50_ms={p50:F3} frame_p99_ms={p99:F3} frame_max_ms={max:F1}"));
        return Report(bot);
    }

    /// <summary>A new game in the scene asked for: the generated world of a seed, or an authored scene.</summary>
    public static string StartScene(DesktopOptions options)
    {
        // The same run every time: what bushes drop and where animals wander follow the seed.
        GameRandom.Seed(options.new_world ?? 1);
        if (options.new_world is int seed)
            return WorldGen.WorldGenerator.NewWorldGame(seed);
        PlayerData.NewGame(AutoPlayer.SaveName);
        return options.scene ?? Program.firstScene;
    }

    /// <summary>0 when every milestone was reached; otherwise names the first one missing.</summary>
    public static int Report(AutoPlayer bot)
    {
        string? missing = bot.FirstMissing();
        if (missing == null)
        {
            Console.WriteLine("autoplay: every milestone reached");
            return 0;
        }
        string why = bot.stop_reason.Length > 0 ? " (" + bot.stop_reason + ")" : "";
        Console.WriteLine("autoplay: milestone not reached: " + missing + why);
        return 1;
    }

    /// <summary>In the window: a screenshot at midnight of each night, named after the day, when one is asked for.</summary>
    public static Action<AutoPlayer> NightShots(string? path)
    {
        int shot_day = 0;
        return bot =>
        {
            if (path == null || PlayerData.Get() is not PlayerData data)
                return;
            float h = data.day_time;
            if (h >= 23.5f && data.day != shot_day)
            {
                shot_day = data.day;
                string dir = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
                string file = Path.Combine(dir, Path.GetFileNameWithoutExtension(path) + "-night" + data.day.ToString(CultureInfo.InvariantCulture) + Path.GetExtension(path));
                GameWindow.RequestScreenshot(file);
            }
        };
    }
}
