using System.Numerics;

namespace Kestrune;

/// <summary>
/// A built navigation mesh: a height grid of walkable cells (obstacles already cut out by the
/// agent's radius), grouped into rectangular polygons joined by portals. Read-only once built, so
/// path queries may run on any thread; each thread keeps its own search buffers.
/// Queries: snap the start and goal to the mesh, A* over the polygons (costs measured between
/// the points where the path crosses each portal), then string pulling through the portals
/// (the funnel algorithm) for the corners.
/// </summary>
public sealed class NavMeshData
{
    internal const byte NoArea = 255;

    internal NavMeshData(float originX, float originZ, float cellSize, int width, int depth,
        float[] heights, byte[] areas, int[] rectOf, NavRect[] rects, NavPortal[] portals,
        float agentRadius, float agentHeight)
    {
        this.originX = originX;
        this.originZ = originZ;
        this.cellSize = cellSize;
        this.width = width;
        this.depth = depth;
        this.heights = heights;
        this.areas = areas;
        this.rectOf = rectOf;
        this.rects = rects;
        this.portals = portals;
        this.agentRadius = agentRadius;
        this.agentHeight = agentHeight;
        int walkable = 0;
        foreach (var a in areas)
        {
            if (a != NoArea)
                walkable++;
        }
        walkableCellCount = walkable;
        islandOf = FindIslands(rects, portals);
    }

    /// <summary>
    /// The search goes for the goal this much more eagerly than a plain A*: many fewer polygons are
    /// opened on a cluttered map, and string pulling straightens what little detour it costs.
    /// </summary>
    internal const float HeuristicWeight = 1.3f;

    /// <summary>How far from an off-mesh goal the search looks for the mesh point to head for.</summary>
    internal const float OffMeshSearch = 10f;

    internal readonly float originX, originZ, cellSize;
    internal readonly int width, depth;
    internal readonly float[] heights;
    internal readonly byte[] areas;
    internal readonly int[] rectOf;
    internal readonly NavRect[] rects;
    internal readonly NavPortal[] portals;

    /// <summary>Per polygon, which connected piece of the mesh it belongs to (all areas counted).</summary>
    internal readonly int[] islandOf;
    public readonly float agentRadius;
    public readonly float agentHeight;

    public int walkableCellCount { get; }
    public int polygonCount => rects.Length;

    /// <summary>The box of the grid on the ground plane (heights from the walkable cells).</summary>
    public Bounds bounds
    {
        get
        {
            float lo = float.MaxValue, hi = float.MinValue;
            for (int i = 0; i < areas.Length; i++)
            {
                if (areas[i] == NoArea)
                    continue;
                lo = MathF.Min(lo, heights[i]);
                hi = MathF.Max(hi, heights[i]);
            }
            if (lo > hi)
                lo = hi = 0f;
            return Bounds.FromMinMax(new Vector3(originX, lo, originZ), new Vector3(originX + width * cellSize, hi, originZ + depth * cellSize));
        }
    }

    // How far a start may lie from the mesh: a character pressed against a wall stands in the
    // band cut away around obstacles, so this is wider than the goal's.
    internal float StartSnap => agentRadius * 2f + cellSize * 2f;

    internal float GoalSnap => agentRadius + cellSize;

    /// <summary>The walkable point of the mesh nearest to <paramref name="position"/> within the distance, in the areas of the mask.</summary>
    public bool SamplePosition(Vector3 position, out Vector3 result, float maxDistance, int areaMask)
    {
        if (FindCell(position, maxDistance, areaMask, out int cell))
        {
            result = ClampToCell(cell, position);
            return true;
        }
        result = position;
        return false;
    }

    /// <summary>True when the point lies over a walkable cell (heights within the agent's height).</summary>
    public bool IsWalkable(Vector3 position, int areaMask = NavMesh.AllAreas)
    {
        int cx = (int)MathF.Floor((position.X - originX) / cellSize);
        int cz = (int)MathF.Floor((position.Z - originZ) / cellSize);
        if (cx < 0 || cz < 0 || cx >= width || cz >= depth)
            return false;
        int i = cz * width + cx;
        return areas[i] != NoArea && InMask(areas[i], areaMask) && MathF.Abs(heights[i] - position.Y) <= agentHeight;
    }

