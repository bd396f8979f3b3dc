using System.Numerics;

namespace Kestrune;

/// <summary>
/// The game camera: follows a target (the first player unless content names one) at an offset,
/// orbits it from the rotate keys, zooms along the offset, looks around freely with the mouse or
/// a stick while the cursor is locked, shakes on demand, and answers the direction questions the
/// rest of the game asks (which way is "forward" for the movement keys, where the camera looks).
/// The rotations are applied to a pivot object, "CameraTarget", and the camera eases after it, so
/// every change of view is smoothed by the same <see cref="move_speed"/>.
/// </summary>
public class TheCamera : Component
{
    /// <summary>Blend factor per second with which position and rotation follow.</summary>
    public float move_speed = 10f;

    /// <summary>Degrees per second per unit of the rotate input.</summary>
    public float rotate_speed = 90f;

    /// <summary>Zoom change per unit of mouse scroll.</summary>
    public float zoom_speed = 0.5f;

    /// <summary>
    /// How fast the view glides to a wheel's zoom, per second; 0 jumps at once. With small
    /// <see cref="zoom_speed"/> steps this makes the wheel feel continuous rather than notched.
    /// </summary>
    public float zoom_ease;

    public float zoom_in_max = 0.5f;
    public float zoom_out_max = 1f;

    /// <summary>Reverses the key rotation (not the touch rotation).</summary>
    public bool inverted_rotate;

    public float rotate_speed_touch = 10f;
    public float zoom_speed_touch = 1f;

    public FreelookMode freelook_mode = FreelookMode.Hold;

    /// <summary>Degrees per second per unit of free-look input.</summary>
    public float freelook_speed_x;
    public float freelook_speed_y;

    public SceneObject? follow_target;

    /// <summary>Camera position relative to the followed object, before rotation and zoom.</summary>
    public Vector3 follow_offset;

    public Vector3 rotated_offset;
    public Vector3 current_offset;
    public float current_rotate;
    public float current_zoom;

    /// <summary>Where the wheel has asked the zoom to go; <see cref="current_zoom"/> eases after it.</summary>
    public float zoom_target;

    /// <summary>
    /// Set by the interface: whether a panel that needs the pointer is open. A locked cursor is
    /// freed then, so the player is never left with a panel they cannot click.
    /// </summary>
    public static Func<bool>? interface_blocking_panel;

    public Vector3 shake_vector;
    public float shake_timer;
    public float shake_intensity = 1f;

    private static TheCamera? instance;
    private SceneObject? pivot;
    private Camera? cam;
    private PlayerControlsMouse? subscribed;

    public static TheCamera? Get() => Alive(instance) ? instance : null;

    protected override void Awake()
    {
        instance = this;
        cam = GetComponentInChildren<Camera>();
        rotated_offset = follow_offset;
        current_offset = follow_offset;
        pivot = SceneObject.Create("CameraTarget", transform.position, transform.rotation);
    }

    protected override void Start()
    {
        subscribed = PlayerControlsMouse.Get();
        subscribed?.onRightClick.Add(OnRightClick);
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
        subscribed?.onRightClick.Remove(OnRightClick);
        SceneObject.Destroy(pivot);
    }

    private void OnRightClick(Vector3 pos) => ToggleLock();

