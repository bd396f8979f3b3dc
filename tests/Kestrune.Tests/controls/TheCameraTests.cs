/*
 * Tests the camera that follows the player: following, zoom, turning, cursor lock, free look and
 * shake. The constructor sets up the host, the ground and the key and pointer controls; most tests
 * then call Settled, which adds a player and a camera and lets them come to rest, so that later
 * changes stem from the test's own input. After some frames the result is read from the camera's
 * fields, its transform or the cursor state. Turns are measured by Yaw, in degrees away from the
 * starting offset.
 */
using System.Numerics;

namespace Kestrune.Tests;

[Collection(EngineCollection.Name)]
public sealed class TheCameraTests : IDisposable
{
    /// <summary>
    /// Ten units up and eight back along -z, which is √164 or about 12.81 units in a straight line.
    /// </summary>
    private static readonly Vector3 Offset = new(0f, 10f, -8f);

    private readonly ScriptedInput input = new();
    private readonly HeadlessHost host;
    private readonly PlayerControls controls;

    public TheCameraTests()
    {
        host = new HeadlessHost(1f / 60f, input);
        PhysicsFixture.Ground(size: 60f);
        var obj = SceneObject.Create("Controls");
        controls = obj.AddComponent<PlayerControls>();
        obj.AddComponent<PlayerControlsMouse>();
    }

    public void Dispose() => host.Dispose();

    /// <summary>A player and a camera that has settled behind it.</summary>
    private (PlayerCharacter player, TheCamera camera) Settled(Action<TheCamera>? configure = null)
    {
        // The player has to exist for the camera to settle, since without one it stays where it
        // was put. The configure action goes to the rig, so its options already apply while the
        // settling second runs.
        var player = PlayerWorld.Player(Vector3.Zero);
        var camera = PlayerWorld.CameraRig(Vector3.Zero, Offset, configure);
        host.Run(1f);
        return (player, camera);
    }

    private static Transform Pivot() => SceneObject.Find("CameraTarget")!.transform;

    /// <summary>
    /// Both vectors are flattened first, so pitch and height do not alter the angle. Zero means in
    /// line with the starting offset, and the sign is that of a turn about +y.
    /// </summary>
    private static float Yaw(Vector3 v) => MathUtil.SignedAngle(MathUtil.Flat(Offset), MathUtil.Flat(v), Vector3.UnitY);

    [Fact]
    public void TheCameraWaitsForAPlayerThenFollowsItFromTheFrameAfter()
    {
        var camera = PlayerWorld.CameraRig(new Vector3(5f, 0f, 5f), Offset);
        Vector3 start = camera.transform.position;
        host.Step(10);
        Assert.Equal(start, camera.transform.position);

        var player = PlayerWorld.Player(Vector3.Zero);
        // The first frame with a player leaves the camera exactly where it was and the second
        // moves it, so the steps here must stay single to catch that boundary.
        host.Step();
        Assert.Equal(start, camera.transform.position);
        host.Step();
        Assert.NotEqual(start, camera.transform.position);
        host.Run(2f);
        // The player still stands at the origin, so the settled camera is at the bare offset.
        Assert.True(Vector3.Distance(Offset, camera.transform.position) < 0.01f);
        Assert.True(camera.GetTargetPos().Length() < 0.01f);

        input.Press(Key.W);
        host.Run(1f);
        Assert.True(player.transform.position.Z > 2f);
        Assert.True(Vector3.Distance(player.transform.position, camera.GetTargetPos()) < 1f, "the camera keeps up");
    }

    [Fact]
    public void MoveToTargetJumpsTheCameraAtOnce()
    {
        var (_, camera) = Settled();
        var at = new Vector3(-7f, 0f, 3f);
        camera.MoveToTarget(at);
        // No frame is stepped after the call: the jump must be complete when MoveToTarget returns,
        // with no easing left to run.
        Assert.Equal(at + camera.current_offset, camera.transform.position);
        Assert.True(Vector3.Distance(at, camera.GetTargetPos()) < 1e-4f);
    }

    [Theory]
    [InlineData(20f, 0.5f)]
    [InlineData(-20f, -1f)]
    public void ZoomStopsAtHalfOrDoubleTheOffset(float scroll, float zoom)
    {
        var (player, camera) = Settled();
        input.Scroll(scroll);
        // A scroll of 20 reaches the limit in a single frame, and the second push shows that the
        // limit holds.
        host.Step();
        Assert.Equal(zoom, camera.current_zoom);
        input.Scroll(scroll);
        host.Run(2f);
        Assert.Equal(zoom, camera.current_zoom);
        float distance = Vector3.Distance(camera.transform.position, player.transform.position);
        // Zoom scales the offset by 1 - zoom: 12.81 × 0.5 is about 6.40 units at the closest, and
        // 12.81 × 2 about 25.61 at the farthest.
        Assert.Equal(Offset.Length() * (1f - zoom), distance, 2);
    }

