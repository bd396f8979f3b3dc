namespace Kestrune;

/// <summary>
/// The frame loop and the back ends it drives. One frame:
/// poll input → starts (components created since the last frame) → as many fixed physics steps
/// as the clock owes (each: components' physics step, then the scene services such as the
/// physics world, then starts for what the step created) → starts → frame updates → routines →
/// late frame updates → the services' end of frame → end-of-frame destroys → a pending scene
/// change, or else draw.
/// The desktop program and the headless host both call <see cref="Frame"/>; only the back ends differ.
/// </summary>
public static class Engine
{
    private static double fixedAccumulator;
    private static string? pendingScene;

    /// <summary>The active scene, or null before the first scene is loaded.</summary>
    public static Scene? scene { get; private set; }

    public static IInputSource input { get; set; } = new NullInput();
    public static ISoundDevice sound { get; set; } = new NullSoundDevice();
    public static IRenderDevice renderer { get; set; } = new NullRenderDevice();

    /// <summary>Draws the interface over the frame; none headless, where the interface is laid out but not drawn.</summary>
    public static IInterfaceDevice? interfaceRenderer { get; set; }

    /// <summary>True while the headless host runs the loop (no window, no sound).</summary>
    public static bool headless { get; internal set; } = true;

    /// <summary>Raised after a scene has been built and woken, before its components start.</summary>
    public static event Action<Scene>? sceneLoaded;

    internal static Scene RequireScene()
    {
        scene ??= new Scene("");
        return scene;
    }

    /// <summary>Runs one frame of <paramref name="dt"/> seconds (clamped to a quarter second).</summary>
    public static void Frame(float dt)
    {
        dt = Math.Clamp(dt, 0f, Time.maximumDeltaTime);
        Time.unscaledDeltaTime = dt;
        float scaled = dt * Time.timeScale;
        input.Poll();
        Input.NoteDevice();
        var s = RequireScene();

        s.RunStarts();
        fixedAccumulator += scaled;
        int steps = 0;
        while (fixedAccumulator >= Time.fixedDeltaTime - 1e-7 && steps < 16)
        {
            fixedAccumulator -= Time.fixedDeltaTime;
            steps++;
            Time.inFixedStep = true;
            Time.deltaTime = Time.fixedDeltaTime;
            s.RunFixed();
            foreach (var service in s.Services.ToArray())
                service.FixedStep(Time.fixedDeltaTime);
            Time.inFixedStep = false;
            s.RunStarts();
        }
        if (steps == 16)
            fixedAccumulator = 0;

        Time.deltaTime = scaled;
        Time.time += scaled;
        s.RunStarts();
        UserInterface.ProcessPointer();
        s.RunUpdate();
        s.RunRoutines();
        s.RunLate();
        foreach (var service in s.Services.ToArray())
            service.EndFrame();
        s.RunEndOfFrame();
        sound.Update();
        Time.frameCount++;

        if (pendingScene != null)
        {
            string next = pendingScene;
            pendingScene = null;
            LoadNow(next);
        }
        else
        {
            if (Time.frameCount == 1)
                StartTimes.Mark("first frame's game code");
            renderer.Draw(RequireScene());
            interfaceRenderer?.DrawInterface(UserInterface.BuildDrawList());
        }
    }

    /// <summary>Asks for a scene change at the end of this frame (what game code should use).</summary>
    internal static void RequestScene(string name) => pendingScene = name;

    /// <summary>Replaces the active scene with the named one at once; false when it does not exist.</summary>
    internal static bool LoadNow(string name)
    {
        var build = SceneCatalog.Find(name);
        if (build == null)
        {
            Log.Error("Scene don't exist: " + name);
            return false;
        }
        scene?.Unload();
        var next = new Scene(name);
        scene = next;
        fixedAccumulator = 0;
        try
        {
            build(next);
        }
        catch (Exception e)
        {
            Log.Error("Building scene " + name + " failed: " + e);
        }
        foreach (var root in next.RootObjects.ToArray())
            next.WakeTree(root);
        sceneLoaded?.Invoke(next);
        return true;
    }

    /// <summary>Back to the null devices a fresh process starts with, and no one listening for scene loads.</summary>
    internal static void ResetBackEnds()
    {
        input = new NullInput();
        sound = new NullSoundDevice();
        renderer = new NullRenderDevice();
        headless = true;
        sceneLoaded = null;
    }

    /// <summary>Drops the current scene, any pending scene change and the clock (between tests).</summary>
    public static void Shutdown()
    {
        scene?.Unload();
        scene = null;
        pendingScene = null;
        fixedAccumulator = 0;
        Time.Reset();
        UserInterface.Reset();
        IconCache.Reset();
    }
}
