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
        duration = length > 0f ? length : last;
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
