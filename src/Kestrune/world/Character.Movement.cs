using System.Numerics;

namespace Kestrune;

// The frame update (where to go, the strikes, which way to steer round an obstacle) and the
// physics step (velocity, turning, ground, falling, noticing it is stuck), and the path plans.
public partial class Character
{
    private const float StopDistance = 0.11f;
    private const float CornerReach = 0.2f;
    private const float EscapeLead = 4f;
    private const float ApproachShare = 0.8f;
    private const float StuckMove = 0.02f;
    private const float StuckTime = 0.5f;

    // The ground and obstacle rays are most of a creature's cost, and the ground under a walking
    // body and what stands in its way change little in a tenth of a second: they are looked at
    // every fifth physics step (the ground every step while in the air, so a fall lands where it
    // should), each creature on its own step of the five so a herd spreads the work evenly. The
    // obstacle rays only steer, so they are cast only for a walk that steers by them: one along a
    // path on the navigation mesh already goes round what stands still.
    private const int SenseSteps = 5;
    private static int sense_counter;
    private int sense_step = sense_counter++ % SenseSteps;

    /// <summary>Back to the first step of the five, so a run staggers its creatures as a fresh process does.</summary>
    internal static void ResetSensing() => sense_counter = 0;

    private float call_timer = -1f;
    private uint call_state;

    /// <summary>
    /// Calls now and then, heard fainter with distance, yielding to any strike or cry on the
    /// channel. The waits come from the creature's own little generator, seeded by where it
    /// started, so calling never moves on the game's shared random draws.
    /// </summary>
    private void Call(float dt)
    {
        if (call_sound == null || !(call_interval > 0f))
            return;
        if (call_timer < 0f)
        {
            Vector3 p = transform.position;
            call_state = unchecked((uint)(BitConverter.SingleToInt32Bits(p.X) * 73856093 ^ BitConverter.SingleToInt32Bits(p.Z) * 19349663)) | 1u;
            call_timer = NextCallWait();
        }
        call_timer -= dt;
        if (call_timer > 0f)
            return;
        call_timer = NextCallWait();
        TheAudio.Get()?.PlaySFXAt(SoundChannel, call_sound, transform.position, CallVolume, false);
    }

    private float NextCallWait()
    {
        call_state ^= call_state << 13;
        call_state ^= call_state >> 17;
        call_state ^= call_state << 5;
        return call_interval * (0.5f + call_state / (float)uint.MaxValue);
    }

    protected override void Update()
    {
        TheGame? game = TheGame.Get();
        if ((game != null && game.IsPaused()) || IsDead())
            return;
        float dt = Time.deltaTime;
        Call(dt);
        attack_timer += dt;
        move_timer += dt;
        navmesh_timer += dt;

        if (HasUID() && PlayerData.Get() is PlayerData save)
            save.SetCharacterPosition(GetUID(), Scenes.ActiveName, transform.position, transform.rotation);

        if (is_moving && !HasTarget() && HasReachedMoveTarget(StopDistance))
            Stop();
        if (is_attacking && !HasAttackTarget())
            Stop();

        Vector3 pos = transform.position;
        float to_target = 0f;
        if (HasTarget())
        {
            Vector3 d = MathUtil.Flat(target!.transform.position - pos);
            to_target = d.Length();
            if (is_moving && !is_attacking)
            {
                if (is_escaping)
                {
                    if (to_target > 1e-6f)
                        move_target = pos - d / to_target * EscapeLead;
                }
                else
                {
                    move_target = target.transform.position;
                    bool close = Alive(attack_target)
                        ? to_target < ApproachShare * GetAttackTargetHitRange()
                        : HasReachedMoveTarget(follow_distance);
                    if (close)
                    {
                        move_target = pos;
                        is_moving = false;
                    }
                }
            }
            // A character stopped near a player stays put until the player walks off.
            if (!is_moving && !is_attacking && to_target > GetAttackTargetHitRange())
                is_moving = true;
        }

        if (HasAttackTarget() && attack_enabled)
            UpdateAttack(pos, to_target, dt);

        if (avoid_obstacles)
            UpdateAvoidance(dt);
    }

    private void UpdateAttack(Vector3 pos, float to_target, float dt)
    {
        if (!is_attacking && attack_timer > attack_cooldown && to_target < GetAttackTargetHitRange())
        {
            is_attacking = true;
            is_moving = false;
            attack_hit = false;
            attack_timer = 0f;
            onAttack.Invoke();
        }

        if (is_attacking)
        {
            move_target = pos;
            move_target_avoid = pos;
            FaceTorward(target!.transform.position);

            if (!attack_hit && attack_timer > attack_windup)
            {
                if (Vector3.Distance(target.transform.position, pos) < GetAttackTargetHitRange())
                {
                    attack_target?.TakeDamage(attack_damage);
                    if (Alive(attack_player))
                        attack_player!.Combat?.TakeDamage(attack_damage);
                }
                attack_hit = true;
                if (selectable != null && selectable.IsNearCamera(FeedbackRange))
                    TheAudio.Get()?.PlaySFXAt(SoundChannel, attack_audio, transform.position, AttackVolume, true);
            }

            if (attack_timer > attack_duration)
            {
                is_attacking = false;
                attack_timer = 0f;
                is_moving = true;
                Destructible? victim = attack_target;
                PlayerCharacter? player = attack_player;
                if (Alive(victim))
                    Attack(victim);
                if (Alive(player))
                    Attack(player);
            }
        }

        if ((attack_target != null && attack_target.IsDead()) || (attack_player != null && attack_player.IsDead()))
            Stop();
    }

