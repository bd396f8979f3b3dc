using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// Raylib's audio output. Each clip is turned into one raylib sound from its synthesised samples
/// (16-bit mono) on first use; each voice is an alias of it, so a clip can sound several times at
/// once. Finished voices are released as new ones are asked for. A loop is a music stream of
/// the clip's samples instead, which raylib wraps from end to start inside its buffer, so a clip
/// made to loop plays on with no gap; it is topped up once a frame.
/// </summary>
internal sealed class RaylibSoundDevice : ISoundDevice, IDisposable
{
    private readonly Dictionary<SoundClip, (Sound sound, int version)> sounds = new();
    private readonly Dictionary<int, Sound> voices = new();
    private readonly List<int> finished = new();
    private readonly Dictionary<int, (Music music, nint data)> loops = new();
    private int nextVoice = 1;
    private bool closed;

    private RaylibSoundDevice() { }

    /// <summary>Opens the audio device; without one the game runs silent on the null device.</summary>
    public static ISoundDevice Open()
    {
        try
        {
            // Without a sound card the sound system prints dozens of probing errors; they belong
            // in the log as one line, not on the player's console where they look like a crash.
            var said = NativeStderr.Capture(Raylib.InitAudioDevice);
            bool ready = Raylib.IsAudioDeviceReady();
            if (said.Count > 0)
            {
                Log.Record("The sound system " + (ready ? "opened a device" : "found no playback device") + " and wrote "
                    + said.Count + (said.Count == 1 ? " line" : " lines") + " while looking; the last: " + said[^1]);
            }
            if (!ready)
            {
                SoundOutput.ReportSilence();
                return new NullSoundDevice();
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or SEHException)
        {
            Log.Warning("Audio could not start: " + e.Message);
            SoundOutput.ReportSilence();
            return new NullSoundDevice();
        }
        var device = new RaylibSoundDevice();
        device.SetMasterVolume(SoundOutput.volume);
        return device;
    }

    public bool available => !closed;

    public int Play(SoundClip clip, float volume, int priority)
    {
        if (closed)
            return 0;
        ReleaseFinished();
        var sound = SoundOf(clip);
        if (sound == null)
            return 0;
        var alias = Raylib.LoadSoundAlias(sound.Value);
        Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(alias);
        int id = NextVoice();
        voices[id] = alias;
        return id;
    }

    public unsafe int PlayLoop(SoundClip clip, float volume, int priority)
    {
        if (closed || clip.Samples.Length == 0)
            return 0;
        byte[] wav = SoundWav.Encode(clip.Samples, clip.SampleRate);
        // The stream reads the file from this memory for as long as it plays.
        nint data = (nint)NativeMemory.Alloc((nuint)wav.Length);
        Marshal.Copy(wav, 0, data, wav.Length);
        Music music;
        fixed (byte* type = ".wav\0"u8)
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)data, wav.Length);
        if (!Raylib.IsMusicValid(music))
        {
            NativeMemory.Free((void*)data);
            Log.Warning("Sound " + clip + " could not be streamed by the audio device; it plays once instead");
            return Play(clip, volume, priority);
        }
        music.Looping = true;
        Raylib.SetMusicVolume(music, Math.Clamp(volume, 0f, 1f));
        Raylib.PlayMusicStream(music);
        int id = NextVoice();
        loops[id] = (music, data);
        return id;
    }

    public void Update()
    {
        foreach (var (music, _) in loops.Values)
            Raylib.UpdateMusicStream(music);
    }

    private int NextVoice()
    {
        int id = nextVoice++;
        if (nextVoice == int.MaxValue)
            nextVoice = 1;
        return id;
    }

    public unsafe void Stop(int voice)
    {
        if (loops.Remove(voice, out var loop))
        {
            Raylib.StopMusicStream(loop.music);
            Raylib.UnloadMusicStream(loop.music);
            NativeMemory.Free((void*)loop.data);
        }
        if (voices.Remove(voice, out var alias))
        {
            Raylib.StopSound(alias);
            Raylib.UnloadSoundAlias(alias);
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (loops.TryGetValue(voice, out var loop))
            Raylib.SetMusicVolume(loop.music, Math.Clamp(volume, 0f, 1f));
        if (voices.TryGetValue(voice, out var alias))
            Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
    }

    public bool IsPlaying(int voice) =>
        loops.TryGetValue(voice, out var loop) ? Raylib.IsMusicStreamPlaying(loop.music) : voices.TryGetValue(voice, out var alias) && Raylib.IsSoundPlaying(alias);

    public void SetMasterVolume(float volume)
    {
        if (!closed)
            Raylib.SetMasterVolume(Math.Clamp(volume, 0f, 1f));
    }

    private Sound? SoundOf(SoundClip clip)
    {
        if (sounds.TryGetValue(clip, out var known) && known.version == clip.version)
            return known.sound;
        if (sounds.Remove(clip, out var stale))
            Raylib.UnloadSound(stale.sound);
        var made = Make(clip);
        if (made != null)
            sounds[clip] = (made.Value, clip.version);
        return made;
    }

    private static unsafe Sound? Make(SoundClip clip)
    {
        float[] samples = clip.Samples;
        if (samples.Length == 0)
            return null;
        short* data = (short*)NativeMemory.Alloc((nuint)samples.Length, sizeof(short));
        try
        {
            for (int i = 0; i < samples.Length; i++)
                data[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            // Raylib copies the samples into its own buffer.
            var sound = Raylib.LoadSoundFromWave(wave);
            if (!Raylib.IsSoundValid(sound))
            {
                Log.Warning("Sound " + clip + " could not be loaded by the audio device");
                return null;
            }
            return sound;
        }
        finally
        {
            NativeMemory.Free(data);
        }
    }

    private void ReleaseFinished()
    {
        finished.Clear();
        foreach (var (id, alias) in voices)
        {
            if (!Raylib.IsSoundPlaying(alias))
                finished.Add(id);
        }
        foreach (int id in finished)
            Stop(id);
    }

    public void Dispose()
    {
        if (closed)
            return;
        foreach (int id in loops.Keys.ToList())
            Stop(id);
        foreach (var alias in voices.Values)
            Raylib.UnloadSoundAlias(alias);
        voices.Clear();
        foreach (var s in sounds.Values)
            Raylib.UnloadSound(s.sound);
        sounds.Clear();
        Raylib.CloseAudioDevice();
        closed = true;
    }
}
