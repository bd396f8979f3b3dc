using Jitter2.LinearMath;

namespace Kestrune;

/// <summary>
/// Ray against one triangle, edges included. The physics library's own test leaves out rays
/// that cross exactly on an edge, which a ray cast straight down a grid-aligned ground mesh does
/// all the time (and the ground would then have holes along every shared edge).
/// </summary>
internal static class TriangleRay
{
    private const float EdgeTolerance = 1e-5f;

    /// <summary>
    /// Hits from the front (the side cross(b − a, c − a) points to), and from behind when
    /// <paramref name="backfaces"/>; <paramref name="normal"/> is the triangle's own unit normal.
    /// </summary>
    public static bool Intersect(in JVector a, in JVector b, in JVector c, in JVector origin, in JVector direction, bool backfaces,
        out float lambda, out JVector normal)
    {
        lambda = 0f;
        JVector e1 = b - a, e2 = c - a;
        normal = JVector.Cross(e1, e2);
        float area = normal.Length();
        if (area < 1e-12f)
            return false;
        normal *= 1f / area;
        float facing = JVector.Dot(direction, normal);
        if (facing > 0f && !backfaces)
            return false;
        JVector p = JVector.Cross(direction, e2);
        float det = JVector.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f)
            return false;
        float inv = 1f / det;
        JVector t = origin - a;
        float u = JVector.Dot(t, p) * inv;
        if (u < -EdgeTolerance || u > 1f + EdgeTolerance)
            return false;
        JVector q = JVector.Cross(t, e1);
        float v = JVector.Dot(direction, q) * inv;
        if (v < -EdgeTolerance || u + v > 1f + EdgeTolerance)
            return false;
        lambda = JVector.Dot(e2, q) * inv;
        return lambda >= 0f;
    }
}
