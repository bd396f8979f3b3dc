/*
 * Builds a world of colliders in a headless host, then measures one kind of work after another and
 * prints a line for each. Run calls BuildWorld, times the navigation builds, adds the walkers,
 * lets them settle and calls WarmUp before the physics steps, ray casts, overlaps and paths are
 * sampled. One seeded Random is passed through these stages, so a draw added early shifts the
 * points that later ones get. The Wander components keep the capsules moving whenever the host
 * steps, and Stats turns each list of samples into text.
 */
using System.Diagnostics;
using System.Numerics;

namespace Kestrune.Bench;

/// <summary>
/// A generated-world sized scene: 400 × 400 of ground (sixteen convex floor prisms and four edge
/// walls), 3,000 static trees, rocks and bushes, and 100 walking capsules whose velocity is set
/// every physics step. Times the physics step, batches of 1,000 ray casts and 1,000 sphere
/// overlaps, the navigation build, and path queries across the map.
/// Arguments: [steps] (default 500) [paths] (default 500).
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    /// <summary>
    /// Half the side of the square ground, so x and z run from -200 to 200. The floors, walls and
    /// random points are placed from it, but the limit of 190 in Wander is written out and must be
    /// changed along with it.
    /// </summary>
    private const float Half = 200f;

    public string Name => "physics";

    public string Description => "physics step, ray casts, overlaps, navigation build and paths in a 400 × 400 world";

    /// <summary>Steers one capsule towards a wandering target, as a character's physics step does.</summary>
    private sealed class Wander : Component
    {
        /// <summary>
        /// Run assigns this straight after adding the component; it has to be set before the first
        /// FixedUpdate that picks a target.
        /// </summary>
        public Random random = null!;
        private Vector3 target;
        private Rigidbody body = null!;

        protected internal override void Start()
        {
            body = GetComponent<Rigidbody>()!;
            // Starting on its own position makes the first physics step find the target reached
            // and draw a real one.
            target = transform.position;
        }

        protected internal override void FixedUpdate()
        {
            Vector3 p = transform.position;
            Vector3 to = MathUtil.Flat(target - p);
            // Returning here also keeps a zero-length vector away from Normalize, which would give
            // NaN velocities. The old velocity stays in force for this step.
            if (to.Length() < 1f)
            {
                // Moves the target up to 20 units either way on each axis, kept 10 units inside
                // the walls. From x = 180 a draw of 0.9 gives 180 + 36 - 20 = 196, which is
                // clamped to 190.
                target = new Vector3(Math.Clamp(p.X + random.NextSingle() * 40f - 20f, -190f, 190f), 0f, Math.Clamp(p.Z + random.NextSingle() * 40f - 20f, -190f, 190f));
                return;
            }
            Vector3 v = Vector3.Normalize(to) * 4f;
            // Only the horizontal part is steered, at 4 units a second; the vertical velocity is
            // kept so that falling and contacts still work.
            body.velocity = new Vector3(v.X, body.velocity.Y, v.Z);
        }
    }

    public int Run(string[] args)
    {
        int steps = args.Length > 0 && int.TryParse(args[0], out int s) && s > 0 ? s : 500;
        int pathCount = args.Length > 1 && int.TryParse(args[1], out int p) && p > 0 ? p : 500;

        // The frame lasts exactly one fixed step, which is what lets the loop below read one step
        // time after each Step.
        using var host = new HeadlessHost(Time.fixedDeltaTime);
        var random = new Random(1234);
        var build = Stopwatch.StartNew();
        BuildWorld(random);
        var world = host.scene.GetService<PhysicsWorld>();
        Console.WriteLine(FormattableString.Invariant($"world: {world.colliderCount} colliders made and registered in {build.Elapsed.TotalMilliseconds:F0} ms"));

        // The navigation mesh is built before the walkers exist, as a generated world does.
        var surface = SceneObject.Create("NavMesh").AddComponent<NavMeshSurface>();
        surface.build_on_start = false;
        var buildTimes = new List<double>();
        // With three samples the printed median is the middle build, and the p95 is the same as
        // the maximum.
        for (int i = 0; i < 3; i++)
        {
            surface.BuildNavMesh();
            buildTimes.Add(surface.lastBuildMilliseconds);
        }
        var data = surface.navMeshData!;
        Console.WriteLine(FormattableString.Invariant(
            $"navigation build: {Stats(buildTimes)} (cells {data.walkableCellCount} walkable, {data.polygonCount} polygons, cell {surface.cell_size})"));

        for (int i = 0; i < 100; i++)
        {
            var walker = SceneObject.Create("Walker" + i, RandomGround(random), Quaternion.Identity);
            walker.layer = 6;
            var capsule = walker.AddComponent<CapsuleCollider>();
            capsule.radius = 0.4f;
            capsule.height = 1.8f;
            // Half the height, so the capsule's foot is at the object's origin on the ground.
            capsule.center = new Vector3(0f, 0.9f, 0f);
            var rb = walker.AddComponent<Rigidbody>();
            rb.freeze_rotation = true;
            // Each walker has its own seed, so its draws don't depend on the order in which
            // walkers update.
            walker.AddComponent<Wander>().random = new Random(i);
        }
        // Untimed steps let the walkers start and get moving before anything is sampled.
        host.Step(50);
        WarmUp(host, random);

        // One physics step per frame; the world's own step time (bringing bodies up to date with their
        // transforms, simulating, writing back, triggers), not the components' physics step around it.
        var stepTimes = new List<double>(steps);
        for (int i = 0; i < steps; i++)
        {
            host.Step();
            stepTimes.Add(world.lastStepMilliseconds);
        }
        Console.WriteLine("physics step (100 moving capsules): " + Stats(stepTimes));

        var rays = new List<double>();
        // Counts hits over all 60 batches, the untimed ones included. The percentage is therefore
        // hits / 60,000 × 100, written as hits / 60 / 10: 30,000 hits print as 50%.
        int hits = 0;
        for (int batch = 0; batch < 60; batch++)
        {
            var origins = new Vector3[1000];
            var dirs = new Vector3[1000];
            for (int i = 0; i < 1000; i++)
            {
                var g = RandomGround(random);
                // Half look for the ground below, half look ahead for obstacles, as characters do.
                if (i % 2 == 0)
                {
                    // From one unit up, a drop of 1.5 ends at y = -0.5, past the floor's top at y
                    // = 0.
                    origins[i] = g + new Vector3(0f, 1f, 0f);
                    dirs[i] = new Vector3(0f, -1.5f, 0f);
                }
                else
                {
                    float a = random.NextSingle() * MathF.Tau;
                    origins[i] = g + new Vector3(0f, 1f, 0f);
                    dirs[i] = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 10f;
                }
            }
            // The clock starts after the points are drawn, so making random numbers and arrays is
            // not part of the sample.
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < 1000; i++)
            {
                if (PhysicsTool.RaycastCollision(origins[i], dirs[i], out _))
                    hits++;
            }
            // The first ten batches are run but not recorded, which leaves 50 samples.
            if (batch >= 10)
                rays.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        Console.WriteLine(FormattableString.Invariant($"1,000 ray casts: {Stats(rays)} ({hits / 60.0 / 10.0:F1}% hit)"));
        var overlaps = new List<double>();
        // One list serves all the queries, so the timing doesn't include making a new one for each
        // call.
        var found = new List<Collider>();
        long touching = 0;
        for (int batch = 0; batch < 60; batch++)
        {
            var centres = new Vector3[1000];
            for (int i = 0; i < 1000; i++)
                centres[i] = RandomGround(random) + new Vector3(0f, 1f, 0f);
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < 1000; i++)
                touching += Physics.OverlapSphere(centres[i], 1.5f, found);
            if (batch >= 10)
                overlaps.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        Console.WriteLine(FormattableString.Invariant($"1,000 sphere overlaps (r 1.5): {Stats(overlaps)} ({touching / 60000.0:F2} colliders each)"));

        var pathTimes = new List<double>(pathCount);
        var path = new NavMeshPath();
        int complete = 0, corners = 0;
        double pathLength = 0;
        // Twenty extra queries go first and are skipped before any total is touched, so the
        // averages divide by pathCount alone.
        for (int i = 0; i < pathCount + 20; i++)
        {
            Vector3 a, b;
            // Both ends are drawn again until they are far enough apart. Points lie within 195 of
            // the centre on each axis, so distances can reach about 551 and the loop finds a pair.
            do
            {
                a = RandomGround(random);
                b = RandomGround(random);
            }
            while (Vector3.Distance(a, b) < 250f);
            long t0 = Stopwatch.GetTimestamp();
            // The same path object is filled each time, so its results must be read before the
            // next query.
            NavMesh.CalculatePath(a, b, 1, path);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (i < 20)
                continue;
            pathTimes.Add(ms);
            pathLength += path.length;
            if (path.status == NavMeshPathStatus.PathComplete)
                complete++;
            corners += path.corners.Length;
        }
        Console.WriteLine(FormattableString.Invariant(
            $"path queries (250+ apart): {Stats(pathTimes)} ({complete * 100.0 / pathCount:F0}% complete, {corners / (double)pathCount:F1} corners)"));
        Console.WriteLine(FormattableString.Invariant($"  mean path length {pathLength / pathCount:F1}"));
        return 0;
    }

    /// <summary>
    /// Runs every measured kind of work for a few seconds first, so the timings are of the steady
    /// optimised code the game runs on after its first seconds, not of the first compilation.
    /// </summary>
    private static void WarmUp(HeadlessHost host, Random random)
    {
        var found = new List<Collider>();
        var path = new NavMeshPath();
        var clock = Stopwatch.StartNew();
        // The loop is bound by time, not by count, so how many numbers it draws from the shared
        // Random depends on the machine's speed.
        while (clock.Elapsed.TotalSeconds < 3)
        {
            host.Step();
            for (int i = 0; i < 300; i++)
            {
                var g = RandomGround(random) + Vector3.UnitY;
                PhysicsTool.RaycastCollision(g, new Vector3(0f, -1.5f, 0f), out _);
                PhysicsTool.RaycastCollision(g, new Vector3(10f, 0f, 3f), out _);
                Physics.OverlapSphere(g, 1.5f, found);
            }
            NavMesh.CalculatePath(RandomGround(random), RandomGround(random), 1, path);
        }
    }

    /// <summary>
    /// Maps each draw from 0..1 to -195..195, five units short of the walls: 0.75 gives 0.5 × 195 =
    /// 97.5. Each call uses two draws, x before z.
    /// </summary>
    internal static Vector3 RandomGround(Random r) => new((r.NextSingle() * 2f - 1f) * (Half - 5f), 0f, (r.NextSingle() * 2f - 1f) * (Half - 5f));

    internal static void BuildWorld(Random random)
    {
        // Sixteen zone floors, each a convex prism 100 × 100 with its top at y = 0.
        for (int zx = 0; zx < 4; zx++)
        {
            for (int zz = 0; zz < 4; zz++)
            {
                // Centres fall at -150, -50, 50 and 150 on each axis, so neighbouring floors meet
                // edge to edge: zx = 1 covers x from -100 to 0.
                var floor = SceneObject.Create("floor", new Vector3(-Half + 50f + zx * 100f, 0f, -Half + 50f + zz * 100f), Quaternion.Identity);
                floor.isStatic = true;
                floor.layer = 9;
                var mesh = new Mesh("floor");
                var v = new List<Vector3>();
                // The corners go round the square in order, and each adds a top and then a bottom
                // vertex. Even indices are therefore the top ring and odd ones the bottom.
                foreach (var (x, z) in new[] { (-50f, -50f), (-50f, 50f), (50f, 50f), (50f, -50f) })
                {
                    v.Add(new Vector3(x, 0f, z));
                    v.Add(new Vector3(x, -10f, z));
                }
                mesh.vertices = v.ToArray();
                // The triangles cover only the top face, using even indices; the bottom ring
                // appears in the vertices alone and gives the convex shape its depth.
                mesh.triangles = new[] { 0, 2, 4, 0, 4, 6 };
                var collider = floor.AddComponent<MeshCollider>();
                collider.shared_mesh = mesh;
                collider.convex = true;
            }
        }
        // Walls are 20 thick and centred 10 outside the edge, so their inner faces stand exactly
        // at ±200. The two on the x sides are 40 longer and close the corners.
        foreach (var (pos, size) in new[]
        {
            (new Vector3(Half + 10f, 10f, 0f), new Vector3(20f, 20f, 2 * Half + 40f)),
            (new Vector3(-Half - 10f, 10f, 0f), new Vector3(20f, 20f, 2 * Half + 40f)),
            (new Vector3(0f, 10f, Half + 10f), new Vector3(2 * Half, 20f, 20f)),
            (new Vector3(0f, 10f, -Half - 10f), new Vector3(2 * Half, 20f, 20f)),
        })
        {
            var wall = SceneObject.Create("wall", pos, Quaternion.Identity);
            wall.isStatic = true;
            wall.transform.localScale = size;
            wall.AddComponent<BoxCollider>();
        }
        for (int i = 0; i < 3000; i++)
        {
            var obj = SceneObject.Create("thing", RandomGround(random), Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.NextSingle() * MathF.Tau));
            obj.isStatic = true;
            obj.layer = 10;
            // The remainder gives 1,000 of each shape. Cases draw different amounts of random
            // numbers, so changing one moves the objects after it.
            switch (i % 3)
            {
                case 0:
                    var trunk = obj.AddComponent<CapsuleCollider>();
                    trunk.radius = 0.3f + random.NextSingle() * 0.3f;
                    trunk.height = 4f;
                    trunk.center = new Vector3(0f, 2f, 0f);
                    break;
                case 1:
                    var rock = obj.AddComponent<BoxCollider>();
                    rock.size = new Vector3(1f + random.NextSingle() * 2f, 0.8f + random.NextSingle(), 1f + random.NextSingle() * 2f);
                    // Half the drawn height, so the rock rests on the ground: a height of 1.2 puts
                    // the centre at 0.6.
                    rock.center = new Vector3(0f, rock.size.Y * 0.5f, 0f);
                    break;
                default:
                    var bush = obj.AddComponent<SphereCollider>();
                    bush.radius = 0.5f + random.NextSingle() * 0.5f;
                    // The centre is fixed while the radius varies from 0.5 to 1, so larger bushes
                    // sink into the ground: a radius of 0.8 reaches y = -0.3.
                    bush.center = new Vector3(0f, 0.5f, 0f);
                    break;
            }
        }
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order. It needs at least one sample, as an
    /// empty list would fail on the index. With 500 samples the median is index 250 and the p95
    /// index 475.
    /// </summary>
    private static string Stats(List<double> ms)
    {
        var sorted = ms.OrderBy(x => x).ToList();
        double median = sorted[sorted.Count / 2];
        double p95 = sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * 0.95))];
        return FormattableString.Invariant($"median {median:F3} ms, p95 {p95:F3} ms, max {sorted[^1]:F3} ms (n={sorted.Count})");
    }
}
