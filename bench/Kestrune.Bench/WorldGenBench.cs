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
        }
        return 0;
    }
}
