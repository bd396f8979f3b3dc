using System.Numerics;

namespace Kestrune.WorldGen;

/// <summary>Polygon helpers over a zone's corners, seen from above: only x and z count.</summary>
public static class WorldGenTool
{
    /// <summary>Even–odd crossing test of the point against the polygon.</summary>
    public static bool IsPointInPolygon(Vector3 point, IReadOnlyList<Vector3> polygon)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
        {
            Vector3 a = polygon[i];
            Vector3 b = polygon[j];
            if ((point.Z < b.Z) != (point.Z < a.Z) && point.X - a.X < (point.Z - a.Z) * (b.X - a.X) / (b.Z - a.Z))
                inside = !inside;
        }
        return inside;
    }

    public static bool IsPointInPolygon(Vector3 point, Transform[] polygon) => IsPointInPolygon(point, Positions(polygon));

    /// <summary>The polygon's area (either way round).</summary>
    public static float AreaSizePolygon(IReadOnlyList<Vector3> polygon)
    {
        float sum = 0f;
        for (int i = 0; i < polygon.Count; i++)
        {
            Vector3 a = polygon[i];
            Vector3 b = polygon[(i + 1) % polygon.Count];
            sum += a.X * b.Z - b.X * a.Z;
        }
        return MathF.Abs(sum * 0.5f);
    }

    public static float AreaSizePolygon(Transform[] polygon) => AreaSizePolygon(Positions(polygon));

    /// <summary>(smallest x, 0, smallest z) over the corners.</summary>
    public static Vector3 GetPolygonMin(IReadOnlyList<Vector3> polygon)
    {
        var min = new Vector3(float.MaxValue, 0f, float.MaxValue);
        foreach (Vector3 p in polygon)
            min = new Vector3(MathF.Min(min.X, p.X), 0f, MathF.Min(min.Z, p.Z));
        return min;
    }

    /// <summary>(largest x, 0, largest z) over the corners.</summary>
    public static Vector3 GetPolygonMax(IReadOnlyList<Vector3> polygon)
    {
        var max = new Vector3(float.MinValue, 0f, float.MinValue);
        foreach (Vector3 p in polygon)
            max = new Vector3(MathF.Max(max.X, p.X), 0f, MathF.Max(max.Z, p.Z));
        return max;
    }

    /// <summary>Distance from pos to the infinite line through a and b (to a itself when they coincide).</summary>
    public static float GetEdgeDist(Vector3 pos, Vector3 a, Vector3 b)
    {
        Vector3 dir = b - a;
        if (dir.LengthSquared() < 1e-12f)
            return Vector3.Distance(pos, a);
        return Vector3.Cross(Vector3.Normalize(dir), pos - a).Length();
    }


    public static Vector3[] Positions(Transform[] polygon)
    {
        var positions = new Vector3[polygon.Length];
        for (int i = 0; i < polygon.Length; i++)
            positions[i] = polygon[i].position;
        return positions;
    }
}
