using System.Numerics;

namespace Kestrune.Tests;

/// <summary>The touch joystick is part of the heads-up display, so it scales with the rest of the interface.</summary>
[Collection(EngineCollection.Name)]
public sealed class HudJoystickTests : SaveFolderTest
{
    private readonly GameInterface world = new(1280, 720);

    protected override void Dispose(bool disposing)
    {
        world.Dispose();
        base.Dispose(disposing);
    }

    [Fact]
    public void ADragOnATouchScreenShowsTheHudsJoystickUnderTheFingerInInterfaceUnits()
    {
        world.Start();
        var stick = GameInterface.Hud.GetComponentsInChildren<JoystickMobile>(includeInactive: true).Single();
        var rt = stick.GetComponent<RectTransform>()!;
        Assert.Equal(0f, stick.GetAlpha());
        var down = new Vector2(300f, 400f);
        world.input.TouchDown(0, down);
        world.host.Step();
        world.input.TouchMove(0, down + new Vector2(50f, 0f));
        world.host.Run(0.4f);
        Assert.Equal(1f, stick.GetAlpha());
        // The interface is laid out for 1920 × 1080: on a 1280 × 720 screen a pixel is 1.5 units.
        Assert.True(Vector2.Distance(down * 1.5f, rt.anchored_position) < 0.01f, "at " + rt.anchored_position);
        Assert.True(rt.screenRect.Contains(down), "drawn where the finger went down");
        world.input.TouchUp(0);
        world.host.Run(0.4f);
        Assert.Equal(0f, stick.GetAlpha());
    }
}
