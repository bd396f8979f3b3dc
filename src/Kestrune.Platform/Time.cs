namespace Kestrune;

/// <summary>
/// Frame timing, set by the frame loop. During a physics step <see cref="deltaTime"/> is the
/// fixed step, so code written for either phase reads one value.
/// </summary>
public static class Time
{
    /// <summary>The fixed physics step in seconds.</summary>
    public const float fixedDeltaTime = 0.02f;

    /// <summary>Longest frame the loop will simulate; a stall longer than this is not caught up.</summary>
    public const float maximumDeltaTime = 0.25f;

    public static float deltaTime { get; internal set; }
    public static float unscaledDeltaTime { get; internal set; }
    public static double time { get; internal set; }
    public static long frameCount { get; internal set; }
    public static bool inFixedStep { get; internal set; }

    /// <summary>Scales the simulated frame time (0 freezes physics and routines' waits).</summary>
    public static float timeScale { get; set; } = 1f;

    internal static void Reset()
    {
        deltaTime = 0;
        unscaledDeltaTime = 0;
        time = 0;
        frameCount = 0;
        inFixedStep = false;
        timeScale = 1f;
    }
}
