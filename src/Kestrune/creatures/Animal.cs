using System.Numerics;

namespace Kestrune;

/// <summary>
/// The will of a wild animal. It wanders round where it started, looks out for players and armed
/// creatures in a view cone, and by its temperament flees or attacks the threat; a hit makes it
/// react at once, bait draws its wandering in narrowing circles. It moves only through the
/// <see cref="Character"/> on its object and learns of hits and death from the
/// <see cref="Destructible"/> there. Beyond that it keeps its wander targets on its floor (out
/// of the pond), keeps off a burning fire at night, flees together with its herd, and one that
/// looks out by night only leaves people alone by day.
/// </summary>
public class Animal : Component
{
    public float wander_speed = 2f;
    public float run_speed = 5f;
    public float wander_range = 10f;
    public float wander_interval = 10f;

    /// <summary>How far threats are noticed; also the give-up distance.</summary>
    public float detect_range = 5f;

    /// <summary>Full width of the view cone, degrees.</summary>
    public float detect_angle = 360f;

    /// <summary>Threats nearer than this are noticed whatever the direction.</summary>
    public float detect_360_range = 1f;

    /// <summary>Seconds it stares at a threat before reacting; a hunter's wind-up shows meanwhile.</summary>
    public float alerted_duration = 0.5f;

    /// <summary>Shortest flight or attack before distance may end it.</summary>
    public float action_duration = 10f;

    public AnimalBehavior behavior = AnimalBehavior.None;

    /// <summary>Looks out for threats only at night; by day it behaves as if it only defended itself.</summary>
    public bool nocturnal;

    /// <summary>Layers a wander target may lie on; a target over anything else (the pond) is drawn again.</summary>
    public int wander_floor_layer = Physics.AllLayers;

    /// <summary>At night it keeps this far from a burning fire; 0 never minds fire.</summary>
    public float fire_fear_range = 5f;

    /// <summary>Animals of the same kind this near flee with it, all the same way; 0 flees alone.</summary>
    public float herd_range;

    /// <summary>
    /// Shown while it stares at a threat it means to attack and while a strike winds up, so a
    /// player can tell an attack is coming; hidden otherwise. May be none.
    /// </summary>
    public SceneObject? warn_model;

    /// <summary>Seconds a chase may go without getting nearer before it gives up and wanders.</summary>
    public float give_up_duration = 3f;

    public readonly CallbackList onAttack = new();
    public readonly CallbackList onDamaged = new();
    public readonly CallbackList onDeath = new();

    public AnimalState state { get; private set; } = AnimalState.Wander;
    public Character? character { get; private set; }
    public Destructible? destruct { get; private set; }
    public Vector3 start_pos { get; private set; }
    public PlayerCharacter? player_target { get; private set; }
    public Destructible? attack_target { get; private set; }
    public Vector3 wander_target { get; private set; }
    public bool is_running { get; private set; }
    public float state_timer { get; private set; } = 99f;
    public bool is_active { get; private set; } = true;
    public float lure_interest { get; private set; } = LureInterestStart;
    public bool force_action { get; private set; }
    public float update_timer { get; private set; }

    /// <summary>The shared way its herd runs, or zero when it flees on its own.</summary>
    public Vector3 herd_escape { get; private set; }

    /// <summary>The target it last gave up on, ignored by its look-outs until <see cref="ignore_timer"/> runs out.</summary>
    public SceneObject? ignored_target { get; private set; }

    public float ignore_timer { get; private set; }

    public const float LureInterestStart = 8f;
    public const float SlowInterval = 0.5f;
    public const float ArriveDistance = 0.11f;
    public const float MinActiveRange = 20f;

    // Seconds a target given up on is left alone; long enough to wander off somewhere else.
    private const float IgnoreDuration = 8f;
    private const int WanderDraws = 4;
    private const float HerdEscapeDistance = 8f;

    private float stuck_timer;
    private float closest_approach = float.MaxValue;

    // How much nearer a chase must get to count as getting somewhere.
    private const float ApproachGain = 0.3f;

    private static readonly Registry<Animal> animal_list = new();

