/*
 * Checks how rectangles come out of anchors, pivots, sizes and offsets, in canvas units and in
 * screen pixels. The theory crosses two tables, anchor set-ups and screens, while the facts take
 * resizing, nesting, offsets, point conversion and canvases standing in the world one at a time.
 * Each test builds its own InterfaceWorld and disposes it at the end; elements hang from its root,
 * except for the world canvases, which are scene objects of their own.
 */
using System.Numerics;

namespace Kestrune.Tests;

/// <summary>Rectangles from anchors, pivots and sizes, on canvases scaled to the screen.</summary>
[Collection(EngineCollection.Name)]
public sealed class LayoutTests
{
    // Anchors min, max, pivot, size, position; and the rectangle they give in a W × H canvas.
    public static readonly (string name, Vector2 min, Vector2 max, Vector2 pivot, Vector2 size, Vector2 pos, Func<float, float, UiRect> expect)[] Anchors =
    {
        ("top-left", new(0, 0), new(0, 0), new(0, 0), new(200, 100), new(10, 20), (w, h) => new UiRect(10, 20, 200, 100)),
        ("bottom-right", new(1, 1), new(1, 1), new(1, 1), new(200, 100), new(-10, -20), (w, h) => new UiRect(w - 210, h - 120, 200, 100)),
        ("centre", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(300, 50), new(0, 0), (w, h) => new UiRect(w / 2 - 150, h / 2 - 25, 300, 50)),
        ("stretched with a margin", new(0, 0), new(1, 1), new(0.5f, 0.5f), new(-40, -40), new(0, 0), (w, h) => new UiRect(20, 20, w - 40, h - 40)),
        ("bar along the bottom", new(0, 1), new(1, 1), new(0.5f, 1), new(-100, 80), new(0, -10), (w, h) => new UiRect(50, h - 90, w - 100, 80)),
        ("right column", new(1, 0), new(1, 1), new(1, 0.5f), new(250, -200), new(-30, 0), (w, h) => new UiRect(w - 280, 100, 250, h - 200)),
    };

    // Screen size, match, and the canvas's scale and size in units they give.
    public static readonly (int sw, int sh, float match, float scale, float w, float h)[] Screens =
    {
        (1920, 1080, 0.5f, 1f, 1920, 1080),
        (1280, 720, 0.5f, 2f / 3f, 1920, 1080),
        (3840, 2160, 0.5f, 2f, 1920, 1080),
        (1600, 1200, 0f, 1600f / 1920f, 1920, 1440),
        (2560, 1080, 1f, 1f, 2560, 1080),
    };

    /// <summary>
    /// Pairs each of the six anchor set-ups with each of the five screens, 30 cases, as indexes
    /// into the two tables. New rows in either table are picked up by themselves.
    /// </summary>
    public static TheoryData<int, int> Cases()
    {
        var data = new TheoryData<int, int>();
        for (int a = 0; a < Anchors.Length; a++)
        {
            for (int s = 0; s < Screens.Length; s++)
                data.Add(a, s);
        }
        return data;
    }

