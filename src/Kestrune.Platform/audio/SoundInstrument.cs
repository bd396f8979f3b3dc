namespace Kestrune;

/// <summary>
/// A named timbre that sounds and music share: the wave, envelope, filters and vibrato of one
/// voice. A tone that names an instrument takes all of these from it and keeps only its own
/// placing and pitch (start, length, frequency and glide, notes, repeats) and its volume, which
/// scales the instrument's; so a handful of instruments make every clip sound of one world.
/// </summary>
[ContentFolder("Instruments")]
public sealed class SoundInstrument : DataAsset
{
    /// <summary>The timbre; its placing and pitch fields are not used.</summary>
    public SoundTone voice = new();

    /// <summary>The tone as this instrument plays it.</summary>
    internal SoundTone Play(SoundTone tone)
    {
        var v = (voice ?? new SoundTone()).Copy();
        v.instrument = null;
        v.start = tone.start;
        v.length = tone.length;
        v.frequency = tone.frequency;
        v.frequency_end = tone.frequency_end;
        v.notes = tone.notes;
        v.repeat = tone.repeat;
        v.interval = tone.interval;
        v.volume = v.volume * tone.volume;
        return v;
    }
}
