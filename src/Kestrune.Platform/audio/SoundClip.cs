using System.Buffers;

namespace Kestrune;

/// <summary>
/// A sound made from parameters rather than a recording: its tones and tracks are synthesised
/// into mono samples the first time they are needed, always the same for the same parameters
/// (noise comes from the clip's <see cref="seed"/>, not from the game's random generator).
/// </summary>
[ContentFolder("Sounds")]
public sealed class SoundClip : DataAsset
{
    /// <summary>The longest clip made; longer requests are cut (content mistakes must not fill memory).</summary>
    public const float MaxSeconds = 600f;

    /// <summary>Voices of one clip a device is asked to sound at once when content does not say.</summary>
    public const int DefaultMaxVoices = 3;

    private float[]? samples;
    private int planned_count = -1;

    public int sample_rate = 22050;

    /// <summary>Length in seconds; 0 makes the clip as long as its last tone or track.</summary>
    public float duration;

    public float volume = 1f;
    public int seed = 1;
    public List<SoundTone> tones = new();

    /// <summary>Lines of music written as steps (see <see cref="SoundTrack"/>).</summary>
    public List<SoundTrack> tracks = new();

    /// <summary>
    /// Made to loop: whatever still rings at the end (a note's release, a bell's tail) is folded
    /// back onto the start, so played again and again it runs on with no gap and no click.
    /// </summary>
    public bool seamless;

    /// <summary>
    /// How many copies of this clip may sound at once; one more starts by cutting the oldest, so
    /// many events in one moment make one clear sound rather than a roar.
    /// </summary>
    public int max_voices = DefaultMaxVoices;

    /// <summary>Changed whenever the samples are made again, so devices know to reload them.</summary>
    public int version { get; private set; }

    /// <summary>Clip length in seconds, known without making the samples (a silent run never makes them).</summary>
    public float length => SampleCount / (float)SampleRate;

    private int SampleCount
    {
        get
        {
            if (samples != null)
                return samples.Length;
            if (planned_count < 0)
            {
                Plan(out int count, out _, warn: false);
                planned_count = count;
            }
            return planned_count;
        }
    }

    internal int SampleRate => Math.Clamp(sample_rate, 4000, 96000);

    internal int MaxVoices => Math.Clamp(max_voices, 1, 32);

    /// <summary>The synthesised samples, −1..1.</summary>
    public float[] Samples => samples ??= Synthesise();

    /// <summary>
    /// Makes the samples on a worker thread if they are not made yet, so a long clip (a piece of
    /// music takes a tenth of a second) is ready before it is first played, not made in a frame.
    /// Reading <see cref="Samples"/> meanwhile is safe: at worst the same samples are made twice.
    /// </summary>
    public void Prepare()
    {
        if (samples == null)
            ThreadPool.QueueUserWorkItem(static clip => _ = clip.Samples, this, preferLocal: false);
    }

    /// <summary>Drops the cached samples after the parameters were changed in code.</summary>
    public void Invalidate()
    {
        samples = null;
        planned_count = -1;
        version++;
    }

    /// <summary>A clip made in code (content normally supplies them).</summary>
    public static SoundClip Create(string name, params SoundTone[] tones)
    {
        var clip = new SoundClip { asset_path = name };
        clip.tones.AddRange(tones);
        return clip;
    }

    /// <summary>What is wrong with the clip's tracks, as (JSON path, message); nothing when all reads.</summary>
    public IEnumerable<(string path, string message)> CheckTracks()
    {
        for (int i = 0; i < tracks.Count; i++)
        {
            if (tracks[i] == null)
                continue;
            string? error = tracks[i].Read(new List<SoundTrack.Note>(), out _);
            if (error != null)
                yield return ("$.tracks[" + i + "].bars", error);
            if (tracks[i].instrument == null)
                yield return ("$.tracks[" + i + "].instrument", "a track needs an instrument");
        }
    }

    /// <summary>
    /// Every tone and track note as it will sound (with its instrument's timbre), and how many
    /// samples the clip has and how many are made before the tails are folded back.
    /// </summary>
    private List<SoundTone> Plan(out int count, out int made, bool warn)
    {
        int rate = SampleRate;
        var voices = new List<SoundTone>();
        foreach (var t in tones)
        {
            if (t != null)
                voices.Add(t.instrument != null ? t.instrument.Play(t) : t);
        }
        float loopEnd = 0f;
        foreach (var track in tracks)
        {
            if (track != null)
                loopEnd = MathF.Max(loopEnd, AddTrack(track, voices));
        }
        float end = duration > 0f ? duration : 0f;
        float ringEnd = 0f;
        foreach (var v in voices)
            ringEnd = MathF.Max(ringEnd, ToneEnd(v));
        if (duration <= 0f)
            end = seamless && loopEnd > 0f ? loopEnd : ringEnd;
        if (!float.IsFinite(end) || end > MaxSeconds)
        {
            if (warn)
                Log.Warning("Sound " + this + " would last " + end + " s; it is cut to " + MaxSeconds + " s");
            end = MaxSeconds;
        }
        count = Math.Max(1, (int)MathF.Ceiling(end * rate));
        // A seamless clip is made long enough to hold every tail, which is then folded back.
        made = seamless ? Math.Max(count, (int)MathF.Ceiling(MathF.Min(ringEnd, MaxSeconds * 2f) * rate)) : count;
        return voices;
    }

