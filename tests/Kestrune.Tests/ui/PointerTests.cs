using System.Numerics;

namespace Kestrune.Tests;

/// <summary>What the pointer is over, and the events and clicks it sends there.</summary>
[Collection(EngineCollection.Name)]
public sealed class PointerTests : IDisposable
{
    // 1280 × 720 shows the 1920 × 1080 layout at two thirds: canvas point p is screen point p × 2/3.
    private readonly InterfaceWorld world = new(1280, 720);

    public void Dispose() => world.Dispose();

    private static Vector2 Screen(float x, float y) => new Vector2(x, y) * (2f / 3f);

    private sealed class Walker : Component
    {
        public readonly List<bool> overInterfaceWhenClicked = new();

        protected internal override void Update()
        {
            if (Input.GetMouseButtonDown(0))
                overInterfaceWhenClicked.Add(Input.IsPointerOverUI());
        }
    }

    [Fact]
    public void TheTopmostElementIsHitFirst()
    {
        var back = world.Panel("Back", 100, 100, 400, 400);
        var front = world.Panel("Front", 300, 300, 400, 400);
        var child = world.Panel("Child", 10, 10, 50, 50, back.transform);
        var glass = world.Panel("Glass", 0, 0, 1920, 200);
        glass.raycast_target = false;
        var label = world.Panel("Label", 700, 700, 100, 100).sceneObject.AddComponent<Text>();
        var other = SceneObject.Create("Other").AddComponent<Canvas>();
        other.sort_order = -1;
        var under = world.Panel("Under", 0, 0, 1920, 1080, other.transform);

        // (canvas point, what it hits)
        var cases = new (float x, float y, Graphic expected)[]
        {
            (300, 150, back),   // the glass lets the pointer through to the back panel
            (115, 115, child),                                   // a child is over its parent
            (350, 350, front),                                   // the later sibling is over the earlier one
            (650, 650, front),
            (10, 1000, under),                                   // the canvas sorted below answers where nothing else does
        };
        foreach (var (x, y, expected) in cases)
            Assert.Same(expected, UserInterface.Raycast(Screen(x, y)));
        // A panel's own image catches the pointer though its text does not.
        Assert.Same(label.sceneObject.GetComponent<Image>(), UserInterface.Raycast(Screen(750, 750)));
        Assert.Equal(new Graphic[] { under, back, child, front, glass, label.sceneObject.GetComponent<Image>()!, label },
            UserInterface.drawOrder.ToArray());

        // Hit tests answer for the frame's layout: changes count from the next frame.
        under.sceneObject.SetActive(false);
        front.enabled = false;
        world.host.Step();
        Assert.Null(UserInterface.Raycast(Screen(10, 1000)));
        Assert.Same(back, UserInterface.Raycast(Screen(350, 350)));
    }

    [Fact]
    public void GroupsThatDoNotBlockAndMasksLetThePointerThrough()
    {
        var back = world.Panel("Back", 0, 0, 1000, 1000);
        var ghost = world.Panel("Ghost", 100, 100, 200, 200);
        ghost.sceneObject.AddComponent<CanvasGroup>().blocks_raycasts = false;
        var ghostChild = world.Panel("GhostChild", 0, 0, 50, 50, ghost.transform);
        var list = world.Panel("List", 500, 500, 200, 100);
        list.sceneObject.AddComponent<RectMask>();
        var row = world.Panel("Row", 0, 80, 200, 60, list.transform);

        Assert.Same(back, UserInterface.Raycast(Screen(150, 150)));
        Assert.Same(back, UserInterface.Raycast(Screen(110, 110)));
        // The row's lower half is scrolled out of the list's frame.
        Assert.Same(row, UserInterface.Raycast(Screen(550, 590)));
        Assert.Same(back, UserInterface.Raycast(Screen(550, 620)));
        Assert.Null(UserInterface.Raycast(Screen(1500, 900)));
        Assert.Contains(ghostChild, UserInterface.drawOrder);
    }

    [Fact]
    public void APointerOverAPanelIsOverTheInterfaceForTheGame()
    {
        world.Panel("Panel", 0, 0, 600, 300);
        var walker = SceneObject.Create("Walker").AddComponent<Walker>();
        world.host.Step();

        Assert.True(Input.IsPointerOverUI(Screen(100, 100)));
        Assert.False(Input.IsPointerOverUI(Screen(100, 400)));

        world.input.MovePointer(Screen(300, 150));
        world.input.Click();
        world.host.Step(2);
        world.input.MovePointer(Screen(300, 600));
        world.input.Click();
        world.host.Step(2);
        // The game sees the first click as on the interface, the second as on the world.
        Assert.Equal(new[] { true, false }, walker.overInterfaceWhenClicked);
    }

