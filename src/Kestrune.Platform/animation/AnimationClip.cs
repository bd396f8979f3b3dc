using System.Numerics;

namespace Kestrune;

/// <summary>
/// A keyframed motion of a figure of objects: curves of local position, rotation and scale for
/// named objects under the animator's object. Clips are data; an <see cref="Animator"/> plays them.
/// </summary>
public sealed class AnimationClip : DataAsset
{
    /// <summary>Length in seconds; 0 makes the clip as long as its last key.</summary>
    public float length;

    /// <summary>A looping clip starts over at its end; a clip that does not loop holds its last pose.</summary>
    public bool loop;

    public AnimationInterpolation interpolation = AnimationInterpolation.Smooth;

    public List<AnimationTrack> tracks = new();

    /// <summary>Moments that are told to the game as the clip plays past them.</summary>
    public List<AnimationEvent> events = new();

    private bool prepared;
    private float duration;

    /// <summary>The clip's length in seconds (the authored one, or up to its last key).</summary>
    public float Length
    {
        get
        {
            Prepare();
            return duration;
        }
    }

    protected internal override void OnLoaded() => Prepare(force: true);

    /// <summary>
    /// Orders every curve's keys by time and works out the length. Content does this on load; a clip
    /// built in code is prepared the first time it is played (or again after it was changed, with force).
    /// </summary>
    public void Prepare(bool force = false)
    {
        if (prepared && !force)
            return;
        prepared = true;
        tracks.RemoveAll(t => t == null);
        float last = 0f;
        foreach (var track in tracks)
        {
            foreach (var curve in new[] { track.position, track.rotation, track.scale })
            {
                curve.RemoveAll(k => k == null);
                curve.Sort((a, b) => a.time.CompareTo(b.time));
                if (curve.Count > 0)
                    last = MathF.Max(last, curve[^1].time);
            }
        }
        events.RemoveAll(e => e == null);
        events.Sort((a, b) => a.time.CompareTo(b.time));
        duration = length > 0f ? length : last;
    }

    /// <summary>
    /// The events passed while a state playing this clip went from <paramref name="from"/> to
    /// <paramref name="to"/> seconds (after <paramref name="from"/>, up to and with <paramref name="to"/>;
    /// with <paramref name="from"/> too when the state has just started). A looping clip passes its
    /// events again on every loop, at most <paramref name="max_loops"/> times in one call.
    /// </summary>
    public void EventsBetween(float from, float to, bool from_start, List<AnimationEvent> passed, int max_loops = 4)
    {
        float len = Length;
        if (events.Count == 0 || to < from)
            return;
        if (!loop || len <= 0f)
        {
            float a = Math.Clamp(from, 0f, len), b = Math.Clamp(to, 0f, len);
            if (!from_start && b <= a)
                return;
            foreach (var e in events)
            {
                if ((e.time > a || (from_start && e.time >= a)) && e.time <= b)
                    passed.Add(e);
            }
            return;
        }
        long first = (long)MathF.Floor(from / len);
        long last = Math.Min((long)MathF.Floor(to / len), first + max_loops);
        for (long k = first; k <= last; k++)
        {
            foreach (var e in events)
            {
                float at = k * len + e.time;
                if ((at > from || (from_start && at >= from)) && at <= to)
                    passed.Add(e);
            }
        }
    }

    /// <summary>The clip's own time for a state that has played it for <paramref name="seconds"/>.</summary>
    public float LocalTime(float seconds)
    {
        float len = Length;
        if (len <= 0f)
            return 0f;
        if (!loop)
            return Math.Clamp(seconds, 0f, len);
        float t = seconds % len;
        return t < 0f ? t + len : t;
    }

    /// <summary>The value of a curve at a clip time; the first or last key's value outside the keys.</summary>
    public Vector3 Evaluate(List<AnimationKey> curve, float time)
    {
        if (curve.Count == 1 || time <= curve[0].time)
            return curve[0].value;
        for (int i = 1; i < curve.Count; i++)
        {
            AnimationKey next = curve[i];
            if (time >= next.time)
                continue;
            AnimationKey key = curve[i - 1];
            float span = next.time - key.time;
            float u = span > 0f ? (time - key.time) / span : 1f;
            u = interpolation switch
            {
                AnimationInterpolation.Step => 0f,
                AnimationInterpolation.Linear => u,
                _ => u * u * (3f - 2f * u),
            };
            return Vector3.Lerp(key.value, next.value, u);
        }
        return curve[^1].value;
    }
}
