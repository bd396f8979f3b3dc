using System.Numerics;

namespace Kestrune;

/// <summary>
/// The scene's sound manager. Sounds play on named channels, each one sound player made on first
/// use, so a new sound on a channel either replaces the one playing there or yields to it.
/// Effects and music are separate channel sets with their own volume factors from the save.
/// </summary>
public class TheAudio : Component
{
    /// <summary>Volume an effect channel gets when it was never given one.</summary>
    public const float DefaultSfxVolume = 0.8f;

    /// <summary>Volume a music channel gets when it was never given one.</summary>
    public const float DefaultMusicVolume = 0.4f;

    public const int ChannelPriority = 128;

    /// <summary>A world sound is at full level this near the listener, and fades out towards its range.</summary>
    public const float FullLevelDistance = 4f;

    /// <summary>How far world sounds carry: the distance within which hits and creatures give feedback at all.</summary>
    public const float WorldSoundRange = 20f;

    private readonly Dictionary<string, SoundPlayer> channels = new();
    private readonly Dictionary<string, SoundPlayer> music_channels = new();
    private readonly Dictionary<string, float> channels_volume = new();

    private static TheAudio? instance;

    public static TheAudio? Get() => Alive(instance) ? instance : null;

    protected override void Awake() => instance = this;

    protected override void Start() => SoundOutput.volume = MasterVolume();

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>
    /// Plays an effect. Without <paramref name="priority"/> a channel still playing keeps its sound
    /// and this one is dropped; with it the channel is cut off and starts the new sound.
    /// </summary>
    public void PlaySFX(string channel, SoundClip? sound, float vol = DefaultSfxVolume, bool priority = false)
    {
        if (string.IsNullOrEmpty(channel) || sound == null)
            return;
        channels_volume[channel] = vol;
        var player = GetChannel(channel) ?? AddChannel(channels, channel, ChannelPriority);
        if (player == null || (!priority && player.isPlaying))
            return;
        player.clip = sound;
        player.loop = false;
        player.volume = SfxVolume() * vol;
        player.Play();
    }

    /// <summary>
    /// Plays an effect made somewhere in the world: quieter the further it is from the listener
    /// (the camera's target, where the player is), and not at all beyond <paramref name="range"/>.
    /// </summary>
    public void PlaySFXAt(string channel, SoundClip? sound, Vector3 position, float vol = DefaultSfxVolume, bool priority = false, float range = WorldSoundRange)
    {
        float level = Falloff(Vector3.Distance(position, ListenerPosition()), range);
        if (level > 0f)
            PlaySFX(channel, sound, vol * level, priority);
    }

    /// <summary>Level of a sound at that distance: 1 up close, easing to 0 at the range.</summary>
    public static float Falloff(float distance, float range = WorldSoundRange)
    {
        if (!float.IsFinite(distance) || distance >= range)
            return 0f;
        float t = Math.Clamp((distance - FullLevelDistance) / MathF.Max(range - FullLevelDistance, 0.001f), 0f, 1f);
        return (1f - t) * (1f - t);
    }

    /// <summary>Where sounds are heard from: the camera's target, or the drawing camera in a scene without the game camera.</summary>
    public static Vector3 ListenerPosition() =>
        TheCamera.Get()?.GetTargetPos() ?? Camera.main?.transform.position ?? Vector3.Zero;

    /// <summary>Sets an effect channel's level without restarting it (a loop fading with distance), remembered for a refresh.</summary>
    public void SetSfxVolume(string channel, float vol)
    {
        var player = GetChannel(channel);
        if (player == null)
            return;
        channels_volume[channel] = vol;
        player.volume = SfxVolume() * vol;
    }

    /// <summary>
    /// Sets a music channel's level without restarting it (a fade), remembered like a level given
    /// to <see cref="PlayMusic"/>, so a volume refresh keeps the fade where it is.
    /// </summary>
    public void SetMusicVolume(string channel, float vol)
    {
        var player = GetMusicChannel(channel);
        if (player == null)
            return;
        channels_volume[channel] = vol;
        player.volume = MusicVolume() * vol;
    }

    /// <summary>Plays music; the same clip already playing on the channel is left alone.</summary>
    public void PlayMusic(string channel, SoundClip? music, float vol = DefaultMusicVolume, bool loop = false)
    {
        if (string.IsNullOrEmpty(channel) || music == null)
            return;
        channels_volume[channel] = vol;
        var player = GetMusicChannel(channel) ?? AddChannel(music_channels, channel, ChannelPriority);
        if (player == null || (player.isPlaying && player.clip == music))
            return;
        player.clip = music;
        player.volume = MusicVolume() * vol;
        player.loop = loop;
        player.Play();
    }

    public void StopMusic(string channel)
    {
        GetMusicChannel(channel)?.Stop();
    }

    public bool IsMusicPlaying(string channel) => GetMusicChannel(channel)?.isPlaying ?? false;

    /// <summary>Applies the save's volume factors to the output and to every channel.</summary>
    public void RefreshVolume()
    {
        SoundOutput.volume = MasterVolume();
        foreach (var (name, player) in channels)
            player.volume = (channels_volume.TryGetValue(name, out float v) ? v : DefaultSfxVolume) * SfxVolume();
        foreach (var (name, player) in music_channels)
            player.volume = (channels_volume.TryGetValue(name, out float v) ? v : DefaultMusicVolume) * MusicVolume();
    }

    public SoundPlayer? GetChannel(string channel) => Find(channels, channel);

    public SoundPlayer? GetMusicChannel(string channel) => Find(music_channels, channel);

    public bool DoesChannelExist(string channel) => channel != null && channels.ContainsKey(channel);

    public bool DoesMusicChannelExist(string channel) => channel != null && music_channels.ContainsKey(channel);

    /// <summary>Makes an effect channel: a child object "AudioChannel-" + name with one sound player.</summary>
    public SoundPlayer? CreateChannel(string channel, int priority = ChannelPriority) => AddChannel(channels, channel, priority);

    private SoundPlayer? AddChannel(Dictionary<string, SoundPlayer> set, string channel, int priority)
    {
        if (string.IsNullOrEmpty(channel))
            return null;
        if (set.TryGetValue(channel, out var existing) && Alive(existing))
            return existing;
        var obj = SceneObject.Create("AudioChannel-" + channel, transform);
        var player = obj.AddComponent<SoundPlayer>();
        player.play_on_start = false;
        player.loop = false;
        player.priority = priority;
        set[channel] = player;
        return player;
    }

    private static SoundPlayer? Find(Dictionary<string, SoundPlayer> set, string channel) =>
        channel != null && set.TryGetValue(channel, out var p) && Alive(p) ? p : null;

    private static float MasterVolume() => PlayerData.Get()?.master_volume ?? 1f;
    private static float SfxVolume() => PlayerData.Get()?.sfx_volume ?? 1f;
    private static float MusicVolume() => PlayerData.Get()?.music_volume ?? 1f;
}
