/*
 * Measures the samples that SoundClip makes from SoundTone settings: pitch by counting zero
 * crossings, loudness by peaks, and timing by windows cut at seconds times the sample rate. No
 * engine host or sound device is set up, since the tests look only at the clip's samples and
 * length.
 */
namespace Kestrune.Tests;

public sealed class SoundClipTests
{
    /// <summary>
    /// No decay and full sustain hold the level at 0.5 between the 0.01 s attack and the 0.05 s
    /// release, so the middle can be measured without the envelope in the way.
    /// </summary>
    private static SoundClip Beep(float frequency = 440f, float length = 0.5f, SoundWave wave = SoundWave.Sine) =>
        SoundClip.Create("beep", new SoundTone { wave = wave, frequency = frequency, length = length, attack = 0.01f, decay = 0f, sustain = 1f, release = 0.05f, volume = 0.5f });

    /// <summary>
    /// Counts changes of sign, with 0 taken as positive, so a stretch of silence adds no crossings
    /// of its own.
    /// </summary>
    private static int ZeroCrossings(float[] s, int from, int to)
    {
        int n = 0;
        for (int i = from + 1; i < to; i++)
        {
            if ((s[i - 1] < 0f) != (s[i] < 0f))
                n++;
        }
        return n;
    }

    [Theory]
    [InlineData(220f)]
    [InlineData(440f)]
    [InlineData(1000f)]
    public void AToneSoundsAtItsPitch(float frequency)
    {
        var clip = Beep(frequency);
        var s = clip.Samples;
        int rate = clip.sample_rate;
        // Between 0.1 s and 0.4 s, a sine crosses zero twice per period.
        int crossings = ZeroCrossings(s, (int)(0.1f * rate), (int)(0.4f * rate));
        // For 440 Hz that is 264, give or take 2 for where the window cuts the wave.
        Assert.InRange(crossings, 2 * frequency * 0.3f - 2, 2 * frequency * 0.3f + 2);
    }

    [Fact]
    public void TheEnvelopeRisesHoldsAndFadesToSilence()
    {
        var clip = Beep();
        var s = clip.Samples;
        Assert.Equal(0.5f, clip.length, 2);
        float Peak(int from, int to)
        {
            float p = 0f;
            for (int i = from; i < to; i++)
                p = MathF.Max(p, MathF.Abs(s[i]));
            return p;
        }
        int rate = clip.sample_rate;
        Assert.True(Peak(0, 20) < 0.1f, "starts from silence");
        // The crest of a wave can fall between two samples, so slightly less than 0.5 is allowed,
        // but nothing above it.
        Assert.InRange(Peak((int)(0.1f * rate), (int)(0.4f * rate)), 0.48f, 0.5f);
        Assert.True(Peak(s.Length - 20, s.Length) < 0.02f, "ends in silence");
    }

    [Fact]
    public void NotesPlayInTurnAndTheClipLastsUntilTheLastEnds()
    {
        var clip = SoundClip.Create("run", new SoundTone { start = 0.1f, length = 0.2f, interval = 0.25f, frequency = 300f, notes = new[] { 0f, 12f, 7f } });
        // 0.1 + 2 × 0.25 + 0.2.
        Assert.Equal(0.8f, clip.length, 2);
        int rate = clip.sample_rate;
        var s = clip.Samples;
        // The notes start at 0.1, 0.35 and 0.6 s. Both windows are 0.1 s long and lie inside the
        // first and the second note, so the ratio of crossings is the ratio of pitches.
        int first = ZeroCrossings(s, (int)(0.15f * rate), (int)(0.25f * rate));
        int second = ZeroCrossings(s, (int)(0.40f * rate), (int)(0.50f * rate));
        // An octave up (12 semitones) doubles the pitch.
        Assert.InRange(second / (float)first, 1.9f, 2.1f);
        Assert.All(s[..(int)(0.09f * rate)], v => Assert.Equal(0f, v));
    }

    [Fact]
    public void SynthesisIsTheSameEveryTimeAndNoiseFollowsTheSeed()
    {
        SoundClip Hiss(int seed)
        {
            var c = SoundClip.Create("hiss", new SoundTone { wave = SoundWave.Noise, length = 0.3f, lowpass = 2000f });
            c.seed = seed;
            return c;
        }
        // Each call makes a new clip, so equal arrays come from repeating the synthesis and not
        // from one clip's stored result.
        Assert.Equal(Hiss(3).Samples, Hiss(3).Samples);
        Assert.NotEqual(Hiss(3).Samples, Hiss(4).Samples);
        Assert.Equal(Beep(330f, wave: SoundWave.Square).Samples, Beep(330f, wave: SoundWave.Square).Samples);
    }

    [Fact]
    public void LoudOverlapsAreLimitedAndNonsenseParametersMakeAQuietShortClip()
    {
        // Two equal waves at volume 4 start together and would add up far past full scale if
        // nothing held them back.
        var loud = SoundClip.Create("loud",
            new SoundTone { wave = SoundWave.Square, frequency = 100f, length = 0.2f, volume = 4f },
            new SoundTone { wave = SoundWave.Square, frequency = 100f, length = 0.2f, volume = 4f });
        Assert.All(loud.Samples, v => Assert.InRange(v, -1f, 1f));

        var odd = SoundClip.Create("odd", new SoundTone { length = float.NaN, frequency = -5f }, new SoundTone { length = -1f });
        odd.sample_rate = 3;
        Assert.True(odd.length < 0.01f);
        Assert.All(odd.Samples, v => Assert.Equal(0f, v));

        var broken = SoundClip.Create("broken", new SoundTone
        {
            length = 0.1f,
            sustain = float.NaN,
            vibrato_rate = 5f,
            vibrato_depth = float.NaN,
            lowpass = float.NaN,
            notes = null!,
            volume = float.PositiveInfinity,
        });
        Assert.All(broken.Samples, v => Assert.True(float.IsFinite(v)));
    }
}
