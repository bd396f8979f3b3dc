using System.Numerics;

namespace Kestrune;

/// <summary>
/// A soft halo of light about the object, added onto whatever lies behind it and always turned to
/// the camera: what shows a fire from afar at night, where its light on the ground is too small to
/// see. It follows a light's flicker when given one (brightness in step with the light's intensity
/// against what it first was), and fades as the sun climbs, since by day a fire's glow is lost in
/// the daylight.
/// </summary>
public sealed class Glow : Component
{
    private static Texture? halo;

    /// <summary>The halo's colour; its alpha is how strongly it adds.</summary>
    public Color color = new(1f, 0.65f, 0.3f, 0.6f);

    /// <summary>Across the halo, in world units.</summary>
    public float size = 2f;

    /// <summary>Optional: the light whose flicker and going out the halo follows.</summary>
    public Light? light;

    /// <summary>What is left of the halo under a full sun (intensity 1 or more).</summary>
    public float day_strength = 0.25f;

    private SpriteRenderer? sprite;
    private Material? glow_material;
    private float light_start = 1f;

    /// <summary>The alpha the halo is drawn with this frame.</summary>
    public float strength { get; private set; }

    /// <summary>Bright at the centre, falling smoothly to nothing at the rim.</summary>
    internal static Texture Halo
    {
        get
        {
            if (halo != null)
                return halo;
            const int n = 64;
            var t = new Texture(n, n) { name = "glow halo" };
            for (int y = 0; y < n; y++)
            {
                for (int x = 0; x < n; x++)
                {
                    float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                    float r2 = Math.Clamp(dx * dx + dy * dy, 0f, 1f);
                    float a = (1f - r2) * (1f - r2);
                    t.SetPixel(x, y, new Color(1f, 1f, 1f, a * a * 0.6f + a * 0.4f));
                }
            }
            t.Apply();
            return halo = t;
        }
    }

    // Started rather than woken: the light given in code straight after adding the glow still counts.
    protected internal override void Start()
    {
        if (light != null)
            light_start = light.intensity > 0f ? light.intensity : 1f;
        var obj = SceneObject.Create("Glow halo", transform.position, Quaternion.Identity);
        obj.transform.SetParent(transform, worldPositionStays: true);
        sprite = obj.AddComponent<SpriteRenderer>();
        sprite.billboard = true;
        var texture = Halo;
        sprite.sprite = Sprite.Create(texture, texture.width);
        glow_material = new Material(MaterialShader.Unlit, color) { name = "glow", double_sided = true };
        glow_material.blend_mode = BlendMode.Fade;
        // Added onto the scene behind it, weighted by alpha, and never hiding what lies beyond.
        glow_material.SetFloat("_DstBlend", 1);
        sprite.material = glow_material;
        Update();
    }

    protected internal override void Update()
    {
        if (sprite == null || glow_material == null)
            return;
        float s = 1f;
        if (light != null)
            s = light.isActiveAndEnabled ? Math.Clamp(light.intensity / light_start, 0f, 2f) : 0f;
        var sun = Light.sun;
        float day = sun != null ? Math.Clamp(sun.intensity, 0f, 1f) : 0f;
        s *= 1f + (Math.Clamp(day_strength, 0f, 1f) - 1f) * day;
        strength = color.a * s;
        glow_material.color = color with { a = strength };
        var scale = transform.lossyScale;
        float m = (MathF.Abs(scale.X) + MathF.Abs(scale.Y) + MathF.Abs(scale.Z)) / 3f;
        sprite.transform.localScale = Vector3.One * (size / (m > 1e-6f ? m : 1f));
        if (sprite.enabled != strength > 0.002f)
            sprite.enabled = strength > 0.002f;
    }
}
