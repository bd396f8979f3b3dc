using System.Numerics;

namespace Kestrune;

/// <summary>
/// The point lights a draw is lit by: of the lights burning this frame, the few nearest whose
/// reach touches the part's box. Choosing on the processor per part keeps the pixel program to a
/// short loop over at most <see cref="max"/> lights, and to none at all far from any fire.
/// </summary>
public sealed class PointLights
{
    /// <summary>The most point lights one draw is lit by.</summary>
    public const int max = 4;

    private readonly List<Light> burning = new();
    private readonly Light[] chosen = new Light[max];
    private readonly float[] distances = new float[max];

    /// <summary>Point lights gathered by the last <see cref="Gather"/>.</summary>
    public int burningCount => burning.Count;

    /// <summary>The lights chosen by the last <see cref="Choose"/>, nearest first.</summary>
    public ReadOnlySpan<Light> chosenLights => chosen.AsSpan(0, count);

    /// <summary>How many lights the last <see cref="Choose"/> found.</summary>
    public int count { get; private set; }

    /// <summary>Keeps the enabled point lights that can light anything: some intensity, some reach.</summary>
    public void Gather(IEnumerable<Light> lights)
    {
        burning.Clear();
        count = 0;
        foreach (var l in lights)
        {
            if (l.type == LightType.Point && l.isActiveAndEnabled && l.intensity > 0f && l.range > 0f && float.IsFinite(l.range))
                burning.Add(l);
        }
    }

    /// <summary>Chooses, nearest first, up to <see cref="max"/> gathered lights whose reach touches the box; their count.</summary>
    public int Choose(Bounds bounds)
    {
        count = 0;
        foreach (var l in burning)
        {
            float d = Distance(bounds, l.transform.position);
            if (d >= l.range)
                continue;
            // Insertion into the short sorted list; a light farther than all of a full list is dropped.
            int at = count;
            while (at > 0 && distances[at - 1] > d)
                at--;
            if (at >= max)
                continue;
            int last = Math.Min(count, max - 1);
            for (int i = last; i > at; i--)
            {
                chosen[i] = chosen[i - 1];
                distances[i] = distances[i - 1];
            }
            chosen[at] = l;
            distances[at] = d;
            if (count < max)
                count++;
        }
        return count;
    }

    /// <summary>From a point to the nearest point of the box; 0 inside it.</summary>
    public static float Distance(Bounds bounds, Vector3 point)
    {
        var nearest = Vector3.Clamp(point, bounds.min, bounds.max);
        return Vector3.Distance(nearest, point);
    }
}
