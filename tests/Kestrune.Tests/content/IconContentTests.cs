/*
 * Runs over the game's own content and checks that item icons can be drawn from their models. The
 * constructor starts a headless host and loads the registries; a test then puts a PictureDevice
 * into Engine.renderer, which GetIcon draws through. The device records how many renderers it was
 * handed per picture, so a test can tell both how often something was drawn and whether the model
 * was empty.
 */
using System.Numerics;

namespace Kestrune.Tests;

/// <summary>The icons of the items the game ships with, drawn from their models.</summary>
[Collection(EngineCollection.Name)]
public sealed class IconContentTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists by the time content
    /// is loaded.
    /// </summary>
    private readonly HeadlessHost host = new();

    public IconContentTests() =>
        Assert.True(TheData.LoadContent(Content.Load<GameData>("Settings/game") ?? new GameData()));

    public void Dispose() => host.Dispose();

    /// <summary>Draws a picture with a few solid pixels for whatever it is given, and counts them.</summary>
    private sealed class PictureDevice : IRenderDevice, IOffscreenRenderer
    {
        /// <summary>
        /// One entry per picture: the length counts the draws, and each value is the number of
        /// renderers in that draw.
        /// </summary>
        public readonly List<int> renderers = new();

        public void Draw(Scene scene) { }

        public Texture? RenderToTexture(IReadOnlyList<Renderer> list, Matrix4x4 view, Matrix4x4 projection, int width, int height,
            Color background, Vector3 lightDirection)
        {
            renderers.Add(list.Count);
            var t = new Texture(width, height);
            t.SetPixel(width / 2, height / 2, Color.white);
            return t;
        }
    }

    [Fact]
    public void EveryStarterItemIsDrawnFromAModelWithSomethingToSeeOnce()
    {
        var device = new PictureDevice();
        Engine.renderer = device;
        var items = ItemData.GetAll();
        Assert.NotEmpty(items);
        foreach (var item in items)
        {
            Assert.True(item.GetIconModel() != null, item.id + " has no model to draw its icon from");
            // Taken before both GetIcon calls below, so drawing the same item a second time would
            // show as 2.
            int before = device.renderers.Count;
            var icon = item.GetIcon();
            Assert.True(icon?.texture != null, item.id + " has no icon");
            Assert.Equal(CraftData.IconSize, icon!.texture!.width);
            // Kept: every interface asking for the icon sees this one picture.
            Assert.Same(icon, item.icon);
            Assert.Same(icon, item.GetIcon());
            // Items sharing a model share its picture, drawn once.
            Assert.InRange(device.renderers.Count - before, 0, 1);
        }
        // A 0 here would mean a model was found but had nothing to render.
        Assert.All(device.renderers, n => Assert.True(n > 0));
    }

    [Fact]
    public void HeadlessThereIsNoIconAndNothingIsKeptSoAWindowCanDrawItLater()
    {
        // An item with a model is chosen so that the null below can be blamed on the missing
        // renderer.
        var item = ItemData.GetAll().First(i => i.item_prefab != null);
        Assert.Null(item.GetIcon());
        Assert.Null(item.icon);
        Engine.renderer = new PictureDevice();
        Assert.NotNull(item.GetIcon());
    }

    [Fact]
    public void AGroupWithoutAnIconShowsItsFirstItem()
    {
        Engine.renderer = new PictureDevice();
        var group = ItemData.GetAll().SelectMany(i => i.groups).First(g => g != null && g.icon == null)!;
        var first = ItemData.GetAll().First(i => i.HasGroup(group));
        Assert.Same(first.GetIcon(), group.GetIcon());
        // The group hands out the item's icon without storing it as its own.
        Assert.Null(group.icon);

        var lonely = new GroupData { group_id = "nobody" };
        // A renderer is present, yet with no item in the group there is nothing to borrow.
        Assert.Null(lonely.GetIcon());
    }
}
