/*
 * Checks sprite geometry, texture coordinates, draw list entries and billboarding without a
 * window. The tests that place scene objects open a HeadlessHost first and keep it until they end,
 * because the objects and renderers live in the engine it runs; the texture test works on plain
 * pixels and needs none. Checker supplies the pictures, and expected sizes are worked out from
 * pixel rectangle, pivot and pixels per unit. The class joins the engine collection, so xUnit does
 * not run it in parallel with the other classes there.
 */
using System.Numerics;

namespace Kestrune.Tests;

[Collection(EngineCollection.Name)]
public sealed class SpriteTests
{
    /// <summary>
    /// The lowest bit of x + y picks the colour, so (0, 0) is white and its direct neighbours are
    /// black. Apply comes after the last pixel is set.
    /// </summary>
    private static Texture Checker(int w, int h)
    {
        var t = new Texture(w, h);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, ((x + y) & 1) == 0 ? Color.white : Color.black);
        }
        t.Apply();
        return t;
    }

    [Fact]
    public void ASpriteIsSizedByItsPixelsAndStandsOnItsPivot()
    {
        using var host = new HeadlessHost();
        // The 50 × 20 pixel cut at 10 pixels per unit is 5 × 2 units. Pivot (0.5, 0) is the middle
        // of the bottom edge, so x runs from -2.5 to 2.5 and y from 0 to 2.
        var sprite = new Sprite(Checker(64, 32), new Vector4(0, 0, 50, 20), new Vector2(0.5f, 0f), pixelsPerUnit: 10f);
        var r = SceneObject.Create("Sign", new Vector3(1, 0, 0), Quaternion.Identity).AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        Assert.Equal(new Vector2(5, 2), sprite.size);
        var local = r.LocalBounds();
        Assert.Equal(new Vector3(-2.5f, 0f, 0f), local.min);
        Assert.Equal(new Vector3(2.5f, 2f, 0f), local.max);
        // World bounds add the object's position: 1 + 2.5 = 3.5.
        Assert.Equal(new Vector3(3.5f, 2f, 0f), r.bounds.max);
    }

    [Fact]
    public void TheRectangleIsCutFromTheTopLeftAndFlipsSwapTheUvs()
    {
        using var host = new HeadlessHost();
        // In u the cut runs from 10 / 100 = 0.1 to (10 + 40) / 100 = 0.5. In v its 25 of 50 rows
        // fill the upper half, 0.5 to 1.
        var sprite = new Sprite(Checker(100, 50), new Vector4(10, 0, 40, 25), new Vector2(0.5f, 0.5f));
        // v grows upwards, so the top rows of the texture are the top of the uv range.
        var (min, max) = sprite.uvRect;
        Assert.Equal(new Vector2(0.1f, 0.5f), min);
        Assert.Equal(new Vector2(0.5f, 1f), max);

        var r = SceneObject.Create("Icon").AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        // ToArray keeps the unflipped values apart, in case the next DrawMesh writes to the same
        // mesh.
        var plain = r.DrawMesh()!.uv.ToArray();
        r.flip_x = true;
        var flipped = r.DrawMesh()!.uv;
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(plain[i].Y, flipped[i].Y);
            // A flip mirrors u inside the cut, not the whole texture: 0.1 becomes 0.1 + 0.5 - 0.1
            // = 0.5.
            Assert.Equal(min.X + max.X - plain[i].X, flipped[i].X, 5);
        }
    }

    [Fact]
    public void SpritesWithoutAPictureDrawNothingAndOthersFadeWithTheDefaultMaterial()
    {
        using var host = new HeadlessHost();
        var cam = SceneObject.Create("Camera").AddComponent<Camera>();
        var empty = SceneObject.Create("Empty", new Vector3(0, 0, 5), Quaternion.Identity).AddComponent<SpriteRenderer>();
        empty.sprite = new Sprite();
        var shown = SceneObject.Create("Shown", new Vector3(0, 0, 5), Quaternion.Identity).AddComponent<SpriteRenderer>();
        shown.sprite = Sprite.Create(Checker(8, 8));
        shown.color = new Color(1, 0, 0, 0.5f);

        var list = new RenderList();
        list.Build(cam, Renderer.all);
        Assert.Empty(list.opaque);
        var item = Assert.Single(list.transparent);
        Assert.Same(shown, item.renderer);
        Assert.Same(SpriteRenderer.defaultMaterial, item.material);
        Assert.Same(shown.sprite.texture, item.texture);
        Assert.All(item.mesh.colors, c => Assert.Equal(new Color(1, 0, 0, 0.5f), c));
    }

    [Fact]
    public void ABillboardTurnsItsFrontToTheCamera()
    {
        using var host = new HeadlessHost();
        var cam = SceneObject.Create("Camera", new Vector3(0, 10, -10), MathUtil.FromEuler(45, 20, 0)).AddComponent<Camera>();
        var r = SceneObject.Create("Marker", new Vector3(2, 0, 3), MathUtil.FromEuler(0, 90, 0)).AddComponent<SpriteRenderer>();
        // Four pixels at 4 per unit make a 1 × 1 quad. Its half diagonal is about 0.707, which is
        // why the box must reach at least 0.7 on both x and z.
        r.sprite = Sprite.Create(Checker(4, 4), 4f);
        r.billboard = true;
        var m = r.DrawMatrix(cam.transform.rotation);
        // The quad's front is −Z; after turning it points back along the camera's view.
        var front = Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, m));
        Assert.True(Vector3.Dot(front, -cam.transform.forward) > 0.999f);
        Assert.Equal(new Vector3(2, 0, 3), m.Translation);
        // Its box holds the quad at any angle.
        Assert.True(r.bounds.extents.X >= 0.7f && r.bounds.extents.Z >= 0.7f);
    }

    [Fact]
    public void TexturePixelsOutsideTheImageAreIgnoredOrClamped()
    {
        // Sizes are clamped at both ends: 0 becomes 1 and 99999 becomes maxSize.
        var t = new Texture(0, 99999);
        Assert.Equal(1, t.width);
        Assert.Equal(Texture.maxSize, t.height);
        var small = new Texture(2, 2);
        // A write outside the image must not land on pixel (0, 0), while a read outside takes the
        // nearest edge pixel, so (9, 9) reads (1, 1).
        small.SetPixel(5, 0, Color.white);
        small.SetPixel(1, 1, new Color(1, 0.5f, 0, 1));
        Assert.Equal(Color.clear, small.GetPixel(0, 0));
        Assert.Equal(small.GetPixel(1, 1), small.GetPixel(9, 9));
        int v = small.version;
        small.Apply();
        Assert.NotEqual(v, small.version);
    }
}
