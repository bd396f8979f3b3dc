namespace Kestrune;

/// <summary>The whole sound output: its volume, and the one notice that the game is silent.</summary>
public static class SoundOutput
{
    private static float volume_value = 1f;
    private static int silenceReported;

    /// <summary>The level of everything the game plays, 0–1; kept across scenes.</summary>
    public static float volume
    {
        get => volume_value;
        set
        {
            volume_value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            Engine.sound.SetMasterVolume(volume_value);
        }
    }

    /// <summary>Forgets that silence was reported: a new headless run reports it afresh.</summary>
    internal static void ResetSilenceNotice() => Interlocked.Exchange(ref silenceReported, 0);

    /// <summary>Full volume and no silence reported yet, as a fresh process starts.</summary>
    internal static void Reset()
    {
        volume_value = 1f;
        ResetSilenceNotice();
    }

    /// <summary>Logs, once in the run, that nothing will be heard.</summary>
    public static void ReportSilence()
    {
        if (Interlocked.Exchange(ref silenceReported, 1) == 0)
            Log.Info("No audio device: the game runs silent");
    }
}
