using System.Diagnostics;
using Kestrune.WorldGen;

namespace Kestrune.Bench;

/// <summary>
/// Generating a world from the shipped biomes, map half-size 200, for 25, 100 and 400 zones (or
/// the counts given), step by step: zones, floors, walls, objects, ids, navigation mesh, and the
/// check of which zones can be walked to (not part of the total). Each
/// count is generated three times on different seeds; the figures are of the fastest run.
/// </summary>
public sealed class WorldGenBench : IBenchmark
{
    public string Name => "worldgen";

    public string Description => "generating the default world (map half-size 200) for 25, 100 and 400 zones";

    private static readonly string[] Biomes = ["Biomes/meadow", "Biomes/forest", "Biomes/highland", "Biomes/lake"];

    public int Run(string[] args)
    {
        int[] counts = args.Length > 0 ? args.Select(a => int.TryParse(a, out int n) && n > 0 ? n : 100).ToArray() : [25, 100, 400];
        var biomes = Biomes.Select(b => Content.Load<BiomeData>(b)).ToArray();
        if (biomes.Any(b => b == null))
        {
            Console.Error.WriteLine("The biomes did not load; run --check-content.");
            return 1;
        }
        using var host = new HeadlessHost();
        SceneCatalog.Register("WorldGenBench", _ => SceneObject.Create("Generator").AddComponent<WorldGenerator>().mode = WorldGeneratorMode.Editor);
        foreach (int count in counts)
        {
            double[]? best = null;
            int objects = 0, zones = 0, unreachable = 0;
            for (int run = 0; run < 3; run++)
            {
                host.LoadScene("WorldGenBench");
                host.Step();
                WorldGenerator g = WorldGenerator.Get()!;
                g.biomes = biomes;
                g.nb_zones = count;
                g.seed = 1000 + run;
                var steps = new List<Action> { g.GenerateZones, g.GenerateAllTerrain, g.GenerateWalls, g.GenerateAllBiomesObjects, g.GenerateAllUID, g.GenerateNavmesh, () => unreachable = g.FindUnreachableZones().Count };
                var times = new double[steps.Count];
                for (int i = 0; i < steps.Count; i++)
                {
                    long start = Stopwatch.GetTimestamp();
                    steps[i]();
                    times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                }
                if (best == null || times.Take(6).Sum() < best.Take(6).Sum())
                    best = times;
                zones = g.zones.Length;
                objects = g.zones.Sum(z => z.spawned_items.Count);
            }
            Console.WriteLine($"{count,4} zones ({zones} kept, {objects} objects): {best!.Take(6).Sum(),8:F1} ms = zones {best![0]:F1} + floors {best[1]:F1} + walls {best[2]:F1} + objects {best[3]:F1} + ids {best[4]:F1} + navmesh {best[5]:F1}; reach check {best[6]:F1} ms ({unreachable} land zones cut off)");
            Console.WriteLine("      creature spawners (last seed): " + Spawners(WorldGenerator.Get()!));
        }
        SceneFrames(host);
        return 0;
    }

    // Per biome, how many zones it has and how many spawners of each creature they hold.
    private static string Spawners(WorldGenerator g) =>
        string.Join("; ", g.zones.GroupBy(z => z.data?.id ?? "?").OrderBy(b => b.Key).Select(b =>
            b.Key + " (" + b.Count() + " zones): " + string.Join(", ", b.SelectMany(z => z.sceneObject.GetComponentsInChildren<Spawner>())
                .GroupBy(s => s.spawn_data.FirstOrDefault()?.id ?? "?").OrderBy(c => c.Key).Select(c => c.Count() + " " + c.Key))));

    // The shipped scene of a generated world, as a new game of one seed starts it: how long
    // loading and generating take, then the headless frame (logic, no drawing) in it, once with
    // every object awake and once with the active area putting far ones to sleep; last, the
    // same world loaded from a save of it against the new game's start.
    private static void SceneFrames(HeadlessHost host)
    {
        SceneFrames(host, active_area: false);
        // The second new game is the one to compare with: the first also pays for the warm-up.
        double generate = SceneFrames(host, active_area: true);
        Assert(TheGame.Get()!.Save("bench_world"), "the world could not be saved");
        long start = Stopwatch.GetTimestamp();
        PlayerData.Unload();
        Assert(TheGame.Load("bench_world"), "the saved world could not be loaded");
        // The scene is swapped at the end of the frame that asked, and built in the next.
        host.Step(2);
        double load = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        WorldGenerator g = WorldGenerator.Get()!;
        Console.WriteLine($"World scene from its save (seed {g.seed}, {g.zones.Sum(z => z.spawned_items.Count)} objects): {load:F0} ms against {generate:F0} ms for the new game = {load / generate:F2}");
    }

    private static void Assert(bool ok, string message)
    {
        if (!ok)
            throw new InvalidOperationException(message);
    }

    private static double SceneFrames(HeadlessHost host, bool active_area)
    {
        const int frames = 300;
        long start = Stopwatch.GetTimestamp();
        if (!host.LoadScene(WorldGenerator.NewWorldGame(1234)))
            throw new InvalidOperationException("The World scene did not load.");
        // Without the active area no pass ever runs, so everything stays awake as created.
        if (!active_area && TheRender.Get() is TheRender render)
            render.refresh_rate = float.PositiveInfinity;
        host.Step();
        double load = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        WorldGenerator g = WorldGenerator.Get()!;
        long second = Stopwatch.GetTimestamp();
        host.Step();
        double next = Stopwatch.GetElapsedTime(second).TotalMilliseconds;
        host.Step(60);
        var times = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long t = Stopwatch.GetTimestamp();
            host.Step();
            times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        Array.Sort(times);
        int creatures = SceneObject.FindObjectsOfType<Character>().Count;
        int awake = Selectable.GetAllActive().Count, all = Selectable.GetAll().Count;
        Console.WriteLine($"World scene, seed 1234, active area {(active_area ? "on " : "off")} ({g.zones.Length} zones, {g.zones.Sum(z => z.spawned_items.Count)} objects, {awake} of {all} selectables awake): " +
            $"load and generate {load:F0} ms, the frame after {next:F0} ms; headless frame median {times[frames / 2]:F3} ms, p95 {times[frames * 95 / 100]:F3} ms over {frames} frames, {creatures} creatures about by then");
        return load;
    }
}
