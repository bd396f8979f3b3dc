/*
 * Checks that static render state follows the loaded scene and the living lights: authored values
 * arrive with a scene and go back to the defaults with the next one, and the sun is looked up
 * among the enabled lights. Each test runs its own headless host.
 */
using System.Numerics;

namespace Kestrune.Tests;

[Collection(EngineCollection.Name)]
public sealed class RenderSettingsTests
{
    [Fact]
    public void AuthoredLightingAppliesToItsSceneAndANewSceneStartsFromTheDefaults()
    {
        using var host = new HeadlessHost();
        // Built as a template so the fields are set before the component wakes, as from a scene file.
        var lighting = new ObjectTemplate(new TemplateNode("Lighting").With<SceneLighting>(l =>
        {
            l.ambient_intensity = 0.3f;
            l.sky_color = Color.black;
        }));
        SceneCatalog.Register("rs lit", s => Templates.Instantiate(lighting));
        SceneCatalog.Register("rs plain", s => SceneObject.Create("Nothing"));
        Assert.True(host.LoadScene("rs lit"));
        Assert.Equal(0.3f, RenderSettings.ambientIntensity);
        Assert.Equal(Color.black, RenderSettings.skyColor);
        // Differs from both the authored 0.3 and the default 1, so the 1 found after the plain
        // scene loads can only come from a reset.
        RenderSettings.ambientIntensity = 0.8f;
        Assert.Equal(0.8f, RenderSettings.ambientIntensity);

        Assert.True(host.LoadScene("rs plain"));
        Assert.Equal(1f, RenderSettings.ambientIntensity);
        Assert.Equal(RenderSettings.defaultSkyColor, RenderSettings.skyColor);
    }

    [Fact]
    public void TheSunIsTheFirstEnabledDirectionalLightAndShinesAlongItsForwardAxis()
    {
        using var host = new HeadlessHost();
        var point = SceneObject.Create("Lamp").AddComponent<Light>();
        point.type = LightType.Point;
        Assert.Null(Light.sun);
        var sun = SceneObject.Create("Sun", Vector3.Zero, MathUtil.FromEuler(90, 0, 0)).AddComponent<Light>();
        Assert.Same(sun, Light.sun);
        // Light shines along local +Z, which a pitch of 90 degrees turns straight down.
        Assert.True(Vector3.Distance(-Vector3.UnitY, sun.direction) < 1e-5f);
        sun.enabled = false;
        Assert.Null(Light.sun);
    }
}
