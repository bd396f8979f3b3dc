namespace Kestrune;

/// <summary>
/// The scene-wide look: ambient light and the sky colour behind everything. The values belong to
/// the active scene: a newly loaded scene starts from the defaults (a <see cref="SceneLighting"/>
/// component sets its authored values when it is created), so nothing leaks from the last scene.
/// </summary>
public static class RenderSettings
{
    public static readonly Color defaultAmbientColor = new(0.62f, 0.68f, 0.78f);
    public static readonly Color defaultAmbientGroundColor = new(0.42f, 0.38f, 0.30f);
    public static readonly Color defaultSkyColor = new(0.53f, 0.72f, 0.86f);

    private static Scene? owner;
    private static float ambient_intensity = 1f;
    private static Color ambient_color = defaultAmbientColor;
    private static Color ambient_ground_color = defaultAmbientGroundColor;
    private static Color sky_color = defaultSkyColor;
    private static float fog_density;
    private static float shadow_distance = defaultShadowDistance;

    public const float defaultShadowDistance = 60f;

    /// <summary>Multiplies the ambient light (0 leaves only the sun).</summary>
    public static float ambientIntensity
    {
        get { Own(); return ambient_intensity; }
        set { Own(); ambient_intensity = float.IsFinite(value) ? Math.Max(0f, value) : 1f; }
    }

    /// <summary>Ambient light from above.</summary>
    public static Color ambientColor
    {
        get { Own(); return ambient_color; }
        set { Own(); ambient_color = value; }
    }

    /// <summary>Ambient light from below: surfaces facing down get this.</summary>
    public static Color ambientGroundColor
    {
        get { Own(); return ambient_ground_color; }
        set { Own(); ambient_ground_color = value; }
    }

    /// <summary>The colour the screen is cleared to, and far objects fade into with fog.</summary>
    public static Color skyColor
    {
        get { Own(); return sky_color; }
        set { Own(); sky_color = value; }
    }

    /// <summary>Exponential distance fog per world unit (0: none).</summary>
    public static float fogDensity
    {
        get { Own(); return fog_density; }
        set { Own(); fog_density = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }
    }

    /// <summary>How far from the camera shadows are drawn, in world units (longer: blurrier shadows).</summary>
    public static float shadowDistance
    {
        get { Own(); return shadow_distance; }
        set { Own(); shadow_distance = float.IsFinite(value) ? Math.Clamp(value, 1f, 1000f) : defaultShadowDistance; }
    }

    /// <summary>Puts every value back to the defaults.</summary>
    public static void Reset()
    {
        owner = Engine.scene;
        ambient_intensity = 1f;
        ambient_color = defaultAmbientColor;
        ambient_ground_color = defaultAmbientGroundColor;
        sky_color = defaultSkyColor;
        fog_density = 0f;
        shadow_distance = defaultShadowDistance;
    }

    private static void Own()
    {
        if (!ReferenceEquals(owner, Engine.scene))
            Reset();
    }
}
