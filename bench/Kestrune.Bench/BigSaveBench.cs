using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Kestrune.Bench;

/// <summary>
/// Loading a save that holds many dropped items, the way the game starts: the first scene is
/// loaded, its game controller reads the last save from the data folder and respawns every
/// recorded item, nearest to the player first, over the first frames behind the black cover. Timed
/// from the scene load to the end of that first frame, then on to the frame the last pile is in,
/// one fresh process-wide state per size.
/// Arguments: [sizes...] (default 1000 4000 8000 20000).
/// </summary>
public sealed class BigSaveBench : IBenchmark
{
    private static readonly int[] defaultSizes = { 1000, 4000, 8000, 20000 };

    public string Name => "bigsave";

    public string Description => "loading a save with 1,000 to 20,000 dropped items to its first frame";

    public int Run(string[] args)
    {
        int[] sizes = args.Length > 0 ? args.Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray() : defaultSizes;
        foreach (int n in sizes)
        {
            string folder = Path.Combine(Path.GetTempPath(), "kestrune-bigsave-" + Guid.NewGuid().ToString("N"));
            DataFolder.Override(folder);
            try
            {
                if (!Measure(n))
                    return 1;
            }
            finally
            {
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
        return 0;
    }

    private static bool Measure(int count)
    {
        using var host = new HeadlessHost();
        if (!TheData.LoadContent(Content.Load<GameData>("Settings/game") ?? new GameData()))
        {
            Console.Error.WriteLine("The content did not load; run --check-content.");
            return false;
        }
        var kinds = ItemData.GetAll().Where(d => d.item_prefab != null).OrderBy(d => d.id, StringComparer.Ordinal).ToList();
        var random = new Random(5);
        PlayerData save = PlayerData.NewGame("big_save");
        save.current_scene = "Meadow";
        for (int i = 0; i < count; i++)
        {
            var kind = kinds[i % kinds.Count];
            // Scattered over the meadow's ground, a little above it, as dropped piles are.
            var pos = new Vector3(random.NextSingle() * 80f - 40f, 0.3f, random.NextSingle() * 80f - 40f);
            save.AddDroppedItem(kind.id, "Meadow", pos, 1, kind.durability);
        }
        if (!PlayerData.Save("big_save", save))
        {
            Console.Error.WriteLine("The save could not be written.");
            return false;
        }
        long bytes = new FileInfo(SaveSystem.GetSavePath("big_save")).Length;
        PlayerData.Unload();
        GC.Collect();

        int[] collections = { GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2) };
        long allocated = GC.GetTotalAllocatedBytes();
        TimeSpan paused = GC.GetTotalPauseDuration();
        var watch = Stopwatch.StartNew();
        if (!host.LoadScene("Meadow"))
            return false;
        host.Step();
        watch.Stop();
        // The rest of the piles come over the following frames behind the black cover.
        var all = Stopwatch.StartNew();
        int frames = 1;
        while (PileRespawn.IsRespawning() && frames < 100_000)
        {
            host.Step();
            frames++;
        }
        all.Stop();
        Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "  (collections {0}/{1}/{2}, {3:F0} MB allocated, {4:F0} ms paused by the collector)",
            GC.CollectionCount(0) - collections[0], GC.CollectionCount(1) - collections[1], GC.CollectionCount(2) - collections[2],
            (GC.GetTotalAllocatedBytes() - allocated) / 1e6, (GC.GetTotalPauseDuration() - paused).TotalMilliseconds));

        int spawned = Item.GetAll().Count(i => i.was_spawned);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "save with {0} dropped items: first frame {1:F2} s", count, watch.Elapsed.TotalSeconds));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "  every pile in after {0:F2} s more, {1} frames in all", all.Elapsed.TotalSeconds, frames));
        Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture, "  (the save file: {0:N0} bytes)", bytes));
        if (spawned != count)
            Console.Error.WriteLine("  note: " + spawned + " of " + count + " items are in the world");
        return true;
    }
}
