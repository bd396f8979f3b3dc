using System.Numerics;

namespace Kestrune;

/// <summary>
/// A light. A directional light (the sun) shines along its object's forward axis with one colour
/// and intensity everywhere and casts the scene's shadows; the first enabled one in the scene is
/// the one drawn. <see cref="shadow_strength"/> 0 leaves shadows out, 1 makes them as dark as the
/// ambient light alone. A point light (a fire) shines from its object's position out to
/// <see cref="range"/>, fading smoothly to nothing there, and casts no shadow; each part is lit
/// by the few point lights nearest it.
/// </summary>
public sealed class Light : Component
{
    private static readonly Registry<Light> registry = new();

    public static Registry<Light> all => registry;

    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    public float shadow_strength = 1f;
    public bool cast_shadows = true;

    /// <summary>How far a point or spot light reaches, in world units.</summary>
    public float range = 10f;

    /// <summary>The way the light travels (its object's forward axis).</summary>
    public Vector3 direction => transform.forward;

    /// <summary>The first enabled directional light, or null.</summary>
    public static Light? sun
    {
        get
        {
            foreach (var l in registry)
            {
                if (l.type == LightType.Directional && l.isActiveAndEnabled)
                    return l;
            }
            return null;
        }
    }

    protected internal override void OnEnable() => registry.Add(this);

    protected internal override void OnDisable() => registry.Remove(this);
}
