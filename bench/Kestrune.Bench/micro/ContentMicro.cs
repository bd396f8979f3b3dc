/*
 * Times a full reload of the game's content and two kinds of lookup in the registries that the
 * reload fills. Setup does one load through ColdLoad, then collects the ids and groups that the
 * lookup benchmarks cycle through, so it has to come before them. A load that fails, or that
 * yields nothing to look up, stops the run with an exception instead of producing figures.
 */
using BenchmarkDotNet.Attributes;

namespace Kestrune.Bench;

/// <summary>
/// The start-up content load (every craftable kind parsed from the content folder again and
/// registered) and the per-frame lookups on the registries it fills.
/// </summary>
[MemoryDiagnoser]
public class ContentMicro
{
    private const int Lookups = 1024;

    private string[] ids = null!;
    private GroupData[] groups = null!;
    private PlayerCharacterData player = null!;
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        if (Content.root == null)
            throw new InvalidOperationException("No content folder found; set " + ContentPaths.EnvironmentVariable + ".");
        ColdLoad();
        ids = ItemData.GetAll().Select(d => d.id).ToArray();
        groups = CraftData.GetAll().SelectMany(d => d.groups).OfType<GroupData>().Distinct().ToArray();
        player = new PlayerCharacterData(0);
        // Both lookups index by a remainder of these lengths, so an empty array would make them
        // divide by zero.
        if (ids.Length == 0 || groups.Length == 0)
            throw new InvalidOperationException("the content has no items or no groups in use");
    }

    [Benchmark(Description = "cold load of every kind")]
    public bool ColdLoad()
    {
        Content.Reset();
        GameData settings = Content.Load<GameData>("Settings/game") ?? new GameData();
        if (!TheData.LoadContent(settings))
            throw new InvalidOperationException("The content did not load; run --check-content.");
        return true;
    }

    /// <summary>
    /// The time is divided by the 1,024 lookups, giving the cost of one.
    /// </summary>
    [Benchmark(Description = "ItemData.Get", OperationsPerInvoke = Lookups)]
    public int ItemDataGet()
    {
        int found = 0;
        for (int i = 0; i < Lookups; i++)
        {
            if (ItemData.Get(ids[i % ids.Length]) != null)
                found++;
        }
        return found;
    }

    [Benchmark(Description = "GetAllCraftableInGroup")]
    public int CraftableInGroup() => CraftData.GetAllCraftableInGroup(player, groups[next++ % groups.Length]).Count;

}
