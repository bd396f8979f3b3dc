using System.Numerics;

namespace Kestrune;

/// <summary>
/// Soft round pictures laid flat on the ground under a thing: a dark blob for a shadow, a bright
/// ring to mark loot. Both are made once, in code, and shared by every decal.
/// </summary>
public static class GroundDecal
{
    private static Texture? disc;
    private static Texture? ring;

    /// <summary>Dense at the centre, falling smoothly to nothing at the rim.</summary>
    public static Texture Disc => disc ??= Make("blob shadow", r => MathF.Pow(1f - Math.Clamp(r * r, 0f, 1f), 1.5f));

    /// <summary>A soft band at two thirds of the radius with a faint fill inside it.</summary>
    public static Texture Ring => ring ??= Make("loot ring", r =>
    {
        float band = (r - 0.68f) / 0.16f;
        float fill = r < 0.68f ? 0.18f * (1f - r / 0.68f * 0.5f) : 0f;
        return r >= 1f ? 0f : MathF.Min(1f, MathF.Exp(-band * band) + fill);
    });

    private static Texture Make(string name, Func<float, float> alpha)
    {
        const int n = 64;
        var t = new Texture(n, n) { name = name };
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, r >= 1f ? 0f : alpha(r)));
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>
    /// Height of a decal over its parent's foot: the ground drawn has bumps and laid patches a few
    /// hundredths high over the flat collider things stand on, which would swallow a lower one.
    /// From the game camera's height the lift does not show.
    /// </summary>
    public const float Lift = 0.1f;

    /// <summary>
    /// A see-through unlit material showing the picture; with <paramref name="additive"/> it
    /// brightens what lies under it instead of covering it. Share one between many decals: they
    /// then cost one material, and change together.
    /// </summary>
    public static Material MakeMaterial(string name, Texture texture, Color color, bool additive)
    {
        var material = new Material(MaterialShader.Unlit, color) { name = name, texture = texture, double_sided = true };
        material.blend_mode = BlendMode.Fade;
        if (additive)
            material.SetFloat("_DstBlend", 1);
        return material;
    }

    /// <summary>
    /// A flat square <paramref name="size"/> across lying <see cref="Lift"/> above the parent's
    /// foot, drawn with the material; it neither casts nor receives shadows. The square is the
    /// shared plane mesh, so a thousand decals add no meshes.
    /// </summary>
    public static MeshRenderer Create(Transform parent, string name, Material material, float size)
    {
        var obj = SceneObject.Create(name, parent.position + new Vector3(0f, Lift, 0f), Quaternion.Identity);
        obj.transform.SetParent(parent, worldPositionStays: true);
        // Kept the same width whatever the parent's own scale.
        Vector3 s = parent.lossyScale;
        float across = MathF.Max(1e-3f, MathF.Max(s.X, s.Z));
        obj.transform.localScale = new Vector3(size / across, 1f / MathF.Max(1e-3f, s.Y), size / across);
        var render = obj.AddComponent<MeshRenderer>();
        render.mesh = MeshPrimitives.Get("plane");
        render.cast_shadows = false;
        render.receive_shadows = false;
        render.material = material;
        return render;
    }
}