    protected override void LateUpdate()
    {
        if (!SceneObject.Alive(follow_target))
        {
            // Following starts the frame after a player exists, so its first placement is settled.
            follow_target = PlayerCharacter.GetFirst()?.sceneObject;
            return;
        }
        if (!SceneObject.Alive(pivot))
            pivot = SceneObject.Create("CameraTarget", transform.position, transform.rotation);

        float dt = Time.deltaTime;
        var controls = PlayerControls.Get();
        bool gamepad = controls != null && controls.IsGamePad();
        var mouse = PlayerControlsMouse.Get();

        current_rotate = (controls?.GetRotateCam() ?? 0f) * rotate_speed;
        if (inverted_rotate)
            current_rotate = -current_rotate;
        current_rotate += (mouse?.GetTouchRotate() ?? 0f) * rotate_speed_touch;

        // Fingers move the view at once, as if holding it; the wheel's steps may glide.
        float touch_zoom = (mouse?.GetTouchZoom() ?? 0f) * zoom_speed_touch;
        float wheel_zoom = (mouse?.GetMouseScroll() ?? 0f) * zoom_speed;
        zoom_target = Math.Clamp(zoom_target + touch_zoom + wheel_zoom, -zoom_out_max, zoom_in_max);
        current_zoom += touch_zoom;
        if (zoom_ease > 0f)
        {
            current_zoom += (zoom_target - current_zoom) * Math.Clamp(zoom_ease * dt, 0f, 1f);
            // An exponential glide never lands; the last ten-thousandth is not worth a frame.
            if (MathF.Abs(zoom_target - current_zoom) < 1e-4f)
                current_zoom = zoom_target;
        }
        else
            current_zoom = zoom_target;
        current_zoom = Math.Clamp(current_zoom, -zoom_out_max, zoom_in_max);

        switch (freelook_mode)
        {
            case FreelookMode.Hold:
                SetLockMode(mouse?.IsMouseHoldRight() ?? false);
                break;
            case FreelookMode.Always:
                SetLockMode(true);
                break;
            case FreelookMode.Never:
                SetLockMode(false);
                break;
            case FreelookMode.Toggle:
                break;
        }

        if (gamepad)
        {
            bool visible = !IsLocked() && (mouse?.IsUsingMouse() ?? false);
            if (Input.cursorVisible != visible)
                Input.cursorVisible = visible;
        }

        Vector3 target = follow_target!.transform.position;
        if (IsFreeRotation())
            FreeRotation(target, controls, gamepad, dt);
        else
            FixedRotation(target, dt);

        Vector3 p = target + current_offset;
        pivot!.transform.position = p;
        current_offset = rotated_offset - rotated_offset * current_zoom;
        transform.position = Vector3.Lerp(transform.position, p, Math.Clamp(move_speed * dt, 0f, 1f));

        if (IsLocked() && IsBlockingPanelOpened())
            ToggleLock();

        if (shake_timer > 0f)
        {
            shake_timer -= dt;
            shake_vector = new Vector3(MathF.Cos(shake_timer * MathF.PI * 8f) * 0.02f, MathF.Sin(shake_timer * MathF.PI * 7f) * 0.02f, 0f);
            // Not remembered: next frame's easing pulls the camera back.
            transform.position += shake_vector * shake_intensity;
        }
    }

