namespace Kestrune;

/// <summary>
/// A sound made from parameters rather than a recording: its tones are synthesised into mono
/// samples the first time they are needed, always the same for the same parameters (noise comes
/// from the clip's <see cref="seed"/>, not from the game's random generator).
/// </summary>
[ContentFolder("Sounds")]
public sealed class SoundClip : DataAsset
{
    /// <summary>The longest clip made; longer requests are cut (content mistakes must not fill memory).</summary>
    public const float MaxSeconds = 600f;

    private float[]? samples;

    public int sample_rate = 22050;

    /// <summary>Length in seconds; 0 makes the clip as long as its last tone.</summary>
    public float duration;

    public float volume = 1f;
    public int seed = 1;
    public List<SoundTone> tones = new();

    /// <summary>Changed whenever the samples are made again, so devices know to reload them.</summary>
    public int version { get; private set; }

    /// <summary>Clip length in seconds.</summary>
    public float length => Samples.Length / (float)SampleRate;

    internal int SampleRate => Math.Clamp(sample_rate, 4000, 96000);

    /// <summary>The synthesised samples, −1..1.</summary>
    public float[] Samples => samples ??= Synthesise();

    /// <summary>Drops the cached samples after the parameters were changed in code.</summary>
    public void Invalidate()
    {
        samples = null;
        version++;
    }

    /// <summary>A clip made in code (content normally supplies them).</summary>
    public static SoundClip Create(string name, params SoundTone[] tones)
    {
        var clip = new SoundClip { asset_path = name };
        clip.tones.AddRange(tones);
        return clip;
    }

    private float[] Synthesise()
    {
        int rate = SampleRate;
        float end = duration > 0f ? duration : 0f;
        if (duration <= 0f)
        {
            foreach (var t in tones)
            {
                if (t != null)
                    end = MathF.Max(end, ToneEnd(t));
            }
        }
        if (!float.IsFinite(end) || end > MaxSeconds)
        {
            Log.Warning("Sound " + this + " would last " + end + " s; it is cut to " + MaxSeconds + " s");
            end = MaxSeconds;
        }
        int count = Math.Max(1, (int)MathF.Ceiling(end * rate));
        var mix = new float[count];
        for (int i = 0; i < tones.Count; i++)
        {
            if (tones[i] != null)
                Render(tones[i], mix, rate, unchecked((uint)(seed * 7919 + i * 104729 + 1)));
        }
        float gain = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 4f) : 1f;
        for (int i = 0; i < count; i++)
        {
            // A gentle limiter: overlapping tones may sum above 1, and hard clipping crackles.
            float v = mix[i] * gain;
            mix[i] = MathF.Abs(v) <= 0.8f ? v : MathF.Sign(v) * (0.8f + 0.2f * MathF.Tanh((MathF.Abs(v) - 0.8f) / 0.2f));
        }
        return mix;
    }

    private static int NoteCount(SoundTone t) => t.notes is { Length: > 0 } notes ? Math.Min(notes.Length, 10000) : Math.Clamp(t.repeat, 1, 1000);

    private static float Finite(float v, float otherwise) => float.IsFinite(v) ? v : otherwise;

    /// <summary>A time from content: negative or not a number reads as 0.</summary>
    private static float Seconds(float v) => float.IsFinite(v) && v > 0f ? v : 0f;

    private static float Step(SoundTone t) => Seconds(t.interval) > 0f ? t.interval : Seconds(t.length);

    private static float ToneEnd(SoundTone t) =>
        Seconds(t.start) + (NoteCount(t) - 1) * Step(t) + Seconds(t.length);

    private static void Render(SoundTone t, float[] mix, int rate, uint noiseState)
    {
        float length = Seconds(t.length);
        if (length <= 0f)
            return;
        int notes = NoteCount(t);
        for (int n = 0; n < notes; n++)
        {
            float semitones = t.notes is { Length: > 0 } ? Finite(t.notes[n], 0f) : 0f;
            float pitch = MathF.Pow(2f, semitones / 12f);
            float noteStart = Seconds(t.start) + n * Step(t);
            RenderNote(t, mix, rate, noteStart, length, t.frequency * pitch, (t.frequency_end > 0f ? t.frequency_end : t.frequency) * pitch, ref noiseState);
        }
    }

    private static void RenderNote(SoundTone t, float[] mix, int rate, float noteStart, float length, float f0, float f1, ref uint noise)
    {
        int first = (int)(noteStart * rate);
        int total = (int)(length * rate);
        if (first >= mix.Length || total <= 0)
            return;
        f0 = float.IsFinite(f0) ? Math.Clamp(f0, 1f, rate * 0.5f) : 1f;
        f1 = float.IsFinite(f1) ? Math.Clamp(f1, 1f, rate * 0.5f) : f0;
        float level = float.IsFinite(t.volume) ? Math.Clamp(t.volume, 0f, 4f) : 0f;
        float attack = Seconds(t.attack), decay = Seconds(t.decay), release = MathF.Min(Seconds(t.release), length);
        float sustain = Math.Clamp(Finite(t.sustain, 1f), 0f, 1f);
        float duty = Math.Clamp(Finite(t.duty, 0.5f), 0.01f, 0.99f);
        float alpha = t.lowpass > 0f && float.IsFinite(t.lowpass) ? 1f - MathF.Exp(-2f * MathF.PI * t.lowpass / rate) : 1f;
        float vibratoRate = Finite(t.vibrato_rate, 0f), vibratoDepth = Finite(t.vibrato_depth, 0f);
        double phase = 0;
        float filtered = 0f;
        for (int k = 0; k < total && first + k < mix.Length; k++)
        {
            float time = k / (float)rate;
            float along = total > 1 ? k / (float)(total - 1) : 0f;
            // Even glide in pitch (musical intervals), not in hertz.
            float f = f0 * MathF.Pow(f1 / f0, along);
            if (vibratoDepth != 0f && vibratoRate > 0f)
                f *= MathF.Pow(2f, vibratoDepth * MathF.Sin(2f * MathF.PI * vibratoRate * time) / 12f);
            phase += f / rate;
            phase -= Math.Floor(phase);
            float p = (float)phase;
            float v = t.wave switch
            {
                SoundWave.Square => p < duty ? 1f : -1f,
                SoundWave.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                SoundWave.Saw => 2f * p - 1f,
                SoundWave.Noise => NextNoise(ref noise),
                _ => MathF.Sin(2f * MathF.PI * p),
            };
            filtered += alpha * (v - filtered);
            mix[first + k] += filtered * level * Envelope(time, length, attack, decay, sustain, release);
        }
    }

    private static float Envelope(float time, float length, float attack, float decay, float sustain, float release)
    {
        float e;
        if (time < attack)
            e = time / attack;
        else if (time < attack + decay)
            e = 1f - (1f - sustain) * (time - attack) / decay;
        else
            e = sustain;
        float untilEnd = length - time;
        if (untilEnd < release)
            e *= MathF.Max(0f, untilEnd / release);
        return e;
    }

    // xorshift32: fast, and the same sequence on every machine for the same seed.
    private static float NextNoise(ref uint state)
    {
        if (state == 0)
            state = 2463534242u;
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / (float)uint.MaxValue * 2f - 1f;
    }
}
