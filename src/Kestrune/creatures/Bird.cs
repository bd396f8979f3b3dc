using System.Numerics;

namespace Kestrune;

/// <summary>
/// A bird that comes down somewhere round its home, sits a while, and flies off high into the
/// sky when its time is up or when a player or an armed creature comes near, to land again
/// later somewhere else. It shows its perched figure or its flying one, moves through the
/// <see cref="Character"/> on its object, and has its colliders off while airborne so nothing
/// can hit or click it in flight; perched, its <see cref="Destructible"/> can kill it.
/// </summary>
public class Bird : Component
{
    /// <summary>Half the side of the square round a point in which landing and flying points are drawn.</summary>
    public float wander_radius = 10f;

    public float fly_duration = 20f;
    public float sit_duration = 20f;
    public float detect_range = 5f;
    public float detect_angle = 360f;
    public float detect_360_range = 1f;
    public float alerted_duration = 0.5f;

    public Animator? sit_model;
    public Animator? fly_model;

    public Character? character { get; private set; }
    public Destructible? destruct { get; private set; }
    public IReadOnlyList<Collider> colliders => collider_list;
    public BirdState state { get; private set; } = BirdState.Sit;
    public float state_timer { get; private set; } = 99f;
    public Vector3 start_pos { get; private set; }
    public Vector3 target_pos { get; private set; }
    public float update_timer { get; private set; }

    /// <summary>How high above home a flight goes.</summary>
    public const float FlyHeight = 20f;

    public const float ArriveDistance = 0.11f;
    public const float GroundSearch = 50f;
    public const float SlowInterval = 0.5f;
    public const string DeathParam = "Death";

    private readonly List<Collider> collider_list = new();

    protected override void Awake()
    {
        character = GetComponent<Character>();
        destruct = GetComponent<Destructible>();
        collider_list.AddRange(GetComponentsInChildren<Collider>(true));
        if (character == null || destruct == null)
        {
            Log.Error("Bird " + name + " needs a Character and a Destructible on its object: it stays where it is");
            enabled = false;
            return;
        }
        start_pos = transform.position;
        target_pos = start_pos;
        destruct.onDeath.Add(OnDeath);
        state_timer = 99f;
        update_timer = GameRandom.Range(-1f, 1f);
        transform.rotation = MathUtil.FromEuler(0f, GameRandom.Range(0f, 360f), 0f);
        character.FaceTorward(transform.position + transform.forward);
    }

    protected override void Start()
    {
        if (character == null)
            return;
        ShowModels(sit: true, fly: false);
        StopFly();
    }

    protected override void OnDestroy() => destruct?.onDeath.Remove(OnDeath);

    protected override void Update()
    {
        TheGame? game = TheGame.Get();
        if ((game != null && game.IsPaused()) || character == null || state == BirdState.Dead)
            return;
        float dt = Time.deltaTime;
        state_timer += dt;

        if (state == BirdState.Sit && state_timer > sit_duration)
            FlyAway();
        if (state == BirdState.Alerted && state_timer > alerted_duration)
            FlyAway();
        if (state == BirdState.Fly)
        {
            if (IsShown(fly_model) && character.HasReachedMoveTarget(ArriveDistance))
                ShowModels(sit: false, fly: false);
            if (state_timer > fly_duration)
                StopFly();
        }
        if (state == BirdState.FlyDown && character.HasReachedMoveTarget(ArriveDistance))
            Land();

        update_timer += dt;
        if (update_timer > SlowInterval)
        {
            update_timer = 0f;
            SlowUpdate();
        }
    }

    public void SlowUpdate()
    {
        if (state == BirdState.Sit)
            DetectThreat();
    }

    public void FlyAway()
    {
        if (state == BirdState.Dead)
            return;
        state_timer = 0f;
        FindFlyPosition(transform.position, wander_radius, out Vector3 fly_pos);
        target_pos = fly_pos;
        state = BirdState.Fly;
        ShowModels(sit: false, fly: true);
        character!.MoveTo(target_pos);
        SetColliders(false);
    }