    [Fact]
    public void WithSmallEasedStepsTheWheelTakesFifteenNotchesFromClosestToFarthest()
    {
        var (_, camera) = Settled(c =>
        {
            c.zoom_speed = 0.1f;
            c.zoom_ease = 12f;
        });
        input.Scroll(20f);
        host.Run(2f);
        Assert.Equal(0.5f, camera.current_zoom);

        int notches = 0;
        // From 0.5 down to -1 is 1.5, or 15 notches of 0.1. The cap of 40 ends the loop if the
        // target never gets to -1, so the test then fails on the count instead of hanging.
        while (camera.zoom_target > -1f && notches < 40)
        {
            input.Scroll(-1f);
            host.Step();
            notches++;
            // A notch glides: the frame after it the view is on its way, not there.
            Assert.True(camera.current_zoom > camera.zoom_target + 0.01f, "eased at notch " + notches);
            // Half a second lets one glide finish before the next notch, so the steps do not run
            // together.
            host.Run(0.5f);
            Assert.Equal(camera.zoom_target, camera.current_zoom, 3);
        }
        Assert.Equal(15, notches);
        Assert.Equal(-1f, camera.current_zoom);
    }

    [Fact]
    public void TwoFingersZoomAtOnceAndTurnTheCameraEvenWhenKeysAreInverted()
    {
        var (_, camera) = Settled(c => c.inverted_rotate = true);
        var centre = new Vector2(640f, 360f);
        input.TouchDown(0, centre);
        input.TouchDown(1, centre + new Vector2(144f, 0f));
        // The pair has to be down before it spreads, since zoom and turn are taken from the change
        // between frames.
        host.Step(2);
        // Spread by 72 pixels (a tenth of the height) and twisted 10° counter-clockwise in one frame.
        float a = 10f * MathUtil.Deg2Rad;
        input.TouchMove(1, centre + new Vector2(MathF.Cos(a), -MathF.Sin(a)) * 216f);
        host.Step();
        Assert.Equal(0.1f, camera.current_zoom, 3);
        Assert.Equal(10f * camera.rotate_speed_touch, camera.current_rotate, 1);
        input.TouchUp(0);
        input.TouchUp(1);
        host.Run(1f);
        // The touch turn is a speed in degrees a second that lasts for the one frame of the
        // gesture, so the camera ends up turned by a sixtieth of it. The result stays positive
        // with inverted_rotate set, whereas the E key turns the other way under that setting.
        Assert.Equal(10f * camera.rotate_speed_touch * (1f / 60f), Yaw(camera.rotated_offset), 1);
    }

    [Fact]
    public void OpeningABlockingPanelFreesALockedCursor()
    {
        var (_, camera) = Settled(c => c.freelook_mode = FreelookMode.Toggle);
        bool panel = false;
        // The hook reads the local variable whenever it is asked, so setting panel later opens the
        // panel for the camera without replacing the hook.
        TheCamera.interface_blocking_panel = () => panel;
        input.Click(1);
        host.Step(3);
        Assert.True(camera.IsLocked());
        panel = true;
        host.Step();
        Assert.False(camera.IsLocked());
        Assert.True(input.cursorVisible);
        // The panel is still open during these frames, and the lock must not come back by itself.
        host.Step(5);
        Assert.False(camera.IsLocked());
    }

