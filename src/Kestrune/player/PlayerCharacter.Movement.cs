using System.Numerics;

namespace Kestrune;

// The physics step moves the body: direct input or the automatic walk (straight or along a
// path), ground and falling, jumping, turning, and noticing a walk that is stuck.
public partial class PlayerCharacter
{
    // ----- physics step: movement -----

    protected override void FixedUpdate()
    {
        var game = TheGame.Get();
        if (game != null && game.IsPaused())
        {
            if (rigid != null)
                rigid.velocity = Vector3.Zero;
            return;
        }
        if (IsDead())
            return;

        float dt = Time.deltaTime;
        Vector3 position = transform.position;

        FollowMovingTarget();
        FollowPath(position);
        auto_move_timer += dt;

        Vector3 wanted = WantedVelocity(position);
        if (is_action)
            wanted = Vector3.Zero;

        DetectGround();

        if (!is_grounded || jump_timer > 0f)
        {
            // While the jump pushes, jump_vect holds the push; after it, it returns towards falling.
            if (jump_timer <= 0f)
                jump_vect = MathUtil.MoveTowards(jump_vect, new Vector3(0f, -fall_speed, 0f), jump_gravity * dt);
            wanted += jump_vect;
        }
        else
        {
            wanted = AlongGround(wanted);
        }

        move = Vector3.Lerp(move, wanted, Math.Clamp(move_accel * dt, 0f, 1f));
        if (rigid != null)
            rigid.velocity = move;

        if (!is_action && IsMoving())
            facing = Horizontal(move, facing);

        var controls = PlayerControls.Get();
        var cam = TheCamera.Get();
        bool free_rotation = cam != null && cam.IsFreeRotation();
        if (!free_rotation && !is_action && controls != null && controls.IsGamePad())
        {
            Vector2 look = controls.GetFreelook();
            Vector3 aim = Vector3.Transform(new Vector3(look.X, 0f, look.Y), TheCamera.GetRotationOrIdentity());
            if (aim.Length() > 0.5f)
                facing = Vector3.Normalize(aim);
        }

        Quaternion look_rotation = MathUtil.LookRotation(facing, Vector3.UnitY);
        Quaternion turned = MathUtil.RotateTowards(transform.rotation, look_rotation, rotate_speed * dt);
        if (rigid != null)
            rigid.MoveRotation(turned);
        else
            transform.rotation = turned;

        DetectFronted();

        move_average = MathUtil.MoveTowards(move_average, position - prev_pos, dt);
        prev_pos = position;
        if (move_average.Length() < 0.02f && auto_move_timer > 1f)
            auto_move = false;

        // Direct input always wins over an automatic walk: keys, the joystick, or two fingers.
        var touch = PlayerControlsMouse.Get();
        if ((controls != null && controls.IsMoving()) || (touch != null && (touch.IsJoystickActive() || touch.IsDoubleTouch())))
        {
            auto_move = false;
            auto_move_select = null;
            auto_move_attack = null;
        }
    }

    // An object being walked to (or attacked) that moves more than a unit drags the destination
    // along. A surface (water, a field) is a place, not a thing to follow.
    private void FollowMovingTarget()
    {
        if (!auto_move)
            return;
        Vector3 pos;
        if (Alive(auto_move_attack))
            pos = auto_move_attack!.transform.position;
        else if (Alive(auto_move_select) && auto_move_select!.type == SelectableType.Interact)
            pos = auto_move_select.GetPosition();
        else
            return;
        if (Vector3.Distance(pos, auto_move_target) > 1f)
        {
            auto_move_target = pos;
            auto_move_target_next = pos;
            CalculateNavmesh();
        }
    }

    private void FollowPath(Vector3 position)
    {
        if (!auto_move || !use_navmesh || !path_found || path_index >= nav_paths.Length)
            return;
        Vector3 corner = nav_paths[path_index];
        auto_move_target_next = corner;
        // Heights are ignored: a corner on a slope or a step still counts once the character is over it.
        if (MathUtil.Flat(corner - position).Length() < CornerReach)
            path_index++;
    }

