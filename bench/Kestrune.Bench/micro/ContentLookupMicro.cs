using BenchmarkDotNet.Attributes;

namespace Kestrune.Bench;

/// <summary>
/// The per-frame lookups on the registries the content load fills: an item by id, taking each of
/// the shipped ids in turn, and the craftable list of a group, taking each group in use in turn.
/// </summary>
[MemoryDiagnoser]
public class ContentLookupMicro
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
        ContentLoadMicro.LoadEveryKind();
        ids = ItemData.GetAll().Select(d => d.id).ToArray();
        groups = CraftData.GetAll().SelectMany(d => d.groups).OfType<GroupData>().Distinct().ToArray();
        player = new PlayerCharacterData(0);
        if (ids.Length == 0 || groups.Length == 0)
            throw new InvalidOperationException("the content has no items or no groups in use");
    }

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
