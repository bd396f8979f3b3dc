/*
 * Checks how the scene's light follows the game clock by loading a small registered scene at a
 * chosen hour. StartAt sets the hour in new player data, loads the scene and steps once; the tests
 * then read the static sun light and the ambient setting. A freshly loaded scene must show its
 * hour's light at once, while a later change of hour must ease in.
 */
using System.Numerics;

namespace Kestrune.Tests;

/// <summary>The scene's light following the clock: strength, colour and the sun's turn at the hours of a day.</summary>
[Collection(EngineCollection.Name)]
public sealed class TheRenderTests : IDisposable
{
    private const string SceneName = "Daylight";
    private static readonly Quaternion SunAuthored = MathUtil.FromEuler(50f, -30f, 0f);
    private readonly HeadlessHost host = new(0.25f);
    /// <summary>
    /// Read by the scene builder while the scene loads, so a test must set it before calling
    /// StartAt.
    /// </summary>
    private bool with_sun = true;

    public TheRenderTests()
    {
        SceneCatalog.Register(SceneName, _ =>
        {
            var data = SceneObject.Create("Data");
            data.building = true;
            // Day and night strengths are set far apart, so each expected value tells which of the
            // two was reached.
            data.AddComponent<TheData>().data = new GameData { day_light_dir_intensity = 1f, night_light_dir_intensity = 0.2f, day_light_ambient_intensity = 1f, night_light_ambient_intensity = 0.4f };
            data.building = false;
            data.scene!.WakeTree(data);
            SceneObject.Create("Game").AddComponent<TheGame>();
            if (with_sun)
            {
                var sun = SceneObject.Create("Sun", new Vector3(0f, 20f, 0f), SunAuthored);
                sun.building = true;
                var light = sun.AddComponent<Light>();
                light.shadow_strength = 0.8f;
                sun.building = false;
                sun.scene!.WakeTree(sun);
            }
            var lighting = SceneObject.Create("Lighting");
            // Added last, when the data, the game and the sun are already in the scene.
            lighting.AddComponent<TheRender>();
        });
    }

    public void Dispose() => host.Dispose();

    private void StartAt(float hour)
    {
        // The hour has to be in the player data before the scene loads, as the light takes its
        // starting values from it.
        PlayerData.NewGame("light_test").day_time = hour;
        Assert.True(host.LoadScene(SceneName));
        host.Step();
    }

    private static Light Sun => Light.sun!;

    [Theory]
    [InlineData(3f, 0.2f, 0.4f, 0f)]
    [InlineData(6.5f, 1f, 1f, 0.8f)]
    [InlineData(12f, 1f, 1f, 0.8f)]
    [InlineData(18.5f, 0.2f, 0.4f, 0f)]
    [InlineData(23f, 0.2f, 0.4f, 0f)]
    public void AGameStartedAtAnHourShowsThatHoursLightAtOnce(float hour, float sun, float ambient, float shadow)
    {
        StartAt(hour);
        // Compared exactly, with no tolerance: after a single step the values must be the targets
        // themselves, not on their way there.
        Assert.Equal((sun, ambient, shadow), (Sun.intensity, RenderSettings.ambientIntensity, Sun.shadow_strength));
        Quaternion expected = TheRender.GetSunRotation(hour, SunAuthored);
        Assert.True(MathUtil.Angle(expected, Sun.transform.rotation) < 0.1f);
    }

    [Fact]
    public void TheSunsTintWarmsAtDawnAndDuskAndCoolsAtNight()
    {
        StartAt(12f);
        TheRender render = TheRender.Get()!;
        Color night = render.GetSunTint(2f), dawn = render.GetSunTint(5f), noon = render.GetSunTint(12f), dusk = render.GetSunTint(18f);
        Assert.Equal(Color.white, noon);
        Assert.True(night.b > night.r, "night is blue");
        Assert.True(dawn.r > dawn.b && dusk.r > dusk.b, "dawn and dusk are warm");
        // In the morning the samples fit a straight fall of 0.4 an hour from 3.5 to 6: at 5 it has
        // lost 1.5 × 0.4 = 0.6, leaving 0.4. At 18.5 the evening is half way up.
        Assert.Equal([1f, 1f, 0.4f, 0f, 0f, 0.5f, 1f], new[] { 2f, 3.5f, 5f, 6f, 12f, 18.5f, 19.5f }.Select(h => MathF.Round(TheRender.Nightness(h), 2)));
    }

    [Fact]
    public void NightFallsAFifthOfAUnitASecondAndTheSunTurnsWithTheClock()
    {
        // Starts just before 18, when the ambient light is still at its day value of 1, so that
        // the fall begins with the change of hour below.
        StartAt(17.99f);
        Vector3 before = Sun.direction;
        // Stops the clock, so the hour stays at 18 while the light eases in running time.
        TheGame.Get()!.SetGameSpeedMultiplier(0f);
        PlayerData.Get()!.day_time = 18f;
        var ambient = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            host.Run(1f);
            ambient.Add(MathF.Round(RenderSettings.ambientIntensity, 2));
        }
        // 1 → 0.4 at 0.2 a second: three seconds, then it stays.
        Assert.Equal([0.8f, 0.6f, 0.4f, 0.4f, 0.4f, 0.4f], ambient);
        Assert.True(RenderSettings.ambientIntensity >= TheRender.MinAmbient);

        // The first direction was taken at 17.99, so this is a hair over twelve hours' difference;
        // at 15 degrees an hour the extra is 0.15 degrees, which the tolerance of 0.02 covers.
        PlayerData.Get()!.day_time = 6f;
        host.Step();
        // Twelve hours on, the sun shines from the other side (about the vertical).
        Vector3 after = Sun.direction;
        Assert.True(Vector3.Distance(MathUtil.Flat(before), -MathUtil.Flat(after)) < 0.02f, before + " " + after);
    }

    [Fact]
    public void WithoutASunOnlyTheAmbientLightChanges()
    {
        with_sun = false;
        StartAt(2f);
        Assert.Null(Light.sun);
        Assert.Equal(0.4f, RenderSettings.ambientIntensity);
    }
}
