using System.Numerics;

namespace Kestrune;

/// <summary>
/// Builds a navigation mesh from colliders: a grid over their extent on the ground plane records,
/// per cell, the top surface a ray straight down meets; a cell is walkable when that surface is
/// flat enough and not marked unwalkable. Neighbouring cells are joined when the step between them
/// is within the agent's climb; everything within the agent's radius of a cell that is not joined
/// to all its neighbours (an obstacle, a ledge, the edge of the ground) is cut away. The rest is
/// grouped greedily into rectangles of one area, joined by the stretches of edge they share.
/// The mesh has one level: ground under an overhang is hidden by the overhang.
/// </summary>
public static class NavMeshBuilder
{
    /// <summary>Grids larger than this many cells are built with coarser cells, with a warning.</summary>
    public const int MaxCells = 4_000_000;

    /// <summary>The longest side of one polygon in cells: long polygons make the search's cost estimates coarse.</summary>
    public const int MaxRectSide = 64;

    /// <summary>Builds from the colliders (each must be attached to its physics world); null when none gives ground.</summary>
    public static NavMeshData? Build(IReadOnlyList<Collider> sources, NavMeshBuildSettings settings)
    {
        float cell = MathF.Max(settings.cell_size, 0.05f);
        bool any = false;
        Bounds extent = default;
        foreach (var c in sources)
        {
            if (c.shapes.Count == 0)
                continue;
            var b = c.bounds;
            if (!any)
                extent = b;
            else
                extent.Encapsulate(b);
            any = true;
        }
        if (!any)
            return null;

        Vector3 lo = extent.min, hi = extent.max;
        float sizeX = MathF.Max(hi.X - lo.X, cell), sizeZ = MathF.Max(hi.Z - lo.Z, cell);
        while ((double)MathF.Ceiling(sizeX / cell) * MathF.Ceiling(sizeZ / cell) > MaxCells)
            cell *= 1.25f;
        if (cell > settings.cell_size * 1.01f)
            Log.Warning("Navigation mesh over " + sizeX + " × " + sizeZ + " is built with cells of " + cell + " instead of " + settings.cell_size);
        int width = (int)MathF.Ceiling(sizeX / cell), depth = (int)MathF.Ceiling(sizeZ / cell);
        int n = width * depth;
        float ox = lo.X, oz = lo.Z;
        float top = hi.Y + 1f, reach = hi.Y - lo.Y + 2f;

        var heights = new float[n];
        var normalY = new float[n];
        var cellArea = new byte[n];
        Array.Fill(heights, float.NegativeInfinity);
        RasteriseAll(sources, settings, ox, oz, cell, width, depth, top, reach, heights, normalY, cellArea);

        // Walkable surfaces, and which neighbours each joins.
        float minNormalY = MathF.Cos(Math.Clamp(settings.agent_slope, 0f, 89.9f) * MathUtil.Deg2Rad);
        var walkable = new bool[n];
        for (int i = 0; i < n; i++)
            walkable[i] = !float.IsNegativeInfinity(heights[i]) && normalY[i] >= minNormalY - 1e-4f && cellArea[i] != NavMesh.NotWalkableArea;

        float climb = MathF.Max(settings.agent_climb, 0f);
        var distance = DistanceToEdges(walkable, heights, climb, width, depth);
        // Polygon edges lie half a cell beyond the outermost kept cell centres, so keep the centres
        // half a cell farther out than the radius and the edges end up one radius from the obstacle.
        float keep = settings.agent_radius / cell + 0.5f;
        var areas = new byte[n];
        for (int i = 0; i < n; i++)
            areas[i] = walkable[i] && distance[i] >= keep - 1e-4f ? cellArea[i] : NavMeshData.NoArea;

        var rectOf = new int[n];
        Array.Fill(rectOf, -1);
        var rects = new List<NavRect>();
        MakeRects(areas, heights, climb, width, depth, rectOf, rects);
        var rectArray = rects.ToArray();
        var portals = MakePortals(areas, heights, climb, width, depth, ox, oz, cell, rectOf, rectArray);
        return new NavMeshData(ox, oz, cell, width, depth, heights, areas, rectOf, rectArray, portals,
            settings.agent_radius, settings.agent_height);
    }

    /// <summary>Rows of cells sampled together: a band each worker takes at a time.</summary>
    private const int rowsPerBand = 16;

