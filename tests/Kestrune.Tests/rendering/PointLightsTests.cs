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
    public void ThePiecesOfAWidePartThatTheChosenLightsReachAreTheOnesWithinTheirReach()
    {
        using var host = new HeadlessHost();
        Point("fire", new Vector3(0, 0, 0), 4f);
        Point("other", new Vector3(30, 0, 0), 4f);
        var points = new PointLights();
        points.Gather(Light.all);
        // Chosen for the ground about the fire only: the other light is out of its reach.
        points.Choose(new Bounds(Vector3.Zero, new Vector3(20, 1, 20)));
        Assert.True(points.ChosenReach(At(3, 0)));
        // 3.5 from the fire to the box's near side, within its reach; 4.5 beyond it.
        Assert.True(points.ChosenReach(At(4, 0)));
        Assert.False(points.ChosenReach(At(5, 0)));
        Assert.False(points.ChosenReach(At(30, 0)));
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

    [Fact]
    public void TheGroundUnderAFireIsFarWiderThanItsReachAStoneBesideItIsNot()
    {
        using var host = new HeadlessHost();
        Point("fire", new Vector3(0, 0.7f, 0), 7f);
        var points = new PointLights();
        points.Gather(Light.all);
        var ground = new Bounds(Vector3.Zero, new Vector3(90, 0.2f, 90));
        Assert.Equal(1, points.Choose(ground));
        Assert.True(points.FarWiderThanTheirReach(ground));
        var patch = new Bounds(new Vector3(3, 0, 0), new Vector3(7, 0.1f, 5));
        points.Choose(patch);
        Assert.False(points.FarWiderThanTheirReach(patch));
        points.Choose(new Bounds(new Vector3(60, 0, 60), Vector3.One));
        Assert.False(points.FarWiderThanTheirReach(ground));
    }

    [Fact]
    public void TheRectangleALightCanReachIsWhereItsSphereFallsInThePicture()
    {
        using var host = new HeadlessHost();
        // Looking along +Z from the origin with a 90 degree view, a light 10 ahead reaching 2.
        var cam = SceneObject.Create("Camera").AddComponent<Camera>();
        cam.field_of_view = 90f;
        cam.far_clip = 100f;
        var vp = cam.worldToCameraMatrix * Camera.Perspective(90f, 1f, 0.1f, 100f);
        Point("ahead", new Vector3(0, 0, 10), 2f);
        Point("right", new Vector3(6, 0, 10), 2f);
        var points = new PointLights();
        points.Gather(Light.all);
        // A log reaching from one to the other.
        points.Choose(new Bounds(new Vector3(3, 0, 10), new Vector3(8, 1, 1)));
        Assert.Equal(new[] { "ahead", "right" }, points.chosenLights.ToArray().Select(l => l.name).ToArray());

        var (x, y, w, h) = points.ScreenRect(vp, 1000, 1000);
        // The nearest face of the box round "ahead" is at z = 8, 2 either side: a quarter of the
        // half-picture each way from the centre; "right" stretches it to x = 8 / 8, the right edge.
        Assert.Equal((375, 375), (x, y));
        Assert.Equal(1000 - 375, w);
        Assert.Equal(250, h);

        // On a flat floor at y = 1 to 1.5 only that slice of each box counts; a floor beyond both reaches none of it.
        var floor = new Bounds(new Vector3(0, 1.25f, 10), new Vector3(40, 0.5f, 40));
        var (_, fy, _, fh) = points.ScreenRect(vp, 1000, 1000, floor);
        Assert.Equal(500 + (int)MathF.Floor(1f / 12f * 500f), fy);
        Assert.Equal(500 + (int)MathF.Ceiling(1.5f / 8f * 500f), fy + fh);
        Assert.Equal(0, points.ScreenRect(vp, 1000, 1000, new Bounds(new Vector3(0, 0, 30), Vector3.One)).width);

        // A light whose box reaches behind the eye may light anything in view.
        Point("here", Vector3.Zero, 3f);
        points.Gather(Light.all);
        points.Choose(new Bounds(Vector3.Zero, Vector3.One));
        Assert.Equal((0, 0, 1000, 1000), points.ScreenRect(vp, 1000, 1000));

        points.Gather(Array.Empty<Light>());
        Assert.Equal(0, points.ScreenRect(vp, 1000, 1000).width);
    }
}
