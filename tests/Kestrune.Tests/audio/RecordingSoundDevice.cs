namespace Kestrune.Tests;

/// <summary>
/// A sound device that hears nothing but writes down everything asked of it: each clip started
/// (with its level) and which voices are still sounding, so tests can tell what a player would hear.
/// </summary>
public sealed class RecordingSoundDevice : ISoundDevice
{
    public readonly List<(SoundClip clip, float volume)> played = new();
    private readonly Dictionary<int, (SoundClip clip, float volume)> voices = new();
    private int next = 1;

    public float master = 1f;

    public bool available => true;

    /// <summary>Installs a fresh recorder as the engine's sound device (after the host made its silent one).</summary>
    public static RecordingSoundDevice Install()
    {
        var device = new RecordingSoundDevice();
        Engine.sound = device;
        return device;
    }

    public int Play(SoundClip clip, float volume, int priority)
    {
        played.Add((clip, volume));
        voices[next] = (clip, volume);
        return next++;
    }

    /// <summary>The clips asked to loop seamlessly (they also count as played).</summary>
    public readonly List<SoundClip> looped = new();

    public int PlayLoop(SoundClip clip, float volume, int priority)
    {
        looped.Add(clip);
        return Play(clip, volume, priority);
    }

    public void Stop(int voice) => voices.Remove(voice);

    public void SetVolume(int voice, float volume)
    {
        if (voices.TryGetValue(voice, out var v))
            voices[voice] = (v.clip, volume);
    }

    public bool IsPlaying(int voice) => voices.ContainsKey(voice);

    public void SetMasterVolume(float volume) => master = volume;

    /// <summary>The voices sounding now, as clip names.</summary>
    public IEnumerable<string> Sounding => voices.Values.Select(v => v.clip.asset_name);

    /// <summary>How many voices sound this clip now.</summary>
    public int Voices(SoundClip clip) => voices.Values.Count(v => v.clip == clip);

    /// <summary>The level the clip sounds at now (the loudest of its voices), 0 when it is silent.</summary>
    public float Level(SoundClip clip) => voices.Values.Where(v => v.clip == clip).Select(v => v.volume).DefaultIfEmpty(0f).Max();

    /// <summary>The names of the clips started since the last call.</summary>
    public List<string> TakePlayed()
    {
        var names = played.Select(p => p.clip.asset_name).ToList();
        played.Clear();
        return names;
    }
}