    protected override void Awake()
    {
        animal_list.Add(this);
        character = GetComponent<Character>();
        destruct = GetComponent<Destructible>();
        if (character == null || destruct == null)
        {
            Log.Error("Animal " + name + " needs a Character and a Destructible on its object: it stays still");
            enabled = false;
            return;
        }
        start_pos = transform.position;
        wander_target = start_pos;
        character.onAttack.Add(OnAttack);
        destruct.onDamaged.Add(OnTakeDamage);
        destruct.onDeath.Add(OnKill);
        state_timer = 99f;
        update_timer = GameRandom.Range(-1f, 1f);
        transform.rotation = MathUtil.FromEuler(0f, GameRandom.Range(0f, 360f), 0f);
        character.FaceTorward(transform.position + transform.forward);
        if (warn_model != null)
            warn_model.SetActive(false);
    }

    protected override void Start()
    {
        // A character put back where the save last saw it starts its wandering from there.
        start_pos = transform.position;
    }

    protected override void OnDestroy()
    {
        animal_list.Remove(this);
        character?.onAttack.Remove(OnAttack);
        destruct?.onDamaged.Remove(OnTakeDamage);
        destruct?.onDeath.Remove(OnKill);
    }

    protected override void FixedUpdate()
    {
        TheGame? game = TheGame.Get();
        if ((game != null && game.IsPaused()) || character == null)
            return;
        if (state != AnimalState.Wander && state != AnimalState.Dead)
        {
            is_active = true;
            return;
        }
        Vector3 eye = TheCamera.Get()?.GetTargetPos() ?? TheCamera.GetCamera()?.transform.position ?? transform.position;
        float d = Vector3.Distance(eye, transform.position);
        is_active = d < MathF.Max(2f * detect_range, MinActiveRange);
        if (!is_active && character.IsMoving())
            character.Stop();
    }

    protected override void Update()
    {
        TheGame? game = TheGame.Get();
        if ((game != null && game.IsPaused()) || state == AnimalState.Dead || !is_active || behavior == AnimalBehavior.None || character == null)
            return;
        float dt = Time.deltaTime;
        state_timer += dt;
        if (ignore_timer > 0f)
            ignore_timer -= dt;

        if (state != AnimalState.MoveTo)
            is_running = state == AnimalState.Escape || state == AnimalState.Attack;
        character.move_speed = is_running ? run_speed : wander_speed;

        if (state == AnimalState.Wander)
        {
            if (state_timer > wander_interval)
            {
                state_timer = GameRandom.Range(-1f, 1f);
                FindWanderTarget();
                character.MoveTo(wander_target);
            }
            if (character.is_stuck)
            {
                // Walked into something: try somewhere else at the next half second rather than
                // standing against it until the next interval.
                character.Stop();
                state_timer = MathF.Max(state_timer, wander_interval - SlowInterval);
            }
        }

        if (state == AnimalState.Alerted)
        {
            if (GetTarget() is not SceneObject seen)
            {
                character.Stop();
                ChangeState(AnimalState.Wander);
                return;
            }
            character.FaceTorward(seen.transform.position);
            if (state_timer > alerted_duration)
                ReactToThreat();
        }

        if (state == AnimalState.Escape)
        {
            if (GetTarget() is not SceneObject from)
            {
                StopAction();
                return;
            }
            if (!force_action && state_timer > action_duration && MathUtil.Flat(from.transform.position - transform.position).Length() > detect_range)
            {
                ChangeState(AnimalState.Wander);
                character.Stop();
            }
            else if (herd_escape != Vector3.Zero && !character.is_moving)
            {
                // The herd's run took it where it was going: on the same way again while the threat is near.
                character.MoveTo(transform.position + herd_escape);
            }
        }

        if (state == AnimalState.Attack)
        {
            if (GetTarget() is not SceneObject prey)
            {
                StopAction();
                return;
            }
            if (!force_action && behavior != AnimalBehavior.VeryAggressive && state_timer > action_duration)
            {
                if (Vector3.Distance(prey.transform.position, transform.position) > detect_range
                    || Vector3.Distance(transform.position, start_pos) > detect_range)
                    StopAction();
            }
            if (state == AnimalState.Attack)
                CheckGiveUp(prey, dt);
        }

        if (state == AnimalState.MoveTo && character.HasReachedMoveTarget(ArriveDistance))
            StopAction();

        UpdateWarning();

        update_timer += dt;
        if (update_timer > SlowInterval)
        {
            update_timer = 0f;
            SlowUpdate();
        }
    }

