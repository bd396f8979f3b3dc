using System.Numerics;

namespace Kestrune.Tests;

[Collection(EngineCollection.Name)]
public sealed class ShadowViewTests
{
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
        Assert.Equal(a.radius, b.radius);
        Assert.True(MathF.Abs(dx - MathF.Round(dx)) < 0.01f, "moved " + dx + " texels");
    }
}
