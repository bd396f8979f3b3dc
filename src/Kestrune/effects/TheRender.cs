using System.Numerics;

namespace Kestrune;

/// <summary>
/// Makes the scene's light follow the game clock. The sun's and the ambient light's strength go
/// to their day or night values (from the game settings) a little at a time, so night falls over
/// a few seconds rather than at a stroke; the sun's colour, the ambient colour and the sky warm
/// at dawn and dusk and cool to blue at night; the sun turns once a day about the vertical, and
/// the shadows with it. Night is dark enough to want a fire but never black. Everything is
/// worked out from the saved clock on start, so a loaded game shows its hour's light at once.
/// </summary>
public class TheRender : Component
{
    /// <summary>Seconds between two passes that put far objects to sleep and wake near ones.</summary>
    public float refresh_rate = 0.5f;

    /// <summary>Scales every object's own active range.</summary>
    public float distance_multiplier = 1f;

    /// <summary>How far ahead of the camera's target the middle of the active area lies: the player sees more ahead than behind.</summary>
    public float active_area_facing_offset = 10f;

    /// <summary>Put far objects to sleep whole (their scene objects deactivated, so not drawn either) rather than only their logic.</summary>
    public bool active_area_whole_object;

    public float update_timer { get; private set; }

    /// <summary>The sun, found on start: the scene's first directional light; may be absent.</summary>
    public Light? dir_light { get; private set; }

    /// <summary>The sun's rotation as authored, which the daily turn is composed before.</summary>
    public Quaternion start_rot { get; private set; } = Quaternion.Identity;

    /// <summary>The sun's tint at the heart of the night, at dawn, by day and at dusk.</summary>
    public Color night_color = new(0.45f, 0.55f, 0.95f);
    public Color dawn_color = new(1f, 0.62f, 0.42f);
    public Color day_color = Color.white;
    public Color dusk_color = new(1f, 0.5f, 0.32f);

    /// <summary>What the ambient light and the sky are multiplied by at night.</summary>
    public Color night_ambient_tint = new(0.55f, 0.62f, 1f);
    public Color night_sky_tint = new(0.16f, 0.2f, 0.36f);

    /// <summary>How fast the strengths move towards their targets, per second.</summary>
    public const float FadeSpeed = 0.2f;

    /// <summary>The ambient light never falls below this, so a night is never black.</summary>
    public const float MinAmbient = 0.15f;

    private static TheRender? instance;
    private Color sun_color = Color.white;
    private Color ambient_color;
    private Color ambient_ground_color;
    private Color sky_color;
    private float day_shadow_strength = 1f;

    // Hours at which the sun's tint is exactly one of the four; between them it blends.
    private static readonly (float hour, int key)[] tint_keys =
    [
        (0f, 0), (3.5f, 0), (5f, 1), (6f, 2), (17f, 2), (18f, 3), (19.5f, 0), (24f, 0),
    ];

    public static TheRender? Get() => Alive(instance) ? instance : null;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    protected override void Start()
    {
        // The colours the scene was authored with are the day's; the night is worked from them.
        ambient_color = RenderSettings.ambientColor;
        ambient_ground_color = RenderSettings.ambientGroundColor;
        sky_color = RenderSettings.skyColor;
        dir_light = Light.sun;
        if (dir_light != null)
        {
            start_rot = dir_light.transform.rotation;
            sun_color = dir_light.color;
            day_shadow_strength = dir_light.shadow_strength;
        }
        Apply(float.PositiveInfinity);
    }

    protected override void Update()
    {
        Apply(FadeSpeed * Time.deltaTime);
        update_timer += Time.deltaTime;
        if (update_timer > refresh_rate)
        {
            update_timer = 0f;
            UpdateActiveArea();
        }
    }

    /// <summary>
    /// Puts every selectable far from the area's middle to sleep and wakes those near it again: the
    /// thousands of things of a big world away from the player cost no frame logic, and each
    /// woken one catches up on the game time it slept through.
    /// </summary>
    public void UpdateActiveArea()
    {
        Vector3? middle = GetActiveAreaCenter();
        if (middle is not Vector3 centre)
            return;
        // Waking may spawn or regrow things, which join the registry as it is walked.
        foreach (Selectable select in Selectable.GetAll())
        {
            if (select.destroyed)
                continue;
            float reach = select.active_range * distance_multiplier;
            bool near = Vector3.DistanceSquared(select.GetPosition(), centre) < reach * reach;
            select.SetActive(near, active_area_whole_object);
        }
    }