    private float[] Synthesise()
    {
        int rate = SampleRate;
        var voices = Plan(out int count, out int made, warn: true);
        var mix = new float[made];
        for (int i = 0; i < voices.Count; i++)
            Render(voices[i], mix, rate, unchecked((uint)(seed * 7919 + i * 104729 + 1)));
        if (made > count)
        {
            for (int i = count; i < made; i++)
                mix[i % count] += mix[i];
            Array.Resize(ref mix, count);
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

    /// <summary>Adds the track's notes as tones; answers where the track ends (its last step, tails aside).</summary>
    private static float AddTrack(SoundTrack track, List<SoundTone> voices)
    {
        var notes = new List<SoundTrack.Note>();
        if (track.Read(notes, out int steps) != null || track.instrument == null || steps == 0)
            return 0f;
        float step = track.Step;
        float start = Seconds(track.start);
        var voice = track.instrument.voice ?? new SoundTone();
        float release = Seconds(voice.release);
        for (int r = 0; r < track.Repeats; r++)
        {
            foreach (var n in notes)
            {
                var tone = new SoundTone
                {
                    start = start + (r * steps + n.step) * step,
                    // The release starts when the note is let go, at the end of its last step.
                    length = n.held * step + release,
                    frequency = track.root * MathF.Pow(2f, n.semitones / 12f),
                    volume = float.IsFinite(track.volume) ? track.volume : 0f,
                };
                voices.Add(track.instrument.Play(tone));
            }
        }
        return start + track.Repeats * steps * step;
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
        total = Math.Min(total, mix.Length - first);
        f0 = float.IsFinite(f0) ? Math.Clamp(f0, 1f, rate * 0.5f) : 1f;
        f1 = float.IsFinite(f1) ? Math.Clamp(f1, 1f, rate * 0.5f) : f0;
        float level = float.IsFinite(t.volume) ? Math.Clamp(t.volume, 0f, 4f) : 0f;
        float attack = Seconds(t.attack), decay = Seconds(t.decay), release = MathF.Min(Seconds(t.release), length);
        float sustain = Math.Clamp(Finite(t.sustain, 1f), 0f, 1f);
        float duty = Math.Clamp(Finite(t.duty, 0.5f), 0.01f, 0.99f);
        float vibratoRate = Finite(t.vibrato_rate, 0f), vibratoDepth = Finite(t.vibrato_depth, 0f);
        bool vibrato = vibratoDepth != 0f && vibratoRate > 0f;
        // Glides move by a constant ratio each sample: even in pitch, and no power per sample.
        float glide = f1 != f0 && total > 1 ? MathF.Pow(f1 / f0, 1f / (total - 1)) : 1f;

        float lp0 = t.lowpass > 0f && float.IsFinite(t.lowpass) ? Math.Min(t.lowpass, rate * 0.45f) : 0f;
        float lp1 = lp0 > 0f && t.lowpass_end > 0f && float.IsFinite(t.lowpass_end) ? Math.Min(t.lowpass_end, rate * 0.45f) : lp0;
        float lpGlide = lp1 != lp0 && total > 1 ? MathF.Pow(lp1 / lp0, 1f / (total - 1)) : 1f;
        float cutoff = lp0, alpha = 1f;
        float hp = t.highpass > 0f && float.IsFinite(t.highpass) ? 1f / (1f + 2f * MathF.PI * Math.Min(t.highpass, rate * 0.45f) / rate) : 0f;
        float fmRatio = Math.Clamp(Finite(t.fm_ratio, 3.5f), 0f, 32f), fmIndex = Math.Clamp(Finite(t.fm_index, 2f), 0f, 20f);
        float spread = MathF.Pow(2f, Math.Clamp(Finite(t.detune, 8f), 0f, 100f) / 1200f);
        float keep = Math.Clamp(Finite(t.pluck_sustain, 0.996f), 0.9f, 0.9999f);

        // A plucked string is a delay line a period long, filled with a burst of noise. Each pass
        // blends two neighbours (which delays by the share of the older one) and goes through an
        // all-pass filter that adds the fraction of a sample left over, so high notes are in tune
        // too. High notes blend less, or with so many passes a second they would die at once.
        float[]? line = null;
        int lineLength = 0, at = 0;
        float tune = 0f, apIn = 0f, apOut = 0f, blend = 0.5f;
        if (t.wave == SoundWave.Pluck)
        {
            blend = Math.Clamp(0.5f * 440f / f0, 0.1f, 0.5f);
            float period = rate / f0 - blend;
            int whole = Math.Max(2, (int)MathF.Floor(period - 0.1f));
            float fraction = period - whole;
            tune = (1f - fraction) / (1f + fraction);
            lineLength = whole + 1;
            line = ArrayPool<float>.Shared.Rent(lineLength);
            float mean = 0f;
            for (int i = 0; i < lineLength; i++)
            {
                line[i] = NextNoise(ref noise);
                mean += line[i];
            }
            // A soft pick: the burst smoothed twice round the loop and freed of any offset, so the
            // string starts warm, strong in its fundamental, rather than as a hiss.
            mean /= lineLength;
            for (int pass = 0; pass < 2; pass++)
            {
                float prev = line[lineLength - 1];
                for (int i = 0; i < lineLength; i++)
                {
                    float here = line[i];
                    line[i] = 0.5f * (here + prev) - (pass == 0 ? mean : 0f);
                    prev = here;
                }
            }
            float loudest = 0f;
            for (int i = 0; i < lineLength; i++)
                loudest = MathF.Max(loudest, MathF.Abs(line[i]));
            if (loudest > 0f)
            {
                for (int i = 0; i < lineLength; i++)
                    line[i] /= loudest;
            }
        }
        double phase = 0, phase2 = 0, phase3 = 0;
        float filtered = 0f, highIn = 0f, highOut = 0f;
        float f = f0;
        for (int k = 0; k < total; k++)
        {
            float time = k / (float)rate;
            float fk = f;
            if (vibrato)
                fk *= MathF.Pow(2f, vibratoDepth * MathF.Sin(2f * MathF.PI * vibratoRate * time) / 12f);
            f *= glide;
            float e = Envelope(time, length, attack, decay, sustain, release);
            phase += fk / rate;
            phase -= Math.Floor(phase);
            float p = (float)phase;
            float v;
            switch (t.wave)
            {
                case SoundWave.Square:
                    v = p < duty ? 1f : -1f;
                    break;
                case SoundWave.Triangle:
                    v = 1f - 4f * MathF.Abs(p - 0.5f);
                    break;
                case SoundWave.Saw:
                    v = 2f * p - 1f;
                    break;
                case SoundWave.Noise:
                    v = NextNoise(ref noise);
                    break;
                case SoundWave.Pluck:
                    {
                        // line[at] is the oldest sample kept, the one a whole period and one back.
                        int next = at + 1 == lineLength ? 0 : at + 1;
                        float averaged = blend * line![at] + (1f - blend) * line[next];
                        apOut = tune * averaged + apIn - tune * apOut;
                        apIn = averaged;
                        v = keep * apOut;
                        line[at] = v;
                        at = next;
                        break;
                    }
                case SoundWave.Bell:
                    phase2 += fk * fmRatio / rate;
                    phase2 -= Math.Floor(phase2);
                    v = MathF.Sin(2f * MathF.PI * p + fmIndex * e * MathF.Sin(2f * MathF.PI * (float)phase2));
                    break;
                case SoundWave.Pad:
                    phase2 += fk * spread / rate;
                    phase2 -= Math.Floor(phase2);
                    phase3 += fk / spread / rate;
                    phase3 -= Math.Floor(phase3);
                    v = (2f * p - 1f + 2f * (float)phase2 - 1f + 2f * (float)phase3 - 1f) / 3f;
                    break;
                default:
                    v = MathF.Sin(2f * MathF.PI * p);
                    break;
            }
            if (lp0 > 0f)
            {
                // The filter's factor is an exponential; worked out afresh every 32 samples it sweeps smoothly enough.
                if ((k & 31) == 0)
                    alpha = 1f - MathF.Exp(-2f * MathF.PI * cutoff / rate);
                cutoff *= lpGlide;
                filtered += alpha * (v - filtered);
                v = filtered;
            }
            if (hp > 0f)
            {
                highOut = hp * (highOut + v - highIn);
                highIn = v;
                v = highOut;
            }
            mix[first + k] += v * level * e;
        }
        if (line != null)
            ArrayPool<float>.Shared.Return(line);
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
