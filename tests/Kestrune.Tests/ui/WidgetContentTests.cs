/*
 * Checks interface objects built from JSON templates, from file to widget fields to what is drawn.
 * The sample panel comes from the normal content folder, while the other tests write small content
 * folders of their own through ContentFixture. Faulty fields go through ContentCheck, which
 * reports them as text with file and path. The icon test puts a counting device in place of the
 * renderer, so that the cache can be judged by how many pictures it asks for.
 */
using System.Numerics;

namespace Kestrune.Tests;

/// <summary>Interface templates read from content like any other object template.</summary>
[Collection(EngineCollection.Name)]
public sealed class WidgetContentTests : IDisposable
{
    /// <summary>
    /// Holds the temporary content folders until Dispose, so they are cleared away even when an
    /// assertion fails.
    /// </summary>
    private readonly List<ContentFixture> fixtures = new();

    public void Dispose()
    {
        // Content lets go of a fixture's folder before that folder is disposed of, and the root
        // and screen size are put back because they are static and would carry over into later
        // tests.
        Content.SetRoot(null);
        foreach (var f in fixtures)
            f.Dispose();
        Screen.SetSize(Screen.defaultWidth, Screen.defaultHeight);
    }

    [Fact]
    public void TheSamplePanelBindsEveryWidgetFromItsFile()
    {
        using var host = new HeadlessHost();
        var canvas = SceneObject.Create("Canvas").AddComponent<Canvas>();
        var template = Content.LoadTemplate("Templates/UI/sample_panel");
        Assert.NotNull(template);
        // The panel needs the canvas as its parent: the screen rectangle and the raycast further
        // down depend on it.
        var panel = Templates.Instantiate(template!, canvas.transform);

        var fill = panel.transform.Find("Bar/Fill")!.sceneObject.GetComponent<Image>()!;
        Assert.Equal((ImageType.Filled, FillMethod.Horizontal, 0.75f), (fill.image_type, fill.fill_method, fill.fill_amount));
        var clock = panel.transform.Find("Clock")!.sceneObject.GetComponent<Image>()!;
        Assert.Equal(FillMethod.Radial360, clock.fill_method);
        var title = panel.transform.Find("Title")!.sceneObject.GetComponent<Text>()!;
        Assert.Equal(("Kestrune", 48f, "Inter-Bold.ttf", true), (title.text, title.font_size, title.font?.name, title.shadow));
        var label = panel.transform.Find("Button/Label")!.sceneObject.GetComponent<Text>()!;
        Assert.Equal((TextAlign.Center, TextVerticalAlign.Middle), (label.align, label.vertical_align));
        var button = panel.transform.Find("Button")!.sceneObject.GetComponent<Button>()!;
        // The button's target must be the very Image component on its own object, not merely an
        // equal one.
        Assert.Same(panel.transform.Find("Button")!.sceneObject.GetComponent<Image>(), button.target_graphic);

        var rt = panel.GetComponent<RectTransform>()!;
        Assert.Equal(new UiRect(40, 40, 620, 330), rt.rect);
        // Pointing at the button's centre has to find the button's image and not the Label beneath
        // it in the tree, or clicks on the caption would miss the button.
        Assert.Same(button.target_graphic, UserInterface.Raycast(button.GetComponent<RectTransform>()!.screenRect.center));
        // Loading can succeed and still record problems, so the error list is checked as well.
        Assert.Empty(Content.Errors);
    }

