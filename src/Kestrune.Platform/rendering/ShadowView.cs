using System.Numerics;

namespace Kestrune;

/// <summary>
/// The sun's view for the shadow map: an orthographic box along the light that holds the part of
/// the camera's view within the shadow distance, plus room behind it for casters out of sight.
/// The box's centre is snapped to whole shadow-map texels so shadows do not crawl as the camera moves.
/// </summary>
public readonly struct ShadowView
{
    private ShadowView(Matrix4x4 view, Matrix4x4 projection, float radius, int resolution, Vector2 receiversMin, Vector2 receiversMax,
        Frustum cameraFrustum, Vector3 lightDirection, float groundY)
    {
        this.cameraFrustum = cameraFrustum;
        this.lightDirection = lightDirection;
        this.groundY = groundY;
        this.receiversMin = receiversMin;
        this.receiversMax = receiversMax;
        this.view = view;
        this.projection = projection;
        this.radius = radius;
        this.resolution = resolution;
        frustum = Frustum.FromMatrix(view * projection);
    }

    public Matrix4x4 view { get; }

    /// <summary>Light space to clip space (depth −1 … 1).</summary>
    public Matrix4x4 projection { get; }

    public Frustum frustum { get; }

    /// <summary>Half the width of the box, in world units.</summary>
    public float radius { get; }

    public int resolution { get; }

    public Matrix4x4 viewProjection => view * projection;

    /// <summary>Where the viewed region lies across the light (light-space x and y), which is tighter than the map.</summary>
    public Vector2 receiversMin { get; }

    public Vector2 receiversMax { get; }

    private readonly Frustum cameraFrustum;
    private readonly Vector3 lightDirection;
    private readonly float groundY;

    /// <summary>
    /// Whether something with these bounds can throw a shadow onto the viewed region: it must be
    /// inside the map's box and cross the region's extent across the light, and its shadow (the
    /// box swept along the light down to the lowest receiver in view) must reach into the camera's
    /// view. The map's square box reaches far off to the sides and up the light; most of what
    /// stands there throws its shadow on ground nobody sees, and every caster is paid per vertex.
    /// </summary>
    public bool MayShadowView(Bounds bounds)
    {
        if (!frustum.Intersects(bounds))
            return false;
        var b = bounds.Transformed(view);
        if (b.max.X < receiversMin.X || b.min.X > receiversMax.X || b.max.Y < receiversMin.Y || b.min.Y > receiversMax.Y)
            return false;
        return cameraFrustum.Intersects(ShadowReach(bounds));
    }

    /// <summary>
    /// The box holding both the bounds and their shadow down to the lowest receiver; with no
    /// receiver, or a sun too low for the shadow to end nearby, the bounds alone would be too
    /// little, so the box then reaches the caster reach along the light.
    /// </summary>
    public Bounds ShadowReach(Bounds bounds)
    {
        float down = -lightDirection.Y;
        float length = casterReach;
        if (float.IsFinite(groundY) && down > 0.05f)
            length = MathF.Min(casterReach, MathF.Max(0f, bounds.max.Y - groundY) / down);
        var swept = bounds;
        swept.Encapsulate(new Bounds(bounds.center + lightDirection * length, bounds.size));
        return swept;
    }

    /// <summary>How far behind the viewed region casters are still caught (tall trees, hills).</summary>
    public const float casterReach = 60f;

    /// <summary>
    /// Fits the box to what the camera can see within the shadow distance. Everything seen lies
    /// between heights <paramref name="lowestY"/> and <paramref name="highestY"/> (the receivers in
    /// view), so only the part of the view between the two counts: for a camera looking down at
    /// the ground this keeps the box to the ground it shows instead of the whole cone out to the
    /// shadow distance.
    /// </summary>
    public static ShadowView Fit(Camera camera, Vector3 lightDirection, float shadowDistance, int resolution,
        float lowestY = float.NegativeInfinity, float highestY = float.PositiveInfinity) =>
        Fit(camera, lightDirection, shadowDistance, resolution, lowestY, highestY, 1f);

    /// <summary>
    /// The box fitted as above, grown by <paramref name="grow"/> about its centre and drawn into a map
    /// <paramref name="grow"/> times as many texels across: the same texel size, with room for the
    /// view to move inside it before the box must move.
    /// </summary>
    public static ShadowView Fit(Camera camera, Vector3 lightDirection, float shadowDistance, int resolution,
        float lowestY, float highestY, float grow)
    {
        var points = ViewedRegion(camera, shadowDistance, lowestY, highestY);
        var centre = Vector3.Zero;
        foreach (var c in points)
            centre += c;
        centre /= points.Count;
        float radius = 1f;
        foreach (var c in points)
            radius = MathF.Max(radius, Vector3.Distance(c, centre));
        // Whole units keep the texel size constant from frame to frame.
        radius = MathF.Ceiling(radius);
        int res = Math.Max(16, resolution);
        grow = Math.Max(1f, grow);
        int size = (int)MathF.Round(res * grow);
        float fitted = radius;
        radius *= size / (float)res;

        Vector3 dir = lightDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(lightDirection) : -Vector3.UnitY;
        var lightRot = MathUtil.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var toLight = Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(lightRot));
        float texel = 2f * radius / size;
        var lc = Vector3.Transform(centre, toLight);
        lc.X = MathF.Floor(lc.X / texel) * texel;
        lc.Y = MathF.Floor(lc.Y / texel) * texel;
        var view = toLight * Matrix4x4.CreateTranslation(-lc);
        var (lo, hi) = Across(points, view);

        float zn = -radius - casterReach, zf = radius;
        var projection = new Matrix4x4(
            1f / radius, 0, 0, 0,
            0, 1f / radius, 0, 0,
            0, 0, 2f / (zf - zn), 0,
            0, 0, -(zf + zn) / (zf - zn), 1);
        // The room to move: as far as the box grew, and never outside it.
        float grown = radius - fitted;
        var room = new Vector2(grown);
        var region = Bounds.FromMinMax(points[0], points[0]);
        foreach (var p in points)
            region.Encapsulate(p);
        region.extents += new Vector3(grown, 0f, grown);
        return new ShadowView(view, projection, radius, size, lo, hi, camera.frustum, dir, lowestY)
        {
            fittedRadius = fitted,
            holdMin = Vector2.Max(lo - room, new Vector2(-radius)),
            holdMax = Vector2.Min(hi + room, new Vector2(radius)),
            holdRegion = region,
            roomLeft = grown,
        };
    }

    /// <summary>The radius the view itself needed, before the box was grown (equal to <see cref="radius"/> when it was not).</summary>
    public float fittedRadius { get; private init; }

    /// <summary>
    /// How far across the light the viewed region may go while this box is kept: the region it was
    /// fitted to with the room the box grew by, inside the map.
    /// </summary>
    public Vector2 holdMin { get; private init; }

    public Vector2 holdMax { get; private init; }

    /// <summary>Where in the world the viewed region may go while this box is kept: where it was, with the same room on the ground.</summary>
    public Bounds holdRegion { get; private init; }

    /// <summary>How much room is left, on the side where there is least, for the viewed region to move before it leaves what this box is kept for.</summary>
    public float roomLeft { get; private init; }

    /// <summary>
    /// Whether something with these bounds can throw a shadow onto any region this box is kept
    /// for: inside the map's box and across the light within <see cref="holdMin"/> … <see cref="holdMax"/>.
    /// </summary>
    public bool MayShadowWhileHeld(Bounds bounds)
    {
        if (!frustum.Intersects(bounds))
            return false;
        var b = bounds.Transformed(view);
        if (b.max.X < holdMin.X || b.min.X > holdMax.X || b.max.Y < holdMin.Y || b.min.Y > holdMax.Y)
            return false;
        return holdRegion.Intersects(ShadowReach(bounds));
    }

    /// <summary>
    /// This box seen from another camera position: the same map, with the receivers and the camera
    /// of now, when the region the camera sees is still wholly inside the box (across the light and
    /// along it); null when it is not and the box must be fitted again.
    /// </summary>
    public ShadowView? Holding(Camera camera, float shadowDistance, float lowestY, float highestY)
    {
        var points = ViewedRegion(camera, shadowDistance, lowestY, highestY);
        var (lo, hi) = Across(points, view);
        float left = MathF.Min(MathF.Min(lo.X - holdMin.X, lo.Y - holdMin.Y), MathF.Min(holdMax.X - hi.X, holdMax.Y - hi.Y));
        var rmin = holdRegion.min;
        var rmax = holdRegion.max;
        foreach (var p in points)
        {
            float z = Vector3.Transform(p, view).Z;
            if (z < -radius || z > radius)
                return null;
            left = MathF.Min(left, MathF.Min(MathF.Min(p.X - rmin.X, rmax.X - p.X), MathF.Min(p.Z - rmin.Z, rmax.Z - p.Z)));
        }
        if (left < 0f)
            return null;
        return new ShadowView(view, projection, radius, resolution, lo, hi, camera.frustum, lightDirection, lowestY)
        {
            fittedRadius = fittedRadius,
            holdMin = holdMin,
            holdMax = holdMax,
            holdRegion = holdRegion,
            roomLeft = left,
        };
    }

    /// <summary>The light's direction the box was made for (unit length).</summary>
    public Vector3 direction => lightDirection;

    /// <summary>
    /// The points bounding what the camera sees within the shadow distance between the two heights
    /// (the whole cut frustum when the heights leave nothing of it).
    /// </summary>
    private static List<Vector3> ViewedRegion(Camera camera, float shadowDistance, float lowestY, float highestY)
    {
        float near = camera.near_clip, far = MathF.Min(camera.far_clip, MathF.Max(shadowDistance, near + 1f));
        float t = MathF.Tan(Math.Clamp(camera.field_of_view, 1f, 179f) * MathUtil.Deg2Rad * 0.5f);
        float a = camera.aspect;
        var rot = camera.transform.rotation;
        var eye = camera.transform.position;
        // The frustum cut at the shadow distance, corner i having x, y, depth from bits 0, 1, 2.
        var corners = new Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            float d = (i & 4) == 0 ? near : far;
            float sx = (i & 1) == 0 ? -1f : 1f, sy = (i & 2) == 0 ? -1f : 1f;
            corners[i] = eye + Vector3.Transform(new Vector3(sx * t * a * d, sy * t * d, d), rot);
        }
        var points = SlabCut(corners, lowestY, highestY);
        if (points.Count == 0)
            points.AddRange(corners);
        return points;
    }

    private static (Vector2 lo, Vector2 hi) Across(List<Vector3> points, Matrix4x4 view)
    {
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        foreach (var p in points)
        {
            var q = Vector3.Transform(p, view);
            lo = Vector2.Min(lo, new Vector2(q.X, q.Y));
            hi = Vector2.Max(hi, new Vector2(q.X, q.Y));
        }
        return (lo, hi);
    }

    /// <summary>
    /// The corners of the part of a frustum between two heights: the frustum's corners inside
    /// the slab and the points where its edges cross the slab's two planes.
    /// </summary>
    private static List<Vector3> SlabCut(Vector3[] corners, float lowestY, float highestY)
    {
        var points = new List<Vector3>(24);
        foreach (var c in corners)
        {
            if (c.Y >= lowestY && c.Y <= highestY)
                points.Add(c);
        }
        for (int i = 0; i < 8; i++)
        {
            for (int bit = 1; bit < 8; bit <<= 1)
            {
                int j = i | bit;
                if (j == i)
                    continue;
                Vector3 p = corners[i], q = corners[j];
                foreach (float h in new[] { lowestY, highestY })
                {
                    if (!float.IsFinite(h) || (p.Y - h) * (q.Y - h) >= 0f)
                        continue;
                    points.Add(p + (q - p) * ((h - p.Y) / (q.Y - p.Y)));
                }
            }
        }
        return points;
    }
}
