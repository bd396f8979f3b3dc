namespace Kestrune;

/// <summary>
/// Makes a pile of loot on the ground easy to spot from the game camera: a small pile is shown
/// larger than its model is built (a stone is a few centimetres, a few pixels at the default zoom)
/// and a soft ring glows under it, swelling and ebbing slowly, strongest by night when nothing else
/// would show it. Added by the pile itself as it wakes in the world, so icons and held models keep
/// their true size. Every ring shares one material, pulsed once a frame for all of them by
/// <see cref="LootRingPulse"/>: a world may hold thousands of piles, and none of them pays a frame update.
/// </summary>
public class ItemGroundFX : Component
{
    private static Material? ring_material;

    public static readonly Color RingColor = new(1f, 0.92f, 0.62f, 0.4f);

    /// <summary>A pile narrower than this across (world units) is shown larger, up to <see cref="max_scale"/>.</summary>
    public float min_size = 0.45f;

    /// <summary>The most a small pile is enlarged on the ground.</summary>
    public float max_scale = 1.8f;

    /// <summary>Across the ring, in world units, at least (a large pile gets a larger one).</summary>
    public float ring_size = 0.6f;

    private MeshRenderer? ring;

    /// <summary>The material every loot ring is drawn with.</summary>
    public static Material RingMaterial => ring_material ??= GroundDecal.MakeMaterial("loot ring", GroundDecal.Ring, RingColor, additive: true);

    public MeshRenderer? GetRing() => ring;

    private float width;

    // The pile takes its size on waking, before the frame in which its collider is first made:
    // grown in its first frame, every small pile of a big spawn had its collider made twice.
    protected override void Awake()
    {
        width = Width();
        if (width > 1e-3f)
        {
            // A pebble grows, a log pile does not: big things are already seen.
            float scale = Math.Clamp(min_size / width, 1f, MathF.Max(1f, max_scale));
            transform.localScale *= scale;
            width *= scale;
        }
    }

    protected override void Start()
    {
        ring = GroundDecal.Create(transform, "Loot ring", RingMaterial, MathF.Max(ring_size, width * 1.4f));
        sceneObject.scene?.GetService<LootRingPulse>();
    }

    /// <summary>The pile's widest extent across the ground, in world units.</summary>
    private float Width()
    {
        bool any = false;
        Bounds all = default;
        foreach (Renderer r in GetComponentsInChildren<Renderer>())
        {
            if (!any)
                all = r.bounds;
            else
                all.Encapsulate(r.bounds);
            any = true;
        }
        return any ? MathF.Max(all.size.X, all.size.Z) : 0f;
    }
}
