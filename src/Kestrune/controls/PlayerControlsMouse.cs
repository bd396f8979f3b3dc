using System.Numerics;

namespace Kestrune;

/// <summary>
/// The mouse on the desktop and the touch screen on a phone, read in one place. Each frame it
/// finds what the pointer is over in the world (selectable objects and the floor point), turns
/// the buttons into click, release, right-click, long-click and hold events with world
/// positions, tracks whether the mouse is in use, and on a touch screen runs the floating
/// joystick and the two-finger zoom and twist. The player, the camera and the panels subscribe
/// to its callback lists. Nothing under an interface element reaches the world.
/// </summary>
public class PlayerControlsMouse : Component
{
    /// <summary>Layers searched for selectable objects under the pointer.</summary>
    public int selectable_layer = Physics.AllLayers;

    /// <summary>Layers that count as floor for the pointed position (layer 9 only).</summary>
    public int floor_layer = 1 << 9;

    /// <summary>Drag length, as a fraction of the screen height, that gives a full joystick deflection.</summary>
    public float mobile_joystick_sensitivity = 0.08f;

    /// <summary>Drag length, as a fraction of the screen height, below which the joystick is at rest.</summary>
    public float mobile_joystick_threshold = 0.02f;

    public readonly CallbackList<Vector3> onClick = new();
    public readonly CallbackList<Vector3> onRightClick = new();
    public readonly CallbackList<Vector3> onLongClick = new();
    public readonly CallbackList<Vector3> onHold = new();
    public readonly CallbackList<Vector3> onRelease = new();
    public readonly CallbackList<Vector3> onClickFloor = new();
    public readonly CallbackList<(Selectable select, Vector3 pos)> onClickObject = new();

    /// <summary>Seconds a still press lasts before it is a long click.</summary>
    public const float LongClickSeconds = 0.5f;

    /// <summary>Seconds a press lasts before it steers as a hold (after a long click, counted again).</summary>
    public const float HoldSeconds = 0.2f;

    /// <summary>Pixels the pointer may drift from where it was pressed and still give a long click.</summary>
    public const float LongClickDrift = 5f;

    /// <summary>Longest ray for objects; the floor ray reaches one unit further so an object never hides it.</summary>
    public const float SelectRange = 99f;

    public const float FloorRange = 100f;

    /// <summary>Largest two-finger twist reported for one frame, in degrees: a finger lost and found again is no spin.</summary>
    public const float MaxTouchRotate = 45f;

    // ----- run-time state -----

    public float mouse_scroll;
    public Vector2 mouse_delta;
    public bool mouse_hold_left;
    public bool mouse_hold_right;
    public float using_timer = 1f;
    public bool has_mouse;

    public float hold_timer;
    public bool is_holding;
    public bool can_long_click;
    public Vector2 hold_start;
    public Vector2 last_pos;

    public Vector3 floor_pos;
    public readonly HashSet<SceneObject> raycast_list = new();

    public bool joystick_active;
    public Vector2 joystick_pos;
    public Vector2 joystick_dir;

    public float zoom_value;
    public float rotate_value;
    public bool is_zoom_mode;
    public Vector2 prev_touch1;
    public Vector2 prev_touch2;

    private static PlayerControlsMouse? instance;
    private readonly List<RaycastHit> hits = new();
    private long cast_frame = -1;
    private Vector2 touch_pos;
    private PointerIntent intent;

    public static PlayerControlsMouse? Get() => Alive(instance) ? instance : null;

