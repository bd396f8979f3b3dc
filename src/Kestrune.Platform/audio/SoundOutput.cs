namespace Kestrune;

/// <summary>The whole sound output: its volume, and the one notice that the game is silent.</summary>
public static class SoundOutput
{
    private static float volume_value = 1f;
    private static int silenceReported;

    // The players sounding each clip, oldest first. Only the main thread plays sounds.
    private static readonly Dictionary<SoundClip, List<SoundPlayer>> sounding = new();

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
        sounding.Clear();
        ResetSilenceNotice();
    }

    /// <summary>How many players sound the clip now.</summary>
    public static int Voices(SoundClip clip)
    {
        if (!sounding.TryGetValue(clip, out var list))
            return 0;
        list.RemoveAll(p => !p.isPlaying);
        return list.Count;
    }

    /// <summary>
    /// Counts the player as sounding the clip, first cutting off the oldest players of it beyond
    /// the clip's voice limit: the newest event is the one heard.
    /// </summary>
    internal static void Claim(SoundPlayer player, SoundClip clip)
    {
        if (!sounding.TryGetValue(clip, out var list))
            sounding[clip] = list = new List<SoundPlayer>();
        list.RemoveAll(p => p == player || !p.isPlaying);
        while (list.Count >= clip.MaxVoices)
        {
            var oldest = list[0];
            list.RemoveAt(0);
            oldest.Stop();
        }
        list.Add(player);
    }

    internal static void Release(SoundPlayer player, SoundClip? clip)
    {
        if (clip != null && sounding.TryGetValue(clip, out var list))
            list.Remove(player);
    }

    /// <summary>Logs, once in the run, that nothing will be heard.</summary>
    public static void ReportSilence()
    {
        if (Interlocked.Exchange(ref silenceReported, 1) == 0)
            Log.Info("No audio device: the game runs silent");
    }
}
