using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Kestrune.Bench;

/// <summary>
/// Logic frames of a world holding many game objects: items, plants and constructions made from
/// the game's content in equal shares, scattered over 100×100 m of flat floor, headless, with the
/// game controller running its clock and sweeps. Spawn time is making the objects plus the frame
/// in which they all start (their first ground probes); the frames measured come after it, at
/// 60 frames a second, long enough to cover every half-second timer many times over.
///
/// There is no warm-up round, on purpose: the larger sizes run partly on code the runtime has not
/// yet optimised, and so does the game, whose first world is made on its ahead-of-time compiled
/// code (the 10,000 spawn read about the same both ways, 0.6–0.7 s; after rounds that let every
/// method reach its optimised form it read 0.3–0.4 s, which no start of the game sees).
/// Arguments: [frames] (default 600) [sizes...] (default 1000 5000 10000 20000).
/// </summary>
public sealed class ScaleBench : IBenchmark
{
    private const string SceneName = "ScaleField";
    private static readonly int[] defaultSizes = { 1000, 5000, 10000, 20000 };

    public string Name => "scale";

    public string Description => "logic frame time and spawn time with 1,000 to 20,000 items, plants and constructions";

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) && f > 0 ? f : 600;
        int[] sizes = args.Length > 1 ? args[1..].Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray() : defaultSizes;
        string folder = Path.Combine(Path.GetTempPath(), "kestrune-scale-" + Guid.NewGuid().ToString("N"));
        DataFolder.Override(folder);
        SceneCatalog.Register(SceneName, _ => BuildField());
        try
        {
            foreach (int n in sizes)
            {
                if (!Measure(n, frames))
                    return 1;
            }
            return 0;
        }
        finally
        {
            SceneCatalog.Unregister(SceneName);
            PlayerData.Unload();
            DataFolder.Override(null);
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>A floor 120 m across with its top at height 0, and the game controller.</summary>
    internal static void BuildField()
    {
        var ground = SceneObject.Create("Ground", new Vector3(0f, -0.5f, 0f), Quaternion.Identity);
        ground.isStatic = true;
        ground.layer = 9;
        ground.AddComponent<BoxCollider>().size = new Vector3(120f, 1f, 120f);
        SceneObject.Create("Game").AddComponent<TheGame>();
    }

    private static bool Measure(int count, int frames)
    {
        using var host = new HeadlessHost();
        PlayerData.Unload();
        if (!TheData.LoadContent(Content.Load<GameData>("Settings/game") ?? new GameData()))
        {
            Console.Error.WriteLine("The content did not load; run --check-content.");
            return false;
        }
        PlayerData.NewGame("scale_bench");
        if (!host.LoadScene(SceneName))
            return false;
        host.Step();

        var items = ItemData.GetAll().Where(d => d.item_prefab != null).OrderBy(d => d.id, StringComparer.Ordinal).ToList();
        var plants = PlantData.GetAll().Where(d => d.GetStagePrefab(0) != null).OrderBy(d => d.id, StringComparer.Ordinal).ToList();
        var constructions = ConstructionData.GetAll().Where(d => d.construction_prefab != null).OrderBy(d => d.id, StringComparer.Ordinal).ToList();
        var random = new Random(11);
        GC.Collect();

        long spawnAllocated = GC.GetAllocatedBytesForCurrentThread();
        var spawnPaused = GC.GetTotalPauseDuration();
        var spawn = Stopwatch.StartNew();
        int made = 0;
        for (int i = 0; i < count; i++)
        {
            var pos = new Vector3(random.NextSingle() * 100f - 50f, 0f, random.NextSingle() * 100f - 50f);
            var turn = MathUtil.FromEuler(0f, random.NextSingle() * 360f, 0f);
            Component? obj = (i % 3) switch
            {
                0 => Item.Create(items[i / 3 % items.Count], pos, 1),
                1 => Plant.Create(plants[i / 3 % plants.Count], pos, turn, random.Next(0, 3), null),
                _ => Construction.Create(constructions[i / 3 % constructions.Count], pos, turn, null),
            };
            if (obj != null)
                made++;
        }
        var madeAt = spawn.Elapsed;
        host.Step();
        spawn.Stop();
        spawnAllocated = GC.GetAllocatedBytesForCurrentThread() - spawnAllocated;
        spawnPaused = GC.GetTotalPauseDuration() - spawnPaused;
        if (made != count)
        {
            Console.Error.WriteLine("Only " + made + " of " + count + " objects could be made.");
            return false;
        }

        GC.Collect();
        int[] collections = { GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2) };
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var times = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long started = Stopwatch.GetTimestamp();
            host.Step();
            times[i] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        }
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - allocated) / frames;
        int slowest = Array.IndexOf(times, times.Max());
        int alive = Item.GetAll().Count + Plant.GetAll().Count + Construction.GetAll().Count;
        Array.Sort(times);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "objects {0}: median {1:F2} ms, p99 {2:F2} ms, max {3:F2} ms, spawn {4:F2} s",
            count, times[frames / 2], times[Math.Min(frames - 1, (int)(frames * 0.99))], times[^1], spawn.Elapsed.TotalSeconds));
        Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "  (spawn: making {0:F0} ms, first frame {1:F0} ms, {2:N0} bytes allocated, collections paused {3:F0} ms)",
            madeAt.TotalMilliseconds, (spawn.Elapsed - madeAt).TotalMilliseconds, spawnAllocated, spawnPaused.TotalMilliseconds));
        Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "  (during the frames: collections {0}/{1}/{2}, {3:N0} bytes allocated a frame, the slowest was frame {4})",
            GC.CollectionCount(0) - collections[0], GC.CollectionCount(1) - collections[1], GC.CollectionCount(2) - collections[2], perFrame, slowest));
        if (alive != count)
            Console.Error.WriteLine("  note: " + alive + " of " + count + " objects are left after the frames");
        return true;
    }
}