    private void UpdateAvoidance(float dt)
    {
        if (is_fronted_left)
        {
            if (!is_fronted_right)
            {
                avoid_side = 1f;
            }
            else if (is_fronted_center && HasTarget())
            {
                Vector3 dir = MathUtil.Flat(target!.transform.position - transform.position);
                if (is_escaping)
                    dir = -dir;
                if (dir.LengthSquared() > 1e-12f)
                {
                    float side = Vector3.Dot(Vector3.Normalize(dir), transform.right);
                    if (MathF.Abs(side) > 0.5f)
                        avoid_side = MathF.Sign(side);
                }
            }
        }
        else if (is_fronted_right)
        {
            avoid_side = -1f;
        }

        float goal = 0f;
        float a = 1f;
        if (is_fronted)
        {
            goal = avoid_side * 90f;
            float hit_range = destruct != null ? destruct.hit_range : 1f;
            a = hit_range > 1e-6f ? 1f - front_dist / hit_range : 0f;
        }
        avoid_angle = MathUtil.MoveTowards(avoid_angle, goal, (a * 150f + 50f) * dt);
    }

    protected override void FixedUpdate()
    {
        TheGame? game = TheGame.Get();
        if (game != null && game.IsPaused())
        {
            // The bodies' world steps on; a paused creature must not drift with its last velocity.
            if (rigid != null)
                rigid.velocity = Vector3.Zero;
            return;
        }
        float dt = Time.deltaTime;
        sense_step = (sense_step + 1) % SenseSteps;
        if (sense_step == 0 || !is_grounded)
            DetectGrounded();
        if (sense_step == 0)
        {
            if (avoid_obstacles && !use_navmesh && is_moving)
                DetectFronted();
            else
                ClearFronted();
        }
        if (!move_enabled)
            return;

        Vector3 pos = transform.position;
        Vector3 wanted = Vector3.Zero;
        if (!IsDead())
        {
            move_target_avoid = move_target;
            if (use_navmesh)
            {
                if (follow_path && is_moving && path_index < nav_paths.Length)
                {
                    move_target_avoid = nav_paths[path_index];
                    if (MathUtil.Flat(move_target_avoid - pos).Length() < CornerReach)
                        path_index++;
                }
                if (is_moving && Vector3.Dot(Direction(path_destination - pos), Direction(move_target - pos)) < 0.7f)
                    CalculateNavmesh();
            }

            float to_goal = Vector3.Distance(pos, move_target);
            if (is_moving)
            {
                if (avoid_obstacles && !use_navmesh && to_goal > 1f)
                    move_target_avoid = FindAvoidMoveTarget(move_target);
                Vector3 dir = Direction(move_target_avoid - pos) * MathF.Min(to_goal, 1f);
                if (dir.Length() > 1f)
                    dir = Vector3.Normalize(dir);
                wanted = dir * move_speed;
                Vector3 flat = MathUtil.Flat(wanted);
                if (to_goal > 0.1f && flat.Length() > 0.1f)
                    facing = Vector3.Normalize(flat);
            }

            // A body already facing its way is left alone: turning it, even by nothing, would
            // make the physics world place it again before its next query.
            Quaternion look = MathUtil.LookRotation(facing, Vector3.UnitY);
            Quaternion current = transform.rotation;
            if (MathF.Abs(Quaternion.Dot(current, look)) < 0.9999999f)
            {
                Quaternion turned = MathUtil.RotateTowards(current, look, rotate_speed * dt);
                if (rigid != null)
                    rigid.MoveRotation(turned);
                else
                    transform.rotation = turned;
            }
        }

        bool falls = fall_speed >= 0.01f;
        if (falls)
        {
            if (Vector3.Dot(transform.forward, ground_normal) < -0.1f && MathUtil.AngleBetween(ground_normal, Vector3.UnitY) > slope_angle_max)
                wanted = Vector3.Zero;
            if (!is_grounded)
                wanted += new Vector3(0f, -fall_speed, 0f);
        }

        if (is_grounded)
        {
            if (wanted.Y < 0f)
                wanted.Y = 0f;
            if (falls)
                wanted = AlongGround(wanted);
            grounded_dist_average = MathUtil.MoveTowards(grounded_dist_average, grounded_dist, 5f * dt);
            // A body that sank into the ground is lifted back onto it.
            if (grounded_dist_average > 0.01f)
                transform.position = MathUtil.MoveTowards(pos, pos + Vector3.UnitY * grounded_dist, 1f * dt);
        }

        moving = Vector3.Lerp(moving, wanted, Math.Clamp(10f * dt, 0f, 1f));
        if (rigid != null)
            rigid.velocity = moving;
        else
            transform.position += moving * dt;

        Vector3 now = transform.position;
        move_average = MathUtil.MoveTowards(move_average, now - prev_pos, 2f * dt);
        prev_pos = now;
        is_stuck = is_moving && move_average.Length() < StuckMove && move_timer > StuckTime;
    }