    [Theory]
    [InlineData(false, 45f)]
    [InlineData(true, -45f)]
    public void TheRotateKeysOrbitTheCameraAndTurnTheWalkingDirectionWithIt(bool inverted, float degrees)
    {
        var (player, camera) = Settled(c => c.inverted_rotate = inverted);
        input.Press(Key.E);
        // Half a second of E turns 45°, a rate of 90° a second. The second after the release lets
        // the motion come to rest before the angles are compared to the whole degree.
        host.Run(0.5f);
        input.Release(Key.E);
        host.Run(1f);
        Assert.Equal(degrees, Yaw(camera.rotated_offset), 0);
        Assert.Equal(degrees, Yaw(camera.transform.position - player.transform.position), 0);

        // The camera's forward on the ground is where W walks.
        Vector3 front = camera.GetFacingFront();
        Assert.Equal(0f, front.Y);
        Assert.Equal(degrees, MathUtil.SignedAngle(Vector3.UnitZ, front, Vector3.UnitY), 0);
        // The front vector lies flat, so this rotation carries the camera's yaw without its
        // downward pitch.
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, camera.GetRotation()), front) < 1e-3f);
        // Up × front gives the right-hand side: for a front of +z that is +x.
        Assert.True(Vector3.Distance(Vector3.Cross(Vector3.UnitY, front), camera.GetFacingRight()) < 1e-3f);
        input.Press(Key.W);
        host.Run(1f);
        Assert.True(Vector3.Distance(Vector3.Normalize(MathUtil.Flat(player.GetMove())), front) < 0.01f);
    }

    [Theory]
    [InlineData(FreelookMode.Hold, true, false, true)]
    [InlineData(FreelookMode.Hold, false, false, false)]
    [InlineData(FreelookMode.Hold, false, true, false)]
    [InlineData(FreelookMode.Always, false, false, true)]
    [InlineData(FreelookMode.Never, true, true, false)]
    public void TheModeDecidesWhenTheCursorLocks(FreelookMode mode, bool rightHeld, bool gamepad, bool locked)
    {
        var (_, camera) = Settled(c => c.freelook_mode = mode);
        controls.gamepad_controls = gamepad;
        if (rightHeld)
            input.PressMouse(1);
        host.Step(2);
        Assert.Equal(locked, camera.IsLocked());
        Assert.Equal(locked, input.cursorLocked);
        // The gamepad rows expect no lock, so they pass here whether or not the cursor is visible;
        // visibility is pinned down in the other rows.
        Assert.Equal(!locked, input.cursorVisible || gamepad);
        // A gamepad turns the view without locking the cursor, so the Hold row with a pad is free
        // but not locked. Never overrules both the button and the pad.
        Assert.Equal(mode != FreelookMode.Never && (locked || gamepad), camera.IsFreeRotation());
    }

    [Fact]
    public void InToggleModeEachRightClickSwitchesTheLock()
    {
        var (_, camera) = Settled(c => c.freelook_mode = FreelookMode.Toggle);
        Assert.False(camera.IsLocked());
        input.Click(1);
        // Several frames let the scripted press and release both go by, so the next click starts
        // from a button that is up.
        host.Step(3);
        Assert.True(camera.IsLocked());
        Assert.True(camera.IsFreeRotation());
        input.Click(1);
        host.Step(3);
        Assert.False(camera.IsLocked());
    }

    [Theory]
    [InlineData(-60f)]
    [InlineData(60f)]
    public void FreeLookPitchedTooFarKeepsTheLastView(float pixelsPerFrame)
    {
        var (_, camera) = Settled(c =>
        {
            c.freelook_mode = FreelookMode.Always;
            c.freelook_speed_x = 90f;
            c.freelook_speed_y = 90f;
        });
        // Kept to prove later that the view moved at all: a camera that ignored the pointer would
        // pass the limit check too.
        Quaternion before = Pivot().rotation;
        var offsets = new List<Vector3>();
        for (int i = 0; i < 90; i++)
        {
            input.NudgePointer(new Vector2(0f, pixelsPerFrame));
            host.Step();
            // The y of the up vector is the cosine of the pivot's tilt, so 0.2 allows about 78°
            // from upright.
            Assert.True(Pivot().up.Y >= 0.2f, "pivot tipped to " + Pivot().up.Y);
            offsets.Add(camera.rotated_offset);
        }
        Assert.True(MathUtil.Angle(before, Pivot().rotation) > 20f, "the view did pitch");
        // Pinned at the limit: the last pushes change nothing.
        Assert.Equal(offsets[^2], offsets[^1]);
    }

    [Fact]
    public void AShakeNudgesTheCameraForItsDurationAndEasesBack()
    {
        var (_, camera) = Settled();
        Vector3 rest = camera.transform.position;
        camera.Shake(2f, 0.5f);
        float largest = 0f;
        int frames = 0;
        // The loop follows the camera's own timer. Half a second at 60 frames a second is 30
        // frames, and one either way is allowed for rounding in the countdown.
        while (camera.shake_timer > 0f)
        {
            host.Step();
            frames++;
            Assert.True(MathF.Abs(camera.shake_vector.X) <= 0.02f && MathF.Abs(camera.shake_vector.Y) <= 0.02f);
            Assert.Equal(0f, camera.shake_vector.Z);
            // Measured on the real camera position, to show that the shake reaches the transform
            // and not just shake_vector.
            largest = MathF.Max(largest, Vector3.Distance(rest, camera.transform.position));
        }
        Assert.InRange(frames, 29, 31);
        Assert.True(largest > 0.01f, "the camera shook");
        host.Run(1.5f);
        Assert.True(Vector3.Distance(rest, camera.transform.position) < 1e-3f);
    }
}