    /// <summary>At most this many threads cast the rays (1: the calling thread alone).</summary>
    internal static int workers = Environment.ProcessorCount;

    /// <summary>
    /// The rays straight down, cast from worker threads, each taking a band of rows: every band
    /// goes through the colliders and their shapes in the listed order and writes only its own
    /// cells, so each cell sees the same surfaces in the same order as one thread would give it,
    /// and the grid comes out the same. (A world's grid of some 800,000 cells took a tenth of a
    /// second warm and a third of one cold, on one thread.)
    /// </summary>
    private static void RasteriseAll(IReadOnlyList<Collider> sources, NavMeshBuildSettings settings, float ox, float oz, float cell,
        int width, int depth, float top, float reach, float[] heights, float[] normalY, byte[] cellArea)
    {
        // Read from the scene here, not on the workers.
        var areas = new byte[sources.Count];
        for (int i = 0; i < sources.Count; i++)
            areas[i] = (byte)Math.Clamp(sources[i].GetComponentInParent<NavMeshArea>()?.area ?? settings.default_area, 0, 31);
        var grid = new Grid(ox, oz, cell, width, depth, top, reach, heights, normalY, cellArea);
        int bands = (depth + rowsPerBand - 1) / rowsPerBand;
        if (bands <= 1 || workers <= 1)
        {
            Rasterise(sources, areas, grid, 0, depth - 1);
            return;
        }
        Parallel.For(0, bands, new ParallelOptions { MaxDegreeOfParallelism = workers },
            band => Rasterise(sources, areas, grid, band * rowsPerBand, Math.Min(depth, (band + 1) * rowsPerBand) - 1));
    }

    private sealed record Grid(float ox, float oz, float cell, int width, int depth, float top, float reach, float[] heights, float[] normalY, byte[] cellArea);

    /// <summary>Samples the rows from <paramref name="zLo"/> to <paramref name="zHi"/>, shape by shape: a triangle mesh is many shapes, each covering only a few cells.</summary>
    private static void Rasterise(IReadOnlyList<Collider> sources, byte[] areas, Grid g, int zLo, int zHi)
    {
        var down = -Vector3.UnitY;
        for (int i = 0; i < sources.Count; i++)
        {
            var c = sources[i];
            foreach (var s in c.shapes)
            {
                var box = s.WorldBoundingBox;
                int z0 = Math.Max(0, (int)MathF.Ceiling((box.Min.Z - g.oz) / g.cell - 0.5f));
                int z1 = Math.Min(g.depth - 1, (int)MathF.Floor((box.Max.Z - g.oz) / g.cell - 0.5f));
                // Thinner than a cell, so no cell centre falls on it: the cell under its middle is
                // marked instead, by the band that holds that cell.
                var mid = PhysicsConvert.ToV(box.Center);
                int midX = (int)MathF.Floor((mid.X - g.ox) / g.cell), midZ = (int)MathF.Floor((mid.Z - g.oz) / g.cell);
                bool holdsMiddle = midZ >= zLo && midZ <= zHi;
                if ((z1 < zLo || z0 > zHi) && !holdsMiddle)
                    continue;
                int x0 = Math.Max(0, (int)MathF.Ceiling((box.Min.X - g.ox) / g.cell - 0.5f));
                int x1 = Math.Min(g.width - 1, (int)MathF.Floor((box.Max.X - g.ox) / g.cell - 0.5f));
                bool hitAny = false;
                for (int z = Math.Max(z0, zLo); z <= Math.Min(z1, zHi); z++)
                {
                    for (int x = x0; x <= x1; x++)
                        hitAny |= Sample(c, s, CellRay(g, x, z), down, g.reach, g.top, z * g.width + x, areas[i], g.heights, g.normalY, g.cellArea);
                }
                if (!holdsMiddle || hitAny || midX < 0 || midX >= g.width || midZ < 0 || midZ >= g.depth)
                    continue;
                if (!HitsOutside(c, s, g, x0, x1, z0, z1, zLo, zHi, down))
                    Sample(c, s, new Vector3(mid.X, g.top, mid.Z), down, g.reach, g.top, midZ * g.width + midX, areas[i], g.heights, g.normalY, g.cellArea);
            }
        }
    }