    private static Vector3 Direction(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.Zero;

    // The same speed along a slope as on the flat.
    private Vector3 AlongGround(Vector3 wanted)
    {
        float len = wanted.Length();
        if (len < 1e-6f)
            return Vector3.Zero;
        Vector3 dir = wanted / len;
        dir -= ground_normal * Vector3.Dot(dir, ground_normal);
        return dir.LengthSquared() < 1e-12f ? Vector3.Zero : Vector3.Normalize(dir) * len;
    }

    private void DetectGrounded()
    {
        Vector3 pos = transform.position;
        Vector3 center = new(pos.X + bounds_center_offset.X, pos.Y + bounds_extent.Y, pos.Z + bounds_center_offset.Z);
        float reach = bounds_extent.Y + ground_detect_dist;
        float spread = (bounds_extent.X + bounds_extent.Z) * 0.5f;
        bool found = PhysicsTool.DetectGround(pos, center, reach, spread, ground_layer, out float dist, out Vector3 normal);
        grounded_dist = dist;
        ground_normal = normal;
        is_grounded = found && MathUtil.AngleBetween(normal, Vector3.UnitY) <= slope_angle_max;
    }

    // Three rays at the height of the body's centre: ahead towards the point steered at, and
    // 45° to each side. The ray is kept level, or a goal on the ground would read as a wall.
    private void DetectFronted()
    {
        ClearFronted();
        if (!Alive(destruct))
            return;
        Vector3 center = destruct!.GetCenter();
        Vector3 ahead = MathUtil.Flat(move_target_avoid - center);
        if (ahead.LengthSquared() < 1e-8f)
            return;
        float length = 2f * destruct.hit_range;
        ahead = Vector3.Normalize(ahead) * length;
        int hits = 0;
        float total = 0f;
        is_fronted_center = Blocked(center, ahead, ref hits, ref total);
        is_fronted_left = Blocked(center, Vector3.Transform(ahead, LeftTurn), ref hits, ref total);
        is_fronted_right = Blocked(center, Vector3.Transform(ahead, RightTurn), ref hits, ref total);
        front_dist = hits > 0 ? total / hits : 0f;
        is_fronted = is_fronted_center || is_fronted_left || is_fronted_right;
    }

    private void ClearFronted()
    {
        is_fronted = is_fronted_center = is_fronted_left = is_fronted_right = false;
        front_dist = 0f;
    }

    private static readonly Quaternion LeftTurn = MathUtil.FromEuler(0f, -45f, 0f);
    private static readonly Quaternion RightTurn = MathUtil.FromEuler(0f, 45f, 0f);

    private bool Blocked(Vector3 from, Vector3 ray, ref int hits, ref float total)
    {
        if (!PhysicsTool.RaycastCollision(from, ray, out RaycastHit hit))
            return false;
        hits++;
        total += hit.distance;
        return !IsPartOfTarget(hit.collider?.sceneObject);
    }

    private bool IsPartOfTarget(SceneObject? obj)
    {
        if (target == null)
            return false;
        for (Transform? t = obj?.transform; t != null; t = t.parent)
        {
            if (t.sceneObject == target)
                return true;
        }
        return false;
    }

    /// <summary>The target point turned by the avoidance angle about the character.</summary>
    public Vector3 FindAvoidMoveTarget(Vector3 target_pos)
    {
        Vector3 pos = transform.position;
        Vector3 turned = Vector3.Transform(target_pos - pos, MathUtil.FromEuler(0f, avoid_angle, 0f));
        return pos + turned;
    }

    // ----- paths

    /// <summary>Plans a path to the move target, at most once every half second; an order sooner keeps the old path.</summary>
    public void CalculateNavmesh()
    {
        if (!use_navmesh || calculating_path || navmesh_timer <= NavmeshInterval)
            return;
        calculating_path = true;
        path_index = 0;
        Vector3 goal = move_target;
        NavMeshTool.CalculatePath(transform.position, goal, NavAreaMask, FinishCalculateNavmesh);
        navmesh_timer = 0f;
        path_destination = goal;
    }

    private void FinishCalculateNavmesh(NavMeshToolPath path)
    {
        calculating_path = false;
        follow_path = path.success;
        nav_paths = path.path ?? [];
        path_index = 0;
        navmesh_timer = 0f;
    }
}
