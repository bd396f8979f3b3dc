using System.Runtime.CompilerServices;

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
    private readonly Dictionary<Key, DrawBatch> index = new();
    private readonly List<DrawBatch> pool = new();
    private int used;

    public readonly List<DrawBatch> batches = new();

    public void Group(List<DrawItem> items, bool forDepth)
    {
        index.Clear();
        batches.Clear();
        used = 0;
        // A material's texture, holes and sides are looked up by name; runs of items share one
        // (every merged figure part has the same white), so they are read once a run.
        Material? last = null;
        Texture? lastTexture = null;
        bool holes = false, doubleSided = false;
        foreach (var item in items)
        {
            var m = item.material;
            if (!ReferenceEquals(m, last))
            {
                last = m;
                lastTexture = m.texture;
                holes = forDepth && m.IsKeywordEnabled("_ALPHATEST_ON");
                doubleSided = forDepth && m.double_sided;
            }
            var texture = item.texture ?? lastTexture;
            Key key;
            if (forDepth)
            {
                key = new Key(0, item.mesh, item.submesh, holes ? m : null, holes ? texture : null, doubleSided);
            }
            else
            {
                key = new Key(item.queue, item.mesh, item.submesh, m, texture, item.receiveShadows);
            }
            if (!index.TryGetValue(key, out var batch))
            {
                batch = Next();
                index[key] = batch;
                batches.Add(batch);
            }
            batch.items.Add(item);
        }
    }

    // Told apart by identity and hashed by it: the general tuple asks each part for its hash and
    // equality through the default comparers, item by item, a good share of the grouping's time.
    private readonly struct Key : IEquatable<Key>
    {
        private readonly Mesh mesh;
        private readonly Material? material;
        private readonly Texture? texture;
        private readonly int queue;
        private readonly int submesh;
        private readonly bool flag;

        public Key(int queue, Mesh mesh, int submesh, Material? material, Texture? texture, bool flag)
        {
            this.queue = queue;
            this.mesh = mesh;
            this.submesh = submesh;
            this.material = material;
            this.texture = texture;
            this.flag = flag;
        }

        public bool Equals(Key o) =>
            ReferenceEquals(mesh, o.mesh) && ReferenceEquals(material, o.material) && ReferenceEquals(texture, o.texture)
            && queue == o.queue && submesh == o.submesh && flag == o.flag;

        public override bool Equals(object? obj) => obj is Key k && Equals(k);

        public override int GetHashCode() =>
            HashCode.Combine(RuntimeHelpers.GetHashCode(mesh), material == null ? 0 : RuntimeHelpers.GetHashCode(material),
                texture == null ? 0 : RuntimeHelpers.GetHashCode(texture), queue, submesh, flag);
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
