using System.Numerics;

namespace Kestrune;

/// <summary>
/// Generated faceted shapes for the outdoors. Each face gets its own vertices and a slightly
/// different brightness in its vertex colour, which gives the hand-cut low-poly look under a
/// single flat material colour. Rocks, bushes and pines stand on the origin (their base is at
/// y = 0); crowns are centred on it; the ground patch is a 1 × 1 square with gentle bumps.
/// </summary>
public static class NatureMeshes
{
    /// <summary>A faceted ball of diameter 1 (80 faces).</summary>
    public static Mesh Icosphere()
    {
        var (points, faces) = IcoSphere(1);
        var b = new MeshBuilder();
        foreach (var (a, c, d) in faces)
            Facet(b, points[a] * 0.5f, points[c] * 0.5f, points[d] * 0.5f, Vector3.Zero, Color.white);
        return b.Build("icosphere");
    }

    /// <summary>
    /// A twenty-faced ball of diameter 1: a quarter of an icosphere's triangles, for the small
    /// rounded parts of a figure that is drawn many times (a creature's muzzle, ears, tail).
    /// </summary>
    public static Mesh Gem()
    {
        var (points, faces) = IcoSphere(0);
        var b = new MeshBuilder();
        foreach (var (a, c, d) in faces)
            Facet(b, points[a] * 0.5f, points[c] * 0.5f, points[d] * 0.5f, Vector3.Zero, Color.white);
        return b.Build("gem");
    }

