using System.Diagnostics;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// The game window and its loop: one engine frame per drawn frame, F11 for fullscreen, and the
/// scripted runs of the command line (stop after N frames, save a screenshot, time the frames).
/// </summary>
internal static class GameWindow
{
    private static AutoPlayer? bot;
    private static string? requested_shot;

    /// <summary>Saves the frame being drawn at the end of it (the scripted player's night pictures).</summary>
    public static void RequestScreenshot(string path) => requested_shot = path;

    /// <param name="reading">The first scene being read on a worker thread (see <see cref="ReadSceneAhead"/>), or null.</param>
    public static int Run(DesktopOptions options, Task? reading)
    {
        bool scripted = options.frames > 0 || options.autoplay;
        var flags = ConfigFlags.ResizableWindow;
        if (!scripted)
            flags |= ConfigFlags.VSyncHint;
        HeapTuning.KeepFreedMemory();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        // A player's run opens as the settings page left it; a scripted one at the size it names.
        var stored = scripted || options.size_given ? null : WindowSettings.Load();
        int width = stored?.width ?? options.width, height = stored?.height ?? options.height;
        var ahead = SceneAhead.Begin(options, reading, width, height);
        Raylib.InitWindow(width, height, "Kestrune");
        StartTimes.Mark("window");
        if (!Raylib.IsWindowReady())
        {
            Log.Error("Could not open the game window (no OpenGL 3.3 context?)");
            ahead.Abandon();
            Engine.Shutdown();
            (ahead.Sound as IDisposable)?.Dispose();
            Engine.sound = new NullSoundDevice();
            return 3;
        }
        // Escape belongs to the game's menus, not to quitting.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (!scripted)
            Raylib.SetTargetFPS(60);
        if (stored is { fullscreen: true })
        {
            int w = stored.width, h = stored.height;
            ToggleFullscreen(ref w, ref h);
        }

        int code = 0;
        var device = new RaylibRenderDevice();
        var ui = new UiPass();
        StartTimes.Mark("programs");
        try
        {
            bool loaded = ahead.Wait();
            StartTimes.Mark("waiting for the scene");
            if (!loaded)
                return 1;
            Engine.renderer = device;
            Engine.interfaceRenderer = ui;
            IInputSource input = new RaylibInput();
            Engine.input = options.keys != null ? new ScriptedKeys(input, options.keys) : input;
            Input.SendCursorState();
            UpdateScreenSize();
            if (options.autoplay)
                bot = new AutoPlayer { onMilestone = Console.WriteLine };
            code = Loop(options, device);
            if (bot != null && code == 0)
                code = AutoplayRun.Report(bot);
        }
        catch (Exception e)
        {
            Log.Error("The game stopped on an unexpected error: " + e);
            code = 1;
        }
        finally
        {
            bot = null;
            Engine.Shutdown();
            Engine.renderer = new NullRenderDevice();
            Engine.interfaceRenderer = null;
            ui.Dispose();
            Engine.input = new NullInput();
            Engine.sound = new NullSoundDevice();
            (ahead.Sound as IDisposable)?.Dispose();
            device.Dispose();
            Raylib.CloseWindow();
        }
        return code;
    }

    /// <summary>
    /// Starts reading the first scene's file and the templates and data it names on a worker
    /// thread, while this one checks the display, opens the window and compiles its programs:
    /// each takes a sixth of a second or so and neither needs the other. Nothing else reads
    /// content until the game waits for it, just before it builds the scene. A scene the game
    /// picks itself (a new world, the scripted player's) is read when it is built, as before.
    /// </summary>
    public static Task? ReadSceneAhead(DesktopOptions options)
    {
        if (options.autoplay || options.new_world != null)
            return null;
        string name = options.scene ?? Program.firstScene;
        return Task.Run(() =>
        {
            Content.ReadAhead();
            SceneCatalog.Find(name);
        });
    }

