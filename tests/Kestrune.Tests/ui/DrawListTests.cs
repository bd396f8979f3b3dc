/*
 * Builds small panels in an interface world, asks UserInterface.BuildDrawList for the resulting
 * geometry and checks its vertices, commands and glyphs. The shape tests read the list through two
 * helpers that treat the vertices as plain triangles and return the covered area and the bounding
 * corners. Other tests address vertices, commands and glyphs by index, so the order in which
 * panels are created is part of what they check. The list is built on request, which is why most
 * tests set properties and read the result without stepping a frame; the fade needs real steps.
 */
using System.Numerics;

namespace Kestrune.Tests;

/// <summary>What the interface hands the device to draw: shapes of fills and slices, opacity, clips and batching.</summary>
[Collection(EngineCollection.Name)]
public sealed class DrawListTests : IDisposable
{
    // At 1920 × 1080 a canvas unit is a pixel.
    private readonly InterfaceWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Sums half the absolute cross product of each triangle, so the winding does not matter. The
    /// triangle (0,0), (10,0), (0,10) gives |10 × 10 - 0 × 0| / 2 = 50. Overlapping triangles count
    /// twice.
    /// </summary>
    private static float Area(UiDrawList list)
    {
        float area = 0f;
        // An empty list skips the loop and gives 0, which the clock face relies on for its zero
        // amount.
        for (int i = 0; i + 2 < list.vertices.Count; i += 3)
        {
            Vector2 a = list.vertices[i].position, b = list.vertices[i + 1].position, c = list.vertices[i + 2].position;
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2f;
        }
        return area;
    }

