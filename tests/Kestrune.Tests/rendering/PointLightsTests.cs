using System.Numerics;

namespace Kestrune.Tests;

[Collection(EngineCollection.Name)]
public sealed class PointLightsTests
{
    private static Light Point(string name, Vector3 position, float range, float intensity = 1f)
    {
        var light = SceneObject.Create(name, position, Quaternion.Identity).AddComponent<Light>();
        light.type = LightType.Point;
        light.range = range;
        light.intensity = intensity;
        return light;
    }

    /// <summary>A unit box about the point.</summary>
    private static Bounds At(float x, float z) => new(new Vector3(x, 0, z), Vector3.One);

    private static string[] Chosen(PointLights points, Bounds bounds)
    {
        points.Choose(bounds);
        return points.chosenLights.ToArray().Select(l => l.name).ToArray();
    }

    [Fact]
    public void APartIsLitByTheLightsThatReachItsBoxNearestFirst()
    {
        using var host = new HeadlessHost();
        Point("far", new Vector3(6, 0, 0), 10f);
        Point("near", new Vector3(2, 0, 0), 10f);
        // Its reach ends 0.5 short of the box's side at x = -0.5.
        Point("short", new Vector3(-4, 0, 0), 3f);
        var points = new PointLights();
        points.Gather(Light.all);
        Assert.Equal(new[] { "near", "far" }, Chosen(points, At(0, 0)));
        // Inside the box is distance 0: the short light wins there.
        Assert.Equal(new[] { "short", "near", "far" }, Chosen(points, At(-4, 0)));
        Assert.Empty(Chosen(points, At(0, 40)));
    }

    [Fact]
    public void NoMoreThanTheMostLightsAreChosenAndTheFarthestAreTheOnesLeftOut()
    {
        using var host = new HeadlessHost();
        // Listed far to near, so each nearer one must push into the list.
        for (int i = 7; i >= 0; i--)
            Point("l" + i, new Vector3(1 + i, 0, 0), 20f);
        var points = new PointLights();
        points.Gather(Light.all);
        Assert.Equal(new[] { "l0", "l1", "l2", "l3" }, Chosen(points, At(0, 0)));
        Assert.Equal(PointLights.max, points.count);
    }

    [Fact]
    public void LightsThatAreOffOrCannotLightAnythingAreNeverChosen()
    {
        using var host = new HeadlessHost();
        Point("disabled", Vector3.Zero, 5f).enabled = false;
        Point("inactive", Vector3.Zero, 5f).sceneObject.SetActive(false);
        Point("dark", Vector3.Zero, 5f, intensity: 0f);
        Point("no reach", Vector3.Zero, 0f);
        var sun = SceneObject.Create("sun").AddComponent<Light>();
        Assert.Equal(LightType.Directional, sun.type);
        var points = new PointLights();
        points.Gather(Light.all);
        Assert.Equal(0, points.burningCount);
        Assert.Empty(Chosen(points, At(0, 0)));

        // Gathering again after a fire is lit sees it; after gathering nothing, the last choice is forgotten.
        Point("lit", new Vector3(1, 0, 0), 5f);
        points.Gather(Light.all);
        Assert.Equal(new[] { "lit" }, Chosen(points, At(0, 0)));
        points.Gather(Array.Empty<Light>());
        Assert.Equal(0, points.count);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(3f, 0f, 0f, 2.5f)]
    [InlineData(3.5f, 4.5f, 0f, 5f)]
    public void DistanceIsToTheNearestPointOfTheBox(float x, float y, float z, float expected) =>
        Assert.Equal(expected, PointLights.Distance(At(0, 0), new Vector3(x, y, z)), 4);
}