    private static Vector3 CellRay(Grid g, int x, int z) => new(g.ox + (x + 0.5f) * g.cell, g.top, g.oz + (z + 0.5f) * g.cell);

    /// <summary>True when a cell of the shape's box outside rows <paramref name="zLo"/>–<paramref name="zHi"/> meets it (those cells are other bands' to write).</summary>
    private static bool HitsOutside(Collider c, Jitter2.Collision.Shapes.RigidBodyShape s, Grid g, int x0, int x1, int z0, int z1, int zLo, int zHi, Vector3 down)
    {
        for (int z = z0; z <= z1; z++)
        {
            if (z >= zLo && z <= zHi)
                continue;
            for (int x = x0; x <= x1; x++)
            {
                if (PhysicsWorld.RaycastShape(c, s, CellRay(g, x, z), down, g.reach, out _, out _))
                    return true;
            }
        }
        return false;
    }

    private static bool Sample(Collider collider, Jitter2.Collision.Shapes.RigidBodyShape shape, Vector3 origin, Vector3 down, float reach,
        float top, int index, byte area, float[] heights, float[] normalY, byte[] cellArea)
    {
        if (!PhysicsWorld.RaycastShape(collider, shape, origin, down, reach, out float distance, out Vector3 normal))
            return false;
        float h = top - distance;
        if (h > heights[index])
        {
            heights[index] = h;
            normalY[index] = MathF.Abs(normal.Y);
            cellArea[index] = area;
        }
        return true;
    }

    private static bool Joined(float[] heights, int a, int b, float climb) => MathF.Abs(heights[a] - heights[b]) <= climb;