    public void StopFly()
    {
        if (state == BirdState.Dead)
            return;
        state_timer = 0f;
        // Off first, so the ground query does not find the bird's own body.
        bool were_on = collider_list.Count > 0 && collider_list[0].enabled;
        SetColliders(false);
        if (!FindGroundPosition(start_pos, wander_radius, out Vector3 ground))
        {
            SetColliders(were_on);
            return;
        }
        state = BirdState.FlyDown;
        target_pos = ground;
        ShowModels(sit: false, fly: true);
        character!.MoveTo(target_pos);
        SetColliders(false);
    }

    public void Land()
    {
        if (state == BirdState.Dead)
            return;
        state_timer = GameRandom.Range(-1f, 1f);
        state = BirdState.Sit;
        ShowModels(sit: true, fly: false);
        character?.Stop();
        SetColliders(true);
    }

    public void DetectThreat()
    {
        Vector3 pos = transform.position;
        foreach (PlayerCharacter player in PlayerCharacter.GetAll())
        {
            if (player.destroyed)
                continue;
            Vector3 other = player.transform.position;
            float dist = Vector3.Distance(pos, other);
            if (dist < detect_range && (dist < detect_360_range || InCone(other)))
            {
                Alert();
                return;
            }
        }
        GroupData? own_team = destruct?.team_group;
        foreach (Selectable select in Selectable.GetAllActive())
        {
            if (select.destroyed || select.sceneObject == sceneObject)
                continue;
            if (Vector3.Distance(pos, select.transform.position) >= detect_range)
                continue;
            Character? other = select.GetComponent<Character>();
            if (other != null && other.attack_enabled && !other.IsDead() && other.destruct != null && other.destruct.team_group != own_team)
            {
                Alert();
                return;
            }
        }
    }

    private void Alert()
    {
        state = BirdState.Alerted;
        state_timer = 0f;
        StopMoving();
    }

    private bool InCone(Vector3 other)
    {
        Vector3 to = MathUtil.Flat(other - transform.position);
        Vector3 forward = MathUtil.Flat(transform.forward);
        if (to.LengthSquared() < 1e-8f || forward.LengthSquared() < 1e-8f)
            return true;
        float cos = Math.Clamp(Vector3.Dot(Vector3.Normalize(to), Vector3.Normalize(forward)), -1f, 1f);
        return MathF.Acos(cos) * MathUtil.Rad2Deg < detect_angle * 0.5f;
    }

    /// <summary>Always finds one: a point of the square round pos, high above home.</summary>
    public bool FindFlyPosition(Vector3 pos, float radius, out Vector3 fly_pos)
    {
        Vector3 offset = new(GameRandom.Range(-radius, radius), 0f, GameRandom.Range(-radius, radius));
        fly_pos = pos + offset;
        fly_pos.Y = start_pos.Y + FlyHeight;
        return true;
    }

    /// <summary>A point of the square round pos on ground: false when the first surface below it is anything else (water, a roof).</summary>
    public bool FindGroundPosition(Vector3 pos, float radius, out Vector3 ground_pos)
    {
        Vector3 offset = new(GameRandom.Range(-radius, radius), 0f, GameRandom.Range(-radius, radius));
        int layer = character != null ? character.ground_layer : Physics.AllLayers;
        return PhysicsTool.FindGroundPosition(pos + offset, GroundSearch, layer, out ground_pos);
    }

    public void StopMoving()
    {
        target_pos = transform.position;
        state_timer = 0f;
        character?.Stop();
    }

    public void OnDeath()
    {
        StopMoving();
        state = BirdState.Dead;
        state_timer = 0f;
        ShowModels(sit: true, fly: false);
        sit_model?.SetTrigger(DeathParam);
    }

    public bool IsFlying() => state == BirdState.Fly || state == BirdState.FlyDown;

    private static bool IsShown(Animator? model) => model != null && model.sceneObject.activeSelf;

    private void ShowModels(bool sit, bool fly)
    {
        // One figure may be both (a bird drawn with a single model): then showing wins.
        if (sit_model != null)
            sit_model.sceneObject.SetActive(sit || (fly && fly_model != null && fly_model.sceneObject == sit_model.sceneObject));
        if (fly_model != null && (sit_model == null || fly_model.sceneObject != sit_model.sceneObject))
            fly_model.sceneObject.SetActive(fly);
    }

    private void SetColliders(bool on)
    {
        foreach (Collider collider in collider_list)
        {
            if (Alive(collider))
                collider.enabled = on;
        }
    }
}