    private static int Loop(DesktopOptions options, RaylibRenderDevice device)
    {
        var chooser = StartQualityChoice(options);
        var times = new List<double>();
        int savedWidth = options.width, savedHeight = options.height;
        int frames = 0;
        int code = 0;
        WindowSettings? pending = null;
        // The settings page asks during a frame; the window changes between two.
        WindowSettings.device = s => pending = s.Copy();
        var night_shots = AutoplayRun.NightShots(options.autoplay ? options.screenshot : null);
        while (!Raylib.WindowShouldClose())
        {
            if (Raylib.IsKeyPressed(KeyboardKey.F11))
                ToggleFullscreen(ref savedWidth, ref savedHeight);
            if (pending != null)
            {
                ApplyWindow(pending, ref savedWidth, ref savedHeight);
                pending = null;
            }
            UpdateScreenSize();
            long start = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            device.drewFrame = false;
            Scene? before = Engine.scene;
            Engine.Frame(Raylib.GetFrameTime());
            StartTimes.Mark("first frame's drawing");
            // A frame that swapped scenes draws nothing and stays on screen while the next one
            // builds the new scene (seconds, for a generated world): black, as the cover it follows.
            if (!device.drewFrame)
                Raylib.ClearBackground(Engine.scene != before ? new Raylib_cs.Color(0, 0, 0, 255) : RaylibRenderDevice.ToRl(RenderSettings.skyColor));
            frames++;
            if (bot != null)
            {
                bot.Tick();
                night_shots(bot);
            }
            bool last = (options.frames > 0 && frames >= options.frames) || (bot?.finished ?? false);
            if (last && options.screenshot != null && !SaveScreenshot(options.screenshot))
                code = 1;
            if (requested_shot != null)
            {
                SaveScreenshot(requested_shot);
                requested_shot = null;
            }
            Raylib.EndDrawing();
            StartTimes.Mark("handing it over");
            if (chooser is { done: false })
                MeasureForQuality(chooser);
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if (options.bench_objects >= 0 && times.Count == BenchSkip(options.frames))
            {
                steadyCpu = Process.GetCurrentProcess().TotalProcessorTime;
                steadyMainCpu = ThreadClock.Milliseconds();
            }
            if (frames == 1)
                LogStartTime();
            if (last)
                break;
        }
        WindowSettings.device = null;
        if (options.bench_objects >= 0)
            PrintBench(options, device, times);
        // A scripted run says where the player ended up, so a script that played input can check it.
        if (options.frames > 0 && PlayerCharacter.GetFirst() is PlayerCharacter player)
            Console.WriteLine(FormattableString.Invariant($"player: {player.transform.position.X:F2} {player.transform.position.Y:F2} {player.transform.position.Z:F2}"));
        return code;
    }

    /// <summary>
    /// With automatic quality on, a run starts from the best settings and steps down while its
    /// first seconds of frames do not fit; scripted runs (benchmarks, screenshots) draw with the
    /// stored settings as they are, so they compare like with like.
    /// </summary>
    private static AutomaticQuality? StartQualityChoice(DesktopOptions options)
    {
        var stored = QualitySettings.current;
        if (options.frames > 0 || !stored.automatic)
            return null;
        // The frame limit holds a frame that fits at 16.7 ms, give or take a few tenths.
        var chooser = new AutomaticQuality(QualitySettings.best, AutomaticQuality.defaultBudgetMs * 1.05);
        QualitySettings.Apply(chooser.settings, store: false);
        return chooser;
    }

    private static void MeasureForQuality(AutomaticQuality chooser)
    {
        // The whole frame as the player gets it, the wait for the frame limit included: the
        // software rasteriser does its work when the frame is handed over, so a timer around the
        // drawing calls alone would miss most of it.
        if (chooser.AddFrame(Raylib.GetFrameTime() * 1000.0))
        {
            QualitySettings.Apply(chooser.settings, store: false);
            Log.Info(FormattableString.Invariant($"Frames took {chooser.lastMedianMs:F1} ms; drawing with {chooser.settings}"));
        }
        else if (chooser.done)
        {
            QualitySettings.Apply(chooser.settings);
            Log.Info(FormattableString.Invariant($"Quality chosen ({chooser.lastMedianMs:F1} ms a frame): {chooser.settings}"));
        }
    }

    // How long a start takes, from the process being made to the first frame on screen.
    private static void LogStartTime()
    {
        // The frame is on screen now; looking the process up is the measurement's own cost.
        var now = DateTime.Now;
        using var self = Process.GetCurrentProcess();
        double seconds = (now - self.StartTime).TotalSeconds;
        if (StartTimes.Finish(seconds) is string steps)
            Log.Record(steps);
        Log.Info("First frame " + seconds.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + " s after the process started");
    }