    /// <summary>
    /// A faceted ball cut from an octahedron: 8 faces, or 32 with one subdivision. Its corners lie
    /// on the three axes, so at diameter 1 it fills the same box as the icosphere it stands in for
    /// where that comes out small (and a gem's at the width of the gem's box).
    /// </summary>
    public static Mesh OctaBall(int subdivisions, float diameter = 1f)
    {
        var points = new List<Vector3> { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        var faces = new List<(int, int, int)>();
        foreach (int x in new[] { 0, 1 })
        {
            foreach (int y in new[] { 2, 3 })
            {
                foreach (int z in new[] { 4, 5 })
                    faces.Add((x, y, z));
            }
        }
        for (int s = 0; s < subdivisions; s++)
            faces = Subdivide(points, faces);
        var b = new MeshBuilder();
        foreach (var (a, c, d) in faces)
            Facet(b, points[a] * (diameter * 0.5f), points[c] * (diameter * 0.5f), points[d] * (diameter * 0.5f), Vector3.Zero, Color.white);
        return b.Build("octaball");
    }

    /// <summary>
    /// A boulder about 1 wide and 0.6 high with a flat base, which is left open: it lies on the
    /// ground and no one sees it. With no <paramref name="subdivisions"/> the same boulder cut
    /// from its twelve corners alone (20 faces for 80), for where it comes out small.
    /// </summary>
    public static Mesh Rock(int seed, int subdivisions = 1) => Rock(seed, subdivisions, trim: true);

    internal static Mesh Rock(int seed, int subdivisions, bool trim)
    {
        var (points, faces) = IcoSphere(1);
        var scale = new Vector3(
            MeshNoise.Range(seed, 1, 0.95f, 1.15f),
            MeshNoise.Range(seed, 2, 0.55f, 0.75f),
            MeshNoise.Range(seed, 3, 0.8f, 1.0f));
        var shaped = new Vector3[points.Length];
        for (int i = 0; i < points.Length; i++)
            shaped[i] = points[i] * MeshNoise.Range(seed, 100 + i, 0.78f, 1.1f) * scale * 0.5f;
        (shaped, faces) = Coarser(shaped, faces, Vector3.Zero, subdivisions);
        // A flat underside so it sits on the ground instead of balancing on a point.
        for (int i = 0; i < shaped.Length; i++)
            shaped[i].Y = MathF.Max(shaped[i].Y, -0.12f);
        return Faceted(shaped, faces, seed, 0.86f, 1.04f, lift: true, "rock", trim ? -0.12f : float.NegativeInfinity);
    }

    /// <summary>A lumpy round tree crown of diameter about 1, centred on the origin (coarser with no <paramref name="subdivisions"/>, as a rock).</summary>
    public static Mesh Crown(int seed, int subdivisions = 1)
    {
        var (points, faces) = IcoSphere(1);
        var shaped = new Vector3[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            float r = MeshNoise.Range(seed, 200 + i, 0.86f, 1.1f);
            shaped[i] = points[i] * r * new Vector3(0.5f, 0.45f, 0.5f);
        }
        (shaped, faces) = Coarser(shaped, faces, Vector3.Zero, subdivisions);
        return Faceted(shaped, faces, seed, 0.88f, 1.05f, lift: false, "crown");
    }

    /// <summary>Three stacked seven-sided cones, about 0.9 wide and 1 high, standing on the origin.</summary>
    public static Mesh Pine(int seed)
    {
        var b = new MeshBuilder();
        const int sides = 7;
        int face = 0;
        for (int tier = 0; tier < 3; tier++)
        {
            float radius = 0.45f * (1f - 0.24f * tier);
            float baseY = 0.27f * tier;
            float apexY = baseY + 0.46f;
            float turn = MeshNoise.Range(seed, 300 + tier, 0f, MathF.Tau);
            var apex = new Vector3(MeshNoise.Range(seed, 310 + tier, -0.02f, 0.02f), apexY, MeshNoise.Range(seed, 320 + tier, -0.02f, 0.02f));
            var centre = new Vector3(0, baseY, 0);
            var ring = new Vector3[sides];
            for (int i = 0; i < sides; i++)
            {
                float a = turn + MathF.Tau * i / sides;
                float r = radius * MeshNoise.Range(seed, 330 + tier * sides + i, 0.9f, 1.08f);
                ring[i] = new Vector3(r * MathF.Sin(a), baseY + MeshNoise.Range(seed, 360 + tier * sides + i, 0f, 0.04f), r * MathF.Cos(a));
            }
            for (int i = 0; i < sides; i++)
            {
                Vector3 p = ring[i], q = ring[(i + 1) % sides];
                Vector3 outward = (p + q) * 0.5f - centre;
                outward.Y = radius * 0.5f;
                Facet(b, p, q, apex, outward, Shade(seed, face++, 0.88f, 1.05f));
                Facet(b, centre, p, q, -Vector3.UnitY, Shade(seed, face++, 0.7f, 0.8f));
            }
        }
        var mesh = b.Build("pine");
        return mesh;
    }

    /// <summary>
    /// Three merged lumps, about 1 wide and 0.6 high, standing on the origin (coarser with no
    /// <paramref name="subdivisions"/>, as a rock). The lumps overlap by a good third: facets
    /// wholly inside another lump, and those lying flat on the ground under it, are left out, as
    /// no one can see them and each costs as much to draw as one in sight.
    /// </summary>
    public static Mesh Bush(int seed, int subdivisions = 1) => Bush(seed, subdivisions, trim: true);

    internal static Mesh Bush(int seed, int subdivisions, bool trim)
    {
        var (points, fineFaces) = IcoSphere(1);
        var lumps = new (Vector3 centre, float size, Vector3[] points, List<(int, int, int)> faces)[3];
        for (int lump = 0; lump < 3; lump++)
        {
            float angle = MathF.Tau * lump / 3f + MeshNoise.Range(seed, 400 + lump, -0.4f, 0.4f);
            float size = MeshNoise.Range(seed, 410 + lump, 0.28f, 0.36f);
            var centre = new Vector3(0.2f * MathF.Sin(angle), size * 0.75f, 0.2f * MathF.Cos(angle));
            var shaped = new Vector3[points.Length];
            for (int i = 0; i < points.Length; i++)
            {
                float r = MeshNoise.Range(seed, 500 + lump * 64 + i, 0.85f, 1.1f);
                shaped[i] = centre + points[i] * r * size * new Vector3(1f, 0.8f, 1f);
            }
            var (kept, faces) = Coarser(shaped, fineFaces, centre, subdivisions);
            for (int i = 0; i < kept.Length; i++)
                kept[i].Y = MathF.Max(kept[i].Y, 0f);
            lumps[lump] = (centre, size, kept, faces);
        }
        var b = new MeshBuilder();
        int face = 0;
        for (int lump = 0; lump < 3; lump++)
        {
            var (centre, size, kept, faces) = lumps[lump];
            foreach (var (i0, i1, i2) in faces)
            {
                // Each facet keeps the shade it has in the whole bush, left-out ones counted.
                var shade = Shade(seed, face++, 0.86f, 1.05f);
                Vector3 p = kept[i0], q = kept[i1], r = kept[i2];
                if (trim && p.Y <= 0f && q.Y <= 0f && r.Y <= 0f)
                    continue;
                bool hidden = false;
                for (int other = 0; other < 3 && trim && !hidden; other++)
                    hidden = other != lump && Covers(lumps[other].centre, lumps[other].points, lumps[other].faces, p, q, r, 0.02f * size);
                if (!hidden)
                    Facet(b, p, q, r, centre, shade);
            }
        }
        return b.Build("bush");
    }

    /// <summary>
    /// Whether a lump (star-shaped about its centre) holds a triangle: its corners, the middles of
    /// its sides and its own middle all lie inside, by <paramref name="margin"/> at least, so a dent
    /// in the lump's surface cannot let an edge show through.
    /// </summary>
    private static bool Covers(Vector3 centre, Vector3[] points, List<(int, int, int)> faces, Vector3 p, Vector3 q, Vector3 r, float margin)
    {
        foreach (var x in (ReadOnlySpan<Vector3>)[p, q, r, (p + q) / 2f, (q + r) / 2f, (r + p) / 2f, (p + q + r) / 3f])
        {
            if (!Inside(centre, points, faces, x, margin))
                return false;
        }
        return true;
    }

    private static bool Inside(Vector3 centre, Vector3[] points, List<(int, int, int)> faces, Vector3 x, float margin)
    {
        Vector3 d = x - centre;
        float length = d.Length();
        if (length < 1e-6f)
            return true;
        d /= length;
        // Where the ray from the centre through the point leaves the surface.
        foreach (var (a, b, c) in faces)
        {
            Vector3 e1 = points[b] - points[a], e2 = points[c] - points[a];
            Vector3 h = Vector3.Cross(d, e2);
            float det = Vector3.Dot(e1, h);
            if (MathF.Abs(det) < 1e-12f)
                continue;
            Vector3 s = centre - points[a];
            float u = Vector3.Dot(s, h) / det;
            if (u < 0f || u > 1f)
                continue;
            Vector3 qv = Vector3.Cross(s, e1);
            float v = Vector3.Dot(d, qv) / det;
            if (v < 0f || u + v > 1f)
                continue;
            float t = Vector3.Dot(e2, qv) / det;
            if (t > 0f)
                return length + margin < t;
        }
        return false;
    }

    /// <summary>A 1 × 1 patch of faceted ground facing up: a 16 × 16 grid with bumps of a few hundredths.</summary>
    public static Mesh Ground(int seed)
    {
        const int n = 16;
        var heights = new float[(n + 1) * (n + 1)];
        for (int z = 0; z <= n; z++)
        {
            for (int x = 0; x <= n; x++)
            {
                bool edge = x == 0 || z == 0 || x == n || z == n;
                // The border stays flat so patches laid side by side meet without gaps.
                heights[z * (n + 1) + x] = edge ? 0f : MeshNoise.Range(seed, 600 + z * (n + 1) + x, -0.04f, 0.04f);
            }
        }
        Vector3 P(int x, int z) => new(x / (float)n - 0.5f, heights[z * (n + 1) + x], z / (float)n - 0.5f);
        var b = new MeshBuilder();
        int face = 0;
        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                Vector3 p00 = P(x, z), p10 = P(x + 1, z), p01 = P(x, z + 1), p11 = P(x + 1, z + 1);
                // Alternate the diagonal so the facets do not all lean one way.
                if (((x + z) & 1) == 0)
                {
                    Facet(b, p00, p01, p11, Vector3.UnitY, Shade(seed, face++, 0.95f, 1.03f), flat: true);
                    Facet(b, p00, p11, p10, Vector3.UnitY, Shade(seed, face++, 0.95f, 1.03f), flat: true);
                }
                else
                {
                    Facet(b, p00, p01, p10, Vector3.UnitY, Shade(seed, face++, 0.95f, 1.03f), flat: true);
                    Facet(b, p10, p01, p11, Vector3.UnitY, Shade(seed, face++, 0.95f, 1.03f), flat: true);
                }
            }
        }
        return b.Build("ground");
    }

    /// <summary>
    /// A flat, irregular blob about 1 across facing up, lying on the origin: patches of darker
    /// grass, dirt, sand or moss laid over the ground. The rim stays at y = 0; the inside rises
    /// by at most 0.03 so overlapping layers can be stacked a few hundredths apart.
    /// </summary>
    public static Mesh Patch(int seed)
    {
        const int sides = 14;
        var rim = new Vector3[sides];
        var mid = new Vector3[sides];
        float turn = MeshNoise.Range(seed, 700, 0f, MathF.Tau);
        for (int i = 0; i < sides; i++)
        {
            float a = turn + MathF.Tau * i / sides;
            float r = 0.5f * MeshNoise.Range(seed, 710 + i, 0.72f, 1f);
            rim[i] = new Vector3(r * MathF.Sin(a), 0f, r * MathF.Cos(a));
            float m = MeshNoise.Range(seed, 740 + i, 0.45f, 0.6f);
            mid[i] = new Vector3(rim[i].X * m, MeshNoise.Range(seed, 770 + i, 0.01f, 0.03f), rim[i].Z * m);
        }
        var centre = new Vector3(0f, 0.03f, 0f);
        var b = new MeshBuilder();
        int face = 0;
        for (int i = 0; i < sides; i++)
        {
            int j = (i + 1) % sides;
            Facet(b, centre, mid[i], mid[j], Vector3.UnitY, Shade(seed, face++, 0.95f, 1.04f), flat: true);
            Facet(b, mid[i], rim[i], rim[j], Vector3.UnitY, Shade(seed, face++, 0.95f, 1.04f), flat: true);
            Facet(b, mid[i], rim[j], mid[j], Vector3.UnitY, Shade(seed, face++, 0.95f, 1.04f), flat: true);
        }
        return b.Build("patch");
    }

    private static Color Shade(int seed, int face, float lo, float hi)
    {
        float k = MeshNoise.Range(seed, 10000 + face, lo, hi, 7);
        return new Color(k, k, k);
    }

    /// <summary>One facet; its front faces away from <paramref name="inside"/> (or along it when <paramref name="flat"/>).</summary>
    private static void Facet(MeshBuilder b, Vector3 p, Vector3 q, Vector3 r, Vector3 inside, Color color, bool flat = false)
    {
        Vector3 facing = flat ? inside : (p + q + r) / 3f - inside;
        b.Facet(p, q, r, facing, color);
    }

    /// <summary>
    /// A once-subdivided shape as it is, or with no subdivisions cut back to its twelve corners
    /// (their noise is the same, as subdivision keeps them first): the faces between them cut
    /// inside the lumps the shape had, so the corners are pushed out from its centre until it holds
    /// as much as before, and its outline and shadow stay the size they were.
    /// </summary>
    private static (Vector3[] points, List<(int, int, int)> faces) Coarser(Vector3[] points, List<(int, int, int)> faces, Vector3 centre, int subdivisions)
    {
        if (subdivisions >= 1)
            return (points, faces);
        var (_, corners) = IcoSphere(0);
        var kept = points[..12];
        float k = MathF.Cbrt(Volume(points, faces, centre) / Volume(kept, corners, centre));
        for (int i = 0; i < kept.Length; i++)
            kept[i] = centre + (kept[i] - centre) * k;
        return (kept, corners);
    }

    /// <summary>What a closed shape that is star-shaped about <paramref name="centre"/> holds.</summary>
    internal static float Volume(Vector3[] points, List<(int, int, int)> faces, Vector3 centre)
    {
        float v = 0f;
        foreach (var (a, b, c) in faces)
            v += MathF.Abs(Vector3.Dot(points[a] - centre, Vector3.Cross(points[b] - centre, points[c] - centre))) / 6f;
        return v;
    }

    /// <summary>A faceted shape from its corners; facets lying flat on the <paramref name="floor"/> height face the ground and are left out.</summary>
    private static Mesh Faceted(Vector3[] points, List<(int, int, int)> faces, int seed, float lo, float hi, bool lift, string name,
        float floor = float.NegativeInfinity)
    {
        float minY = float.MaxValue;
        if (lift)
        {
            foreach (var p in points)
                minY = MathF.Min(minY, p.Y);
        }
        Vector3 shift = lift ? new Vector3(0, -minY, 0) : Vector3.Zero;
        var centre = Vector3.Zero;
        foreach (var p in points)
            centre += p;
        centre /= points.Length;
        var b = new MeshBuilder();
        int face = 0;
        foreach (var (i0, i1, i2) in faces)
        {
            var shade = Shade(seed, face++, lo, hi);
            if (points[i0].Y <= floor && points[i1].Y <= floor && points[i2].Y <= floor)
                continue;
            Facet(b, points[i0] + shift, points[i1] + shift, points[i2] + shift, centre + shift, shade);
        }
        return b.Build(name);
    }

    /// <summary>A unit icosahedron split <paramref name="subdivisions"/> times, with shared vertices.</summary>
    internal static (Vector3[] points, List<(int, int, int)> faces) IcoSphere(int subdivisions)
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var points = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (int i = 0; i < points.Count; i++)
            points[i] = Vector3.Normalize(points[i]);
        var faces = new List<(int, int, int)>
        {
            (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11),
            (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
            (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9),
            (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
        };
        for (int s = 0; s < subdivisions; s++)
            faces = Subdivide(points, faces);
        return (points.ToArray(), faces);
    }

    /// <summary>Each face cut into four, the new corners pushed out onto the unit sphere.</summary>
    private static List<(int, int, int)> Subdivide(List<Vector3> points, List<(int, int, int)> faces)
    {
        var midpoints = new Dictionary<(int, int), int>();
        int Mid(int a, int b)
        {
            var key = a < b ? (a, b) : (b, a);
            if (!midpoints.TryGetValue(key, out int m))
            {
                m = points.Count;
                points.Add(Vector3.Normalize((points[a] + points[b]) * 0.5f));
                midpoints[key] = m;
            }
            return m;
        }
        var next = new List<(int, int, int)>(faces.Count * 4);
        foreach (var (a, b, c) in faces)
        {
            int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
            next.Add((a, ab, ca));
            next.Add((b, bc, ab));
            next.Add((c, ca, bc));
            next.Add((ab, bc, ca));
        }
        return next;
    }
}
