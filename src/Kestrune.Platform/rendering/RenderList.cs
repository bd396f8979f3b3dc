using System.Numerics;

namespace Kestrune;

/// <summary>
/// What one camera draws this frame, in order: solid queues (up to 2500) by queue and then front
/// to back by the far side of their bounds, so the depth test rejects hidden pixels early (the
/// ground, whose centre may be near but which lies under everything, comes after what stands on
/// it, and its hidden pixels are never shaded); then the see-through queues by queue
/// and back to front, so blending sees what lies behind. Renderers whose bounds miss the view are
/// left out, but still cast shadows when they may; a renderer with a shadow mesh of its own casts
/// through that instead of what it draws.
/// </summary>
public sealed class RenderList
{
    private static Material? missing_material;

    public readonly List<DrawItem> opaque = new();
    public readonly List<DrawItem> transparent = new();

    /// <summary>Parts of shadow-casting renderers, visible or not; the back end culls them to the light's volume.</summary>
    public readonly List<DrawItem> casters = new();

    /// <summary>
    /// Where out-of-view casters can still matter: the shadow maps' boxes, each with a margin all
    /// round. A renderer out of view and out of all of them is not listed as a caster; with none,
    /// every caster is listed. The casters of a generated world are ten thousand or more, nearly all
    /// far from any box, and listing them (and the shadow pass looking at each) was most of its frame.
    /// </summary>
    public readonly List<(Frustum box, float margin)> casterRegions = new();

    /// <summary>Renderers left out because their bounds were outside the view.</summary>
    public int culled { get; private set; }

    /// <summary>The lowest point of any shadow-receiving renderer in view (+∞ when there is none).</summary>
    public float lowestReceiverY { get; private set; }

    /// <summary>The highest point of any shadow-receiving renderer in view (−∞ when there is none).</summary>
    public float highestReceiverY { get; private set; }

    /// <summary>Drawn where a material slot is empty, loud enough to be noticed.</summary>
    public static Material missingMaterial => missing_material ??= new Material(MaterialShader.Unlit, new Color(1f, 0f, 1f)) { name = "missing" };

    public void Build(Camera camera, IEnumerable<Renderer> renderers) =>
        Collect(renderers, camera.frustum, camera.transform.position, camera.transform.rotation, activeOnly: true);

    /// <summary>
    /// Lists the renderers as seen from a point turned so, without culling, active or not (only
    /// their own enabled flag counts): for drawing a model on its own, such as an icon.
    /// </summary>
    public void BuildAll(IEnumerable<Renderer> renderers, Vector3 eye, Quaternion rotation) =>
        Collect(renderers, null, eye, rotation, activeOnly: false);

    private void Collect(IEnumerable<Renderer> renderers, Frustum? frustum, Vector3 eye, Quaternion rotation, bool activeOnly)
    {
        opaque.Clear();
        transparent.Clear();
        casters.Clear();
        culled = 0;
        lowestReceiverY = float.PositiveInfinity;
        highestReceiverY = float.NegativeInfinity;
        int order = 0;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        foreach (var r in renderers)
        {
            if (activeOnly ? !r.isActiveAndEnabled : !r.enabled || r.destroyed)
                continue;
            var mesh = r.DrawMesh();
            if (mesh == null || mesh.vertexCount == 0)
                continue;
            var bounds = r.bounds;
            bool visible = frustum?.Intersects(bounds) ?? true;
            if (!visible)
                culled++;
            if (!visible && (!r.cast_shadows || !InCasterRegion(bounds)))
                continue;
            if (visible && r.receive_shadows)
            {
                lowestReceiverY = MathF.Min(lowestReceiverY, bounds.min.Y);
                highestReceiverY = MathF.Max(highestReceiverY, bounds.max.Y);
            }
            var world = r.DrawMatrix(rotation);
            float depth = Vector3.Dot(bounds.center - eye, forward);
            float farDepth = depth + Vector3.Dot(bounds.extents, Vector3.Abs(forward));
            var slots = r.materialSlots;
            var texture = r.DrawTexture();
            int count = Math.Max(1, slots.Length);
            var shadowMesh = r.cast_shadows ? r.shadow_mesh : null;
            for (int k = 0; k < count; k++)
            {
                var m = k < slots.Length ? slots[k] : null;
                m ??= r is SpriteRenderer ? SpriteRenderer.defaultMaterial : missingMaterial;
                int submesh = Math.Min(k, mesh.subMeshCount - 1);
                var item = new DrawItem(r, mesh, submesh, m, texture, world, bounds, depth, order++, farDepth);
                if (visible)
                    (item.queue <= Material.lastOpaqueQueue ? opaque : transparent).Add(item);
                if (r.cast_shadows && shadowMesh == null)
                    casters.Add(item);
            }
            // Its own shadow shape casts once, in the first slot's material (only its sidedness and holes count there).
            if (shadowMesh != null && shadowMesh.vertexCount > 0)
            {
                var m = (slots.Length > 0 ? slots[0] : null) ?? missingMaterial;
                casters.Add(new DrawItem(r, shadowMesh, 0, m, texture, r.shadow_place * world, r.shadowBounds, depth, order++, farDepth));
            }
        }
        SortByKeys(opaque, farthestLast: true);
        SortByKeys(transparent, farthestLast: false);
    }

    private bool InCasterRegion(Bounds bounds)
    {
        if (casterRegions.Count == 0)
            return true;
        foreach (var (box, margin) in casterRegions)
        {
            if (box.Intersects(new Bounds(bounds.center, bounds.size + new Vector3(2f * margin))))
                return true;
        }
        return false;
    }

    // A draw item is some hundred and fifty bytes: sorting small keys and putting each item in
    // its place once moves far less than swapping the items themselves all through the sort.
    private SortKey[] keys = new SortKey[256];
    private readonly List<DrawItem> sorted = new();

    /// <summary>By queue, then by the far side of the bounds nearest first or by the centre farthest first, then in the order listed.</summary>
    private void SortByKeys(List<DrawItem> items, bool farthestLast)
    {
        int n = items.Count;
        if (n < 2)
            return;
        if (keys.Length < n)
            keys = new SortKey[Math.Max(n, keys.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            var item = items[i];
            // Farthest first is nearest first of the depths turned round.
            keys[i] = new SortKey(item.queue, farthestLast ? item.farDepth : -item.depth, item.order, i);
        }
        Array.Sort(keys, 0, n, SortKey.Order.instance);
        sorted.Clear();
        for (int i = 0; i < n; i++)
            sorted.Add(items[keys[i].index]);
        items.Clear();
        items.AddRange(sorted);
    }

    private readonly record struct SortKey(int queue, float depth, int order, int index)
    {
        public sealed class Order : IComparer<SortKey>
        {
            public static readonly Order instance = new();

            public int Compare(SortKey a, SortKey b) =>
                a.queue != b.queue ? a.queue.CompareTo(b.queue) : a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.order.CompareTo(b.order);
        }
    }
}