    /// <summary>The middle of the active area: ahead of the camera's target, or the drawing camera where the game has none.</summary>
    public Vector3? GetActiveAreaCenter()
    {
        if (TheCamera.Get() is TheCamera cam)
            return cam.GetTargetPosOffsetFace(active_area_facing_offset);
        return Camera.main?.transform.position;
    }

    /// <summary>Moves the strengths towards their targets by at most step, and sets the colours and the sun's turn for the hour.</summary>
    private void Apply(float step)
    {
        float hour = Hour();
        bool night = TheGame.Get()?.IsNight() ?? IsNightHour(hour);
        GameData? settings = GameData.Get();
        float ambient_target = Math.Max(night ? settings?.night_light_ambient_intensity ?? 0.5f : settings?.day_light_ambient_intensity ?? 1f, MinAmbient);
        float sun_target = night ? settings?.night_light_dir_intensity ?? 0.2f : settings?.day_light_dir_intensity ?? 1f;
        RenderSettings.ambientIntensity = MoveTowards(RenderSettings.ambientIntensity, ambient_target, step);

        float nightness = Nightness(hour);
        RenderSettings.ambientColor = Color.Lerp(ambient_color, ambient_color * night_ambient_tint, nightness);
        RenderSettings.ambientGroundColor = Color.Lerp(ambient_ground_color, ambient_ground_color * night_ambient_tint, nightness);
        RenderSettings.skyColor = Color.Lerp(sky_color, sky_color * night_sky_tint, nightness);

        if (!Alive(dir_light) || dir_light!.type != LightType.Directional)
            return;
        dir_light.intensity = MoveTowards(dir_light.intensity, sun_target, step);
        dir_light.shadow_strength = MoveTowards(dir_light.shadow_strength, night ? 0f : day_shadow_strength, step);
        dir_light.color = sun_color * GetSunTint(hour);
        if (settings?.rotate_shadows ?? true)
            dir_light.transform.rotation = GetSunRotation(hour, start_rot);
    }

    private static float Hour()
    {
        float h = PlayerData.Get()?.day_time ?? 12f;
        return float.IsFinite(h) ? Math.Clamp(h, 0f, 24f) : 12f;
    }

    private static bool IsNightHour(float hour) => hour >= 18f || hour < 6f;

    private static float MoveTowards(float value, float target, float step) =>
        MathF.Abs(target - value) <= step ? target : value + MathF.Sign(target - value) * step;

    /// <summary>The sun's rotation at an hour: a turn about the vertical of hour × 15 + 180 degrees before the authored one.</summary>
    public static Quaternion GetSunRotation(float hour, Quaternion authored)
    {
        float yaw = (hour * 360f / 24f + 180f) * MathF.PI / 180f;
        return Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw) * authored);
    }

    /// <summary>The sun's tint at an hour, blended between night, dawn, day and dusk.</summary>
    public Color GetSunTint(float hour)
    {
        Color[] tints = [night_color, dawn_color, day_color, dusk_color];
        for (int i = 1; i < tint_keys.Length; i++)
        {
            var (to_hour, to) = tint_keys[i];
            if (hour > to_hour)
                continue;
            var (from_hour, from) = tint_keys[i - 1];
            float t = to_hour > from_hour ? (hour - from_hour) / (to_hour - from_hour) : 1f;
            return Color.Lerp(tints[from], tints[to], Math.Clamp(t, 0f, 1f));
        }
        return night_color;
    }

    /// <summary>How far into the night an hour is: 0 from 6 (when a new game starts) to 17.5, 1 from 19.5 to 3.5, blending between.</summary>
    public static float Nightness(float hour)
    {
        if (hour >= 6f && hour <= 17.5f)
            return 0f;
        if (hour >= 19.5f || hour <= 3.5f)
            return 1f;
        return hour < 12f ? (6f - hour) / 2.5f : (hour - 17.5f) / 2f;
    }
}