    /// <summary>
    /// Compares the four numbers one by one with a margin of 0.01, since scales such as 2/3 don't
    /// come out exact in floats.
    /// </summary>
    private static void Near(UiRect expected, UiRect actual, string what)
    {
        const float eps = 0.01f;
        bool ok = MathF.Abs(expected.x - actual.x) < eps && MathF.Abs(expected.y - actual.y) < eps &&
            MathF.Abs(expected.width - actual.width) < eps && MathF.Abs(expected.height - actual.height) < eps;
        Assert.True(ok, what + ": expected " + expected + ", got " + actual);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void AnchorsHoldOnEveryScreen(int anchor, int screen)
    {
        var a = Anchors[anchor];
        var s = Screens[screen];
        using var world = new InterfaceWorld(s.sw, s.sh, s.match);
        var rt = InterfaceWorld.Element("E", world.root, a.min, a.max, a.pivot, a.size, a.pos);

        // A match of 0 scales by width alone, 1600 / 1920, and a match of 1 by height alone, 1080
        // / 1080.
        Assert.Equal(s.scale, world.canvas.ScaleFor(s.sw, s.sh), 4);
        // The expectation is in canvas units and is scaled for the screen check. At 1280 × 720,
        // "bottom-right" is (1710, 960, 200, 100) in units, and two thirds of that, about (1140,
        // 640, 133.3, 66.7), in pixels.
        var expected = a.expect(s.w, s.h);
        Near(expected, rt.rect, a.name);
        Near(expected.Scaled(Vector2.Zero, s.scale), rt.screenRect, a.name + " on screen");
    }

    [Fact]
    public void AResizeMovesAnchoredElementsAtTheNextLayout()
    {
        using var world = new InterfaceWorld(1280, 720);
        var corner = InterfaceWorld.Element("Corner", world.root, Vector2.One, Vector2.One, Vector2.One, new Vector2(100, 100));
        corner.sceneObject.AddComponent<Image>();
        world.host.Step();
        // The last pixel of the screen, which only an element flush with the corner can catch.
        Assert.Same(corner.GetComponent<Image>(), UserInterface.Raycast(new Vector2(1279, 719)));

        // The window is made wider and taller (or goes fullscreen): the corner follows it.
        world.input.SetScreenSize(1920, 1200);
        // The new size takes effect when the frame lays the canvas out, so the rectangles are read
        // after this step.
        world.host.Step();
        // Wider by nothing, taller by 10/9: halfway between in log space.
        float scale = MathF.Sqrt(10f / 9f);
        var r = corner.screenRect;
        // The square root of 10/9 is about 1.054, so the 100 units become 105.41 pixels while the
        // far edges stay on the screen's own.
        Assert.Equal((1920f, 1200f, MathF.Round(100f * scale, 2)), (MathF.Round(r.xMax, 2), MathF.Round(r.yMax, 2), MathF.Round(r.width, 2)));
        Assert.Same(corner.GetComponent<Image>(), UserInterface.Raycast(new Vector2(1919, 1199)));
        // The element now starts near (1814.6, 1094.6), so its old place must be empty.
        Assert.Null(UserInterface.Raycast(new Vector2(1279, 719)));
    }

    [Fact]
    public void ChildrenLayOutInsideTheirParent()
    {
        using var world = new InterfaceWorld();
        var parent = InterfaceWorld.Element("Parent", world.root, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(400, 300), new Vector2(100, 100));
        var inner = InterfaceWorld.Element("Inner", parent.transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero);
        // Replaces the plain fill with a margin of 10 on each side: the parent's (100, 100, 400,
        // 300) becomes (110, 110, 380, 280).
        inner.Stretch(10f);
        var badge = InterfaceWorld.Element("Badge", inner.transform, new Vector2(1, 0), new Vector2(1, 0), new Vector2(0.5f, 0.5f), new Vector2(20, 20));

        Near(new UiRect(110, 110, 380, 280), inner.rect, "stretched child");
        // The inner top-right corner is (490, 110). With its pivot in the middle, the 20-unit
        // badge reaches 10 to each side of it and so sticks out of its parent.
        Near(new UiRect(480, 100, 20, 20), badge.rect, "badge centred on the top-right corner");
        // An object without a rectangle passes its parent's on to its children.
        var group = SceneObject.Create("Group", parent.transform);
        var deep = InterfaceWorld.Element("Deep", group.transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(5, 5));
        Near(new UiRect(100, 100, 5, 5), deep.rect, "through a plain object");
    }

    [Fact]
    public void OffsetsAreTheCornersDistancesFromTheAnchorBox()
    {
        using var world = new InterfaceWorld();
        // The anchor box runs from x 480 to 1440 at y 540 and has no height. The lopsided pivot is
        // there to show that it has no part in the offsets.
        var rt = InterfaceWorld.Element("E", world.root, new Vector2(0.25f, 0.5f), new Vector2(0.75f, 0.5f), new Vector2(0.2f, 0.7f), Vector2.Zero);
        rt.SetOffsets(new Vector2(12, -30), new Vector2(-8, 40));

        Assert.Equal(new Vector2(12, -30), rt.offset_min);
        Assert.Equal(new Vector2(-8, 40), rt.offset_max);
        // Left is 492 and right 1440 - 8 = 1432, hence 940 wide; top is 510 and bottom 580, hence
        // 70 high.
        Near(new UiRect(480 + 12, 540 - 30, 960 - 20, 70), rt.rect, "from offsets");
    }

    [Fact]
    public void ScreenPointsAndCanvasPointsConvertBothWays()
    {
        using var world = new InterfaceWorld(1280, 720);
        var c = world.canvas;
        // The scale is 2/3 here, so pixels are divided by it: 640 gives 960. The way back
        // multiplies, and 300 gives 200.
        Assert.Equal(new Vector2(960, 540), c.ScreenToCanvas(new Vector2(640, 360)));
        Assert.Equal(new Vector2(1920, 1080), c.ScreenToCanvas(new Vector2(1280, 720)));
        var back = c.CanvasToScreen(new Vector2(300, 150));
        Assert.Equal(200f, back.X, 3);
        Assert.Equal(100f, back.Y, 3);

        var panel = InterfaceWorld.Element("Panel", world.root, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(400, 200), new Vector2(100, 100));
        // Relative to the panel's pivot (its top-left corner here).
        var local = c.ScreenToLocal(panel, new Vector2(100, 100));
        // Pixel 100 is canvas unit 150, and the panel's pivot lies at 100, which leaves 50.
        Assert.Equal(50f, local.X, 3);
        Assert.Equal(50f, local.Y, 3);
    }

    [Fact]
    public void AWorldCanvasStandsAtItsObjectAndShrinksWithDistance()
    {
        using var world = new InterfaceWorld(1280, 720);
        var cam = SceneObject.Create("Camera").AddComponent<Camera>();
        cam.field_of_view = 60f;
        var near = MakeBar(new Vector3(0, 0, 5));
        var far = MakeBar(new Vector3(0, 0, 10));
        var behind = MakeBar(new Vector3(0, 0, -5));

        var nr = near.GetComponentInChildren<RectTransform>()!;
        var fr = far.GetComponentInChildren<RectTransform>()!;
        // Lays out directly, without a frame, once the camera and the three bars are in place.
        UserInterface.Layout();
        // Pivot at the centre: the bar's centre is where its object projects (the middle of the screen).
        Assert.Equal(640f, nr.screenRect.center.X, 1);
        Assert.Equal(360f, nr.screenRect.center.Y, 1);
        // The same bar at twice the distance is half as wide.
        Assert.Equal(2f, nr.screenRect.width / fr.screenRect.width, 2);
        // One metre wide at 5 m with a 60° view across 720 pixels of height.
        float pixelsPerMetre = 360f / (5f * MathF.Tan(MathF.PI / 6f));
        // 360 / (5 × 0.577) is about 124.7 pixels; with no decimals compared, both sides are
        // rounded to whole pixels.
        Assert.Equal(pixelsPerMetre, nr.screenRect.width, 0);
        Assert.True(near.onScreen && far.onScreen);
        // A point behind the camera could still project onto the screen, so the canvas has to be
        // ruled out and kept from the drawing list.
        Assert.False(behind.onScreen);
        Assert.DoesNotContain(behind, UserInterface.allCanvases);
        // The farther board is drawn first, under the nearer one.
        var order = UserInterface.allCanvases.ToList();
        Assert.True(order.IndexOf(far) < order.IndexOf(near));
        // Both bars cover the middle of the screen, and the one drawn last, the nearer, must take
        // the hit.
        Assert.Same(near.GetComponentInChildren<Image>(), UserInterface.Raycast(new Vector2(640, 360)));
    }

    /// <summary>
    /// Builds a bar of 100 × 20 units at 0.01 metres each, so 1 m by 0.2 m, which the width check
    /// relies on. The fill stretches over all of it, so either rectangle gives the same numbers,
    /// and its image is what a raycast can hit.
    /// </summary>
    private static Canvas MakeBar(Vector3 at)
    {
        var obj = SceneObject.Create("Bar", at, Quaternion.Identity);
        var rt = obj.AddComponent<RectTransform>();
        rt.size_delta = new Vector2(100, 20);
        var canvas = obj.AddComponent<Canvas>();
        canvas.render_mode = CanvasRenderMode.WorldSpace;
        canvas.world_unit = 0.01f;
        var fill = InterfaceWorld.Element("Fill", obj.transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero);
        fill.sceneObject.AddComponent<Image>();
        return canvas;
    }
}
