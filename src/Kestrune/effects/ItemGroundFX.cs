namespace Kestrune;

/// <summary>
/// Makes a pile of loot on the ground easy to spot from the game camera: the pile is shown larger
/// than the model is built (a stone is a few centimetres, a few pixels at the default zoom) and a
/// soft ring glows slowly under it, brightest by night, when nothing else would show it. Added by
/// the pile itself once it lies in the world, so icons and held models keep their true size.
/// </summary>
public class ItemGroundFX : Component
{
    /// <summary>A pile narrower than this across (world units) is shown larger, up to <see cref="max_scale"/>.</summary>
    public float min_size = 0.45f;

    /// <summary>The most a small pile is enlarged on the ground.</summary>
    public float max_scale = 1.8f;

    /// <summary>Across the ring, in world units, at least (a large pile gets a larger one).</summary>
    public float ring_size = 0.6f;

    public Color ring_color = new(1f, 0.92f, 0.62f, 0.4f);

    /// <summary>Seconds of one slow swell and ebb of the ring.</summary>
    public float pulse_period = 2.2f;

    private SpriteRenderer? ring;
    private Material? ring_material;
    private float phase;

    public SpriteRenderer? GetRing() => ring;

    protected override void Start()
    {
        float width = Width();
        if (width > 1e-3f)
        {
            // A pebble grows, a log pile does not: big things are already seen.
            float scale = Math.Clamp(min_size / width, 1f, MathF.Max(1f, max_scale));
            transform.localScale *= scale;
            width *= scale;
        }
        ring = GroundDecal.Create(transform, "Loot ring", GroundDecal.Ring, MathF.Max(ring_size, width * 1.4f), ring_color, additive: true);
        ring_material = ring.material;
        // Piles dropped together do not pulse in step.
        phase = (transform.position.X * 0.37f + transform.position.Z * 0.61f) % 1f;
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

    protected override void Update()
    {
        if (ring_material == null)
            return;
        phase = (phase + Time.deltaTime / MathF.Max(0.1f, pulse_period)) % 1f;
        float swell = 0.5f + 0.5f * MathF.Sin(phase * MathF.Tau);
        // Daylight washes an added glow out; by night a little goes a long way.
        float sun = Light.sun?.intensity ?? 1f;
        float strength = sun >= 0.6f ? 1f : 0.8f + 0.2f * (sun / 0.6f);
        Color c = ring_color;
        ring_material.color = new Color(c.r, c.g, c.b, c.a * strength * (0.6f + 0.4f * swell));
    }
}
