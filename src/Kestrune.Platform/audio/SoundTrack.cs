namespace Kestrune;

/// <summary>
/// A line of music written as steps, for one instrument: each bar is a string of tokens a step
/// apart — a number is a note that many semitones above <see cref="root"/>, several joined by
/// "+" a chord, "-" holds the note before one step longer, "." is a rest. The bars play in
/// order, <see cref="repeat"/> times over. A tune in content then reads like the tune, and the
/// same text always makes the same samples.
/// </summary>
public sealed class SoundTrack
{
    /// <summary>Hard limit on steps, so a mistaken repeat cannot fill memory.</summary>
    public const int MaxSteps = 20000;

    public SoundInstrument? instrument;

    /// <summary>Pitch of semitone 0, in hertz.</summary>
    public float root = 220f;

    /// <summary>Seconds per step.</summary>
    public float step = 0.25f;

    /// <summary>Seconds into the clip of the first step.</summary>
    public float start;

    public float volume = 1f;

    public string[] bars = [];

    public int repeat = 1;

    /// <summary>One note to sound: at a step, that many semitones up, held so many steps.</summary>
    internal readonly record struct Note(int step, float semitones, int held);

    internal float Step => float.IsFinite(step) && step > 0.01f ? step : 0.25f;

    internal int Repeats => Math.Clamp(repeat, 1, 1000);

    /// <summary>Reads the bars into notes; answers what is wrong with the first bad token, or null.</summary>
    internal string? Read(List<Note> notes, out int steps)
    {
        steps = 0;
        var sounding = new List<int>();
        for (int b = 0; b < (bars?.Length ?? 0); b++)
        {
            foreach (string token in (bars![b] ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (steps >= MaxSteps)
                    return "more than " + MaxSteps + " steps";
                if (token == "-")
                {
                    // Holding after a rest (or at the start) is a rest.
                    foreach (int i in sounding)
                        notes[i] = notes[i] with { held = notes[i].held + 1 };
                }
                else if (token == ".")
                {
                    sounding.Clear();
                }
                else
                {
                    sounding.Clear();
                    foreach (string part in token.Split('+'))
                    {
                        if (!float.TryParse(part, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float semis)
                            || !float.IsFinite(semis) || MathF.Abs(semis) > 96f)
                            return "bar " + b + ": \"" + token + "\" is not a note (semitones, \"+\" between a chord's notes), \"-\" or \".\"";
                        sounding.Add(notes.Count);
                        notes.Add(new Note(steps, semis, 1));
                    }
                }
                steps++;
            }
        }
        return null;
    }
}