    private static bool InMask(byte area, int mask) => (mask & (1 << area)) != 0;

    private Vector3 ClampToCell(int cell, Vector3 p)
    {
        int cx = cell % width, cz = cell / width;
        float x0 = originX + cx * cellSize, z0 = originZ + cz * cellSize;
        return new Vector3(Math.Clamp(p.X, x0, x0 + cellSize), heights[cell], Math.Clamp(p.Z, z0, z0 + cellSize));
    }

    /// <summary>The walkable cell nearest to the point horizontally (rings outward), within reach and height.</summary>
    private bool FindCell(Vector3 p, float maxDistance, int areaMask, out int best, int island = -1)
    {
        best = -1;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z) || !(maxDistance >= 0f))
            return false;
        float fx = (p.X - originX) / cellSize, fz = (p.Z - originZ) / cellSize;
        int cx = (int)MathF.Floor(fx), cz = (int)MathF.Floor(fz);
        int reach = (int)MathF.Ceiling(MathF.Min(maxDistance, 1e5f) / cellSize);
        float bestDistance = float.MaxValue;
        for (int ring = 0; ring <= reach; ring++)
        {
            // A cell of ring r is at least (r − 1) cells away, so nothing farther out can beat a find.
            if (best >= 0 && (ring - 1) * cellSize > bestDistance)
                break;
            for (int dz = -ring; dz <= ring; dz++)
            {
                int step = dz == -ring || dz == ring ? 1 : 2 * ring;
                for (int dx = -ring; dx <= ring; dx += Math.Max(step, 1))
                {
                    int x = cx + dx, z = cz + dz;
                    if (x < 0 || z < 0 || x >= width || z >= depth)
                        continue;
                    int i = z * width + x;
                    byte a = areas[i];
                    if (a == NoArea || !InMask(a, areaMask) || MathF.Abs(heights[i] - p.Y) > agentHeight)
                        continue;
                    if (island >= 0 && islandOf[rectOf[i]] != island)
                        continue;
                    float x0 = originX + x * cellSize, z0 = originZ + z * cellSize;
                    float ddx = p.X - Math.Clamp(p.X, x0, x0 + cellSize), ddz = p.Z - Math.Clamp(p.Z, z0, z0 + cellSize);
                    float d = MathF.Sqrt(ddx * ddx + ddz * ddz);
                    if (d <= maxDistance && d < bestDistance)
                    {
                        bestDistance = d;
                        best = i;
                    }
                }
            }
        }
        return best >= 0;
    }

    /// <summary>
    /// Finds a path. Complete when the goal is on the mesh (within a cell and the agent's radius) and
    /// reachable; partial, ending at the reachable point nearest the goal, otherwise; invalid (no
    /// corners) when the start is not on the mesh in the masked areas.
    /// </summary>
    public NavMeshPathStatus FindPath(Vector3 from, Vector3 to, int areaMask, List<Vector3> corners)
    {
        corners.Clear();
        if (!FindCell(from, StartSnap, areaMask, out int startCell))
            return NavMeshPathStatus.PathInvalid;
        var scratch = NavQueryScratch.For(this);
        Vector3 start = ClampToCell(startCell, from);
        int startRect = rectOf[startCell];
        int island = islandOf[startRect];

        // Head for the goal when it is on the mesh and on the start's piece of it; else for the
        // nearest point of the start's piece within reach of the goal, so an unreachable goal does
        // not send the search through the whole map.
        bool goalOnMesh = FindCell(to, GoalSnap, areaMask, out int goalCell);
        int targetRect = -1;
        Vector3 target = to;
        if (goalOnMesh && islandOf[rectOf[goalCell]] == island)
        {
            targetRect = rectOf[goalCell];
            target = ClampToCell(goalCell, to);
        }
        else if (FindCell(to, OffMeshSearch, areaMask, out int nearCell, island))
        {
            targetRect = rectOf[nearCell];
            target = ClampToCell(nearCell, to);
        }

        int reached = Search(scratch, startRect, start, targetRect, target, areaMask);
        bool complete = goalOnMesh && reached == targetRect && rectOf[goalCell] == targetRect;
        Vector3 end = reached == targetRect ? target : ClosestInRect(reached, to);

        // Polygons from the start to the one reached, with the portals between them.
        scratch.chain.Clear();
        for (int r = reached; r != -1; r = scratch.parent[r])
            scratch.chain.Add(r);
        scratch.chain.Reverse();
        Funnel(scratch, start, end, corners);
        return complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
    }

    private static int[] FindIslands(NavRect[] rects, NavPortal[] portals)
    {
        var island = new int[rects.Length];
        Array.Fill(island, -1);
        var stack = new Stack<int>();
        int next = 0;
        for (int r = 0; r < rects.Length; r++)
        {
            if (island[r] >= 0)
                continue;
            island[r] = next;
            stack.Push(r);
            while (stack.Count > 0)
            {
                int cur = stack.Pop();
                for (int k = rects[cur].firstPortal, e = k + rects[cur].portalCount; k < e; k++)
                {
                    int n = portals[k].neighbour;
                    if (island[n] < 0)
                    {
                        island[n] = next;
                        stack.Push(n);
                    }
                }
            }
            next++;
        }
        return island;
    }

    /// <summary>A* over the polygons; returns the goal polygon, or the reached one nearest the goal.</summary>
    private int Search(NavQueryScratch s, int startRect, Vector3 start, int goalRect, Vector3 goal, int areaMask)
    {
        s.NextGeneration();
        int gen = s.generation;
        var open = s.open;
        open.Clear();
        s.Open(startRect, -1, -1, 0f, start.X, start.Z);
        open.Enqueue(startRect, Distance(start.X, start.Z, goal.X, goal.Z));
        int nearest = startRect;
        float nearestDistance = DistanceToRect(startRect, goal);
        while (open.TryDequeue(out int current, out _))
        {
            if (s.closed[current] == gen)
                continue;
            s.closed[current] = gen;
            if (current == goalRect)
                return current;
            float dr = DistanceToRect(current, goal);
            if (dr < nearestDistance)
            {
                nearestDistance = dr;
                nearest = current;
            }
            float cx = s.entryX[current], cz = s.entryZ[current], cg = s.g[current];
            ref readonly NavRect rect = ref rects[current];
            for (int k = rect.firstPortal, e = rect.firstPortal + rect.portalCount; k < e; k++)
            {
                ref readonly NavPortal p = ref portals[k];
                int n = p.neighbour;
                if (s.closed[n] == gen || !InMask(rects[n].area, areaMask))
                    continue;
                ClosestOnSegment(p.lx, p.lz, p.rx, p.rz, cx, cz, out float ex, out float ez);
                float ng = cg + Distance(cx, cz, ex, ez);
                if (s.seen[n] == gen && ng >= s.g[n])
                    continue;
                s.Open(n, current, k, ng, ex, ez);
                open.Enqueue(n, ng + HeuristicWeight * Distance(ex, ez, goal.X, goal.Z));
            }
        }
        return nearest;
    }

    /// <summary>String pulling through the portals of the polygon chain (the "simple stupid funnel").</summary>
    private void Funnel(NavQueryScratch s, Vector3 start, Vector3 end, List<Vector3> corners)
    {
        var left = s.left;
        var right = s.right;
        left.Clear();
        right.Clear();
        left.Add(new Vector2(start.X, start.Z));
        right.Add(new Vector2(start.X, start.Z));
        for (int i = 1; i < s.chain.Count; i++)
        {
            ref readonly NavPortal p = ref portals[s.parentPortal[s.chain[i]]];
            left.Add(new Vector2(p.lx, p.lz));
            right.Add(new Vector2(p.rx, p.rz));
        }
        left.Add(new Vector2(end.X, end.Z));
        right.Add(new Vector2(end.X, end.Z));

        corners.Add(start);
        float lastHeight = start.Y;
        Vector2 apex = left[0], portalLeft = left[0], portalRight = right[0];
        int leftIndex = 0, rightIndex = 0;
        for (int i = 1; i < left.Count; i++)
        {
            Vector2 l = left[i], r = right[i];
            if (Cross(portalRight - apex, r - apex) >= 0f)
            {
                if (apex == portalRight || Cross(portalLeft - apex, r - apex) < 0f)
                {
                    portalRight = r;
                    rightIndex = i;
                }
                else
                {
                    apex = portalLeft;
                    lastHeight = AddCorner(corners, apex, lastHeight, s.chain[Math.Min(leftIndex, s.chain.Count - 1)]);
                    portalLeft = portalRight = apex;
                    i = rightIndex = leftIndex;
                    continue;
                }
            }
            if (Cross(portalLeft - apex, l - apex) <= 0f)
            {
                if (apex == portalLeft || Cross(portalRight - apex, l - apex) > 0f)
                {
                    portalLeft = l;
                    leftIndex = i;
                }
                else
                {
                    apex = portalRight;
                    lastHeight = AddCorner(corners, apex, lastHeight, s.chain[Math.Min(rightIndex, s.chain.Count - 1)]);
                    portalLeft = portalRight = apex;
                    i = leftIndex = rightIndex;
                    continue;
                }
            }
        }
        // The end is always the last corner, also when it coincides with the start.
        var lastCorner = corners[^1];
        if (corners.Count == 1 || Vector2.DistanceSquared(new Vector2(end.X, end.Z), new Vector2(lastCorner.X, lastCorner.Z)) > 1e-10f)
            corners.Add(end);
    }

    private float AddCorner(List<Vector3> corners, Vector2 point, float lastHeight, int rectHint)
    {
        var last = corners[^1];
        if (Vector2.DistanceSquared(point, new Vector2(last.X, last.Z)) < 1e-10f)
            return lastHeight;
        float h = HeightAt(point.X, point.Y, rectHint, lastHeight);
        corners.Add(new Vector3(point.X, h, point.Y));
        return h;
    }

    /// <summary>
    /// The ground height at a point on a polygon edge: of the up to four cells meeting there, the
    /// walkable one nearest in height to where the path comes from.
    /// </summary>
    private float HeightAt(float x, float z, int rectHint, float hint)
    {
        float fx = (x - originX) / cellSize, fz = (z - originZ) / cellSize;
        float best = hint, bestGap = float.MaxValue;
        for (int oz = -1; oz <= 1; oz += 2)
        {
            for (int ox = -1; ox <= 1; ox += 2)
            {
                int cx = (int)MathF.Floor(fx + ox * 0.01f), cz = (int)MathF.Floor(fz + oz * 0.01f);
                if (cx < 0 || cz < 0 || cx >= width || cz >= depth)
                    continue;
                int i = cz * width + cx;
                if (areas[i] == NoArea)
                    continue;
                float gap = MathF.Abs(heights[i] - hint) - (rectOf[i] == rectHint ? 1e-3f : 0f);
                if (gap < bestGap)
                {
                    bestGap = gap;
                    best = heights[i];
                }
            }
        }
        return best;
    }

    private Vector3 ClosestInRect(int rect, Vector3 p)
    {
        ref readonly NavRect r = ref rects[rect];
        float x = Math.Clamp(p.X, originX + r.x0 * cellSize, originX + r.x1 * cellSize);
        float z = Math.Clamp(p.Z, originZ + r.z0 * cellSize, originZ + r.z1 * cellSize);
        int cx = Math.Clamp((int)MathF.Floor((x - originX) / cellSize), r.x0, r.x1 - 1);
        int cz = Math.Clamp((int)MathF.Floor((z - originZ) / cellSize), r.z0, r.z1 - 1);
        return new Vector3(x, heights[cz * width + cx], z);
    }

    private float DistanceToRect(int rect, Vector3 p)
    {
        var c = ClosestInRect(rect, p);
        return Distance(c.X, c.Z, p.X, p.Z);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static float Distance(float ax, float az, float bx, float bz)
    {
        float dx = ax - bx, dz = az - bz;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private static void ClosestOnSegment(float ax, float az, float bx, float bz, float px, float pz, out float x, out float z)
    {
        float dx = bx - ax, dz = bz - az;
        float len2 = dx * dx + dz * dz;
        float t = len2 < 1e-12f ? 0f : Math.Clamp(((px - ax) * dx + (pz - az) * dz) / len2, 0f, 1f);
        x = ax + dx * t;
        z = az + dz * t;
    }
}