    /// <summary>
    /// With no vertices the result stays inverted (min at float.MaxValue, max at float.MinValue),
    /// so call it only when something is drawn.
    /// </summary>
    private static (Vector2 min, Vector2 max) Extent(UiDrawList list)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in list.vertices)
        {
            min = Vector2.Min(min, v.position);
            max = Vector2.Max(max, v.position);
        }
        return (min, max);
    }

    /// <summary>
    /// The panel spans 100 to 300 on both axes and y grows downwards. A horizontal 0.25 is 50 units
    /// from the left, or from the right when filled from the end. A vertical fill starts at the
    /// bottom: 0.75 is 150 units up from 300, so its top is at 150.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, false, 0.25f, 100f, 100f, 150f, 300f)]
    [InlineData(FillMethod.Horizontal, true, 0.25f, 250f, 100f, 300f, 300f)]
    [InlineData(FillMethod.Vertical, false, 0.75f, 100f, 150f, 300f, 300f)]
    [InlineData(FillMethod.Vertical, true, 0.5f, 100f, 100f, 300f, 200f)]
    public void ABarFillsFromItsStartingEdge(FillMethod method, bool fromEnd, float amount, float x0, float y0, float x1, float y1)
    {
        var bar = world.Panel("Bar", 100, 100, 200, 200);
        bar.image_type = ImageType.Filled;
        bar.fill_method = method;
        bar.fill_from_end = fromEnd;
        bar.fill_amount = amount;

        var list = UserInterface.BuildDrawList();
        Assert.Equal((new Vector2(x0, y0), new Vector2(x1, y1)), Extent(list));
        // The extent alone would not notice a hole or an overlap; the area must also be the filled
        // share of 200 × 200.
        Assert.Equal(40000f * amount, Area(list), 1);
    }

    /// <summary>
    /// At 0.125 the sweep is the triangle from the centre (450,450) to (450,400) and the corner
    /// (500,400): 50 × 50 / 2 = 1250, an eighth of 10000. The last row shows that an amount above 1
    /// is held to the full square.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.125f, 0.125f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.375f, 0.375f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.875f, 0.875f)]
    [InlineData(1f, 1f)]
    [InlineData(1.7f, 1f)]
    public void AClockFaceSweepsItsShareOfTheSquare(float amount, float share)
    {
        // Each eighth of a turn from twelve o'clock covers an eighth of a square.
        var clock = world.Panel("Clock", 400, 400, 100, 100);
        clock.image_type = ImageType.Filled;
        clock.fill_method = FillMethod.Radial360;
        clock.fill_amount = amount;

        var list = UserInterface.BuildDrawList();
        Assert.Equal(10000f * share, Area(list), 1);
        if (amount is > 0f and <= 0.5f)
        {
            // Clockwise from twelve: up to half a turn stays right of the centre line, and up
            // to a quarter above the middle too.
            var (min, max) = Extent(list);
            Assert.Equal(450f, min.X, 3);
            Assert.Equal(400f, min.Y, 3);
            // The centre belongs to the shape, so even 0.125 reaches down to 450. Past a quarter
            // turn the edge runs down the right side: 0.375 ends at the corner (500,500).
            Assert.Equal(amount <= 0.25f ? 450f : 500f, max.Y, 3);
        }
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0.25f, true)]
    [InlineData(0.4f, false)]
    public void ARoundDialCoversItsShareOfTheCircleAndNoCorner(float amount, bool clockwise)
    {
        var dial = world.Panel("Dial", 400, 400, 100, 100);
        dial.round = true;
        // The full dial goes through the simple image type, so rounding is checked both with and
        // without a fill.
        dial.image_type = amount < 1f ? ImageType.Filled : ImageType.Simple;
        dial.fill_method = FillMethod.Radial360;
        dial.fill_amount = amount;
        dial.fill_clockwise = clockwise;

        var list = UserInterface.BuildDrawList();
        // Within a few percent of the true circle's share (the fan is a polygon inside it).
        float circle = MathF.PI * 50f * 50f * amount;
        // A polygon inside the circle cannot exceed its area, so only the lower bound has slack.
        // For a quarter that is about 1924 to 1963.5.
        Assert.InRange(Area(list), circle * 0.98f, circle);
        var centre = new Vector2(450, 450);
        // The panel's corners are about 70.7 from the centre, so a square shape would fail here;
        // the extra 0.01 covers float rounding.
        Assert.All(list.vertices, v => Assert.True(Vector2.Distance(v.position, centre) <= 50.01f, $"{v.position} lies outside the dial"));
        if (amount <= 0.5f)
        {
            // The sweep starts at twelve o'clock and turns the way it is asked to (to within a
            // pixel: the fan's corners need not fall on three or nine o'clock).
            var (min, max) = Extent(list);
            // A clockwise quarter spans x 450 to 500. The counter-clockwise 0.4 passes nine
            // o'clock, so it reaches the left edge at 400 and stays left of the centre.
            Assert.Equal(clockwise ? 450f : 400f, min.X, 0);
            Assert.Equal(clockwise ? 500f : 450f, max.X, 0);
        }
    }

    [Fact]
    public void ASlicedFrameKeepsItsCornersWhateverItsSize()
    {
        var texture = new Texture(64, 64);
        var frame = world.Panel("Frame", 0, 0, 500, 120);
        frame.sprite = Sprite.Create(texture);
        frame.image_type = ImageType.Sliced;
        frame.slice_border = new Vector4(16, 8, 16, 8);

        var list = UserInterface.BuildDrawList();
        // Nine patches of two triangles, with no vertices shared between them.
        Assert.Equal(9 * 6, list.vertices.Count);
        var xs = list.vertices.Select(v => v.position.X).Distinct().Order().ToArray();
        var ys = list.vertices.Select(v => v.position.Y).Distinct().Order().ToArray();
        // The border keeps its size in units: 500 - 16 = 484 across and 120 - 8 = 112 down, while
        // the middle takes up the rest.
        Assert.Equal(new[] { 0f, 16f, 484f, 500f }, xs);
        Assert.Equal(new[] { 0f, 8f, 112f, 120f }, ys);
        var us = list.vertices.Select(v => v.uv.X).Distinct().Order().ToArray();
        // The same 16 measured on a texture 64 wide: 16 / 64 = 0.25 and 48 / 64 = 0.75.
        Assert.Equal(new[] { 0f, 0.25f, 0.75f, 1f }, us);

        // Smaller than its corners: they shrink together and still meet.
        frame.GetComponent<RectTransform>()!.size_delta = new Vector2(16, 120);
        list = UserInterface.BuildDrawList();
        // Two corners of 16 need 32 but only 16 is there, so each is halved to 8. The middle has
        // no width left and its two edges fall together, leaving three.
        Assert.Equal(new[] { 0f, 8f, 16f }, list.vertices.Select(v => v.position.X).Distinct().Order().ToArray());
    }

    [Fact]
    public void GroupOpacityMultipliesDownTheTree()
    {
        var panel = world.Panel("Panel", 0, 0, 400, 400, color: new Color(1, 1, 1, 0.8f));
        var outer = panel.sceneObject.AddComponent<CanvasGroup>();
        outer.alpha = 0.5f;
        var inner = world.Panel("Inner", 10, 10, 100, 100, panel.transform);
        inner.sceneObject.AddComponent<CanvasGroup>().alpha = 0.5f;

        var list = UserInterface.BuildDrawList();
        // The panel's own 0.8 times its group's 0.5.
        Assert.Equal(0.4f, list.vertices[0].color.a, 4);
        // Vertex 6 starts the second quad, the inner panel: 0.5 × 0.5 = 0.25. The parent's colour
        // alpha is not inherited, or this would be 0.2.
        Assert.Equal(0.25f, list.vertices[6].color.a, 4);

        outer.alpha = 0f;
        // A group at zero drops its whole subtree from the list instead of sending transparent
        // vertices.
        Assert.Empty(UserInterface.BuildDrawList().vertices);
    }

    [Fact]
    public void AFadeRunsOnRealTimeAlsoWhileTheGameIsPaused()
    {
        var panel = world.Panel("Panel", 0, 0, 400, 400);
        var group = panel.sceneObject.AddComponent<CanvasGroup>();
        // At 0.05 s a step, five steps are half of the 0.5 s fade below.
        world.host.frameTime = 0.05f;
        world.host.Step();
        Time.timeScale = 0f;

        group.Fade(0f, 0.5f);
        world.host.Step(5);
        Assert.Equal(0.5f, group.alpha, 3);
        Assert.True(group.fading);
        Assert.Equal(0.5f, UserInterface.BuildDrawList().vertices[0].color.a, 3);
        world.host.Step(5);
        Assert.Equal(0f, group.alpha, 3);
        Assert.False(group.fading);

        // Turned back halfway through a fade-in, it fades out from where it was.
        group.Fade(1f, 0.5f);
        world.host.Step(3);
        Assert.Equal(0.3f, group.alpha, 3);
        // From 0.3 to 0 in three steps is 0.1 a step, hence 0.2 after the first. A fade restarted
        // from 1 would stand at about 0.67.
        group.Fade(0f, 0.15f);
        world.host.Step();
        Assert.Equal(0.2f, group.alpha, 3);
        world.host.Step(2);
        Assert.Equal(0f, group.alpha, 3);
        // A duration of zero sets the value within the call, with no step needed.
        group.Fade(0.7f, 0f);
        Assert.Equal(0.7f, group.alpha);
        // The time scale is static, so it is put back for whatever runs next.
        Time.timeScale = 1f;
    }

    [Fact]
    public void RunsOfOneTextureAreOneCommandAndMasksClipTheirRows()
    {
        for (int i = 0; i < 10; i++)
            world.Panel("Slot " + i, 10 + i * 60, 10, 50, 50);
        var caption = InterfaceWorld.Element("Caption", world.root, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(600, 40), new Vector2(10, 70));
        caption.sceneObject.AddComponent<Text>().text = "Ten slots";
        var list = world.Panel("List", 10, 200, 300, 100);
        list.sceneObject.AddComponent<RectMask>();
        world.Panel("Row 0", 0, 0, 300, 60, list.transform);
        world.Panel("Row 1", 0, 60, 300, 60, list.transform);

        var drawn = UserInterface.BuildDrawList();
        // Ten slots in one run, the caption's glyphs in another, the list's frame in a third, its rows clipped in a fourth.
        Assert.Equal(4, drawn.commands.Count);
        Assert.Equal(60, drawn.commands[0].count);
        // A text command counts glyphs, not vertices: nine characters less the space, which draws
        // nothing.
        Assert.Equal(8, drawn.commands[1].count);
        Assert.NotNull(drawn.commands[1].font);
        Assert.False(drawn.commands[2].clipped);
        Assert.True(drawn.commands[3].clipped);
        // The clip is the list's own rectangle. Row 1 ends at 120, past the height of 100, yet
        // both rows are submitted whole (12 vertices) and the clip does the cutting.
        Assert.Equal(new UiRect(10, 200, 300, 100), drawn.commands[3].clip);
        Assert.Equal(12, drawn.commands[3].count);
    }

    [Fact]
    public void AShadowAndAnOutlineAreDrawnUnderTheText()
    {
        var rt = InterfaceWorld.Element("Label", world.root, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(400, 60));
        var text = rt.sceneObject.AddComponent<Text>();
        text.text = "Ok";
        text.color = Color.white;
        text.shadow = true;
        text.shadow_offset = new Vector2(3, 4);
        text.outline = true;
        text.outline_width = 2f;

        var glyphs = UserInterface.BuildDrawList().glyphs;
        // Shadow, eight outline copies around the pen, then the text itself on top.
        Assert.Equal(2 * 10, glyphs.Count);
        // Two letters in ten passes: glyphs 0 and 1 are the shadow, 2 to 17 the outline, 18 and 19
        // the text. The second from the end is therefore the "O" on top, and the even indices are
        // the same letter in the passes below.
        var pen = glyphs[^2].pen;
        Assert.Equal(Color.white, glyphs[^1].color);
        Assert.Equal(pen + new Vector2(3, 4), glyphs[0].pen);
        Assert.Equal(text.shadow_color, glyphs[0].color);
        for (int i = 1; i <= 8; i++)
            Assert.Equal(2f, Vector2.Distance(pen, glyphs[i * 2].pen), 3);
    }
}
