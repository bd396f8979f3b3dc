using System.Numerics;

namespace Kestrune.WorldGen;

/// <summary>
/// Cuts the square map into cells, one per site, each holding the points nearer to its site than
/// to any other. The sites are triangulated (Delaunay, one site at a time into a triangle that
/// encloses the map), and each site's cell is the polygon of the circumcentres of its triangles,
/// cut to the map square.
///
/// The result has to be the same on every machine and never fall apart on awkward sites (all on
/// one line, four on one circle, two in the same place, on the map's edge), so the sites are put
/// on a fine grid (2^20 steps across half the map) and every decision the triangulation takes is
/// made in whole numbers, exactly; only the cell corners are worked out in floating point, each
/// once, and shared by the cells that meet there.
/// </summary>
public static class Voronoi
{
    /// <summary>The sites of the last <see cref="Generate"/>, on the grid, in the order they were drawn.</summary>
    public static readonly List<Vector3> sites = new();

    /// <summary>The cells of the last <see cref="Generate"/>: cell i belongs to site i.</summary>
    public static readonly List<VoronoiCell> cells = new();

    /// <summary>More sites than this are not drawn: the map would be all corners and the build would crawl.</summary>
    public const int max_sites = 20000;

    private const int GridBits = 20;

    /// <summary>
    /// Draws ⌈<paramref name="nb_points"/>⌉ sites over the square [−map_size, map_size]² from the
    /// shared generator (x then z of each) and cuts the map into their cells, then draws each cell's
    /// colour (red, green, blue); the caller goes on drawing from the same sequence.
    /// </summary>
    public static void Generate(float map_size, float nb_points)
    {
        sites.Clear();
        cells.Clear();
        if (nb_points > 0f)
        {
            int count = nb_points >= max_sites ? max_sites : (int)MathF.Ceiling(nb_points);
            for (int i = 0; i < count; i++)
            {
                float x = GameRandom.Range(-map_size, map_size);
                float z = GameRandom.Range(-map_size, map_size);
                sites.Add(new Vector3(x, 0f, z));
            }
        }
        cells.AddRange(GenerateVoronoiDiagram(sites, map_size));
        for (int i = 0; i < cells.Count; i++)
        {
            sites[i] = cells[i].sitePos;
            float r = GameRandom.Value;
            float g = GameRandom.Value;
            float b = GameRandom.Value;
            cells[i].color = new Color(r, g, b, 1f);
        }
    }

    /// <summary>
    /// The cells of the given sites in the square [−halfWidth, halfWidth]², one per site in site
    /// order. A site is first moved to the grid (its cell's <c>sitePos</c> is where it went); a site
    /// outside the square, or in the same grid place as an earlier one, gets a cell with no corners.
    /// </summary>
    public static List<VoronoiCell> GenerateVoronoiDiagram(IReadOnlyList<Vector3> points, float halfWidth)
    {
        var result = new List<VoronoiCell>(points.Count);
        if (!(halfWidth > 0f) || !float.IsFinite(halfWidth))
        {
            foreach (Vector3 p in points)
                result.Add(new VoronoiCell(new Vector3(p.X, 0f, p.Z)));
            return result;
        }

        // A power of two, so grid places are exact floats and halving the map halves nothing else.
        double quantum = Math.ScaleB(1.0, Math.ILogB(halfWidth) - GridBits);
        long limit = (long)Math.Ceiling(halfWidth / quantum);
        var vertices = new List<Vertex>(points.Count);
        var owners = new Vertex?[points.Count];
        var taken = new Dictionary<(long, long), Vertex>();
        for (int i = 0; i < points.Count; i++)
        {
            Vector3 p = points[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Z) || MathF.Abs(p.X) > halfWidth || MathF.Abs(p.Z) > halfWidth)
            {
                result.Add(new VoronoiCell(new Vector3(p.X, 0f, p.Z)));
                continue;
            }
            long ix = Math.Clamp((long)Math.Round(p.X / quantum, MidpointRounding.ToEven), -limit, limit);
            long iz = Math.Clamp((long)Math.Round(p.Z / quantum, MidpointRounding.ToEven), -limit, limit);
            if (taken.TryGetValue((ix, iz), out Vertex? same))
            {
                result.Add(new VoronoiCell(same.position));
                continue;
            }
            var v = new Vertex(ix, iz, quantum, i);
            taken.Add((ix, iz), v);
            vertices.Add(v);
            owners[i] = v;
            result.Add(new VoronoiCell(v.position));
        }