    private static void UpdateScreenSize() => Screen.SetSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    private static void ApplyWindow(WindowSettings s, ref int savedWidth, ref int savedHeight)
    {
        if (s.fullscreen != Raylib.IsWindowFullscreen())
        {
            if (!s.fullscreen)
                (savedWidth, savedHeight) = (s.width, s.height);
            ToggleFullscreen(ref savedWidth, ref savedHeight);
        }
        if (!s.fullscreen)
            Raylib.SetWindowSize(s.width, s.height);
    }

    private static void ToggleFullscreen(ref int savedWidth, ref int savedHeight)
    {
        if (!Raylib.IsWindowFullscreen())
        {
            // Fullscreen takes the window's size as the video mode: match the monitor first.
            savedWidth = Raylib.GetScreenWidth();
            savedHeight = Raylib.GetScreenHeight();
            int monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(savedWidth, savedHeight);
        }
    }

    /// <summary>Saves what has been drawn so far this frame as a picture at the path (PNG for ".png").</summary>
    private static bool SaveScreenshot(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("Cannot write the screenshot " + path + ": " + e.Message);
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok)
            Log.Info("Screenshot saved to " + full);
        else
            Log.Error("Cannot write the screenshot " + full + " (use a .png path in a writable folder)");
        return ok;
    }

    private static TimeSpan? steadyCpu;
    private static double steadyMainCpu = double.NaN;

    /// <summary>The first frames upload meshes and compile state; they are not the steady frame time.</summary>
    private static int BenchSkip(int frames) => Math.Min(frames / 5, 20);

    private static void PrintBench(DesktopOptions options, RaylibRenderDevice device, List<double> times)
    {
        int skip = BenchSkip(times.Count);
        // The processor time of all the program's threads (the software rasteriser's included) per
        // frame: on a machine shared with other work it says more than the frame's wall time.
        double cpu = steadyCpu is { } from ? (Process.GetCurrentProcess().TotalProcessorTime - from).TotalMilliseconds / Math.Max(1, times.Count - skip) : double.NaN;
        double mainCpu = (ThreadClock.Milliseconds() - steadyMainCpu) / Math.Max(1, times.Count - skip);
        var steady = times.Skip(skip).OrderBy(t => t).ToList();
        if (steady.Count == 0)
        {
            Console.WriteLine("bench: no frames drawn");
            return;
        }
        double mean = steady.Average();
        double median = steady[steady.Count / 2];
        double p95 = steady[Math.Min(steady.Count - 1, (int)(steady.Count * 0.95))];
        Console.WriteLine(FormattableString.Invariant(
            $"bench: scene={Scenes.ActiveName} extra_objects={Math.Max(0, options.bench_objects)} renderers={Renderer.all.Count} frames={steady.Count} mean_ms={mean:F2} median_ms={median:F2} p95_ms={p95:F2} draw_calls={device.drawCalls} culled={device.culled} shadow_casters={device.shadowCasters} triangles={device.triangles} shadow_triangles={device.shadowTriangles} ui_draw_calls={(Engine.interfaceRenderer as UiPass)?.drawCalls ?? 0} ui_issue_ms={(Engine.interfaceRenderer as UiPass)?.meanMilliseconds ?? 0:F2} size={Screen.width}x{Screen.height} cpu_ms={cpu:F1} main_cpu_ms={mainCpu:F2} shadow_held={device.shadowsHeld} shadow_rebuilds={device.shadowRebuilds}"));
    }

    public static void GiveItems(List<(string id, int quantity, int percent)> give)
    {
        var inventory = PlayerCharacter.GetFirst()?.Inventory?.InventoryData;
        if (inventory == null)
        {
            Log.Warning("--give: the scene has no player to give items to");
            return;
        }
        foreach (var (id, quantity, percent) in give)
        {
            if (ItemData.Get(id) is not ItemData item)
            {
                Log.Warning("--give: no item kind '" + id + "'");
                continue;
            }
            if (inventory.AddItem(item.id, quantity, item.durability * percent / 100f, UniqueID.GenerateUniqueID(11, 17)) < 0)
                Log.Warning("--give: no room for " + quantity + " " + id);
        }
    }
}