    // A target it cannot reach (behind a wall, across water) is left alone for a while, and it
    // goes wandering, rather than pushing against the wall or circling it forever: a chase that
    // has come no nearer for give_up_duration, while the prey is out of reach, is given up.
    private void CheckGiveUp(SceneObject prey, float dt)
    {
        float dist = MathUtil.Flat(prey.transform.position - transform.position).Length();
        // Standing where its body stops short of the prey (its follow distance) is not being stuck.
        float reach = MathF.Max(character!.follow_distance, character.GetAttackTargetHitRange()) + 0.3f;
        if (dist <= reach || character.IsAttacking() || dist < closest_approach - ApproachGain)
        {
            closest_approach = MathF.Min(closest_approach, dist);
            stuck_timer = 0f;
            return;
        }
        stuck_timer += dt;
        if (stuck_timer >= give_up_duration)
            GiveUp(prey);
    }

    private void GiveUp(SceneObject prey)
    {
        ignored_target = prey;
        ignore_timer = IgnoreDuration;
        StopAction();
        FindWanderTarget();
        character!.MoveTo(wander_target);
        state_timer = 0f;
    }

    private void UpdateWarning()
    {
        if (warn_model == null)
            return;
        bool winding = HasAttackBehavior() && (state == AnimalState.Alerted
            || (state == AnimalState.Attack && character!.is_attacking && !character.attack_hit));
        if (warn_model.activeSelf != winding)
            warn_model.SetActive(winding);
    }

    private void SlowUpdate()
    {
        if (AvoidFire())
            return;
        if (state != AnimalState.Wander || !LooksOut())
            return;
        DetectThreat(detect_range, false);
        if (GetTarget() != null)
        {
            character!.Stop();
            ChangeState(AnimalState.Alerted);
        }
    }

    /// <summary>Whether its slow check looks out for threats now.</summary>
    public bool LooksOut()
    {
        if (behavior != AnimalBehavior.Escape && behavior != AnimalBehavior.Aggressive && behavior != AnimalBehavior.VeryAggressive)
            return false;
        return !nocturnal || TheGame.Get() is not TheGame game || game.IsNight();
    }

    /// <summary>
    /// At night a burning fire within its fear range turns it away, whatever it was after: it
    /// walks off to beyond the range on the far side of the fire.
    /// </summary>
    private bool AvoidFire()
    {
        if (fire_fear_range <= 0f || state == AnimalState.MoveTo || TheGame.Get() is not TheGame game || !game.IsNight())
            return false;
        Firepit? fire = GetNearestFire(transform.position, fire_fear_range);
        if (fire == null)
            return false;
        Vector3 away = MathUtil.Flat(transform.position - fire.transform.position);
        away = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : new Vector3(1f, 0f, 0f);
        StopAction();
        character!.MoveTo(fire.transform.position + away * (fire_fear_range + 2f));
        return true;
    }

    /// <summary>The nearest burning fire strictly within range, or none.</summary>
    public static Firepit? GetNearestFire(Vector3 pos, float range)
    {
        Firepit? nearest = null;
        float best = range;
        foreach (Firepit fire in Firepit.GetAll())
        {
            if (!fire.IsOn())
                continue;
            float d = MathUtil.Flat(fire.transform.position - pos).Length();
            if (d < best)
            {
                best = d;
                nearest = fire;
            }
        }
        return nearest;
    }

    // ----- commands

    public void AttackTarget(PlayerCharacter? target)
    {
        if (target == null)
            return;
        ChangeState(AnimalState.Attack);
        player_target = target;
        attack_target = null;
        force_action = true;
        character?.Attack(target);
    }

    public void AttackTarget(Destructible? target)
    {
        if (target == null)
            return;
        ChangeState(AnimalState.Attack);
        attack_target = target;
        player_target = null;
        force_action = true;
        character?.Attack(target);
    }

    public void EscapeTarget(PlayerCharacter? target)
    {
        if (target == null)
            return;
        ChangeState(AnimalState.Escape);
        player_target = target;
        attack_target = null;
        force_action = true;
        herd_escape = Vector3.Zero;
        character?.Escape(target.sceneObject);
    }

