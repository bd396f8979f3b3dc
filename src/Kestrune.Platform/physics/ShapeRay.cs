using System.Numerics;

namespace Kestrune;

/// <summary>
/// Exact ray tests for the shapes the physics library would otherwise cast against iteratively
/// (capsules and convex hulls), done in the shape's own frame. A ray starting inside misses.
/// </summary>
internal static class ShapeRay
{
    /// <summary>A capsule along local Y: segment from −half to +half, of the given radius.</summary>
    public static bool Capsule(Vector3 o, Vector3 d, float half, float radius, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        float r2 = radius * radius;
        float cy = Math.Clamp(o.Y, -half, half);
        if (new Vector3(o.X, o.Y - cy, o.Z).LengthSquared() <= r2)
            return false;
        float best = float.MaxValue;
        Vector3 found = default;
        // The cylinder wall.
        float a = d.X * d.X + d.Z * d.Z;
        if (a > 1e-12f)
        {
            float b = o.X * d.X + o.Z * d.Z;
            float c = o.X * o.X + o.Z * o.Z - r2;
            float disc = b * b - a * c;
            if (disc >= 0f)
            {
                float s = (-b - MathF.Sqrt(disc)) / a;
                if (s >= 0f)
                {
                    float y = o.Y + d.Y * s;
                    if (y >= -half && y <= half)
                    {
                        best = s;
                        found = Vector3.Normalize(new Vector3(o.X + d.X * s, 0f, o.Z + d.Z * s));
                    }
                }
            }
        }
        // The two caps.
        Cap(half);
        Cap(-half);
        if (best == float.MaxValue)
            return false;
        t = best;
        normal = found;
        return true;

        void Cap(float y)
        {
            var oc = new Vector3(o.X, o.Y - y, o.Z);
            float b = Vector3.Dot(oc, d);
            float c = oc.LengthSquared() - r2;
            float disc = b * b - c;
            if (disc < 0f)
                return;
            float s = -b - MathF.Sqrt(disc);
            if (s < 0f || s >= best)
                return;
            var p = oc + d * s;
            // Only the outer half of each cap sphere is the capsule's surface.
            if (y > 0f ? p.Y < -1e-6f : p.Y > 1e-6f)
                return;
            best = s;
            found = Vector3.Normalize(p);
        }
    }

    /// <summary>A convex hull given by outward planes (n · x ≤ d inside).</summary>
    public static bool Hull(Vector4[] planes, Vector3 o, Vector3 dir, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        float enter = float.MinValue, exit = float.MaxValue;
        int enterPlane = -1;
        for (int i = 0; i < planes.Length; i++)
        {
            var n = new Vector3(planes[i].X, planes[i].Y, planes[i].Z);
            float denom = Vector3.Dot(n, dir);
            float dist = planes[i].W - Vector3.Dot(n, o);
            if (MathF.Abs(denom) < 1e-12f)
            {
                if (dist < 0f)
                    return false;
                continue;
            }
            float s = dist / denom;
            if (denom < 0f)
            {
                if (s > enter)
                {
                    enter = s;
                    enterPlane = i;
                }
            }
            else if (s < exit)
                exit = s;
            if (enter > exit)
                return false;
        }
        // No entering plane ahead: the ray starts inside, or the hull lies behind it.
        if (enterPlane < 0 || enter < 0f)
            return false;
        t = enter;
        normal = new Vector3(planes[enterPlane].X, planes[enterPlane].Y, planes[enterPlane].Z);
        return true;
    }

    /// <summary>
    /// The outward face planes of the convex hull of a few points, found by trying every triple;
    /// null for more points than that stays cheap for, or for points enclosing no volume.
    /// </summary>
    public static Vector4[]? HullPlanes(IReadOnlyList<Vector3> source, int maxPoints = 48)
    {
        var points = new List<Vector3>();
        foreach (var p in source)
        {
            bool dup = false;
            foreach (var q in points)
            {
                if (Vector3.DistanceSquared(p, q) < 1e-10f)
                {
                    dup = true;
                    break;
                }
            }
            if (!dup)
                points.Add(p);
        }
        if (points.Count < 4 || points.Count > maxPoints)
            return null;
        float size = 0f;
        foreach (var p in points)
            size = MathF.Max(size, p.Length());
        float eps = 1e-4f * MathF.Max(1f, size);
        var planes = new List<Vector4>();
        int n = points.Count;
        for (int i = 0; i < n; i++)
        {
            for (int j = i + 1; j < n; j++)
            {
                for (int k = j + 1; k < n; k++)
                {
                    var normal = Vector3.Cross(points[j] - points[i], points[k] - points[i]);
                    float len = normal.Length();
                    if (len < 1e-8f)
                        continue;
                    normal /= len;
                    float d = Vector3.Dot(normal, points[i]);
                    float lo = float.MaxValue, hi = float.MinValue;
                    foreach (var p in points)
                    {
                        float s = Vector3.Dot(normal, p) - d;
                        lo = MathF.Min(lo, s);
                        hi = MathF.Max(hi, s);
                    }
                    if (hi <= eps)
                        AddPlane(new Vector4(normal, d));
                    else if (lo >= -eps)
                        AddPlane(new Vector4(-normal, -d));
                }
            }
        }
        return planes.Count >= 4 ? planes.ToArray() : null;

        void AddPlane(Vector4 plane)
        {
            foreach (var q in planes)
            {
                if (Vector3.Dot(new Vector3(q.X, q.Y, q.Z), new Vector3(plane.X, plane.Y, plane.Z)) > 1f - 1e-5f && MathF.Abs(q.W - plane.W) < eps)
                    return;
            }
            planes.Add(plane);
        }
    }
}
