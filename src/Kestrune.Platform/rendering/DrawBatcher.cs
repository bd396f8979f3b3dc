namespace Kestrune;

/// <summary>
/// Gathers draw items that can go to the device in one instanced call: the same mesh part with
/// the same material, texture, queue and shadow receiving (for the shadow map, where only the
/// shape counts, the same mesh part and sidedness, and the same material only when it cuts holes). Batches come
/// in the order of their first item, so queue order is kept; within a queue, parts of one batch
/// draw together.
/// </summary>
public sealed class DrawBatcher
{
    private readonly Dictionary<(int, Mesh, int, Material?, Texture?, bool), DrawBatch> index = new();
    private readonly List<DrawBatch> pool = new();
    private int used;

    public readonly List<DrawBatch> batches = new();

    public void Group(List<DrawItem> items, bool forDepth)
    {
        index.Clear();
        batches.Clear();
        used = 0;
        foreach (var item in items)
        {
            var m = item.material;
            var texture = item.texture ?? m.texture;
            var key = forDepth
                ? (0, item.mesh, item.submesh, m.IsKeywordEnabled("_ALPHATEST_ON") ? m : null, m.IsKeywordEnabled("_ALPHATEST_ON") ? texture : null, m.double_sided)
                : (item.queue, item.mesh, item.submesh, m, texture, item.receiveShadows);
            if (!index.TryGetValue(key, out var batch))
            {
                batch = Next();
                index[key] = batch;
                batches.Add(batch);
            }
            batch.items.Add(item);
        }
    }

    private DrawBatch Next()
    {
        if (used == pool.Count)
            pool.Add(new DrawBatch());
        var b = pool[used++];
        b.items.Clear();
        return b;
    }
}
