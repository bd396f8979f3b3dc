namespace Kestrune;

/// <summary>The raw shape of a synthesised tone.</summary>
public enum SoundWave
{
    Sine,
    Square,
    Triangle,
    Saw,

    /// <summary>White noise (shaped by the tone's low-pass filter): hits, rustles, splashes.</summary>
    Noise,
}
