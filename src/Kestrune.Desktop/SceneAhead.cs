namespace Kestrune.Desktop;

/// <summary>
/// The first scene made on a worker thread while the main thread opens the window: under a
/// software renderer the window takes a fifth of a second, and the sound device, reading the
/// scene's files and making its objects take about as long again and need no window. The main
/// thread does nothing with the game until it has waited for this, so the scene is only ever
/// touched by one thread at a time. The objects' starts run in the first frame, on the main
/// thread, as always: by then the drawing device (icons) and the window's input are there.
/// While the objects wake the game sees no drawing device and no input; the cursor state set
/// meanwhile is sent to the window's input after.
/// </summary>
internal sealed class SceneAhead
{
    private readonly Task<bool> made;
    private ISoundDevice? sound;

    private SceneAhead(DesktopOptions options, Task? reading, int width, int height)
    {
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        made = done.Task;
        // A thread of its own with the main thread's room: a scene is built by recursion over its templates.
        var thread = new Thread(() =>
        {
            try
            {
                done.SetResult(Make(options, reading, width, height));
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        }, 8 * 1024 * 1024)
        { Name = "Scene ahead", IsBackground = true };
        thread.Start();
    }

    /// <summary>Starts making the scene the options name, for a window of that size.</summary>
    /// <param name="reading">The first scene's files being read (see <see cref="GameWindow.ReadSceneAhead"/>), or null.</param>
    public static SceneAhead Begin(DesktopOptions options, Task? reading, int width, int height) =>
        new(options, reading, width, height);

    /// <summary>
    /// Waits for the scene; false when it does not exist (already logged). An error thrown while
    /// making it is thrown here, on the main thread, as it would have been there.
    /// </summary>
    public bool Wait() => made.GetAwaiter().GetResult();

    /// <summary>Waits for the worker and only logs how it ended (the window did not open).</summary>
    public void Abandon()
    {
        try
        {
            made.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            Log.Record("The scene made beside the window failed too: " + e.Message);
        }
    }

    /// <summary>The sound device opened on the worker (the null one when there is none); null until it is opened.</summary>
    public ISoundDevice? Sound => sound;

    private bool Make(DesktopOptions options, Task? reading, int width, int height)
    {
        StartTimes.BeginAside();
        // Opened first: the game's start prepares its music only when there is a device to play it.
        sound = RaylibSoundDevice.Open();
        Engine.sound = sound;
        StartTimes.MarkAside("sound");
        Engine.headless = false;
        TheGame.clock_scale = options.time_scale;
        TheGame.create_interface = !options.no_interface;
        // The size the window is asked for; the main thread sets the real one before the first frame.
        Screen.SetSize(width, height);
        if (reading != null)
        {
            reading.Wait();
            StartTimes.MarkAside("waiting for the scene's files");
        }
        string sceneName = options.autoplay ? AutoplayRun.StartScene(options)
            : options.new_world is int seed ? WorldGen.WorldGenerator.NewWorldGame(seed) : options.scene ?? Program.firstScene;
        if (!Scenes.LoadNow(sceneName))
            return false;
        StartTimes.MarkAside("scene");
        if (options.bench_objects > 0)
            StressScatter.Spawn(options.bench_objects, 40f);
        if (options.give != null)
            GameWindow.GiveItems(options.give);
        return true;
    }
}
