using System.Numerics;

namespace Kestrune;

/// <summary>Six planes bounding a view volume; a point p is inside a plane when n·p + d ≥ 0.</summary>
public readonly struct Frustum
{
    private readonly Vector4[] planes;

    private Frustum(Vector4[] planes) => this.planes = planes;

    public IReadOnlyList<Vector4> Planes => planes ?? Array.Empty<Vector4>();

    /// <summary>The frustum of a world-to-clip matrix for row vectors (clip depth −1…1).</summary>
    public static Frustum FromMatrix(Matrix4x4 m)
    {
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        var p = new[] { c3 + c0, c3 - c0, c3 + c1, c3 - c1, c3 + c2, c3 - c2 };
        for (int i = 0; i < p.Length; i++)
        {
            float len = new Vector3(p[i].X, p[i].Y, p[i].Z).Length();
            if (len > 1e-12f)
                p[i] /= len;
        }
        return new Frustum(p);
    }

    /// <summary>False only when the box lies wholly outside one of the planes (boxes near a corner may pass).</summary>
    public bool Intersects(Bounds b)
    {
        if (planes == null)
            return true;
        Vector3 c = b.center, e = b.extents;
        foreach (var p in planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            float r = e.X * MathF.Abs(n.X) + e.Y * MathF.Abs(n.Y) + e.Z * MathF.Abs(n.Z);
            if (Vector3.Dot(n, c) + p.W < -r)
                return false;
        }
        return true;
    }

    public bool Contains(Vector3 point)
    {
        if (planes == null)
            return true;
        foreach (var p in planes)
        {
            if (p.X * point.X + p.Y * point.Y + p.Z * point.Z + p.W < 0f)
                return false;
        }
        return true;
    }
}
