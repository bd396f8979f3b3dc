/*
 * Pins down how a camera maps between world and screen, and which camera counts as the main one.
 * Each test opens a headless host, sets the screen size where pixels matter, and builds its
 * cameras through MakeCamera. The projection tests first fix directions and scale with
 * hand-computed pixels, then send rays and points out and back to show that the two mappings undo
 * each other. Screen and Camera.main are static, so the class joins the engine collection, whose
 * tests xUnit does not run in parallel with one another.
 */
using System.Numerics;

namespace Kestrune.Tests;

[Collection(EngineCollection.Name)]
public sealed class CameraTests
{
    /// <summary>
    /// The angles are in degrees, and the field of view is the vertical one. Call it only while a
    /// host is open, as the tests here do.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 euler, float fov = 60f)
    {
        var obj = SceneObject.Create("Camera", position, MathUtil.FromEuler(euler));
        var cam = obj.AddComponent<Camera>();
        cam.field_of_view = fov;
        return cam;
    }

    [Fact]
    public void PointsRightAndAboveTheViewLandRightAndAboveOnScreen()
    {
        using var host = new HeadlessHost();
        Screen.SetSize(1280, 720);
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        var right = cam.WorldToScreenPoint(new Vector3(2, 0, 10));
        var up = cam.WorldToScreenPoint(new Vector3(0, 2, 10));
        Assert.Equal(640f, centre.X, 2);
        Assert.Equal(360f, centre.Y, 2);
        // Z is the distance in world units along the view, not a 0 to 1 depth value. That is why a
        // point behind the camera comes back negative further down.
        Assert.Equal(10f, centre.Z, 3);
        // At 60 degrees the shift is 2 / 10 / tan 30° × 360, about 125 pixels, so 50 leaves a wide
        // margin and tests the direction only.
        Assert.True(right.X > centre.X + 50f);
        Assert.Equal(centre.Y, right.Y, 2);
        // Screen y grows downwards.
        Assert.True(up.Y < centre.Y - 50f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0f);
    }

    [Fact]
    public void FieldOfViewSpansTheScreenHeight()
    {
        using var host = new HeadlessHost();
        Screen.SetSize(1280, 720);
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero, 90f);
        // With a 90 degree vertical view, a point as high as it is far sits on the top edge.
        Assert.Equal(0f, cam.WorldToScreenPoint(new Vector3(0, 10, 10)).Y, 2);
        Assert.Equal(720f, cam.WorldToScreenPoint(new Vector3(0, -10, 10)).Y, 2);
        // The width follows from the aspect ratio: at distance 10 the half height is 10, so the
        // half width is 10 × 1280 / 720, about 17.8, which lands on the right edge.
        Assert.Equal(1280f, cam.WorldToScreenPoint(new Vector3(10 * 1280f / 720f, 0, 10)).X, 1);
    }

    /// <summary>
    /// The first row is the screen centre with no turn; the others combine pitch, yaw and roll with
    /// pixels well off centre, where a swapped axis or sign would show.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector2> Views() => new()
    {
        { new Vector3(0, 0, 0), new Vector3(0, 0, 0), new Vector2(640, 360) },
        { new Vector3(0, 12, -9), new Vector3(52, 0, 0), new Vector2(100, 650) },
        { new Vector3(3, 8, 4), new Vector3(40, 135, 0), new Vector2(1200, 30) },
        { new Vector3(-2, 5, 1), new Vector3(70, -60, 10), new Vector2(333, 444) },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void ScreenRaysAndScreenPointsAreInverse(Vector3 position, Vector3 euler, Vector2 pixel)
    {
        using var host = new HeadlessHost();
        Screen.SetSize(1280, 720);
        var cam = MakeCamera(position, euler, 45f);
        var ray = cam.ScreenPointToRay(pixel);
        Assert.Equal(1f, ray.direction.Length(), 4);
        // A point mirrored behind the camera projects to the same pixel, so the round trip alone
        // would not catch a reversed ray.
        Assert.True(Vector3.Dot(ray.direction, cam.transform.forward) > 0f);
        foreach (float d in new[] { 1f, 7.5f, 40f })
        {
            var back = cam.WorldToScreenPoint(ray.GetPoint(d));
            Assert.Equal(pixel.X, back.X, 1);
            Assert.Equal(pixel.Y, back.Y, 1);
        }
        // The third component is depth along the view axis, not distance along the ray, so 12 must
        // come back unchanged as Z even for an off-centre pixel.
        var world = cam.ScreenToWorldPoint(new Vector3(pixel, 12f));
        var again = cam.WorldToScreenPoint(world);
        Assert.Equal(12f, again.Z, 3);
        Assert.Equal(pixel.X, again.X, 1);
    }

    [Fact]
    public void TheCentreRayIsTheForwardAxisFromTheNearPlane()
    {
        using var host = new HeadlessHost();
        Screen.SetSize(800, 600);
        var cam = MakeCamera(new Vector3(1, 10, -3), new Vector3(50, 20, 0));
        var ray = cam.ScreenPointToRay(new Vector2(400, 300));
        Assert.True(Vector3.Distance(cam.transform.forward, ray.direction) < 1e-4f);
        // The ray starts on the near plane, so distances along it are not measured from the
        // camera's position.
        Assert.True(Vector3.Distance(cam.transform.position + cam.transform.forward * cam.near_clip, ray.origin) < 1e-4f);
    }

    [Fact]
    public void MainIsTheFirstEnabledCameraOnAnActiveObject()
    {
        using var host = new HeadlessHost();
        Assert.Null(Camera.main);
        var first = MakeCamera(Vector3.Zero, Vector3.Zero);
        var second = MakeCamera(Vector3.One, Vector3.Zero);
        Assert.Same(first, Camera.main);
        // Disabling the component and deactivating its object are separate ways to drop out, and
        // each is tried. Nothing is cached: the next read of Camera.main already reflects the
        // change.
        first.enabled = false;
        Assert.Same(second, Camera.main);
        second.sceneObject.SetActive(false);
        Assert.Null(Camera.main);
        first.enabled = true;
        Assert.Same(first, Camera.main);
    }
}
