/*
 * Steps a headless engine and checks that a glow's strength is its colour's alpha scaled by its
 * light. The single test is one running sequence on the same light, glow and halo sprite. The
 * first step fixes the full intensity that later steps are measured against, so the order of the
 * steps matters.
 */
using System.Numerics;

namespace Kestrune.Tests;

[Collection(EngineCollection.Name)]
public sealed class GlowTests
{
    [Fact]
    public void AGlowFollowsItsLightsFlickerGoesOutWithItAndFadesUnderTheSun()
    {
        using var host = new HeadlessHost();
        var fire = SceneObject.Create("Fire", new Vector3(1, 0, 1), Quaternion.Identity);
        var light = fire.AddComponent<Light>();
        light.type = LightType.Point;
        light.intensity = 2f;
        var glow = fire.AddComponent<Glow>();
        glow.light = light;
        glow.color = new Color(1f, 0.6f, 0.3f, 0.5f);
        // The light's intensity when the glow woke is its full strength.
        host.Step();
        Assert.Equal(0.5f, glow.strength, 4);
        var halo = Assert.Single(fire.GetComponentsInChildren<SpriteRenderer>(includeInactive: true));
        Assert.True(halo.billboard && halo.enabled);

        light.intensity = 1f;
        host.Step();
        // Half the waking intensity halves the alpha: 0.5 * 1 / 2 = 0.25.
        Assert.Equal(0.25f, glow.strength, 4);

        light.enabled = false;
        host.Step();
        Assert.Equal(0f, glow.strength);
        Assert.False(halo.enabled);

        light.enabled = true;
        // Back at the waking intensity, so the sun's dimming is the one factor left on the 0.5.
        light.intensity = 2f;
        var sun = SceneObject.Create("Sun").AddComponent<Light>();
        sun.intensity = 1f;
        host.Step();
        Assert.Equal(0.5f * glow.day_strength, glow.strength, 4);
        Assert.True(halo.enabled);
    }
}
