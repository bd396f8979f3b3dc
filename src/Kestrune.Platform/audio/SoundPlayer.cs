namespace Kestrune;

/// <summary>
/// Plays one clip at a time. Whether it is playing is kept by the player itself, in real
/// (unscaled) seconds, so it reads the same with or without a sound device: a clip that does not
/// loop stops being played once its length has passed. Disabling or destroying the player stops it.
/// A clip sounds on at most its voice limit of players at once; starting one more cuts the oldest.
/// </summary>
public sealed class SoundPlayer : Component
{
    private SoundClip? clip_value;
    private float volume_value = 1f;
    private int voice;
    private bool playing;
    private double elapsed;

    /// <summary>Changing the clip stops what was playing.</summary>
    public SoundClip? clip
    {
        get => clip_value;
        set
        {
            if (clip_value == value)
                return;
            Stop();
            clip_value = value;
        }
    }

    /// <summary>Level of this player, 0–1, under the global <see cref="SoundOutput.volume"/>.</summary>
    public float volume
    {
        get => volume_value;
        set
        {
            volume_value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            if (voice != 0)
                Engine.sound.SetVolume(voice, volume_value);
        }
    }

    public bool loop;

    /// <summary>0 most important … 256 least, as content sets it; how a device weighs it is its own affair.</summary>
    public int priority = 128;

    /// <summary>Starts playing on start.</summary>
    public bool play_on_start;

    public bool isPlaying => playing;

    /// <summary>Seconds into the clip (wrapping for a loop).</summary>
    public float time
    {
        get
        {
            float len = clip_value?.length ?? 0f;
            return loop && len > 0f ? (float)(elapsed % len) : (float)elapsed;
        }
    }

    protected internal override void Start()
    {
        if (play_on_start)
            Play();
    }

    /// <summary>Plays the clip from its beginning (restarting it if it was playing). Without a clip, nothing.</summary>
    public void Play()
    {
        var c = clip_value;
        if (c == null)
            return;
        StopVoice();
        SoundOutput.Claim(this, c);
        playing = true;
        elapsed = 0;
        var device = Engine.sound;
        if (!device.available)
        {
            SoundOutput.ReportSilence();
            return;
        }
        voice = loop ? device.PlayLoop(c, volume_value, priority) : device.Play(c, volume_value, priority);
    }

    public void Stop()
    {
        StopVoice();
        if (playing)
            SoundOutput.Release(this, clip_value);
        playing = false;
        elapsed = 0;
    }

    protected internal override void Update()
    {
        if (!playing)
            return;
        elapsed += Time.unscaledDeltaTime;
        float len = clip_value?.length ?? 0f;
        if (!loop && elapsed >= len)
        {
            Stop();
            return;
        }
        // A device that cannot loop plays the clip once; it is started again as soon as it has run out.
        if (loop && clip_value != null && Engine.sound.available && !Engine.sound.IsPlaying(voice))
            voice = Engine.sound.PlayLoop(clip_value, volume_value, priority);
    }

    protected internal override void OnDisable() => Stop();

    private void StopVoice()
    {
        if (voice != 0)
            Engine.sound.Stop(voice);
        voice = 0;
    }
}