    private void FixedRotation(Vector3 target, float dt)
    {
        float a = current_rotate * dt;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a * MathUtil.Deg2Rad);
        rotated_offset = Vector3.Transform(rotated_offset, turn);
        RotateAround(pivot!.transform, target, Vector3.UnitY, a);
        EaseRotation(dt);
    }

    private void FreeRotation(Vector3 target, PlayerControls? controls, bool gamepad, float dt)
    {
        Vector2 d = Vector2.Zero;
        if (IsLocked())
            d += PlayerControlsMouse.Get()?.GetMouseDelta() ?? Vector2.Zero;
        if (gamepad && controls != null)
            d += controls.GetFreelook();

        Transform p = pivot!.transform;
        Quaternion saved_rotation = p.rotation;
        Vector3 saved_offset = rotated_offset;

        // The offset pitches by half what the pivot does, so looking up and down also swings the
        // camera a little over the target rather than only tilting it.
        var pitch = Quaternion.CreateFromAxisAngle(Vector3.Normalize(p.right), dt * freelook_speed_y * d.Y * -0.5f * MathUtil.Deg2Rad);
        rotated_offset = Vector3.Transform(rotated_offset, pitch);
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, d.X * freelook_speed_x * dt * MathUtil.Deg2Rad);
        rotated_offset = Vector3.Transform(rotated_offset, yaw);

        RotateAround(p, target, p.right, freelook_speed_y * -d.Y * dt);
        RotateAround(p, target, Vector3.UnitY, d.X * freelook_speed_x * dt);

        // Pitched so far the view would tip over: keep last frame's view.
        if (p.up.Y < 0.2f)
        {
            p.rotation = saved_rotation;
            rotated_offset = saved_offset;
        }
        EaseRotation(dt);
    }

    private void EaseRotation(float dt) =>
        transform.rotation = Quaternion.Slerp(transform.rotation, pivot!.transform.rotation, Math.Clamp(move_speed * dt, 0f, 1f));

    private static void RotateAround(Transform t, Vector3 point, Vector3 axis, float degrees)
    {
        if (axis.LengthSquared() < 1e-12f || degrees == 0f)
            return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad);
        t.position = point + Vector3.Transform(t.position - point, q);
        t.rotation = q * t.rotation;
    }

    // A menu or a note needs the pointer: a cursor held for aiming is let go.
    private static bool IsBlockingPanelOpened()
    {
        var hook = interface_blocking_panel;
        return (hook != null && hook()) || (TheUI.Get()?.IsBlockingPanelOpened() ?? false);
    }

    // ----- operations -----

    /// <summary>Jumps the camera to the target plus the current offset at once (entering a scene, loading a game).</summary>
    public void MoveToTarget(Vector3 target)
    {
        transform.position = target + current_offset;
        if (SceneObject.Alive(pivot))
            pivot!.transform.position = transform.position;
    }

    public void Shake(float intensity, float duration)
    {
        shake_intensity = intensity;
        shake_timer = duration;
    }

    /// <summary>Locks or frees the cursor; the platform is told only of a change, and the cursor shows exactly when free.</summary>
    public void SetLockMode(bool locked)
    {
        if (Input.cursorLocked == locked)
            return;
        Input.cursorLocked = locked;
        Input.cursorVisible = !locked;
    }

    public void ToggleLock()
    {
        if (freelook_mode == FreelookMode.Toggle)
            SetLockMode(!IsLocked());
    }

    public bool IsLocked() => Input.cursorLocked;

    public bool IsFreeRotation()
    {
        if (freelook_mode == FreelookMode.Never)
            return false;
        return IsLocked() || (PlayerControls.Get()?.IsGamePad() ?? false);
    }

    public Camera? GetCam() => cam;

    /// <summary>The game camera, or the scene's main camera when there is no game camera.</summary>
    public static Camera? GetCamera() => Get()?.GetCam() ?? Camera.main;

    /// <summary>The point being looked at.</summary>
    public Vector3 GetTargetPos() => transform.position - current_offset;

    public Vector3 GetTargetPosOffsetFace(float dist) => GetTargetPos() + GetFacingFront() * dist;

    /// <summary>The camera's turn about the vertical axis only: what turns the movement keys into world directions.</summary>
    public Quaternion GetRotation()
    {
        Vector3 f = GetFacingFront();
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(f.X, f.Z));
    }

    /// <summary>The horizontal forward direction; for a camera looking straight down, the top of the picture.</summary>
    public Vector3 GetFacingFront()
    {
        Vector3 f = MathUtil.Flat(transform.forward);
        if (f.LengthSquared() < 1e-6f)
            f = MathUtil.Flat(transform.up);
        return f.LengthSquared() < 1e-12f ? Vector3.UnitZ : Vector3.Normalize(f);
    }

    public Vector3 GetFacingRight()
    {
        Vector3 r = MathUtil.Flat(transform.right);
        return r.LengthSquared() < 1e-12f ? Vector3.UnitX : Vector3.Normalize(r);
    }

    public Quaternion GetFacingRotation() => MathUtil.LookRotation(GetFacingFront(), Vector3.UnitY);

    /// <summary>The unit vector from the character to the point <paramref name="distance"/> in front of the camera.</summary>
    public Vector3 GetAimDir(PlayerCharacter character, float distance)
    {
        Vector3 aim = transform.position + transform.forward * distance;
        Vector3 dir = aim - character.transform.position;
        return dir.LengthSquared() < 1e-12f ? GetFacingFront() : Vector3.Normalize(dir);
    }

    /// <summary>The camera's horizontal turn, or none without a game camera (tests, tools).</summary>
    public static Quaternion GetRotationOrIdentity() => Get()?.GetRotation() ?? Quaternion.Identity;
}
