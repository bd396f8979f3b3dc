namespace Kestrune;

/// <summary>
/// One voice of a synthesised clip: a wave with a pitch (optionally gliding), an attack–decay–
/// sustain–release envelope, vibrato and a low-pass filter, placed at <see cref="start"/> seconds.
/// With <see cref="notes"/> it plays a run of notes (semitones above <see cref="frequency"/>), one
/// after another every <see cref="interval"/> seconds (or <see cref="length"/> when 0); otherwise it
/// plays once, or <see cref="repeat"/> times. With <see cref="instrument"/> the timbre is the
/// instrument's.
/// </summary>
public sealed class SoundTone
{
    /// <summary>Where the wave, envelope and filters come from; none uses this tone's own.</summary>
    public SoundInstrument? instrument;

    public SoundWave wave = SoundWave.Sine;
    public float start;

    /// <summary>Seconds each note sounds, release included.</summary>
    public float length = 0.2f;

    /// <summary>Pitch in hertz at the start of each note.</summary>
    public float frequency = 440f;

    /// <summary>Pitch at the end of each note, gliding evenly in pitch; 0 keeps it steady.</summary>
    public float frequency_end;

    public float volume = 1f;

    /// <summary>Seconds to rise to full level.</summary>
    public float attack = 0.005f;

    /// <summary>Seconds to fall from full level to <see cref="sustain"/>.</summary>
    public float decay = 0.05f;

    /// <summary>Level (0–1) held after the decay.</summary>
    public float sustain = 0.7f;

    /// <summary>Seconds of fade at the end of each note.</summary>
    public float release = 0.05f;

    /// <summary>Vibrato speed in hertz and depth in semitones (0: none).</summary>
    public float vibrato_rate;
    public float vibrato_depth;

    /// <summary>Share of each period a square wave is high.</summary>
    public float duty = 0.5f;

    /// <summary>Cut-off of a one-pole low-pass filter in hertz; 0 leaves the tone unfiltered.</summary>
    public float lowpass;

    /// <summary>Low-pass cut-off at the end of each note, sweeping evenly in pitch from <see cref="lowpass"/>; 0 holds it.</summary>
    public float lowpass_end;

    /// <summary>Cut-off of a one-pole high-pass filter in hertz (thins a thud into a tick); 0 for none.</summary>
    public float highpass;

    /// <summary>Cents between the three saws of a pad.</summary>
    public float detune = 8f;

    /// <summary>A bell's modulator pitch as a multiple of the note's, and how far it bends the tone at the strike.</summary>
    public float fm_ratio = 3.5f;
    public float fm_index = 2f;

    /// <summary>How much a plucked string keeps of each pass round it, 0.9–0.9999: higher rings longer.</summary>
    public float pluck_sustain = 0.996f;

    /// <summary>Semitone offsets of successive notes; empty for one note.</summary>
    public float[] notes = Array.Empty<float>();

    /// <summary>How many times a single note sounds (every <see cref="interval"/> seconds).</summary>
    public int repeat = 1;

    public float interval;

    internal SoundTone Copy() => (SoundTone)MemberwiseClone();
}
