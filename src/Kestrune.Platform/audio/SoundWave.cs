namespace Kestrune;

/// <summary>The raw shape of a synthesised tone.</summary>
public enum SoundWave
{
    Sine,
    Square,
    Triangle,
    Saw,

    /// <summary>White noise (shaped by the tone's filters): hits, rustles, splashes, drums.</summary>
    Noise,

    /// <summary>
    /// A plucked string: a burst of noise fed round a delay line one period long and softened on
    /// each pass, so it rings bright and mellows as it fades, as a real string does.
    /// </summary>
    Pluck,

    /// <summary>
    /// A bell: a sine whose phase is bent by a second sine at an inharmonic ratio, the bending
    /// fading with the envelope, so the strike is metallic and the tail pure.
    /// </summary>
    Bell,

    /// <summary>A soft pad: three saws a few cents apart, beating slowly against each other.</summary>
    Pad,
}
