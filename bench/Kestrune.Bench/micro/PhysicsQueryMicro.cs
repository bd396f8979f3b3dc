using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Kestrune.Bench;

/// <summary>
/// Queries on the <c>physics</c> benchmark's world with its 100 capsules: a batch of 1,000 ray
/// casts (half down to the ground, half ahead for obstacles, as characters cast them), a batch of
/// 1,000 sphere overlaps of radius 1.5, and one path query between points 250 or more apart.
/// Each invocation takes the next of several pre-drawn batches, so the figures are not of one set
/// of points the caches have learnt.
/// </summary>
[MemoryDiagnoser]
public class PhysicsQueryMicro
{
    private const int Batch = 1000;
    private const int Batches = 16;
    private const int PathPairs = 100;

    private HeadlessHost host = null!;
    private readonly Vector3[][] rayOrigins = new Vector3[Batches][];
    private readonly Vector3[][] rayDirections = new Vector3[Batches][];
    private readonly Vector3[][] sphereCentres = new Vector3[Batches][];
    private readonly (Vector3 from, Vector3 to)[] pathEnds = new (Vector3, Vector3)[PathPairs];
    private readonly List<Collider> found = new();
    private readonly NavMeshPath path = new();
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(1234);
        host = MicroWorld.Build(random, withWalkers: true, out _);
        for (int b = 0; b < Batches; b++)
        {
            rayOrigins[b] = new Vector3[Batch];
            rayDirections[b] = new Vector3[Batch];
            sphereCentres[b] = new Vector3[Batch];
            for (int i = 0; i < Batch; i++)
            {
                rayOrigins[b][i] = PhysicsBench.RandomGround(random) + Vector3.UnitY;
                float a = random.NextSingle() * MathF.Tau;
                rayDirections[b][i] = i % 2 == 0 ? new Vector3(0f, -1.5f, 0f) : new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 10f;
                sphereCentres[b][i] = PhysicsBench.RandomGround(random) + Vector3.UnitY;
            }
        }
        int complete = 0;
        for (int i = 0; i < PathPairs; i++)
        {
            Vector3 a, b;
            do
            {
                a = PhysicsBench.RandomGround(random);
                b = PhysicsBench.RandomGround(random);
            }
            while (Vector3.Distance(a, b) < 250f);
            pathEnds[i] = (a, b);
            NavMesh.CalculatePath(a, b, 1, path);
            if (path.status == NavMeshPathStatus.PathComplete)
                complete++;
        }
        // Paths that all fail early would time the refusal, not the search.
        if (complete < PathPairs / 2)
            throw new InvalidOperationException($"only {complete} of {PathPairs} paths were complete");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "1,000 ray casts")]
    public int RayCasts()
    {
        int b = next++ % Batches;
        Vector3[] origins = rayOrigins[b], directions = rayDirections[b];
        int hits = 0;
        for (int i = 0; i < Batch; i++)
        {
            if (PhysicsTool.RaycastCollision(origins[i], directions[i], out _))
                hits++;
        }
        return hits;
    }

    [Benchmark(Description = "1,000 sphere overlaps")]
    public int SphereOverlaps()
    {
        Vector3[] centres = sphereCentres[next++ % Batches];
        int touching = 0;
        for (int i = 0; i < Batch; i++)
            touching += Physics.OverlapSphere(centres[i], 1.5f, found);
        return touching;
    }

    /// <summary>One query per operation: the invocation walks all the pairs and the time is divided among them.</summary>
    [Benchmark(Description = "path query, 250+ apart", OperationsPerInvoke = PathPairs)]
    public int PathQuery()
    {
        int corners = 0;
        for (int i = 0; i < PathPairs; i++)
        {
            NavMesh.CalculatePath(pathEnds[i].from, pathEnds[i].to, 1, path);
            corners += path.corners.Length;
        }
        return corners;
    }
}
