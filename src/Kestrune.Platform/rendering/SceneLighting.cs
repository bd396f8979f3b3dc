namespace Kestrune;

/// <summary>
/// Authored ambient light, sky colour and fog of a scene: on creation it writes them to
/// <see cref="RenderSettings"/>, where game code (the day-night cycle) changes them afterwards.
/// </summary>
public sealed class SceneLighting : Component
{
    public Color ambient_color = RenderSettings.defaultAmbientColor;
    public Color ambient_ground_color = RenderSettings.defaultAmbientGroundColor;
    public float ambient_intensity = 1f;
    public Color sky_color = RenderSettings.defaultSkyColor;
    public float fog_density;
    public float shadow_distance = RenderSettings.defaultShadowDistance;

    protected internal override void Awake()
    {
        RenderSettings.ambientColor = ambient_color;
        RenderSettings.ambientGroundColor = ambient_ground_color;
        RenderSettings.ambientIntensity = ambient_intensity;
        RenderSettings.skyColor = sky_color;
        RenderSettings.fogDensity = fog_density;
        RenderSettings.shadowDistance = shadow_distance;
    }
}
