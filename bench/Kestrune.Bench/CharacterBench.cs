using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Kestrune.Bench;

/// <summary>
/// Creatures walking on the navigation mesh: a 120 × 120 floor with 60 boulders, the mesh built
/// from them, 50 spawners that fill themselves with the content's hare (4 each, 200 in all), and
/// every hare sent on a new walk along a planned path whenever it stops. Times the headless frame
/// loop at 60 frames a second, and apart from it the physics world's own step (the body solver,
/// which moves the bodies the characters' logic gives velocities to), against the same scene
/// with no creatures and no spawners. Each figure is the median of ten equal parts of the run. Arguments: [frames] (default 1200).
/// </summary>
public sealed class CharacterBench : IBenchmark
{
    private const float Half = 60f;
    private const int Spawners = 50;
    private const int PerSpawner = 4;
    private const int FloorLayer = 9;
    private const float Radius = 4f;

    public string Name => "characters";

    public string Description => "200 creatures walking on the navigation mesh and 50 spawners, headless logic per frame";

    /// <summary>
    /// Sends each creature somewhere new near its den whenever it has stopped, as a wandering
    /// animal would; staying within the den's radius keeps the population at the spawners' count.
    /// </summary>
    private sealed class Herder : Component
    {
        public Random random = null!;
        public List<Vector3> dens = null!;

        protected internal override void Update()
        {
            foreach (Character c in Character.GetAll())
            {
                if (c.is_moving)
                    continue;
                Vector3 p = c.transform.position;
                Vector3 den = dens.MinBy(d => Vector3.DistanceSquared(d, p));
                float a = random.NextSingle() * MathF.Tau;
                float r = random.NextSingle() * (Radius - 1.5f);
                c.MoveTo(den + new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r));
            }
        }
    }

    /// <summary>Adds up the physics world's own step times, read at the start of the next step.</summary>
    private sealed class StepClock : Component
    {
        public PhysicsWorld world = null!;
        public double total;
        public int steps;

        protected internal override void FixedUpdate()
        {
            total += world.lastStepMilliseconds;
            steps++;
        }
    }

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) && f > 0 ? f : 1200;
        if (!TheData.LoadContent(new GameData()) || CharacterData.Get("hare")?.character_prefab == null)
        {
            Console.Error.WriteLine("The content's hare did not load; run --check-content.");
            return 1;
        }
        var empty = Measure(frames, creatures: false, out _, out _);
        var full = Measure(frames, creatures: true, out int count, out int walking);
        if (count < Spawners * PerSpawner)
        {
            Console.Error.WriteLine("the spawners made only " + count + " creatures, not " + Spawners * PerSpawner);
            return 1;
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "no creatures:                 frame loop {0,6:F3} ms/frame, physics world step {1,6:F3} ms/frame, the rest {2,6:F3} ms/frame",
            empty.loop, empty.physics, empty.rest));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0} creatures, {1} spawners: frame loop {2,6:F3} ms/frame, physics world step {3,6:F3} ms/frame, the rest {4,6:F3} ms/frame",
            count, Spawners, full.loop, full.physics, full.rest));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "creature and spawner logic (the rest, over the empty scene's): {0:F3} ms/frame over {1} frames (median of ten parts); {2} of {3} walking on a path at the end",
            full.rest - empty.rest, frames, walking, count));
        return 0;
    }

    private static (double loop, double physics, double rest) Measure(int frames, bool creatures, out int count, out int walking)
    {
        using var host = new HeadlessHost(1f / 60f);
        var random = new Random(99);
        PlayerData.NewGame("bench_characters");
        SceneCatalog.Register("Herd", _ =>
        {
            SceneObject.Create("Game").AddComponent<TheGame>();
            var ground = SceneObject.Create("Ground", new Vector3(0f, -0.5f, 0f), Quaternion.Identity);
            ground.isStatic = true;
            ground.layer = FloorLayer;
            ground.AddComponent<BoxCollider>().size = new Vector3(2f * Half, 1f, 2f * Half);
            for (int i = 0; i < 60; i++)
            {
                var rock = SceneObject.Create("Boulder " + i, new Vector3(random.NextSingle() * 100f - 50f, 0.75f, random.NextSingle() * 100f - 50f), Quaternion.Identity);
                rock.isStatic = true;
                rock.AddComponent<BoxCollider>().size = new Vector3(1.5f, 1.5f, 1.5f);
            }
            var surface = SceneObject.Create("NavMesh").AddComponent<NavMeshSurface>();
            surface.agent_radius = 0.3f;
            if (!creatures)
                return;
            var dens = new List<Vector3>();
            for (int i = 0; i < Spawners; i++)
            {
                // Ten by five, far enough apart that no den counts another's creatures.
                var at = new Vector3(-45f + 10f * (i % 10), 0f, -40f + 20f * (i / 10));
                dens.Add(at);
                var den = SceneObject.Create("Den " + i, at, Quaternion.Identity);
                den.AddComponent<UniqueID>().unique_id = "bench_den_" + i;
                var spawner = den.AddComponent<Spawner>();
                spawner.spawn_data = [CharacterData.Get("hare")];
                spawner.spawn_max = PerSpawner;
                spawner.spawn_radius = Radius;
                // An attempt every second of real time at the default clock: counting runs often.
                spawner.spawn_interval = 24f / 3600f;
            }
            var herder = SceneObject.Create("Herder").AddComponent<Herder>();
            herder.random = random;
            herder.dens = dens;
        });
        if (!host.LoadScene("Herd"))
            throw new InvalidOperationException("the bench scene did not load");
        host.Step();
        // Fill the spawners quickly, then let every creature be on its way.
        TheGame.Get()!.SetGameSpeedMultiplier(20f);
        host.RunUntil(() => Character.GetAll().Count >= Spawners * PerSpawner || !creatures, 60f);
        TheGame.Get()!.SetGameSpeedMultiplier(1f);
        foreach (Character c in Character.GetAll())
        {
            // The herder's walks on the mesh take the place of the hare's own ambling.
            c.use_navmesh = true;
            Component.Destroy(c.GetComponent<Animal>());
        }
        host.Step(120);
        count = Character.GetAll().Count;

        var clock = SceneObject.Create("Clock").AddComponent<StepClock>();
        clock.world = host.scene.GetService<PhysicsWorld>();
        host.Step();
        // In ten parts, each timed on its own: the machine is shared, and the median part says
        // what a frame costs better than a mean that one busy moment can spoil.
        var loops = new List<double>();
        var rests = new List<double>();
        var physics = new List<double>();
        int part = Math.Max(frames / 10, 1);
        for (int i = 0; i < 10; i++)
        {
            clock.total = 0;
            GC.Collect();
            var loop = Stopwatch.StartNew();
            host.Step(part);
            loop.Stop();
            double ms = loop.Elapsed.TotalMilliseconds / part;
            loops.Add(ms);
            physics.Add(clock.total / part);
            rests.Add(ms - clock.total / part);
        }
        walking = Character.GetAll().Count(c => c.is_moving && c.follow_path);
        return (Median(loops), Median(physics), Median(rests));
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return (sorted[sorted.Count / 2] + sorted[(sorted.Count - 1) / 2]) / 2;
    }
}
