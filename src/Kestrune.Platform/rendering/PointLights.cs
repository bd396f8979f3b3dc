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

    /// <summary>Whether the reach of any light the last <see cref="Choose"/> found touches the box.</summary>
    public bool ChosenReach(Bounds bounds)
    {
        for (int i = 0; i < count; i++)
        {
            if (Distance(bounds, chosen[i].transform.position) < chosen[i].range)
                return true;
        }
        return false;
    }

    /// <summary>From a point to the nearest point of the box; 0 inside it.</summary>
    public static float Distance(Bounds bounds, Vector3 point)
    {
        var nearest = Vector3.Clamp(point, bounds.min, bounds.max);
        return Vector3.Distance(nearest, point);
    }

    /// <summary>
    /// True when a part is so much wider than the reach of the lights chosen for it (the ground
    /// under a fire) that lighting all of it with them would shade mostly pixels they do not reach.
    /// </summary>
    public bool FarWiderThanTheirReach(Bounds bounds)
    {
        if (count == 0)
            return false;
        float reach = 0f;
        for (int i = 0; i < count; i++)
            reach = MathF.Max(reach, chosen[i].range);
        return bounds.extents.X * bounds.extents.Z > 4f * reach * reach;
    }

    /// <summary>
    /// The rectangle of a picture of that size the chosen lights can reach, in pixels from its
    /// bottom-left corner (as the device's scissor test wants it): the box round each light's
    /// sphere of reach projected by the camera's view-projection (row vectors), clamped to the
    /// picture. Only the part of each box inside <paramref name="within"/> counts, when given: on
    /// flat ground a light reaches a flat square, not the tall box about its sphere. The whole
    /// picture when a box reaches behind the camera; empty (zero width) when no light's reach is
    /// in the picture.
    /// </summary>
    public (int x, int y, int width, int height) ScreenRect(Matrix4x4 viewProjection, int width, int height, Bounds? within = null)
    {
        float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
        for (int i = 0; i < count; i++)
        {
            var c = chosen[i].transform.position;
            var reach = new Vector3(chosen[i].range);
            Vector3 lo = c - reach, hi = c + reach;
            if (within is Bounds b)
            {
                lo = Vector3.Max(lo, b.min);
                hi = Vector3.Min(hi, b.max);
                if (lo.X > hi.X || lo.Y > hi.Y || lo.Z > hi.Z)
                    continue;
            }
            for (int k = 0; k < 8; k++)
            {
                var corner = new Vector3((k & 1) == 0 ? lo.X : hi.X, (k & 2) == 0 ? lo.Y : hi.Y, (k & 4) == 0 ? lo.Z : hi.Z);
                var clip = Vector4.Transform(new Vector4(corner, 1f), viewProjection);
                if (clip.W <= 1e-4f)
                    return (0, 0, width, height);
                float nx = clip.X / clip.W, ny = clip.Y / clip.W;
                x0 = MathF.Min(x0, nx);
                x1 = MathF.Max(x1, nx);
                y0 = MathF.Min(y0, ny);
                y1 = MathF.Max(y1, ny);
            }
        }
        if (!(x1 >= x0))
            return (0, 0, 0, 0);
        int px0 = (int)MathF.Floor(Math.Clamp(x0 * 0.5f + 0.5f, 0f, 1f) * width);
        int px1 = (int)MathF.Ceiling(Math.Clamp(x1 * 0.5f + 0.5f, 0f, 1f) * width);
        int py0 = (int)MathF.Floor(Math.Clamp(y0 * 0.5f + 0.5f, 0f, 1f) * height);
        int py1 = (int)MathF.Ceiling(Math.Clamp(y1 * 0.5f + 0.5f, 0f, 1f) * height);
        return (px0, py0, Math.Max(0, px1 - px0), Math.Max(0, py1 - py0));
    }
}