    /// <summary>
    /// The paths say components[1] because the template built below puts a RectTransform at index 0
    /// and the case's component after it. The cases cover a misspelt field, an unknown enum value
    /// in two widgets, a missing font and a font path that leaves the content folder.
    /// </summary>
    [Theory]
    [InlineData("{ '$type': 'Image', 'fill_amout': 0.5 }", "$.root.components[1].fill_amout: unknown field 'fill_amout' (did you mean 'fill_amount'?)")]
    [InlineData("{ '$type': 'Image', 'image_type': 'Tiled' }", "$.root.components[1].image_type: 'Tiled' is not a value of ImageType (Simple, Sliced, Filled, Outline)")]
    [InlineData("{ '$type': 'Text', 'font': 'Fonts/missing.ttf' }", "$.root.components[1].font: cannot read the font Fonts/missing.ttf")]
    [InlineData("{ '$type': 'Text', 'font': '../Inter.ttf' }", "$.root.components[1].font: '../Inter.ttf' is not a .ttf or .otf path inside the content folder")]
    [InlineData("{ '$type': 'Text', 'align': 'Centre' }", "$.root.components[1].align: 'Centre' is not a value of TextAlign (Left, Center, Right)")]
    public void AWrongWidgetFieldIsRefusedWithItsFileAndPath(string component, string expected)
    {
        var f = new ContentFixture(("Templates/UI/bad.json",
            "{ '$type': 'ObjectTemplate', 'root': { 'name': 'Bad', 'components': [ { '$type': 'RectTransform', 'size_delta': [10, 10] }, " + component + " ] } }"));
        fixtures.Add(f);

        var errors = ContentCheck.Run(f.root);
        // One mistake must give exactly one error, with no follow-on messages from the same
        // component.
        var error = Assert.Single(errors);
        Assert.StartsWith("Templates/UI/bad.json: " + expected, error.ToString());
    }

    /// <summary>
    /// Takes the place of a graphics device: it draws nothing, but returns a new texture for each
    /// request and counts them. Because the textures are distinct objects, a cached icon can be
    /// told from one rendered again.
    /// </summary>
    private sealed class CountingRenderer : IRenderDevice, IOffscreenRenderer
    {
        public int pictures;

        public void Draw(Scene scene) { }

        public Texture? RenderToTexture(IReadOnlyList<Renderer> renderers, Matrix4x4 view, Matrix4x4 projection, int width, int height,
            Color background, Vector3 lightDirection)
        {
            pictures++;
            return new Texture(width, height);
        }
    }

    [Fact]
    public void AnIconIsDrawnOncePerModelAndSizeAndShownByAnImage()
    {
        var f = new ContentFixture(("Templates/cube.json",
            "{ '$type': 'ObjectTemplate', 'root': { 'name': 'Cube', 'components': [ { '$type': 'MeshRenderer', 'mesh': 'cube' } ] } }"));
        fixtures.Add(f);
        // The root has to point at the fixture before the template is loaded, since the cube
        // exists only there.
        Content.SetRoot(f.root);
        using var host = new HeadlessHost();
        var model = Content.LoadTemplate("Templates/cube")!;
        // Asked for before the counting device is installed, an icon is expected to be null rather
        // than an exception.
        Assert.Null(IconCache.Get(model));

        var device = new CountingRenderer();
        Engine.renderer = device;
        var icon = IconCache.Get(model, 64);
        Assert.NotNull(icon);
        // The same model and size return the same object, and the count stays at 1.
        Assert.Same(icon, IconCache.Get(model, 64));
        Assert.Equal(1, device.pictures);
        // Size is part of what identifies an icon: 32 after 64 needs a picture of its own, which
        // brings the count to 2.
        Assert.NotSame(icon, IconCache.Get(model, 32));
        Assert.Equal(2, device.pictures);
        // The model it was drawn from is gone again.
        Assert.Null(SceneObject.Find("Cube"));

        var canvas = SceneObject.Create("Canvas").AddComponent<Canvas>();
        var slot = SceneObject.Create("Slot", canvas.transform);
        slot.AddComponent<RectTransform>();
        slot.AddComponent<Image>().sprite = icon;
        var list = UserInterface.BuildDrawList();
        // The slot's image is the only thing on the canvas, so the draw list must hold one
        // command, carrying the icon's own texture and not a copy.
        Assert.Same(icon!.texture, Assert.Single(list.commands).texture);
    }
}