    protected override void Awake()
    {
        instance = this;
        last_pos = GetPointerPos();
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    protected override void Update()
    {
        bool touch_mode = IsTouchMode();
        if (!touch_mode)
            EnsureRaycast();

        bool left_down = Input.GetMouseButtonDown(0) || FirstTouchBegan();
        bool left_up = Input.GetMouseButtonUp(0) || FirstTouchEnded();
        if (Input.touchCount > 0)
            touch_pos = Input.GetTouch(0).position;
        Vector2 pointer = GetPointerPos();

        if (left_down)
        {
            hold_start = pointer;
            is_holding = true;
            can_long_click = true;
            hold_timer = 0f;
            SendClick();
        }
        if (left_up)
            SendEvent(onRelease);
        if (Input.GetMouseButtonDown(1))
            SendEvent(onRightClick);

        mouse_scroll = Input.mouseScrollDelta.Y;
        mouse_delta = new Vector2(Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y"));

        if (Vector2.Distance(pointer, last_pos) > 0.01f)
        {
            using_timer = 0f;
            last_pos = pointer;
        }

        bool over_ui = IsMouseOverUI();
        mouse_hold_left = LeftHeld() && !over_ui;
        mouse_hold_right = Input.GetMouseButton(1) && !over_ui;
        if (mouse_hold_left || mouse_hold_right)
            using_timer = 0f;
        float dt = Time.deltaTime;
        using_timer += dt;
        has_mouse = has_mouse || using_timer <= 1f;

        is_holding = is_holding && mouse_hold_left;
        can_long_click = can_long_click && mouse_hold_left && Vector2.Distance(pointer, hold_start) < LongClickDrift;

        if (is_holding)
        {
            hold_timer += dt;
            if (can_long_click)
            {
                if (hold_timer > LongClickSeconds)
                {
                    can_long_click = false;
                    hold_timer = 0f;
                    SendEvent(onLongClick);
                }
            }
            else if (hold_timer > HoldSeconds)
                SendEvent(onHold);
        }

        if (touch_mode)
        {
            UpdateJoystick();
            UpdateTwoFingers();
        }
        else
        {
            joystick_active = false;
            joystick_dir = Vector2.Zero;
            zoom_value = 0f;
            rotate_value = 0f;
            is_zoom_mode = false;
        }

        UpdateCursor(over_ui);
    }

    // ----- pointer targets -----

    /// <summary>
    /// Casts the pointer's rays once a frame, on the first ask: the selectables read their hover
    /// state in their own frame updates, which may run before this component's.
    /// </summary>
    private void EnsureRaycast()
    {
        if (cast_frame == Time.frameCount)
            return;
        cast_frame = Time.frameCount;
        RaycastPointer();
    }

    /// <summary>
    /// Both of the frame's casts from one walk along the ray: every hit of the selectable and the
    /// floor layers, triggers included, nearest first. The floor point is the nearest solid floor
    /// hit of those, as its own cast would find it; the ray costs the same however many it crosses.
    /// </summary>
    public void RaycastPointer()
    {
        raycast_list.Clear();
        if (!TryGetPointerRay(out Ray ray))
            return;
        bool selecting = !IsPlacing() && !IsMouseOverUI();
        hits.Clear();
        Physics.RaycastAll(ray.origin, ray.direction, hits, FloorRange, selectable_layer | floor_layer, queryTriggers: true);
        bool floor_found = false;
        foreach (RaycastHit hit in hits)
        {
            Collider? collider = hit.collider;
            if (collider == null)
                continue;
            int layer = 1 << collider.sceneObject.layer;
            if (!floor_found && (layer & floor_layer) != 0 && !collider.is_trigger)
            {
                floor_found = true;
                floor_pos = ray.GetPoint(hit.distance);
            }
            if (selecting && hit.distance <= SelectRange && (layer & selectable_layer) != 0
                && collider.GetComponentInParent<Selectable>() is Selectable select)
                raycast_list.Add(select.sceneObject);
        }
        if (!floor_found)
            FloorPlane(ray);
    }

    /// <summary>Every selectable whose collider (or a child's) the pointer's ray crosses.</summary>
    public void RaycastSelectables()
    {
        raycast_list.Clear();
        // Nothing in the world is pointed at through a panel, nor while a construction is placed.
        if (IsPlacing() || IsMouseOverUI())
            return;
        if (!TryGetPointerRay(out Ray ray))
            return;
        hits.Clear();
        // Trigger volumes too: water is one and is pointed at like anything else.
        Physics.RaycastAll(ray.origin, ray.direction, hits, SelectRange, selectable_layer, queryTriggers: true);
        foreach (RaycastHit hit in hits)
        {
            Selectable? select = hit.collider?.GetComponentInParent<Selectable>();
            if (select != null)
                raycast_list.Add(select.sceneObject);
        }
    }

    /// <summary>The floor point under the pointer; off the floor, the ground plane; above the horizon, the last point kept.</summary>
    public void RaycastFloorPos()
    {
        if (!TryGetPointerRay(out Ray ray))
            return;
        if (Physics.Raycast(ray.origin, ray.direction, out RaycastHit hit, FloorRange, floor_layer, queryTriggers: false))
        {
            floor_pos = ray.GetPoint(hit.distance);
            return;
        }
        FloorPlane(ray);
    }

    private void FloorPlane(Ray ray)
    {
        if (MathF.Abs(ray.direction.Y) > 1e-6f)
        {
            float t = -ray.origin.Y / ray.direction.Y;
            if (t >= 0f && float.IsFinite(t))
                floor_pos = ray.GetPoint(t);
        }
    }

    private bool TryGetPointerRay(out Ray ray)
    {
        ray = default;
        Camera? camera = TheCamera.GetCamera();
        // No pointer to cast from: a desktop without a mouse, or a touch screen between touches.
        if (camera == null || (!Input.mousePresent && Input.touchCount == 0 && !IsTouchMode()))
            return false;
        ray = camera.ScreenPointToRay(GetClampMousePos());
        return true;
    }

    /// <summary>While the first player places a construction nothing is selectable: a click is where to build.</summary>
    private static bool IsPlacing() => PlayerCharacter.GetFirst()?.Crafting?.IsBuildMode() ?? false;

    // ----- events -----

    private void SendClick()
    {
        if (IsMouseOverUI())
            return;
        MobileCheckRaycast();
        Selectable? select = GetNearestRaycastList(floor_pos);
        if (select != null)
        {
            onClick.Invoke(select.GetPosition());
            onClickObject.Invoke((select, floor_pos));
        }
        else
        {
            onClick.Invoke(floor_pos);
            onClickFloor.Invoke(floor_pos);
        }
    }

    private void SendEvent(CallbackList<Vector3> list)
    {
        if (IsMouseOverUI())
            return;
        MobileCheckRaycast();
        list.Invoke(floor_pos);
    }

    /// <summary>A touch screen has no pointer between touches, so its rays are cast only just before an event.</summary>
    private void MobileCheckRaycast()
    {
        if (!IsTouchMode())
            return;
        cast_frame = Time.frameCount;
        RaycastPointer();
    }

    /// <summary>Of the live, usable selectables under the pointer, the one nearest <paramref name="pos"/> (closer than 99).</summary>
    public Selectable? GetNearestRaycastList(Vector3 pos)
    {
        Selectable? nearest = null;
        float best = SelectRange;
        foreach (SceneObject obj in raycast_list)
        {
            if (!SceneObject.Alive(obj))
                continue;
            Selectable? select = obj.GetComponent<Selectable>();
            if (select == null || !select.IsActive() || !select.enabled)
                continue;
            float d = Vector3.Distance(select.GetPosition(), pos);
            if (d < best)
            {
                best = d;
                nearest = select;
            }
        }
        return nearest;
    }

    /// <summary>The objects whose selectables the pointer is over this frame (cast now if not yet).</summary>
    public IReadOnlySet<SceneObject> GetRaycastList()
    {
        if (!IsTouchMode())
            EnsureRaycast();
        return raycast_list;
    }

    public bool IsInRaycast(SceneObject? obj)
    {
        if (obj == null)
            return false;
        if (!IsTouchMode())
            EnsureRaycast();
        return raycast_list.Contains(obj);
    }

    // ----- the cursor -----

    /// <summary>What a left click would do now, for the cursor the interface draws.</summary>
    public PointerIntent GetPointerIntent() => intent;

    private void UpdateCursor(bool over_ui)
    {
        intent = over_ui ? PointerIntent.Interface : DecideIntent();
        // The system cursor stands for the intent on a desktop; a locked cursor is hidden anyway.
        if (!IsTouchMode())
            Input.cursorShape = CursorFor(intent);
    }

    /// <summary>The same choice the player's click handlers make, made ahead of the click.</summary>
    private PointerIntent DecideIntent()
    {
        var player = PlayerCharacter.GetFirst();
        if (player == null || !player.IsControlsEnabled() || player.IsDead())
            return PointerIntent.None;
        if (IsTouchMode() && Input.touchCount == 0)
            return PointerIntent.None;
        if (player.Crafting?.IsBuildMode() ?? false)
            return PointerIntent.Build;
        Selectable? select = GetNearestRaycastList(floor_pos);
        if (select == null)
            return PointerIntent.Walk;
        if (select.GetDestructible() is Destructible target && (player.Combat?.CanAutoAttack(target) ?? false))
            return PointerIntent.Attack;
        if (!select.CanBeInteracted())
            return PointerIntent.Walk;
        return select.GetComponent<Item>() != null ? PointerIntent.Take : PointerIntent.Use;
    }

    public static CursorShape CursorFor(PointerIntent intent) => intent switch
    {
        PointerIntent.Use or PointerIntent.Take => CursorShape.PointingHand,
        PointerIntent.Attack or PointerIntent.Build => CursorShape.Crosshair,
        PointerIntent.Interface => CursorShape.Arrow,
        _ => CursorShape.Default,
    };

    // ----- phone joystick and two fingers -----

    private void UpdateJoystick()
    {
        if (FirstTouchBegan())
        {
            joystick_pos = Input.GetTouch(0).position;
            joystick_dir = Vector2.Zero;
            joystick_active = false;
        }
        if (!FirstTouchHeld())
        {
            joystick_active = false;
            joystick_dir = Vector2.Zero;
            return;
        }
        float height = MathF.Max(Screen.height, 1);
        // Screen y runs down; the joystick's y runs up.
        Vector2 drag = Input.GetTouch(0).position - joystick_pos;
        Vector2 d = new Vector2(drag.X, -drag.Y) / height;
        float len = d.Length();
        if (len > mobile_joystick_threshold)
            joystick_active = true;
        Vector2 dir = d / MathF.Max(mobile_joystick_sensitivity, 1e-4f);
        if (dir.Length() > 1f)
            dir = Vector2.Normalize(dir);
        joystick_dir = len < mobile_joystick_threshold ? Vector2.Zero : dir;
    }

    private void UpdateTwoFingers()
    {
        zoom_value = 0f;
        rotate_value = 0f;
        if (Input.touchCount != 2)
        {
            is_zoom_mode = false;
            return;
        }
        Vector2 t1 = Input.GetTouch(0).position;
        Vector2 t2 = Input.GetTouch(1).position;
        if (is_zoom_mode)
        {
            float height = MathF.Max(Screen.height, 1);
            zoom_value = (Vector2.Distance(t1, t2) - Vector2.Distance(prev_touch1, prev_touch2)) / height;
            rotate_value = Math.Clamp(SignedAngle(prev_touch2 - prev_touch1, t2 - t1), -MaxTouchRotate, MaxTouchRotate);
        }
        prev_touch1 = t1;
        prev_touch2 = t2;
        is_zoom_mode = true;
        joystick_active = false;
    }

    /// <summary>Degrees from one screen vector to another, positive counter-clockwise as the player sees it (screen y runs down).</summary>
    private static float SignedAngle(Vector2 from, Vector2 to)
    {
        if (from.LengthSquared() < 1e-8f || to.LengthSquared() < 1e-8f)
            return 0f;
        float cross = from.X * to.Y - from.Y * to.X;
        float dot = Vector2.Dot(from, to);
        return -MathF.Atan2(cross, dot) * MathUtil.Rad2Deg;
    }

    // ----- the device -----

    /// <summary>A phone, or a touch screen the player is using now: the joystick runs and rays wait for touches.</summary>
    public static bool IsTouchMode() => TheGame.IsMobile() || Input.lastDevice == InputDevice.Touch;

    private static bool FirstTouchBegan() => Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Began;

    private static bool FirstTouchEnded() => Input.touchCount > 0 && Input.GetTouch(0).phase is TouchPhase.Ended or TouchPhase.Canceled;

    private static bool FirstTouchHeld() => Input.touchCount > 0 && Input.GetTouch(0).phase is not (TouchPhase.Ended or TouchPhase.Canceled);

    private static bool LeftHeld() => Input.GetMouseButton(0) || FirstTouchHeld();

    /// <summary>The pointer in pixels: the first finger while one touches (and where it last touched after), else the mouse.</summary>
    private Vector2 GetPointerPos()
    {
        if (Input.touchCount > 0)
            return Input.GetTouch(0).position;
        return IsTouchMode() ? touch_pos : Input.mousePosition;
    }

    // ----- queries -----

    public Vector3 GetPointingPos() => floor_pos;

    public Vector2 GetScreenPos()
    {
        Vector2 p = GetClampMousePos();
        return new Vector2(p.X / MathF.Max(Screen.width, 1), p.Y / MathF.Max(Screen.height, 1));
    }

    public Vector2 GetClampMousePos()
    {
        Vector2 p = GetPointerPos();
        return new Vector2(Math.Clamp(p.X, 0f, Screen.width), Math.Clamp(p.Y, 0f, Screen.height));
    }

    public Ray GetMouseCameraRay()
    {
        Camera? camera = TheCamera.GetCamera();
        return camera != null ? camera.ScreenPointToRay(GetClampMousePos()) : new Ray(Vector3.Zero, -Vector3.UnitY);
    }

    public bool IsMouseOverUI() => Input.IsPointerOverUI(GetPointerPos());

    public bool HasMouse() => has_mouse;
    public bool IsUsingMouse() => using_timer <= 1f;
    public bool IsMovingMouse(float offset = 0.5f) => using_timer <= offset;
    public float GetTimeSinceLastMouseMove() => using_timer;
    public bool IsMouseHold() => mouse_hold_left;
    public bool IsMouseHoldRight() => mouse_hold_right;
    public float GetMouseScroll() => mouse_scroll;
    public Vector2 GetMouseDelta() => mouse_delta;

    public float GetTouchZoom() => zoom_value;
    public float GetTouchRotate() => rotate_value;
    public bool IsDoubleTouch() => Input.touchCount > 1;
    public bool IsJoystickActive() => joystick_active;
    public Vector2 GetJoystickPos() => joystick_pos;
    public Vector2 GetJoystickDir() => joystick_dir;
}
