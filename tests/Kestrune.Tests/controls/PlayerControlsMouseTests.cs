/*
 * Drives the pointer and touch controls with scripted input and checks what they report: the
 * events raised, the floor point, the intent, the joystick and the two-finger values. A test calls
 * Start on its world first, because the mouse, camera and player it reads are null until the scene
 * is loaded. It then sets input, steps frames so that the controls can read it, and asserts on the
 * recorded event list or on the controls' getters. Input set between two steps is seen together in
 * the next frame, so the number and place of the steps are part of what is tested.
 */
using System.Numerics;

namespace Kestrune.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another. That matters here because input state,
/// items and scene objects are reached through static members, which tests running side by side
/// would share.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class PlayerControlsMouseTests : IDisposable
{
    /// <summary>
    /// One and a half frames of 0.01 s: an event may land one frame away from its nominal time, but
    /// not two.
    /// </summary>
    private const float Tolerance = 0.015f;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each theory row gets its own
    /// world with an empty event list, and Dispose tears it down after the row.
    /// </summary>
    private readonly PointerWorld world = new();

    public void Dispose() => world.Dispose();

    private ScriptedInput Input => world.input;

    private void Run(float seconds) => world.host.Run(seconds);

    /// <summary>
    /// A press held still (or dragged once by some pixels) for a while: whether and when a long
    /// click comes, when the holds start, and that the release ends them. A still press gives a
    /// long click at half a second and holds 0.2 s after that; a press that drifts 5 pixels or
    /// more never long-clicks and holds from 0.2 s.
    /// </summary>
    [Theory]
    [InlineData(0.15f, 0f, -1f, -1f)]
    [InlineData(0.30f, 0f, -1f, -1f)]
    [InlineData(0.45f, 0f, -1f, -1f)]
    [InlineData(0.65f, 0f, 0.5f, -1f)]
    [InlineData(1.00f, 0f, 0.5f, 0.7f)]
    [InlineData(1.00f, 4f, 0.5f, 0.7f)]
    [InlineData(0.60f, 6f, -1f, 0.2f)]
    [InlineData(0.15f, 6f, -1f, -1f)]
    public void PressTimingsGiveLongClicksAndHolds(float held, float drift, float longAt, float holdFrom)
    {
        world.Start(withPlayer: false);
        var at = world.ScreenOf(new Vector3(3f, 0f, 2f));
        Input.MovePointer(at);
        world.host.Step();
        Input.PressMouse();
        // These frames let the press register at the starting pixel, so that the move below counts
        // as drift from it. They also add to the time held: the 0.45 row is released about 0.47 s
        // after the press, still short of the long click, and 0.65 becomes about 0.67, short of
        // the holds at 0.7.
        world.host.Step(2);
        if (drift > 0f)
            Input.MovePointer(at + new Vector2(drift, 0f));
        Run(held);
        Input.ReleaseMouse();
        world.host.Step(2);
        // Time runs on after the release, so a hold or long click still pending would be recorded
        // behind "release" and break the check on the last name.
        Run(0.5f);

        var names = world.events.Select(e => e.name).ToList();
        Assert.Equal("click", names[0]);
        Assert.Equal("floor", names[1]);
        Assert.Equal("release", names[^1]);
        Assert.Equal(1, world.Count("click"));
        Assert.Equal(1, world.Count("release"));

        // longAt and holdFrom are seconds since the press; a negative value means that the event
        // must not come at all.
        var longs = world.events.Where(e => e.name == "long").ToList();
        if (longAt < 0f)
            Assert.Empty(longs);
        else
            Assert.InRange(Assert.Single(longs).at, longAt - Tolerance, longAt + Tolerance);

        var holds = world.events.Where(e => e.name == "hold").ToList();
        // The release was just checked to be the last event, so its time is the length of the
        // press.
        float releasedAt = world.events[^1].at;
        if (holdFrom < 0f || holdFrom > releasedAt)
            Assert.Empty(holds);
        else
        {
            // In the one-second rows the release comes near 1.02 and the holds start near 0.7.
            // That is about 32 frames, so 30 to 33 holds pass the count below.
            Assert.InRange(holds[0].at, holdFrom - Tolerance, holdFrom + Tolerance);
            // One a frame from then on, until the button is let go.
            Assert.InRange(holds.Count, (releasedAt - holdFrom) / PointerWorld.FrameTime - 2f, (releasedAt - holdFrom) / PointerWorld.FrameTime + 1f);
            // The release frame itself raises no further hold.
            Assert.True(holds[^1].at < releasedAt);
        }
    }

    [Fact]
    public void AClickOnAPanelNeverReachesTheWorld()
    {
        world.Start();
        var canvas = SceneObject.Create("Canvas").AddComponent<Canvas>();
        // One pixel is 1.5 canvas units here, so the position of 60 becomes 40 pixels and the size
        // of 300 × 150 becomes 200 × 100.
        var rt = InterfaceWorld.Element("Button", canvas.transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(300f, 150f), new Vector2(60f, 60f));
        rt.sceneObject.AddComponent<Image>();
        var button = rt.sceneObject.AddComponent<Button>();
        int pressed = 0;
        button.onClick.Add(() => pressed++);
        world.host.Step();

        // The screen canvas is laid out for 1920 × 1080 on a 1280 × 720 screen: the button spans (40, 40)–(240, 140).
        Input.MovePointer(100f, 100f);
        world.host.Step();
        Assert.Equal(PointerIntent.Interface, world.mouse.GetPointerIntent());
        // A full second is past both the long-click and the hold times, so a press leaking through
        // to the world would leave those events too, not just a click.
        Input.PressMouse();
        Run(1f);
        Assert.False(world.mouse.IsMouseHold(), "a button held on the interface is no hold in the world");
        Input.ReleaseMouse();
        world.host.Step(2);
        // A right click on the button is tried as well. It would be recorded as "right" if it got
        // through, and the press count of 1 below shows that it does not set off onClick either.
        Input.Click(1);
        world.host.Step(2);

        Assert.Equal(1, pressed);
        Assert.Empty(world.events);
        Run(1f);
        // The player starts at the origin, so the length of its position is the distance it has
        // moved.
        Assert.True(world.player.transform.position.Length() < 0.01f, "the player stayed where it was");

        // The same click beside the panel is a world click.
        Input.MovePointer(700f, 500f);
        Input.Click();
        world.host.Step(3);
        Assert.Equal(new[] { "click", "floor", "release" }, world.events.Select(e => e.name));
    }

    [Fact]
    public void AClickOnTheFloorWalksThePlayerThere()
    {
        world.Start();
        var target = new Vector3(6f, 0f, -4f);
        world.PointAt(target);
        // The intent is read after a frame with the pointer in its new place and before the click,
        // so it tells what a click there would do.
        world.host.Step();
        Assert.Equal(PointerIntent.Walk, world.mouse.GetPointerIntent());
        Assert.Equal(CursorShape.Default, Kestrune.Input.cursorShape);
        Input.Click();
        world.host.Step(2);
        Assert.True(Vector3.Distance(target, world.mouse.GetPointingPos()) < 0.01f);

        // The target is √52, about 7.2 units, from the origin. Coming within 0.5 of it in four
        // seconds takes an average of about 1.7 units a second.
        Run(4f);
        Vector3 at = world.player.transform.position;
        Assert.True(MathUtil.Flat(at - target).Length() < 0.5f, "the player stands at " + at);
    }

    [Fact]
    public void HoldingTheButtonKeepsTheWalkOnThePointer()
    {
        world.Start();
        world.PointAt(new Vector3(4f, 0f, 0f));
        Input.PressMouse();
        Run(0.5f);
        // The pointer moves away while held: the walk follows it without another click.
        world.PointAt(new Vector3(0f, 0f, 8f));
        Run(4f);
        // A single click shows that the second target was reached through the holds alone. Four
        // seconds are 400 frames, so more than 100 holds is a loose lower bound that leaves room
        // for the wait before they begin.
        Assert.Equal(1, world.Count("click"));
        Assert.True(world.Count("hold") > 100);
        Vector3 at = world.player.transform.position;
        Assert.True(Vector3.Distance(MathUtil.Flat(at), new Vector3(0f, 0f, 8f)) < 0.6f, "the player stands at " + at);
        Input.ReleaseMouse();
        world.host.Step(2);
    }

    [Fact]
    public void AClickOnAnItemWalksThereAndTakesIt()
    {
        world.Start();
        var item = Item.Create(ItemData.Get("stone"), new Vector3(-5f, 0f, 3f), 4)!;
        world.host.Step();
        world.PointAt(new Vector3(-5f, 0.4f, 3f));
        world.host.Step();
        Assert.Equal(PointerIntent.Take, world.mouse.GetPointerIntent());
        Assert.Equal(CursorShape.PointingHand, Kestrune.Input.cursorShape);
        Assert.True(item.GetComponent<Selectable>()!.IsHovered());

        Input.Click();
        world.host.Step(2);
        // The list is filled by onClickObject, so a single entry means one object click, and Same
        // ties it to this very item.
        Assert.Same(item.GetComponent<Selectable>(), Assert.Single(world.clickedObjects));
        Run(5f);

        // The four stones stay under the inventory_max of 10, so the whole stack is taken and the
        // item leaves the list. Standing near its spot shows that the player walked there instead
        // of taking it from the origin, 5.8 units away.
        Assert.Equal(4, world.inventory.InventoryData!.CountItem("stone"));
        Assert.DoesNotContain(item, Item.GetAll());
        Assert.True(Vector3.Distance(world.player.transform.position, new Vector3(-5f, 0f, 3f)) < 2f);
    }

    /// <summary>
    /// A pole standing on a rug: the ray from above meets the pole first, yet the click goes to
    /// whichever one's position is nearer the floor point under the pointer.
    /// </summary>
    [Theory]
    [InlineData(2.7f, "pole")]
    [InlineData(2.3f, "rug")]
    public void OfTwoSelectablesUnderThePointerTheOneNearestTheFloorPointIsClicked(float x, string expected)
    {
        world.Start(withPlayer: false);
        // The rug covers x from -1 to 5 and the pole 2.25 to 3.25, so both tested points lie on
        // both. The halfway mark between their positions, 2 and 2.75, is 2.375: at 2.7 the pole is
        // 0.05 away and the rug 0.7, while at 2.3 the rug is 0.3 away and the pole 0.45.
        var rug = PointerWorld.Box("rug", new Vector3(2f, 0f, 0f), new Vector3(6f, 0.1f, 6f));
        var pole = PointerWorld.Box("pole", new Vector3(2.75f, 0f, 0f), new Vector3(1f, 3f, 1f));
        world.host.Step();
        world.PointAt(new Vector3(x, 0f, 0f));
        world.host.Step();
        // Without this check the test could pass with just one box under the pointer, where there
        // is nothing to choose between.
        Assert.True(world.mouse.IsInRaycast(rug.sceneObject) && world.mouse.IsInRaycast(pole.sceneObject), "both are under the pointer");

        Input.Click();
        world.host.Step(2);
        Assert.Equal(expected, Assert.Single(world.clickedObjects).name);
    }

    [Fact]
    public void PointingAtTheSkyKeepsTheLastFloorPoint()
    {
        world.Start(withPlayer: false);
        world.PointAt(new Vector3(1f, 0f, 1f));
        world.host.Step();
        Vector3 kept = world.mouse.GetPointingPos();
        Assert.True(Vector3.Distance(new Vector3(1f, 0f, 1f), kept) < 0.01f);
        // Tilted to look at the horizon: the top of the screen is sky.
        world.camera.transform.rotation = MathUtil.LookRotation(new Vector3(0f, 0.3f, 1f), Vector3.UnitY);
        // Screen y runs down, so this is the middle column, 10 pixels below the upper edge, where
        // the ray points upwards and never meets the floor.
        Input.MovePointer(640f, 10f);
        world.host.Step();
        Assert.Equal(kept, world.mouse.GetPointingPos());
    }

    /// <summary>Drags from where the finger went down, as fractions of the screen's 720 pixel height, upwards.</summary>
    [Theory]
    [InlineData(0.01f, false, 0f)]
    [InlineData(0.025f, true, 0.3125f)]
    [InlineData(0.10f, true, 1f)]
    public void TheJoystickWakesPastItsThresholdAndReachesFullDeflection(float drag, bool active, float deflection)
    {
        world.Start();
        var down = new Vector2(400f, 500f);
        Input.TouchDown(0, down);
        world.host.Step();
        Assert.Equal(InputDevice.Touch, Kestrune.Input.lastDevice);
        // The rows drag 7.2, 18 and 72 pixels. Full deflection comes at 8 % of the height, so
        // 0.025 gives 0.025 / 0.08 = 0.3125 and 0.10 is cut to 1. The waking threshold is
        // bracketed between 0.01 and 0.025.
        Input.TouchMove(0, down - new Vector2(0f, drag * 720f));
        world.host.Step();

        Assert.Equal(active, world.mouse.IsJoystickActive());
        Vector2 dir = world.mouse.GetJoystickDir();
        Assert.Equal(deflection, dir.Length(), 4);
        Assert.True(dir.X == 0f && dir.Y >= 0f, "upwards on the screen is up on the stick");
        // The centre of the stick stays where the finger went down and does not follow the drag.
        Assert.Equal(down, world.mouse.GetJoystickPos());

        // The stick walks the player up the screen (+z), and lets go when the finger lifts.
        Run(0.5f);
        if (active)
            Assert.True(world.player.transform.position.Z > 0.2f, "at " + world.player.transform.position);
        Input.TouchUp(0);
        world.host.Step();
        Assert.False(world.mouse.IsJoystickActive());
        Assert.Equal(Vector2.Zero, world.mouse.GetJoystickDir());
    }

    [Fact]
    public void ASecondFingerStopsTheJoystickAndZoomsAndTurnsFromTheFrameAfter()
    {
        world.Start(withPlayer: false);
        Input.TouchDown(0, new Vector2(600f, 400f));
        world.host.Step();
        // 60 of 720 pixels is about 0.083 of the height, well past the threshold that wakes the
        // stick.
        Input.TouchMove(0, new Vector2(600f, 340f));
        world.host.Step();
        Assert.True(world.mouse.IsJoystickActive());

        Input.TouchDown(1, new Vector2(800f, 340f));
        world.host.Step();
        Assert.False(world.mouse.IsJoystickActive());
        Assert.True(world.mouse.IsDoubleTouch());
        // Zoom and turn come from the change between two frames. When the second finger lands
        // there is no earlier pair to compare with, so both are zero.
        Assert.Equal((0f, 0f), (world.mouse.GetTouchZoom(), world.mouse.GetTouchRotate()));

        // The fingers spread by 72 pixels, a tenth of the screen's height.
        Input.TouchMove(1, new Vector2(872f, 340f));
        world.host.Step();
        Assert.Equal(0.1f, world.mouse.GetTouchZoom(), 4);
        // Both fingers stay at y 340, so the line between them keeps its direction and the spread
        // is pure zoom.
        Assert.Equal(0f, world.mouse.GetTouchRotate(), 3);
        Assert.False(world.mouse.IsJoystickActive());
    }

    /// <summary>Finger 2 swings about finger 1 in one frame; the angle reported is clamped to ±45°, counter-clockwise positive as seen.</summary>
    [Theory]
    [InlineData(30f, 30f)]
    [InlineData(-30f, -30f)]
    [InlineData(60f, 45f)]
    [InlineData(-60f, -45f)]
    public void ATwoFingerTwistIsClampedTo45Degrees(float twist, float reported)
    {
        world.Start(withPlayer: false);
        var centre = new Vector2(640f, 360f);
        Input.TouchDown(0, centre);
        Input.TouchDown(1, centre + new Vector2(200f, 0f));
        // Both fingers must have been down together before the swing, or there would be no earlier
        // angle to measure it from.
        world.host.Step(2);
        // For 30° finger 2 goes from (840, 360) to about (813, 260). That is still 200 pixels from
        // finger 1, which is why the zoom stays at zero.
        float a = twist * MathUtil.Deg2Rad;
        // Screen y runs down: counter-clockwise as seen goes up the screen.
        Input.TouchMove(1, centre + new Vector2(MathF.Cos(a), -MathF.Sin(a)) * 200f);
        world.host.Step();
        Assert.Equal(reported, world.mouse.GetTouchRotate(), 3);
        Assert.Equal(0f, world.mouse.GetTouchZoom(), 4);
    }

    [Fact]
    public void TheMouseIsInUseForASecondAfterItLastMoved()
    {
        world.Start(withPlayer: false);
        // Longer than the one-second window, so any use counted from the start would have lapsed.
        Run(1.2f);
        Assert.False(world.mouse.IsUsingMouse());
        Assert.False(world.mouse.HasMouse());
        Input.MovePointer(300f, 300f);
        world.host.Step();
        Assert.True(world.mouse.IsUsingMouse());
        Assert.True(world.mouse.HasMouse());
        Assert.True(world.mouse.IsMovingMouse(0.25f));
        // After half a second the 0.25 s window is over while the one-second window is still open;
        // the further 0.6 s passes that one as well.
        Run(0.5f);
        Assert.False(world.mouse.IsMovingMouse(0.25f));
        Run(0.6f);
        Assert.False(world.mouse.IsUsingMouse());
        Assert.True(world.mouse.HasMouse(), "once used, a mouse is known to be there");
    }

    [Fact]
    public void TheJoystickFadesInUnderTheFingerWithItsKnobAlongTheDragAndLetsTouchesThrough()
    {
        world.Start(withPlayer: false);
        var canvas = SceneObject.Create("Canvas").AddComponent<Canvas>();
        var rt = InterfaceWorld.Element("Joystick", canvas.transform, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(160f, 160f));
        rt.sceneObject.AddComponent<Image>();
        var knob = InterfaceWorld.Element("Pin", rt.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(60f, 60f));
        knob.sceneObject.AddComponent<Image>();
        rt.sceneObject.building = true;
        var stick = rt.sceneObject.AddComponent<JoystickMobile>();
        // The pin is linked before building is cleared and WakeTree runs, so it is in place when
        // the stick is woken.
        stick.pin = knob;
        rt.sceneObject.building = false;
        rt.sceneObject.scene!.WakeTree(rt.sceneObject);
        world.host.Step();
        Assert.Equal(0f, stick.GetAlpha());

        var down = new Vector2(400f, 500f);
        Input.TouchDown(0, down);
        world.host.Step();
        Assert.False(world.mouse.IsMouseOverUI());
        // Dragged right by the full deflection (8 % of 720 pixels).
        Input.TouchMove(0, down + new Vector2(57.6f, 0f));
        // The alpha is sampled part of the way and again at 0.3 s, to show a gradual fade that
        // ends at exactly 1.
        Run(0.1f);
        Assert.InRange(stick.GetAlpha(), 0.3f, 0.5f);
        Run(0.2f);
        Assert.Equal(1f, stick.GetAlpha());
        Assert.False(world.mouse.IsMouseOverUI(), "the joystick under the finger is no panel");
        // The 1920 × 1080 canvas on a 1280 × 720 screen: one pixel is 1.5 units.
        Assert.True(Vector2.Distance(down * 1.5f, rt.anchored_position) < 0.01f, "at " + rt.anchored_position);
        // The drag is the full deflection to the right, so the knob sits at its whole reach along
        // x and at zero along y.
        Assert.True(Vector2.Distance(new Vector2(JoystickMobile.PinReach, 0f), knob.anchored_position) < 0.01f, "knob at " + knob.anchored_position);

        Input.TouchUp(0);
        Run(0.3f);
        Assert.Equal(0f, stick.GetAlpha());
    }
}
