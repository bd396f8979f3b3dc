/*
 * Checks the box that ShadowView.Fit lays round the camera's view for a directional light, and the
 * rule by which casters are left out. The box tests take points along rays through screen pixels,
 * send them through the view's projection and expect clip coordinates from -1 to 1. Receiver
 * heights given to Fit narrow the box, and MayShadowView keeps the casters whose shadows can reach
 * the viewed region. Screen's size is static, so it is set before pixels are turned into rays.
 */
using System.Numerics;

namespace Kestrune.Tests;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters here because Screen and
/// the scene are shared, static engine state.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ShadowViewTests
{
    /// <summary>
    /// The pitch of 89.9 sends the light almost straight down, nearly parallel to the world's up
    /// axis, where a view matrix built from that axis comes close to breaking down.
    /// </summary>
    [Theory]
    [InlineData(50f, -30f)]
    [InlineData(89.9f, 0f)]
    [InlineData(20f, 135f)]
    public void EverythingTheCameraSeesWithinTheShadowDistanceIsInTheMap(float sunPitch, float sunYaw)
    {
        using var host = new HeadlessHost();
        Screen.SetSize(1280, 720);
        var cam = SceneObject.Create("Camera", new Vector3(0, 11.5f, -9.2f), MathUtil.FromEuler(52, 0, 0)).AddComponent<Camera>();
        cam.field_of_view = 45f;
        var sunDir = Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(sunPitch, sunYaw, 0));
        var view = ShadowView.Fit(cam, sunDir, 40f, 2048);
        var vp = view.viewProjection;
        foreach (var pixel in new[] { new Vector2(0, 0), new Vector2(1280, 0), new Vector2(640, 360), new Vector2(0, 720), new Vector2(1280, 720) })
        {
            var ray = cam.ScreenPointToRay(pixel);
            // The farthest sample, 38, stays under the shadow distance of 40, so every point taken
            // here has to be in the map.
            foreach (float d in new[] { 1f, 10f, 38f })
            {
                var clip = Vector4.Transform(new Vector4(ray.GetPoint(d), 1f), vp);
                Assert.InRange(clip.X / clip.W, -1f, 1f);
                Assert.InRange(clip.Y / clip.W, -1f, 1f);
                Assert.InRange(clip.Z / clip.W, -1f, 1f);
            }
        }
        // A caster up the light's path, out of the camera's view, still lands in the map.
        var upSun = new Vector3(0, 0, 10) - sunDir * 30f;
        var c = Vector4.Transform(new Vector4(upSun, 1f), vp);
        Assert.InRange(c.Z / c.W, -1f, 1f);
    }

    [Fact]
    public void AViewOfTheGroundGetsATighterBoxThatStillHoldsTheGroundItShows()
    {
        using var host = new HeadlessHost();
        Screen.SetSize(1280, 720);
        var cam = SceneObject.Create("Camera", new Vector3(0, 11.5f, -9.2f), MathUtil.FromEuler(52, 0, 0)).AddComponent<Camera>();
        cam.field_of_view = 45f;
        var sunDir = Vector3.Normalize(new Vector3(0.4f, -0.8f, 0.45f));
        // Same camera, light and distance three times: without receiver heights, with a floor, and
        // with a floor and a ceiling. Each added bound must make the box smaller.
        var open = ShadowView.Fit(cam, sunDir, 60f, 2048);
        var ground = ShadowView.Fit(cam, sunDir, 60f, 2048, lowestY: 0f);
        var slab = ShadowView.Fit(cam, sunDir, 60f, 2048, lowestY: 0f, highestY: 6f);
        Assert.True(ground.radius < open.radius * 0.6f, ground.radius + " vs " + open.radius);
        Assert.True(slab.radius < ground.radius, slab.radius + " vs " + ground.radius);
        foreach (var pixel in new[] { new Vector2(0, 0), new Vector2(1280, 0), new Vector2(0, 720), new Vector2(1280, 720), new Vector2(640, 360) })
        {
            var ray = cam.ScreenPointToRay(pixel);
            float t = -ray.origin.Y / ray.direction.Y;
            // The ground point and the one six units above it, at the slab's top. The narrowed
            // boxes may lose neither.
            foreach (var p in new[] { ray.GetPoint(t), ray.GetPoint(t) + new Vector3(0, 6, 0) })
            {
                foreach (var view in new[] { ground, slab })
                {
                    var clip = Vector4.Transform(new Vector4(p, 1f), view.viewProjection);
                    Assert.InRange(clip.X / clip.W, -1f, 1f);
                    Assert.InRange(clip.Y / clip.W, -1f, 1f);
                }
            }
        }
    }

    /// <summary>
    /// The last camera stands one unit up, below its highest receiver at 3, and looks five degrees
    /// upwards, so only the lower part of the screen shows any floor.
    /// </summary>
    [Theory]
    [InlineData(0f, 11.5f, -9.2f, 52f, 6f)]
    [InlineData(0f, 2f, -8f, 10f, 1.5f)]
    [InlineData(3f, 1f, 0f, -5f, 3f)]
    public void TheFloorSeenAnywhereOnScreenWithinTheShadowDistanceIsInTheMap(float x, float y, float z, float pitch, float highest)
    {
        using var host = new HeadlessHost();
        Screen.SetSize(1280, 720);
        var cam = SceneObject.Create("Camera", new Vector3(x, y, z), MathUtil.FromEuler(pitch, 0, 0)).AddComponent<Camera>();
        cam.field_of_view = 50f;
        var sunDir = Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(35, 30, 0));
        const float distance = 40f;
        var view = ShadowView.Fit(cam, sunDir, distance, 2048, lowestY: 0f, highestY: highest);
        int seen = 0;
        for (int px = 0; px <= 1280; px += 160)
        {
            for (int py = 0; py <= 720; py += 90)
            {
                var ray = cam.ScreenPointToRay(new Vector2(px, py));
                // A level or rising ray never meets the floor ahead of the camera, and dividing by
                // a Y near zero would give a point immensely far away.
                if (ray.direction.Y >= -1e-4f)
                    continue;
                var floor = ray.GetPoint(-ray.origin.Y / ray.direction.Y);
                if (cam.WorldToScreenPoint(floor).Z > distance)
                    continue;
                seen++;
                var clip = Vector4.Transform(new Vector4(floor, 1f), view.viewProjection);
                Assert.InRange(clip.X / clip.W, -1f, 1f);
                Assert.InRange(clip.Y / clip.W, -1f, 1f);
                Assert.InRange(clip.Z / clip.W, -1f, 1f);
            }
        }
        // The loops sample 9 by 9 pixels and skip many of them. This keeps the test from passing
        // because none was left to check.
        Assert.True(seen > 5);
    }

    [Fact]
    public void CastersBesideTheViewAreLeftOutAndThoseUpTheLightAreKept()
    {
        using var host = new HeadlessHost();
        Screen.SetSize(1280, 720);
        var cam = SceneObject.Create("Camera", new Vector3(0, 11.5f, -9.2f), MathUtil.FromEuler(52, 0, 0)).AddComponent<Camera>();
        cam.field_of_view = 45f;
        // The sun stands in the south-west and shines towards the north-east.
        var sunDir = Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(45, 45, 0));
        var view = ShadowView.Fit(cam, sunDir, 60f, 2048, lowestY: 0f, highestY: 4f);
        var tree = new Vector3(1, 2, 1);
        Assert.True(view.MayShadowView(new Bounds(new Vector3(0, 2, 2), tree)), "a tree in the middle of the view");
        // Its top is at 2 + 8 / 2 = 6. With the sun at 45 degrees a shadow runs as far as its
        // caster is high, so this one lands 6 units to the north-east, near (-7.8, -3.8).
        Assert.True(view.MayShadowView(new Bounds(new Vector3(-12, 2, -8), new Vector3(2, 8, 2))), "a tall tree up the light, out of view, shading its edge");
        // Screen Y grows downwards, so a value above the height lies under the bottom edge. The
        // point tested is the tree's top.
        Assert.True(cam.WorldToScreenPoint(new Vector3(-12, 6, -8)).Y > Screen.height, "that tree is below the picture");
        Assert.False(view.MayShadowView(new Bounds(new Vector3(30, 2, -30), tree)), "a tree far off to the side");
        Assert.False(view.MayShadowView(new Bounds(new Vector3(45, 2, 45), tree)), "a tree down the light, beyond the view");

        // Inside the square map but beside the viewed region across the light: still left out.
        Matrix4x4.Invert(view.view, out var fromLight);
        // Light-space X, 1.5 past the viewed region. The box placed there is 0.5 wide and reaches
        // at most 0.44 from its centre however the light is turned, so it stays clear of the
        // region. Y is put in the region's middle, which leaves X as the only ground for leaving
        // it out.
        float x = view.receiversMax.X + 1.5f;
        Assert.True(x + 1f < view.radius, "the map must reach beyond the viewed region for this case");
        var beside = Vector3.Transform(new Vector3(x, (view.receiversMin.Y + view.receiversMax.Y) / 2f, 0f), fromLight);
        Assert.True(view.frustum.Intersects(new Bounds(beside, new Vector3(0.5f))));
        Assert.False(view.MayShadowView(new Bounds(beside, new Vector3(0.5f))));
    }

    [Fact]
    public void UpTheLightOnlyCastersTallEnoughForTheirShadowToReachTheViewAreKept()
    {
        using var host = new HeadlessHost();
        Screen.SetSize(1280, 720);
        var cam = SceneObject.Create("Camera", new Vector3(0, 11.5f, -9.2f), MathUtil.FromEuler(52, 0, 0)).AddComponent<Camera>();
        cam.field_of_view = 45f;
        var sunDir = Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(45, 45, 0));
        var view = ShadowView.Fit(cam, sunDir, 60f, 2048, lowestY: 0f, highestY: 4f);
        // Both stand below the picture, up the light from the view, inside the map's box.
        var spot = new Vector3(-12, 0, -8);
        // Both stand on the same spot, so height decides. The tree's shadow runs 8 units and ends
        // near (-6.3, -2.3); the pebble's top is at 0.2, so its shadow ends 0.2 units away.
        var tall = new Bounds(spot + new Vector3(0, 4, 0), new Vector3(2, 8, 2));
        var pebble = new Bounds(spot + new Vector3(0, 0.1f, 0), new Vector3(0.3f, 0.2f, 0.3f));
        Assert.True(view.frustum.Intersects(pebble));
        Assert.False(cam.frustum.Intersects(pebble), "the pebble is out of view");
        Assert.True(view.MayShadowView(tall), "an eight-metre tree throws its shadow into the view");
        Assert.False(view.MayShadowView(pebble), "a pebble's shadow ends right beside it");
        // Its shadow is followed along the light only until its top reaches the lowest receiver.
        var reach = view.ShadowReach(pebble);
        // Following the light until the top, 0.2, comes down to the receiver at 0 lowers the whole
        // box by its own height, so its bottom ends at -0.2. The small terms allow for rounding.
        Assert.True(reach.max.Y <= pebble.max.Y + 1e-4f && reach.min.Y >= -pebble.size.Y - 1e-3f, reach.min + " … " + reach.max);
    }

    [Fact]
    public void SmallCameraMovesKeepTheMapOnWholeTexels()
    {
        using var host = new HeadlessHost();
        var cam = SceneObject.Create("Camera", new Vector3(0, 10, -8), MathUtil.FromEuler(50, 0, 0)).AddComponent<Camera>();
        var sunDir = Vector3.Normalize(new Vector3(0.3f, -0.8f, 0.5f));
        var a = ShadowView.Fit(cam, sunDir, 40f, 1024);
        cam.transform.position += new Vector3(0.013f, 0f, 0.007f);
        var b = ShadowView.Fit(cam, sunDir, 40f, 1024);
        // The same world point moves by a whole number of texels (or not at all) between the two maps.
        float texel = 2f / 1024f;
        var p = new Vector3(1, 0, 4);
        float dx = (Vector4.Transform(new Vector4(p, 1), b.viewProjection).X - Vector4.Transform(new Vector4(p, 1), a.viewProjection).X) / texel;
        // Equal radii mean equal texel sizes; without that, a whole number of texels would say
        // nothing about the two maps lining up.
        Assert.Equal(a.radius, b.radius);
        Assert.True(MathF.Abs(dx - MathF.Round(dx)) < 0.01f, "moved " + dx + " texels");
    }
}
