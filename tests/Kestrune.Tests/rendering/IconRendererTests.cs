/*
 * Checks how a model is framed for its icon, and that a headless engine yields null instead of a
 * picture or sprite. The framing test works on the matrices alone and needs no host. The other
 * builds a model under an inactive holder and asks for both results.
 */
using System.Numerics;

namespace Kestrune.Tests;

[Collection(EngineCollection.Name)]
public sealed class IconRendererTests
{
    [Theory]
    [InlineData(IconRenderer.defaultYaw, IconRenderer.defaultPitch)]
    [InlineData(0f, 0f)]
    [InlineData(120f, 60f)]
    public void TheWholeModelFitsThePictureWithLittleToSpare(float yaw, float pitch)
    {
        var box = new Bounds(new Vector3(3, 1.5f, -2), new Vector3(1f, 3f, 0.6f));
        var (view, projection) = IconRenderer.Frame(box, yaw, pitch);
        var vp = view * projection;
        float widest = 0f;
        for (int i = 0; i < 8; i++)
        {
            // The low three bits of i pick the sign on each axis, so 0 to 7 visit all eight
            // corners: i = 5 gives (1, -1, 1).
            var corner = box.center + new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1) * box.extents;
            var clip = Vector4.Transform(new Vector4(corner, 1f), vp);
            Assert.InRange(clip.X / clip.W, -1f, 1f);
            Assert.InRange(clip.Y / clip.W, -1f, 1f);
            Assert.InRange(clip.Z / clip.W, -1f, 1f);
            widest = MathF.Max(widest, MathF.Max(MathF.Abs(clip.X / clip.W), MathF.Abs(clip.Y / clip.W)));
        }
        // Fitting alone would also pass for a speck, so the outermost corner must come near an
        // edge too.
        Assert.True(widest > 0.85f, "the model fills only " + widest + " of the picture");
    }

    [Fact]
    public void WithoutADeviceThatDrawsToTexturesThereIsNoPicture()
    {
        using var host = new HeadlessHost();
        var holder = SceneObject.Create("Holder");
        holder.SetActive(false);
        var model = SceneObject.Create("Model", holder.transform);
        model.AddComponent<MeshRenderer>().mesh = MeshPrimitives.Get("cube");
        Assert.Null(IconRenderer.Render(model));
        Assert.Null(IconRenderer.RenderSprite(model));
    }
}
