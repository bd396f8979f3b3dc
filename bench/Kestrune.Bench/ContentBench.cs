/*
 * Times repeated content loads first, then two query loops over the registries those loads filled,
 * so the load rounds have to come before the queries. Ids and groups are gathered between the two
 * stages, outside any stopwatch. A missing content root or a failed load ends the run with exit
 * code 1 before any result is printed.
 */
using System.Diagnostics;

namespace Kestrune.Bench;

/// <summary>
/// The start-up content load of a playable scene: every craftable kind read from the content
/// folder (cold: the files are parsed again each round) and registered, then the per-frame kind
/// of work done on the registries: item lookups by id and craftable lists by group.
/// Arguments: [rounds] (default 15).
/// </summary>
public sealed class ContentBench : IBenchmark
{
    public string Name => "content";

    public string Description => "start-up load of the craftable registries, and lookups on them";

    public int Run(string[] args)
    {
        // A missing, unparsable, zero or negative argument falls back to 15, so the list of times
        // is never empty when the median is read.
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) && r > 0 ? r : 15;
        if (Content.root == null)
        {
            Console.Error.WriteLine("No content folder found; set " + ContentPaths.EnvironmentVariable + ".");
            return 1;
        }

        var load = new List<double>();
        // The first three rounds warm up and go unrecorded: the default makes 18 loads and keeps
        // 15 times.
        for (int i = 0; i < rounds + 3; i++)
        {
            // Resetting and collecting come before the stopwatch starts, so neither counts towards
            // the load time.
            Content.Reset();
            GC.Collect();
            var watch = Stopwatch.StartNew();
            GameData settings = Content.Load<GameData>("Settings/game") ?? new GameData();
            if (!TheData.LoadContent(settings))
            {
                Console.Error.WriteLine("The content did not load; run --check-content.");
                return 1;
            }
            watch.Stop();
            if (i >= 3)
                load.Add(watch.Elapsed.TotalMilliseconds);
        }

        List<string> ids = ItemData.GetAll().Select(d => d.id).ToList();
        // OfType drops null entries and Distinct keeps a group shared by several kinds from being
        // queried more than once per cycle.
        List<GroupData> groups = CraftData.GetAll().SelectMany(d => d.groups).OfType<GroupData>().Distinct().ToList();
        var player = new PlayerCharacterData(0);
        const int Lookups = 1_000_000;
        int found = 0;
        var lookupWatch = Stopwatch.StartNew();
        for (int i = 0; i < Lookups; i++)
        {
            if (ItemData.Get(ids[i % ids.Count]) != null)
                found++;
        }
        lookupWatch.Stop();
        const int Lists = 20_000;
        int listed = 0;
        var listWatch = Stopwatch.StartNew();
        for (int i = 0; i < Lists; i++)
            listed += CraftData.GetAllCraftableInGroup(player, groups[i % groups.Count]).Count;
        listWatch.Stop();

        // Sorting puts the fastest at index 0 and the median at Count / 2: index 7 of 15, or the
        // upper middle one of an even count.
        load.Sort();
        Console.WriteLine($"Content: {ItemData.GetAll().Count} items, {ConstructionData.GetAll().Count} constructions, " +
            $"{PlantData.GetAll().Count} plants, {CharacterData.GetAll().Count} characters, {groups.Count} groups in use");
        Console.WriteLine($"Cold load of every kind: median {load[load.Count / 2]:F2} ms, fastest {load[0]:F2} ms over {rounds} rounds");
        // Milliseconds times 1e6 gives nanoseconds, so 25 ms over the million lookups prints 25.0
        // ns.
        Console.WriteLine($"ItemData.Get: {lookupWatch.Elapsed.TotalMilliseconds * 1e6 / Lookups:F1} ns each ({found:N0} found)");
        Console.WriteLine($"GetAllCraftableInGroup: {listWatch.Elapsed.TotalMilliseconds * 1e3 / Lists:F2} µs each ({listed:N0} listed)");
        return 0;
    }
}