    public void EscapeTarget(Destructible? target)
    {
        if (target == null)
            return;
        ChangeState(AnimalState.Escape);
        attack_target = target;
        player_target = null;
        force_action = true;
        herd_escape = Vector3.Zero;
        character?.Escape(target.sceneObject);
    }

    public void MoveToTarget(Vector3 pos, bool run)
    {
        is_running = run;
        force_action = true;
        ChangeState(AnimalState.MoveTo);
        character?.MoveTo(pos);
    }

    public void StopAction()
    {
        character?.Stop();
        is_running = false;
        force_action = false;
        ChangeState(AnimalState.Wander);
        player_target = null;
        attack_target = null;
        herd_escape = Vector3.Zero;
    }

    public void ChangeState(AnimalState next)
    {
        if (state == AnimalState.Dead)
            return;
        state = next;
        state_timer = 0f;
        lure_interest = LureInterestStart;
        stuck_timer = 0f;
        closest_approach = float.MaxValue;
    }

    /// <summary>
    /// The nearest seen threat strictly within range becomes its target: a player, or a creature
    /// its temperament cares about; the targets it had stay when nothing counts.
    /// </summary>
    public void DetectThreat(float range, bool anyside)
    {
        float limit = range;
        foreach (PlayerCharacter player in PlayerCharacter.GetAll())
        {
            if (player.destroyed || player.IsDead() || IsIgnored(player.sceneObject))
                continue;
            if (Sees(player.transform.position, limit, anyside, out float dist))
            {
                player_target = player;
                attack_target = null;
                limit = dist;
            }
        }

        bool attacker = HasAttackBehavior();
        bool escaper = HasEscapeBehavior();
        if (!attacker && !escaper)
            return;
        GroupData? own_team = destruct?.team_group;
        foreach (Selectable select in Selectable.GetAllActive())
        {
            if (select.destroyed || select.sceneObject == sceneObject || IsIgnored(select.sceneObject))
                continue;
            if (!Sees(select.transform.position, limit, anyside, out float dist))
                continue;
            Destructible? threat = null;
            if (attacker)
            {
                Destructible? other = select.GetComponent<Destructible>();
                if (other != null && !other.IsDead()
                    && (other.attack_group == AttackGroup.Ally || (other.attack_group == AttackGroup.Enemy && other.team_group != own_team)))
                    threat = other;
            }
            else
            {
                Character? other = select.GetComponent<Character>();
                if (other != null && other.attack_enabled && !other.IsDead() && other.destruct != null && other.destruct.team_group != own_team)
                    threat = other.destruct;
            }
            if (threat != null)
            {
                attack_target = threat;
                player_target = null;
                limit = dist;
            }
        }
    }

    private bool IsIgnored(SceneObject obj) => ignore_timer > 0f && obj == ignored_target;

    private bool Sees(Vector3 other, float limit, bool anyside, out float dist)
    {
        Vector3 pos = transform.position;
        dist = Vector3.Distance(pos, other);
        if (dist >= limit)
            return false;
        if (anyside || dist < detect_360_range)
            return true;
        Vector3 to = MathUtil.Flat(other - pos);
        Vector3 forward = MathUtil.Flat(transform.forward);
        if (to.LengthSquared() < 1e-8f || forward.LengthSquared() < 1e-8f)
            return true;
        float cos = Vector3.Dot(Vector3.Normalize(to), Vector3.Normalize(forward));
        float angle = MathF.Acos(Math.Clamp(cos, -1f, 1f)) * MathUtil.Rad2Deg;
        return angle < detect_angle * 0.5f;
    }

    /// <summary>Attacks or flees what it has noticed, by its temperament.</summary>
    public void ReactToThreat()
    {
        if (GetTarget() is not SceneObject threat || character == null)
            return;
        if (HasAttackBehavior())
        {
            ChangeState(AnimalState.Attack);
            if (player_target != null)
                character.Attack(player_target);
            else
                character.Attack(attack_target);
        }
        else if (HasEscapeBehavior())
        {
            ChangeState(AnimalState.Escape);
            herd_escape = Vector3.Zero;
            if (herd_range > 0f)
                FleeWithHerd(threat);
            else
                character.Escape(threat);
        }
    }