    [Fact]
    public void AButtonClicksWhenPressedAndReleasedOverIt()
    {
        var image = world.Panel("Button", 100, 100, 300, 100);
        var button = image.sceneObject.AddComponent<Button>();
        var label = InterfaceWorld.Element("Label", image.transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero);
        var text = label.sceneObject.AddComponent<Text>();
        text.raycast_target = true;     // even a label that catches the pointer passes it to its button
        int clicks = 0;
        button.onClick.Add(() => clicks++);
        world.host.Step();

        world.input.MovePointer(Screen(200, 150));
        world.host.Step();
        Assert.True(button.hovered);
        Assert.Equal(button.highlighted_color, image.stateTint);
        world.input.Click();
        world.host.Step();
        Assert.True(button.pressed);
        Assert.Equal(0, clicks);
        world.host.Step();
        Assert.Equal(1, clicks);

        // Pressed on the button, released elsewhere: no click.
        world.input.PressMouse();
        world.host.Step();
        world.input.MovePointer(Screen(900, 900));
        world.input.ReleaseMouse();
        world.host.Step();
        Assert.Equal(1, clicks);
        Assert.False(button.hovered);

        // A right click is not a click; a button that is not interactable ignores the left one.
        world.input.MovePointer(Screen(200, 150));
        world.input.Click(1);
        world.host.Step(2);
        button.interactable = false;
        world.input.Click();
        world.host.Step(3);
        Assert.Equal(1, clicks);
        Assert.Equal(button.disabled_color, image.stateTint);
    }

    [Fact]
    public void PointerEventsArriveInOrderOnTheElementUnderThePointer()
    {
        var a = world.Panel("A", 0, 0, 300, 300).sceneObject.AddComponent<PointerEvents>();
        var b = world.Panel("B", 600, 0, 300, 300).sceneObject.AddComponent<PointerEvents>();
        var log = new List<string>();
        foreach (var (events, name) in new[] { (a, "A"), (b, "B") })
        {
            events.onPointerEnter.Add(e => log.Add(name + " enter"));
            events.onPointerExit.Add(e => log.Add(name + " exit"));
            events.onPointerDown.Add(e => log.Add(name + " down " + e.button));
            events.onPointerUp.Add(e => log.Add(name + " up " + e.button));
            events.onPointerClick.Add(e => log.Add(name + " click " + e.button));
        }

        world.input.MovePointer(Screen(100, 100));
        world.host.Step();
        world.input.Click(1);
        world.host.Step(2);
        world.input.PressMouse();
        world.host.Step();
        world.input.MovePointer(Screen(700, 100));
        world.host.Step();
        world.input.ReleaseMouse();
        world.host.Step();
        // The panel under the pointer goes away: nothing is under the pointer, and a panel that
        // is not active hears nothing.
        b.sceneObject.SetActive(false);
        world.host.Step();

        Assert.Equal(new[]
        {
            "A enter", "A down 1", "A up 1", "A click 1", "A down 0", "A exit", "B enter", "A up 0",
        }, log);
        Assert.Null(UserInterface.hoveredElement);
    }

    [Fact]
    public void AFingerTapsAButtonAndLeavesItWhenLifted()
    {
        var image = world.Panel("Button", 100, 100, 300, 100);
        var button = image.sceneObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.Add(() => clicks++);
        world.input.SetMousePresent(false);

        world.input.TouchDown(1, Screen(200, 150));
        world.host.Step();
        Assert.True(button.hovered && button.pressed);
        Assert.True(Input.IsPointerOverUI(Input.GetTouch(0).position));
        world.input.TouchUp(1);
        world.host.Step(2);
        Assert.Equal(1, clicks);
        Assert.False(button.hovered);

        // A finger put down on the button and lifted off it is no tap.
        world.input.TouchDown(2, Screen(200, 150));
        world.host.Step();
        world.input.TouchMove(2, Screen(900, 900));
        world.host.Step();
        world.input.TouchUp(2);
        world.host.Step(2);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TheWheelScrollsAListWithinItsEnds()
    {
        // Twelve rows of 40 units in a frame 100 units tall, scrolled 60 units a notch.
        var frame = world.Panel("List", 100, 100, 300, 100);
        frame.sceneObject.AddComponent<RectMask>();
        var content = InterfaceWorld.Element("Content", frame.transform, Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, 480));
        var rows = Enumerable.Range(0, 12).Select(i => world.Panel("Row " + i, 0, i * 40, 300, 40, content.transform)).ToList();
        var scroll = frame.sceneObject.AddComponent<ScrollRect>();
        scroll.content = content;
        world.host.Step();
        Assert.Equal(380f, scroll.maxOffset);

        world.input.MovePointer(Screen(200, 150));
        world.input.Scroll(-2f);
        world.host.Step(2);
        Assert.Equal(120f, scroll.offset);
        Assert.Same(rows[3], UserInterface.Raycast(Screen(200, 101)));

        // Far past the end it stops at the last row; back past the top it stops at the first.
        world.input.Scroll(-20f);
        world.host.Step(2);
        Assert.Equal(380f, scroll.offset);
        Assert.Same(rows[11], UserInterface.Raycast(Screen(200, 195)));
        world.input.Scroll(30f);
        world.host.Step(2);
        Assert.Equal(0f, scroll.offset);

        // The wheel elsewhere leaves the list alone.
        world.input.MovePointer(Screen(900, 900));
        world.input.Scroll(-1f);
        world.host.Step(2);
        Assert.Equal(0f, scroll.offset);
    }
}
