namespace Kestrune.Tests;

/// <summary>The instruments, the music written as steps, and clips made to loop, judged by their samples.</summary>
public sealed class SynthesiserTests
{
    private const int Rate = 22050;

    private static SoundInstrument Instrument(SoundWave wave, Action<SoundTone>? configure = null)
    {
        var voice = new SoundTone { wave = wave, attack = 0.005f, decay = 0f, sustain = 1f, release = 0.05f, volume = 0.5f };
        configure?.Invoke(voice);
        return new SoundInstrument { voice = voice };
    }

    private static SoundClip Note(SoundInstrument instrument, float frequency, float length) =>
        SoundClip.Create("note", new SoundTone { instrument = instrument, frequency = frequency, length = length });

    /// <summary>Strength of one frequency over a stretch of samples (Goertzel), as an amplitude.</summary>
    private static float Strength(float[] s, float from, float to, float frequency)
    {
        int a = (int)(from * Rate), b = Math.Min(s.Length, (int)(to * Rate));
        double w = 2 * Math.PI * frequency / Rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        for (int i = a; i < b; i++)
        {
            double s0 = s[i] + c * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        double power = s1 * s1 + s2 * s2 - c * s1 * s2;
        return (float)(2 * Math.Sqrt(Math.Max(power, 0)) / Math.Max(1, b - a));
    }

    private static float Rms(float[] s, float from, float to)
    {
        int a = (int)(from * Rate), b = Math.Min(s.Length, (int)(to * Rate));
        double sum = 0;
        for (int i = a; i < b; i++)
            sum += s[i] * s[i];
        return (float)Math.Sqrt(sum / Math.Max(1, b - a));
    }

    private static int Crossings(float[] s, float from, float to)
    {
        int n = 0;
        for (int i = (int)(from * Rate) + 1; i < Math.Min(s.Length, (int)(to * Rate)); i++)
        {
            if ((s[i - 1] < 0f) != (s[i] < 0f))
                n++;
        }
        return n;
    }

    /// <summary>The strongest frequency within a fifth of the expected one, to half a hertz.</summary>
    private static float Pitch(float[] s, float from, float to, float expected)
    {
        float best = 0f, pitch = 0f;
        for (float f = expected / 1.5f; f < expected * 1.5f; f += 0.5f)
        {
            float strength = Strength(s, from, to, f);
            if (strength > best)
            {
                best = strength;
                pitch = f;
            }
        }
        return pitch;
    }

    /// <summary>How bright a sound is: the level of its sample-to-sample change against its level.</summary>
    private static float Brightness(float[] s, float from, float to)
    {
        int a = (int)(from * Rate) + 1, b = Math.Min(s.Length, (int)(to * Rate));
        double d = 0, v = 0;
        for (int i = a; i < b; i++)
        {
            d += (s[i] - s[i - 1]) * (s[i] - s[i - 1]);
            v += s[i] * s[i];
        }
        return (float)Math.Sqrt(d / Math.Max(v, 1e-12));
    }

    [Theory]
    [InlineData(SoundWave.Pluck, 220f)]
    [InlineData(SoundWave.Pluck, 392f)]
    [InlineData(SoundWave.Pluck, 880f)]
    [InlineData(SoundWave.Pluck, 1244.5f)]
    [InlineData(SoundWave.Pluck, 1760f)]
    [InlineData(SoundWave.Pad, 196f)]
    [InlineData(SoundWave.Sine, 330f)]
    public void EveryInstrumentSoundsAtTheNotesPitchWellWithinASemitone(SoundWave wave, float frequency)
    {
        // (A bell's partials are not harmonic; its pitch is the pure tone its tail is left with, below.)
        var s = Note(Instrument(wave), frequency, 1f).Samples;
        // A semitone is 6 %; a voice out of tune by a quarter of that is heard as out of tune.
        Assert.InRange(Pitch(s, 0.2f, 0.6f, frequency), frequency * 0.985f, frequency * 1.015f);
    }

    [Fact]
    public void APluckedStringFadesAndMellowsAsItRings()
    {
        var s = Note(Instrument(SoundWave.Pluck), 220f, 2f).Samples;
        Assert.True(Rms(s, 1.5f, 1.8f) < 0.5f * Rms(s, 0.02f, 0.3f), "quieter late than early");
        Assert.True(Brightness(s, 1.5f, 1.8f) < 0.8f * Brightness(s, 0.005f, 0.05f), "its high partials die first");
    }

    [Fact]
    public void ABellIsMetallicAtTheStrikeAndPureInItsTail()
    {
        var bell = Instrument(SoundWave.Bell, v => { v.decay = 1.5f; v.sustain = 0f; v.fm_index = 3f; });
        var s = Note(bell, 440f, 2f).Samples;
        // A pure 440 Hz tone crosses zero 22 times in 25 ms; bent by the modulator it crosses more.
        Assert.True(Crossings(s, 0.01f, 0.035f) > 30);
        Assert.InRange(Crossings(s, 1.44f, 1.465f), 21, 23);
    }

    [Fact]
    public void FiltersShapeNoiseAndASweepClosesOverTheNote()
    {
        var sweep = SoundClip.Create("noise", new SoundTone
        {
            wave = SoundWave.Noise,
            length = 1f,
            attack = 0.001f,
            decay = 0f,
            sustain = 1f,
            release = 0.01f,
            volume = 0.5f,
            lowpass = 8000f,
            lowpass_end = 200f,
        }).Samples;
        Assert.True(Brightness(sweep, 0.85f, 0.95f) * 3f < Brightness(sweep, 0.02f, 0.12f), "dull at the end, bright at the start");

        var low = SoundClip.Create("hum", new SoundTone { frequency = 100f, length = 0.5f, sustain = 1f, decay = 0f, highpass = 2000f }).Samples;
        var plain = SoundClip.Create("hum", new SoundTone { frequency = 100f, length = 0.5f, sustain = 1f, decay = 0f }).Samples;
        Assert.True(Rms(low, 0.1f, 0.4f) < 0.1f * Rms(plain, 0.1f, 0.4f), "a high-pass all but removes a low hum");
    }

    [Fact]
    public void ATrackPlaysItsNotesOnTheirStepsHoldsRestsAndChords()
    {
        var sine = Instrument(SoundWave.Sine, v => v.release = 0.02f);
        var clip = new SoundClip { asset_path = "tune" };
        // Steps of 0.25 s: a held A3, a rest, E4 (7 up), then an A3+A4 chord.
        clip.tracks.Add(new SoundTrack { instrument = sine, root = 220f, step = 0.25f, bars = ["0 - .", "7 0+12"] });
        var s = clip.Samples;
        Assert.Equal(1.25f + 0.02f, clip.length, 2);
        Assert.True(Strength(s, 0.05f, 0.45f, 220f) > 0.3f, "held over two steps");
        Assert.True(Rms(s, 0.53f, 0.72f) < 0.01f, "the rest is silent");
        float e4 = 220f * MathF.Pow(2f, 7f / 12f);
        Assert.True(Strength(s, 0.78f, 0.97f, e4) > 0.3f && Strength(s, 0.78f, 0.97f, 220f) < 0.05f);
        Assert.True(Strength(s, 1.03f, 1.22f, 220f) > 0.3f && Strength(s, 1.03f, 1.22f, 440f) > 0.3f, "both notes of the chord");
        Assert.Equal(clip.Samples, new SoundClip { tracks = clip.tracks }.Samples);
    }

    [Fact]
    public void ASeamlessClipFoldsItsTailsOntoItsStartSoItLoopsWithoutAJump()
    {
        SoundClip Loop(bool seamless)
        {
            var clip = new SoundClip { asset_path = "loop", seamless = seamless, duration = 1f };
            // A note held to the very end with a long release rings on past it.
            clip.tracks.Add(new SoundTrack { instrument = Instrument(SoundWave.Sine, v => v.release = 0.5f), root = 317.3f, step = 0.25f, bars = ["0 - - -"] });
            return clip;
        }
        var cut = Loop(false).Samples;
        var folded = Loop(true).Samples;
        Assert.Equal(Rate, folded.Length);
        Assert.Equal(Rate, cut.Length);

        float largestStep = 0f;
        for (int i = 1; i < folded.Length; i++)
            largestStep = MathF.Max(largestStep, MathF.Abs(folded[i] - folded[i - 1]));
        // Played again and again, the end runs into the start no harder than any two neighbours inside.
        Assert.True(MathF.Abs(folded[0] - folded[^1]) <= largestStep * 1.01f);
        // Cut off, the same note ends mid-swing, a jump far larger than any within.
        float cutStep = 0f;
        for (int i = 1; i < cut.Length; i++)
            cutStep = MathF.Max(cutStep, MathF.Abs(cut[i] - cut[i - 1]));
        Assert.True(MathF.Abs(cut[0] - cut[^1]) > 3f * cutStep);
        // Folded is cut plus the ringing tail: over the start while the release lasts, and nowhere after.
        var tail = folded.Zip(cut, (f, c) => f - c).ToArray();
        Assert.True(Rms(tail, 0f, 0.3f) > 0.05f);
        Assert.True(Rms(tail, 0.6f, 1f) < 1e-6f);
    }

    [Fact]
    public void NonsenseInATrackMakesNoSoundAndNoCrash()
    {
        var clip = new SoundClip { asset_path = "odd" };
        clip.tracks.Add(new SoundTrack { instrument = Instrument(SoundWave.Pluck), root = float.NaN, step = -1f, repeat = 5, bars = ["0 1 2", null!] });
        clip.tracks.Add(new SoundTrack { instrument = null, bars = ["0"] });
        clip.tracks.Add(new SoundTrack { instrument = Instrument(SoundWave.Bell), bars = ["0 x"] });
        Assert.All(clip.Samples, v => Assert.True(float.IsFinite(v)));
        Assert.Contains(clip.CheckTracks(), p => p.path == "$.tracks[1].instrument");
        Assert.Contains(clip.CheckTracks(), p => p.path == "$.tracks[2].bars" && p.message.Contains("\"x\""));
    }

    [Fact]
    public void AClipsLengthIsKnownBeforeItsSamplesAreMadeAndIsTheirLength()
    {
        var clips = new[]
        {
            SoundClip.Create("run", new SoundTone { start = 0.1f, length = 0.2f, interval = 0.25f, notes = [0f, 3f, 7f] }),
            new SoundClip { asset_path = "loop", seamless = true, tracks = [new SoundTrack { instrument = Instrument(SoundWave.Pad, v => v.release = 1f), step = 0.2f, bars = ["0 - 4 -"] }] },
            new SoundClip { asset_path = "cut", duration = 0.3f, tones = [new SoundTone { length = 2f }] },
        };
        foreach (var clip in clips)
        {
            float before = clip.length;
            Assert.Equal(clip.Samples.Length / (float)Rate, before, 6);
        }
        Assert.Equal(0.8f, clips[1].length, 4);
    }
}