    // The herd runs one way, straight off from the threat through the herd's middle, so it
    // keeps together instead of scattering each on its own line.
    private void FleeWithHerd(SceneObject threat)
    {
        List<Animal> herd = new() { this };
        CharacterData? kind = character!.data;
        foreach (Animal other in animal_list)
        {
            if (other == this || other.destroyed || other.state == AnimalState.Dead || other.character?.data != kind)
                continue;
            if (other.state != AnimalState.Wander && other.state != AnimalState.Alerted)
                continue;
            if (Vector3.Distance(other.transform.position, transform.position) < herd_range)
                herd.Add(other);
        }
        Vector3 centre = Vector3.Zero;
        foreach (Animal member in herd)
            centre += member.transform.position;
        centre /= herd.Count;
        Vector3 way = MathUtil.Flat(centre - threat.transform.position);
        way = way.LengthSquared() > 1e-6f ? Vector3.Normalize(way) : MathUtil.Flat(transform.forward);
        Vector3 run = way * HerdEscapeDistance;
        foreach (Animal member in herd)
        {
            if (member != this)
            {
                member.ChangeState(AnimalState.Escape);
                member.player_target = player_target;
                member.attack_target = attack_target;
                member.force_action = false;
            }
            member.herd_escape = run;
            member.character!.MoveTo(member.transform.position + run);
        }
    }

    public SceneObject? GetTarget()
    {
        if (player_target != null && !player_target.destroyed)
            return player_target.sceneObject;
        if (attack_target != null && !attack_target.destroyed)
            return attack_target.sceneObject;
        return null;
    }

    /// <summary>A random point of its wander range, drawn again over what is not its floor; bait nearby pulls it in.</summary>
    public void FindWanderTarget()
    {
        Vector3 pos = transform.position;
        for (int i = 0; i < WanderDraws; i++)
        {
            float r = GameRandom.Range(0f, wander_range);
            float a = GameRandom.Range(0f, 360f) * MathUtil.Deg2Rad;
            Vector3 dir = new(MathF.Cos(a), 0f, MathF.Sin(a));
            Vector3 point = start_pos + dir * r;
            Lure? lure = Lure.GetNearestInRange(pos);
            if (lure != null)
            {
                Vector3 lure_pos = lure.transform.position;
                Vector3 half = pos + MathUtil.Flat(lure_pos - pos) * 0.5f;
                Vector3 centre = lure_interest < 4f ? lure_pos : half;
                point = centre + dir * Math.Clamp(lure_interest, 1f, MathF.Max(1f, wander_range));
            }
            if (i < WanderDraws - 1 && !OnFloor(point))
                continue;
            if (lure != null)
            {
                lure_interest *= 0.5f;
                if (lure_interest <= 0.2f)
                    lure_interest = LureInterestStart;
            }
            wander_target = OnFloor(point) ? point : pos;
            return;
        }
    }

    private bool OnFloor(Vector3 point) =>
        wander_floor_layer == Physics.AllLayers || PhysicsTool.FindGroundPosition(point, 10f, wander_floor_layer, out _);

    // ----- what it hears from its body

    public void OnAttack() => onAttack.Invoke();

    public void OnTakeDamage()
    {
        if (IsDead() || state == AnimalState.Dead)
            return;
        DetectThreat(99f, true);
        ReactToThreat();
        onDamaged.Invoke();
    }

    public void OnKill()
    {
        state = AnimalState.Dead;
        if (warn_model != null)
            warn_model.SetActive(false);
        onDeath.Invoke();
    }

    // ----- queries

    public bool HasAttackBehavior() =>
        behavior == AnimalBehavior.PassiveDefense || behavior == AnimalBehavior.Aggressive || behavior == AnimalBehavior.VeryAggressive;

    public bool HasEscapeBehavior() => behavior == AnimalBehavior.Escape || behavior == AnimalBehavior.PassiveEscape;

    public bool IsDead() => destruct != null && destruct.IsDead();

    public bool IsActive() => is_active;

    public bool IsMoving() => character != null && character.IsMoving();

    public bool IsRunning() => IsMoving() && is_running;

    public string GetUID() => character?.GetUID() ?? "";

    public static Registry<Animal> GetAll() => animal_list;
}
