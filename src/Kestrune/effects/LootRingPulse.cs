namespace Kestrune;

/// <summary>
/// Swells and ebbs the one material all loot rings share, once a frame: daylight washes an added
/// glow out, so by day it shows at full strength, by night a little less is plenty.
/// </summary>
public sealed class LootRingPulse : SceneService
{
    /// <summary>Seconds of one swell and ebb.</summary>
    public const float Period = 2.2f;

    /// <summary>The ring's alpha as a share of its colour's, this frame.</summary>
    public static float Strength { get; private set; } = 1f;

    protected override void EndFrame()
    {
        float phase = (float)(Time.time / Period % 1.0);
        float swell = 0.5f + 0.5f * MathF.Sin(phase * MathF.Tau);
        float sun = Light.sun?.intensity ?? 1f;
        float day = sun >= 0.6f ? 1f : 0.8f + 0.2f * (sun / 0.6f);
        Strength = day * (0.6f + 0.4f * swell);
        Color c = ItemGroundFX.RingColor;
        ItemGroundFX.RingMaterial.color = new Color(c.r, c.g, c.b, c.a * Strength);
    }
}
