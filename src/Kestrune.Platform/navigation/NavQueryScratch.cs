/*
 * Hands each thread its own reusable arrays for a search over a mesh's polygons, indexed by
 * polygon number. A query calls For, then NextGeneration, and then Open for each polygon it
 * reaches. A polygon's cost, parent and entry point mean something only while its seen mark equals
 * the current generation. The queue and lists are not emptied here.
 */
namespace Kestrune;

/// <summary>
/// The search buffers of path queries, one set per thread so queries may run on worker threads.
/// Entries are tagged with a generation number instead of being cleared between queries.
/// </summary>
internal sealed class NavQueryScratch
{
    [ThreadStatic]
    private static NavQueryScratch? current;

    private NavMeshData? owner;
    public int generation;
    public int[] seen = Array.Empty<int>();
    public int[] closed = Array.Empty<int>();
    public float[] g = Array.Empty<float>();
    public int[] parent = Array.Empty<int>();
    public int[] parentPortal = Array.Empty<int>();
    public float[] entryX = Array.Empty<float>();
    public float[] entryZ = Array.Empty<float>();
    public readonly PriorityQueue<int, float> open = new();
    public readonly List<int> chain = new();
    public readonly List<System.Numerics.Vector2> left = new();
    public readonly List<System.Numerics.Vector2> right = new();

    public static NavQueryScratch For(NavMeshData data)
    {
        var s = current ??= new NavQueryScratch();
        if (s.owner != data)
        {
            int n = data.polygonCount;
            // Arrays only grow, so they may be longer than this mesh's polygon count.
            if (s.seen.Length < n)
            {
                s.seen = new int[n];
                s.closed = new int[n];
                s.g = new float[n];
                s.parent = new int[n];
                s.parentPortal = new int[n];
                s.entryX = new float[n];
                s.entryZ = new float[n];
            }
            else
            {
                Array.Clear(s.seen);
                Array.Clear(s.closed);
            }
            // Zero matches the cleared marks, so NextGeneration must run before marks are
            // compared.
            s.generation = 0;
            s.owner = data;
        }
        return s;
    }

    public void NextGeneration()
    {
        generation++;
        // Old marks are wiped before the counter can overflow; restarting at 1 keeps 0 meaning
        // untouched.
        if (generation == int.MaxValue)
        {
            Array.Clear(seen);
            Array.Clear(closed);
            generation = 1;
        }
    }

    /// <summary>
    /// Opening a node again overwrites its earlier route.
    /// </summary>
    public void Open(int node, int from, int portal, float cost, float x, float z)
    {
        seen[node] = generation;
        g[node] = cost;
        parent[node] = from;
        parentPortal[node] = portal;
        entryX[node] = x;
        entryZ[node] = z;
    }
}