    /// <summary>
    /// Distance in cells from each walkable cell to the nearest cell that is not walkable or that
    /// is cut off from one of its neighbours (two-pass chamfer, 1 straight and √2 diagonal).
    /// </summary>
    private static float[] DistanceToEdges(bool[] walkable, float[] heights, float climb, int width, int depth)
    {
        int n = width * depth;
        var d = new float[n];
        const float Far = 1e9f;
        for (int z = 0; z < depth; z++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = z * width + x;
                if (!walkable[i])
                {
                    d[i] = 0f;
                    continue;
                }
                bool edge = x == 0 || z == 0 || x == width - 1 || z == depth - 1
                    || !walkable[i - 1] || !Joined(heights, i, i - 1, climb)
                    || !walkable[i + 1] || !Joined(heights, i, i + 1, climb)
                    || !walkable[i - width] || !Joined(heights, i, i - width, climb)
                    || !walkable[i + width] || !Joined(heights, i, i + width, climb);
                // A cell at an edge is itself half a cell from the drop or the obstacle face.
                d[i] = edge ? 0.5f : Far;
            }
        }
        const float Diagonal = 1.41421356f;
        for (int z = 0; z < depth; z++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = z * width + x;
                float v = d[i];
                if (v == 0f)
                    continue;
                if (x > 0)
                    v = MathF.Min(v, d[i - 1] + 1f);
                if (z > 0)
                {
                    v = MathF.Min(v, d[i - width] + 1f);
                    if (x > 0)
                        v = MathF.Min(v, d[i - width - 1] + Diagonal);
                    if (x < width - 1)
                        v = MathF.Min(v, d[i - width + 1] + Diagonal);
                }
                d[i] = v;
            }
        }
        for (int z = depth - 1; z >= 0; z--)
        {
            for (int x = width - 1; x >= 0; x--)
            {
                int i = z * width + x;
                float v = d[i];
                if (v == 0f)
                    continue;
                if (x < width - 1)
                    v = MathF.Min(v, d[i + 1] + 1f);
                if (z < depth - 1)
                {
                    v = MathF.Min(v, d[i + width] + 1f);
                    if (x < width - 1)
                        v = MathF.Min(v, d[i + width + 1] + Diagonal);
                    if (x > 0)
                        v = MathF.Min(v, d[i + width - 1] + Diagonal);
                }
                d[i] = v;
            }
        }
        return d;
    }

    private static void MakeRects(byte[] areas, float[] heights, float climb, int width, int depth, int[] rectOf, List<NavRect> rects)
    {
        for (int z = 0; z < depth; z++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = z * width + x;
                if (areas[i] == NavMeshData.NoArea || rectOf[i] >= 0)
                    continue;
                byte area = areas[i];
                int x1 = x + 1;
                while (x1 < width && x1 - x < MaxRectSide && Free(x1, z) && Joined(heights, z * width + x1 - 1, z * width + x1, climb))
                    x1++;
                int z1 = z + 1;
                while (z1 < depth && z1 - z < MaxRectSide && RowFits(x, x1, z1))
                    z1++;
                int id = rects.Count;
                rects.Add(new NavRect { x0 = x, z0 = z, x1 = x1, z1 = z1, area = area });
                for (int zz = z; zz < z1; zz++)
                {
                    for (int xx = x; xx < x1; xx++)
                        rectOf[zz * width + xx] = id;
                }

                bool Free(int cx, int cz)
                {
                    int k = cz * width + cx;
                    return areas[k] == area && rectOf[k] < 0;
                }

                bool RowFits(int a, int b, int row)
                {
                    for (int cx = a; cx < b; cx++)
                    {
                        int k = row * width + cx;
                        if (!Free(cx, row) || !Joined(heights, k, k - width, climb))
                            return false;
                        if (cx > a && !Joined(heights, k, k - 1, climb))
                            return false;
                    }
                    return true;
                }
            }
        }
    }

    private static NavPortal[] MakePortals(byte[] areas, float[] heights, float climb, int width, int depth,
        float ox, float oz, float cell, int[] rectOf, NavRect[] rects)
    {
        var list = new List<NavPortal>();
        for (int r = 0; r < rects.Length; r++)
        {
            ref NavRect rect = ref rects[r];
            rect.firstPortal = list.Count;
            // −X, +X: edges along Z; −Z, +Z: edges along X. Each run of cells facing the same
            // joined neighbour becomes one portal.
            SideAlongZ(rect.x0, rect.x0 - 1, -1f);
            SideAlongZ(rect.x1 - 1, rect.x1, 1f);
            SideAlongX(rect.z0, rect.z0 - 1, -1f);
            SideAlongX(rect.z1 - 1, rect.z1, 1f);
            rect.portalCount = list.Count - rect.firstPortal;

            void SideAlongZ(int inside, int outside, float dirX)
            {
                if (outside < 0 || outside >= width)
                    return;
                float edgeX = ox + (dirX > 0 ? inside + 1 : inside) * cell;
                int runStart = -1, runRect = -1;
                for (int z = rects[r].z0; z <= rects[r].z1; z++)
                {
                    int other = -1;
                    if (z < rects[r].z1)
                    {
                        int a = z * width + inside, b = z * width + outside;
                        if (areas[b] != NavMeshData.NoArea && Joined(heights, a, b, climb))
                            other = rectOf[b];
                    }
                    if (other == runRect)
                        continue;
                    if (runRect >= 0)
                        Add(runRect, dirX, 0f, edgeX, oz + runStart * cell, edgeX, oz + z * cell);
                    runRect = other;
                    runStart = z;
                }
            }

            void SideAlongX(int inside, int outside, float dirZ)
            {
                if (outside < 0 || outside >= depth)
                    return;
                float edgeZ = oz + (dirZ > 0 ? inside + 1 : inside) * cell;
                int runStart = -1, runRect = -1;
                for (int x = rects[r].x0; x <= rects[r].x1; x++)
                {
                    int other = -1;
                    if (x < rects[r].x1)
                    {
                        int a = inside * width + x, b = outside * width + x;
                        if (areas[b] != NavMeshData.NoArea && Joined(heights, a, b, climb))
                            other = rectOf[b];
                    }
                    if (other == runRect)
                        continue;
                    if (runRect >= 0)
                        Add(runRect, 0f, dirZ, ox + runStart * cell, edgeZ, ox + x * cell, edgeZ);
                    runRect = other;
                    runStart = x;
                }
            }
        }
        return list.ToArray();

        void Add(int neighbour, float dx, float dz, float ax, float az, float bx, float bz)
        {
            // Left is where cross(direction, point − middle) is positive, as the funnel reads it.
            float mx = (ax + bx) * 0.5f, mz = (az + bz) * 0.5f;
            bool aLeft = dx * (az - mz) - dz * (ax - mx) > 0f;
            list.Add(aLeft
                ? new NavPortal { neighbour = neighbour, lx = ax, lz = az, rx = bx, rz = bz }
                : new NavPortal { neighbour = neighbour, lx = bx, lz = bz, rx = ax, rz = az });
        }
    }
}