    private Vector3 WantedVelocity(Vector3 position)
    {
        // The timer passes one step only on the walk's second physics step: the first step after an
        // order still takes direct input, which may cancel the walk before it ever steered.
        if (auto_move_timer > Time.fixedDeltaTime && auto_move)
        {
            Vector3 to_next = auto_move_target_next - position;
            float to_target = Vector3.Distance(auto_move_target, position);
            if (to_next.LengthSquared() < 1e-12f)
                return Vector3.Zero;
            Vector3 d = Vector3.Normalize(to_next) * MathF.Min(to_target, 1f);
            d.Y = 0f;
            float len = d.Length();
            if (len < 1e-6f)
                return Vector3.Zero;
            // Within the last unit the speed falls with the distance left, so the walk does not overshoot.
            return d / len * MathF.Min(move_speed * GetSpeedMultiplier(), 10f * len);
        }
        if (controls_enabled)
        {
            Vector3 input = PlayerControls.Get()?.GetMove() ?? Vector3.Zero;
            // The floating joystick steers instead of the keys, except while a ghost is placed:
            // then the finger drags the ghost, not the character.
            var mouse = PlayerControlsMouse.Get();
            if (mouse != null && mouse.IsJoystickActive() && !(Crafting?.IsBuildMode() ?? false))
            {
                Vector2 stick = mouse.GetJoystickDir();
                input = new Vector3(stick.X, 0f, stick.Y);
            }
            Vector3 w = Vector3.Transform(input, TheCamera.GetRotationOrIdentity());
            return w * move_speed * GetSpeedMultiplier();
        }
        return Vector3.Zero;
    }

    // The same speed along a slope as on the flat.
    private Vector3 AlongGround(Vector3 wanted)
    {
        float len = wanted.Length();
        if (len < 1e-6f)
            return Vector3.Zero;
        Vector3 dir = wanted / len;
        Vector3 n = ground_normal;
        dir -= n * Vector3.Dot(dir, n);
        if (dir.LengthSquared() < 1e-12f)
            return Vector3.Zero;
        return Vector3.Normalize(dir) * len;
    }

    private void DetectGround()
    {
        Vector3 scale = transform.lossyScale;
        float height = capsule?.height ?? 0f;
        float radius = capsule?.radius ?? 0f;
        float reach = ground_detect_dist + scale.Y * height * 0.5f;
        float spread = (scale.X + scale.Y) * radius * 0.5f;
        bool found = PhysicsTool.DetectGround(transform.position, GetColliderCenter(), reach, spread, ground_layer, out _, out Vector3 normal);
        ground_normal = normal;
        is_grounded = found && MathUtil.AngleBetween(normal, Vector3.UnitY) <= slope_angle_max;
    }

    private void DetectFronted()
    {
        Vector3 scale = transform.lossyScale;
        float height = capsule?.height ?? 0f;
        float radius = capsule?.radius ?? 0f;
        float half = scale.Y * height * 0.5f - 0.02f;
        float reach = (scale.X + scale.Y) * radius * 0.5f + 0.5f;
        Vector3 center = GetColliderCenter();
        Vector3 dir = facing * reach;
        is_fronted = PhysicsTool.RaycastCollision(center, dir, out _)
            || PhysicsTool.RaycastCollision(center + Vector3.UnitY * half, dir, out _)
            || PhysicsTool.RaycastCollision(center - Vector3.UnitY * half, dir, out _);
    }

    // ----- paths -----

    private void BeginMove(Vector3 target)
    {
        auto_move = true;
        auto_move_target = target;
        auto_move_target_next = target;
        calculating_path = false;
        path_found = false;
    }

    private void ClearDrop()
    {
        auto_move_drop = -1;
        auto_move_drop_inventory = null;
    }

    private void CalculateNavmesh()
    {
        if (!auto_move || !use_navmesh || calculating_path)
            return;
        path_index = 0;
        calculating_path = true;
        path_found = false;
        auto_move_target_next = auto_move_target;
        NavMeshTool.CalculatePath(transform.position, auto_move_target, 1, FinishCalculateNavmesh);
    }

    /// <summary>Takes a computed path; a failed one leaves the character walking straight at the target.</summary>
    public void FinishCalculateNavmesh(NavMeshToolPath path)
    {
        calculating_path = false;
        path_found = path.success;
        path_index = 0;
        nav_paths = path.path ?? [];
    }

    private static Vector3 Horizontal(Vector3 v, Vector3 fallback)
    {
        Vector3 f = MathUtil.Flat(v);
        return f.LengthSquared() < 1e-12f ? fallback : Vector3.Normalize(f);
    }
}
