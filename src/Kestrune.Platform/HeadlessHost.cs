namespace Kestrune;

/// <summary>
/// Runs the game's frame loop without a window or sound, at a fixed frame time, for tests and
/// tools. Creating a host resets the runtime: an empty scene, null back ends, time at zero.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(float frameTime = 1f / 60f, IInputSource? input = null)
    {
        Engine.Shutdown();
        this.frameTime = frameTime;
        Engine.headless = true;
        Engine.input = input ?? new NullInput();
        Engine.sound = new NullSoundDevice();
        SoundOutput.ResetSilenceNotice();
        Engine.renderer = new NullRenderDevice();
        Engine.RequireScene();
    }

    public float frameTime { get; set; }

    public Scene scene => Engine.RequireScene();

    /// <summary>Runs one frame (or <paramref name="frames"/> frames) of the fixed frame time.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            Engine.Frame(frameTime);
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of simulated time have passed.</summary>
    public void Run(float seconds)
    {
        double end = Time.time + seconds - 1e-6;
        while (Time.time < end)
            Engine.Frame(frameTime);
    }

    /// <summary>Runs frames until the condition holds or the time limit passes; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 10f)
    {
        double end = Time.time + maxSeconds;
        while (Time.time < end)
        {
            if (condition())
                return true;
            Engine.Frame(frameTime);
        }
        return condition();
    }

    /// <summary>Replaces the scene at once with a registered or content scene.</summary>
    public bool LoadScene(string name) => Scenes.LoadNow(name);

    public void Dispose() => Engine.Shutdown();
}