        Triangulate(vertices, limit, quantum);
        List<Plane> planes = MapPlanes(halfWidth);
        var corners = new List<(double x, double z)>();
        for (int i = 0; i < points.Count; i++)
        {
            if (owners[i] is Vertex v)
                BuildCell(result[i], v, quantum, halfWidth, planes, corners);
        }
        return result;
    }

    /// <summary>The four sides of the map square, each keeping what lies towards the middle.</summary>
    public static List<Plane> MapPlanes(float h)
    {
        Vector3[] square = [new(-h, 0f, h), new(-h, 0f, -h), new(h, 0f, -h), new(h, 0f, h)];
        var planes = new List<Plane>(4);
        for (int i = 0; i < 4; i++)
        {
            Vector3 a = square[i];
            Vector3 b = square[(i + 1) % 4];
            Vector3 d = b - a;
            planes.Add(new Plane((a + b) * 0.5f, Vector3.Normalize(new Vector3(-d.Z, 0f, d.X))));
        }
        return planes;
    }

    /// <summary>
    /// The Delaunay triangulation of the vertices inside a triangle far enough out that none of its
    /// corners is ever the nearest point to a place on the map. Answers the living triangles.
    /// </summary>
    internal static List<Triangle> Triangulate(List<Vertex> points, long limit, double quantum)
    {
        long far = 8 * limit;
        var s1 = new Vertex(0, far, quantum, -1);
        var s2 = new Vertex(far, -far / 2, quantum, -1);
        var s3 = new Vertex(-far, -far / 2, quantum, -1);
        var triangles = new List<Triangle>(points.Count * 2 + 1) { MakeTriangle(s1, s2, s3) };
        Triangle last = triangles[0];
        var stack = new Stack<Triangle>();
        var cavity = new List<Triangle>();
        var boundary = new List<HalfEdge>();
        var closing = new List<HalfEdge>();
        var fromCorner = new Dictionary<Vertex, HalfEdge>(ReferenceEqualityComparer.Instance);
        int mark = 0;
        foreach (Vertex p in points)
        {
            mark++;
            Triangle start = Locate(last, p, triangles);

            // Every triangle whose circumcircle holds p strictly is replaced; they form one hole
            // around p, found by spreading from the triangle p lies in.
            cavity.Clear();
            start.cavity_mark = mark;
            stack.Push(start);
            while (stack.Count > 0)
            {
                Triangle t = stack.Pop();
                cavity.Add(t);
                HalfEdge h = t.halfEdge;
                for (int k = 0; k < 3; k++, h = h.nextEdge)
                {
                    if (h.oppositeEdge is not HalfEdge o)
                        continue;
                    Triangle n = o.t;
                    if (n.cavity_mark == mark || n.tested_mark == mark)
                        continue;
                    n.tested_mark = mark;
                    if (IsInsideCircumcircle(n, p))
                    {
                        n.cavity_mark = mark;
                        stack.Push(n);
                    }
                }
            }

            boundary.Clear();
            foreach (Triangle t in cavity)
            {
                HalfEdge h = t.halfEdge;
                for (int k = 0; k < 3; k++, h = h.nextEdge)
                {
                    if (h.oppositeEdge == null || h.oppositeEdge.t.cavity_mark != mark)
                        boundary.Add(h);
                }
                t.removed = true;
            }

            // One new triangle from each side of the hole to p, stitched to the outside and to
            // each other.
            fromCorner.Clear();
            closing.Clear();
            foreach (HalfEdge side in boundary)
            {
                Vertex a = side.prevEdge.v;
                Vertex b = side.v;
                Triangle t = MakeTriangle(a, b, p);
                HalfEdge toA = t.halfEdge;          // p → a
                HalfEdge toB = toA.nextEdge;        // a → b
                HalfEdge toP = toB.nextEdge;        // b → p
                toB.oppositeEdge = side.oppositeEdge;
                if (side.oppositeEdge != null)
                    side.oppositeEdge.oppositeEdge = toB;
                fromCorner[a] = toA;
                closing.Add(toP);
                triangles.Add(t);
                last = t;
            }
            foreach (HalfEdge toP in closing)
            {
                HalfEdge twin = fromCorner[toP.prevEdge.v];
                toP.oppositeEdge = twin;
                twin.oppositeEdge = toP;
            }
        }
        triangles.RemoveAll(t => t.removed);
        return triangles;
    }

    /// <summary>A clockwise triangle with its three half-edges linked; each corner's <c>halfEdge</c> now starts in it.</summary>
    private static Triangle MakeTriangle(Vertex v1, Vertex v2, Vertex v3)
    {
        var t = new Triangle(v1, v2, v3);
        var h1 = new HalfEdge(v1) { t = t };
        var h2 = new HalfEdge(v2) { t = t };
        var h3 = new HalfEdge(v3) { t = t };
        h1.nextEdge = h2;
        h2.nextEdge = h3;
        h3.nextEdge = h1;
        h1.prevEdge = h3;
        h2.prevEdge = h1;
        h3.prevEdge = h2;
        v1.halfEdge = h2;
        v2.halfEdge = h3;
        v3.halfEdge = h1;
        t.halfEdge = h1;
        return t;
    }

    /// <summary>The triangle p lies in (or on a side of): a walk towards p, which always arrives in a Delaunay triangulation.</summary>
    private static Triangle Locate(Triangle from, Vertex p, List<Triangle> triangles)
    {
        Triangle t = from;
        int budget = triangles.Count + 16;
        while (budget-- > 0)
        {
            HalfEdge h = t.halfEdge;
            bool moved = false;
            for (int k = 0; k < 3; k++, h = h.nextEdge)
            {
                if (Orientation(h.prevEdge.v, h.v, p) > 0 && h.oppositeEdge != null)
                {
                    t = h.oppositeEdge.t;
                    moved = true;
                    break;
                }
            }
            if (!moved)
                return t;
        }
        // Not reached with exact tests; kept so a fault shows as a slow build, not a hang.
        foreach (Triangle t2 in triangles)
        {
            if (!t2.removed && Orientation(t2.v1, t2.v2, p) <= 0 && Orientation(t2.v2, t2.v3, p) <= 0 && Orientation(t2.v3, t2.v1, p) <= 0)
                return t2;
        }
        return from;
    }

    /// <summary>Twice the signed area of a, b, c on the grid: negative when they turn clockwise, 0 on one line.</summary>
    internal static long Orientation(Vertex a, Vertex b, Vertex c) =>
        (b.ix - a.ix) * (c.iz - a.iz) - (b.iz - a.iz) * (c.ix - a.ix);

    public static bool IsTriangleOrientedClockwise(Vertex a, Vertex b, Vertex c) => Orientation(a, b, c) <= 0;

    /// <summary>
    /// The in-circle determinant of d against the triangle a, b, c, exact on the grid: for a
    /// clockwise triangle it is negative when d lies inside its circumcircle, 0 on it.
    /// </summary>
    public static Int128 IsPointInsideOutsideOrOnCircle(Vertex a, Vertex b, Vertex c, Vertex d)
    {
        long adx = a.ix - d.ix, adz = a.iz - d.iz;
        long bdx = b.ix - d.ix, bdz = b.iz - d.iz;
        long cdx = c.ix - d.ix, cdz = c.iz - d.iz;
        long alift = adx * adx + adz * adz;
        long blift = bdx * bdx + bdz * bdz;
        long clift = cdx * cdx + cdz * cdz;
        return (Int128)alift * (bdx * cdz - cdx * bdz)
            + (Int128)blift * (cdx * adz - adx * cdz)
            + (Int128)clift * (adx * bdz - bdx * adz);
    }

    private static bool IsInsideCircumcircle(Triangle t, Vertex p) => IsPointInsideOutsideOrOnCircle(t.v1, t.v2, t.v3, p) < 0;

    /// <summary>The circumcentre in map units, from whole-number differences so only the last division rounds.</summary>
    private static (double x, double z) CircleCenter(Triangle t, double quantum)
    {
        if (!t.has_centre)
        {
            Vertex a = t.v1;
            long bx = t.v2.ix - a.ix, bz = t.v2.iz - a.iz;
            long cx = t.v3.ix - a.ix, cz = t.v3.iz - a.iz;
            long b2 = bx * bx + bz * bz;
            long c2 = cx * cx + cz * cz;
            double d = 2.0 * (bx * cz - bz * cx);
            double ux = (double)((Int128)cz * b2 - (Int128)bz * c2) / d;
            double uz = (double)((Int128)bx * c2 - (Int128)cx * b2) / d;
            t.centre_x = (a.ix + ux) * quantum;
            t.centre_z = (a.iz + uz) * quantum;
            t.has_centre = true;
        }
        return (t.centre_x, t.centre_z);
    }

    /// <summary>Walks the triangles around the site, joins their circumcentres and cuts the polygon to the map.</summary>
    private static void BuildCell(VoronoiCell cell, Vertex site, double quantum, float halfWidth, List<Plane> planes, List<(double x, double z)> corners)
    {
        corners.Clear();
        HalfEdge start = site.halfEdge!;
        HalfEdge h = start;
        do
        {
            var c = CircleCenter(h.t, quantum);
            if (corners.Count == 0 || corners[^1] != c)
                corners.Add(c);
            h = h.prevEdge.oppositeEdge!;
        }
        while (h != start);
        while (corners.Count > 1 && corners[^1] == corners[0])
            corners.RemoveAt(corners.Count - 1);
        if (SignedArea(corners) < 0)
            corners.Reverse();

        List<(double x, double z)> clipped = ClipPolygon(corners, planes);
        var border = cell.borderCoordinates;
        foreach (var (x, z) in clipped)
        {
            var p = new Vector3((float)x, 0f, (float)z);
            if (border.Count == 0 || border[^1] != p)
                border.Add(p);
        }
        while (border.Count > 1 && border[^1] == border[0])
            border.RemoveAt(border.Count - 1);
        if (border.Count < 3)
        {
            border.Clear();
            return;
        }
        for (int i = 0; i < border.Count; i++)
        {
            Vector3 a = border[i];
            Vector3 b = border[(i + 1) % border.Count];
            if (!OnSameMapSide(a, b, halfWidth))
                cell.edges.Add(new VoronoiEdge(a, b, cell.sitePos));
        }
    }

    private static bool OnSameMapSide(Vector3 a, Vector3 b, float h) =>
        (a.X == b.X && MathF.Abs(a.X) == h) || (a.Z == b.Z && MathF.Abs(a.Z) == h);

    private static double SignedArea(List<(double x, double z)> polygon)
    {
        double sum = 0;
        for (int i = 0; i < polygon.Count; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Count];
            sum += a.x * b.z - b.x * a.z;
        }
        return sum * 0.5;
    }

    /// <summary>
    /// Cuts a convex polygon by each plane in turn, keeping the side its normal points to (a
    /// corner on the plane is kept). A side crossing a plane is cut at the same point whichever way
    /// it is walked, so two cells sharing that side get the same new corner.
    /// </summary>
    public static List<(double x, double z)> ClipPolygon(List<(double x, double z)> points, List<Plane> planes)
    {
        var current = new List<(double x, double z)>(points);
        var next = new List<(double x, double z)>(points.Count + 4);
        foreach (Plane plane in planes)
        {
            if (current.Count == 0)
                break;
            next.Clear();
            for (int i = 0; i < current.Count; i++)
            {
                var p = current[i];
                var q = current[ClampListIndex(i + 1, current.Count)];
                double dp = DistanceFromPointToPlane(plane, p);
                double dq = DistanceFromPointToPlane(plane, q);
                if (dq >= 0)
                {
                    if (dp < 0)
                        next.Add(Cut(plane, p, q));
                    next.Add(q);
                }
                else if (dp >= 0)
                {
                    next.Add(Cut(plane, p, q));
                }
            }
            (current, next) = (next, current);
        }
        return current;
    }

    private static (double x, double z) Cut(Plane plane, (double x, double z) p, (double x, double z) q)
    {
        if (q.x < p.x || (q.x == p.x && q.z < p.z))
            (p, q) = (q, p);
        double dp = DistanceFromPointToPlane(plane, p);
        double dq = DistanceFromPointToPlane(plane, q);
        double t = dp / (dp - dq);
        double x = p.x + (q.x - p.x) * t;
        double z = p.z + (q.z - p.z) * t;
        // On a side of the map the cut lies exactly on it, so corners of neighbouring cells agree.
        if (plane.normal.Z == 0f)
            x = plane.pos.X;
        else if (plane.normal.X == 0f)
            z = plane.pos.Z;
        return (x, z);
    }

    public static double DistanceFromPointToPlane(Plane plane, (double x, double z) point) =>
        (double)plane.normal.X * (point.x - plane.pos.X) + (double)plane.normal.Z * (point.z - plane.pos.Z);

    /// <summary>((index mod size) + size) mod size, so −1 wraps to size − 1.</summary>
    public static int ClampListIndex(int index, int size) => ((index % size) + size) % size;

    internal static void Reset()
    {
        sites.Clear();
        cells.Clear();
    }
}
