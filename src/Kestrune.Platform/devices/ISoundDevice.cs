namespace Kestrune;

/// <summary>
/// The sound output the game's sound players play through. A voice is one playing copy of a
/// clip, named by a number the device hands out (0 means none). The defaults are silence.
/// </summary>
public interface ISoundDevice
{
    /// <summary>False when the device is silent (headless, or no audio device found).</summary>
    bool available { get; }

    /// <summary>Starts a clip from its beginning; returns the voice, or 0 when nothing plays.</summary>
    int Play(SoundClip clip, float volume, int priority) => 0;

    /// <summary>
    /// Starts a clip that plays round and round until stopped, its end running straight into its
    /// start. A device without seamless loops plays it once, and the player starts it again.
    /// </summary>
    int PlayLoop(SoundClip clip, float volume, int priority) => Play(clip, volume, priority);

    /// <summary>Called once a frame: a device that streams (a loop) tops up its buffers here.</summary>
    void Update() { }

    void Stop(int voice) { }

    void SetVolume(int voice, float volume) { }

    /// <summary>Whether the voice is still sounding (false once a clip has played to its end).</summary>
    bool IsPlaying(int voice) => false;

    /// <summary>The level of the whole output, 0–1.</summary>
    void SetMasterVolume(float volume) { }
}
