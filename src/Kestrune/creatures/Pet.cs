using System.Collections;
using System.Numerics;

namespace Kestrune;

/// <summary>
/// A tame creature: it takes to the first player who comes near (offering the food it wants,
/// when it wants one), follows that player, and of its own accord attacks hostile creatures and
/// digs up dig spots near its owner. Told to, it waits where it stands until called again. It
/// steers the <see cref="Character"/> on its object, hears of hits and death from the
/// <see cref="Destructible"/> there, and drives its own animator. Its owner is kept in its
/// record in the save, and whether it waits under its uid followed by "_wait", so a loaded
/// game finds it at its owner's heel, or still waiting.
/// </summary>
public class Pet : Component
{
    public float follow_range = 3f;
    public float detect_range = 5f;
    public float action_duration = 10f;
    public bool can_attack;
    public bool can_dig;

    /// <summary>The food that wins it over; a player carrying none is ignored. None: anyone near will do.</summary>
    public ItemData? tame_food;

    public readonly CallbackList onAttack = new();
    public readonly CallbackList onDamaged = new();
    public readonly CallbackList onDeath = new();
    public readonly CallbackList onPet = new();

    public Character? character { get; private set; }
    public Destructible? destruct { get; private set; }
    public Animator? animator { get; private set; }
    public PetState state { get; private set; } = PetState.Idle;
    public Vector3 start_pos { get; private set; }
    public PlayerCharacter? player_target { get; private set; }
    public Destructible? attack_target { get; private set; }
    public SceneObject? action_target { get; private set; }
    public float state_timer { get; private set; }
    public bool force_action { get; private set; }

    /// <summary>Told to stay: it neither follows nor goes after anything until called.</summary>
    public bool is_waiting { get; private set; }

    public const string WaitSuffix = "_wait";
    public const float IdleDuration = 2f;
    public const float PetDuration = 2f;
    public const float DigReach = 1f;
    public const float DigDuration = 10f;
    public const float DigDelay = 1f;
    public const float ArriveDistance = 0.11f;
    public const float MaxHeightDiff = 10f;

    private Routine? dig_routine;

    protected override void Awake()
    {
        character = GetComponent<Character>();
        destruct = GetComponent<Destructible>();
        animator = GetComponentInChildren<Animator>(true);
        if (character == null || destruct == null)
        {
            Log.Error("Pet " + name + " needs a Character and a Destructible on its object: it stays still");
            enabled = false;
            return;
        }
        start_pos = transform.position;
        character.onAttack.Add(OnAttack);
        destruct.onDamaged.Add(OnTakeDamage);
        destruct.onDeath.Add(OnKill);
        transform.rotation = MathUtil.FromEuler(0f, GameRandom.Range(0f, 360f), 0f);
        character.FaceTorward(transform.position + transform.forward);
    }

    protected override void Start()
    {
        start_pos = transform.position;
        // Back from the save: the owner its record names, waiting if it was told to.
        if (character?.SaveData is TrainedCharacterData record && record.owner >= 0)
        {
            player_target = PlayerCharacter.Get(record.owner);
            if (player_target != null)
                ChangeState(PetState.Follow);
        }
        string key = GetWaitUID();
        if (key.Length > 0 && PlayerData.Get() is PlayerData save && save.GetUniqueID(key) != 0)
            is_waiting = true;
    }

    protected override void OnDestroy()
    {
        character?.onAttack.Remove(OnAttack);
        destruct?.onDamaged.Remove(OnTakeDamage);
        destruct?.onDeath.Remove(OnKill);
    }

    protected override void Update()
    {
        TheGame? game = TheGame.Get();
        if ((game != null && game.IsPaused()) || state == PetState.Dead || character == null)
            return;
        state_timer += Time.deltaTime;

        if (state == PetState.Idle && state_timer > IdleDuration && !is_waiting)
        {
            if (player_target != null)
                ChangeState(PetState.Follow);
            else
                DetectPlayer();
        }

        if (state == PetState.Follow)
        {
            if (is_waiting)
            {
                StopAction();
            }
            else
            {
                if (!character.IsMoving() && PlayerIsFar(follow_range))
                    character.Follow(player_target!.sceneObject);
                DetectAction();
            }
        }

        if (state == PetState.Dig)
        {
            if (!SceneObject.Alive(action_target))
            {
                StopAction();
                return;
            }
            if (Vector3.Distance(action_target!.transform.position, transform.position) < DigReach && dig_routine == null)
            {
                character.Stop();
                character.FaceTorward(action_target.transform.position);
                animator?.SetTrigger("Dig");
                dig_routine = StartRoutine(DigRoutine());
            }
            if (state_timer > DigDuration)
                StopAction();
        }

        if (state == PetState.Attack)
        {
            if (attack_target == null || attack_target.destroyed || attack_target.IsDead())
            {
                StopAction();
                return;
            }
            if (!force_action && state_timer > action_duration
                && (Vector3.Distance(attack_target.transform.position, transform.position) > detect_range || PlayerIsFar(2f * detect_range)))
                StopAction();
            else if (attack_target.transform.position.Y - transform.position.Y > MaxHeightDiff)
                StopAction();
        }

        if (state == PetState.MoveTo && character.HasReachedMoveTarget(ArriveDistance))
            StopAction();

        if (state == PetState.Pet && state_timer > PetDuration)
            ChangeState(player_target != null ? PetState.Follow : PetState.Idle);

        animator?.SetBool("Move", character.IsMoving());
    }

    private IEnumerator DigRoutine()
    {
        yield return new WaitSeconds(DigDelay);
        if (SceneObject.Alive(action_target) && action_target!.GetComponent<DigSpot>() is DigSpot spot)
            spot.Dig();
        dig_routine = null;
        StopAction();
    }

    // ----- commands

    public void PetPet(PlayerCharacter? by)
    {
        StopAction();
        if (by != null)
            Adopt(by);
        ChangeState(PetState.Pet);
        animator?.SetTrigger("Pet");
        onPet.Invoke();
    }

    public void AttackTarget(Destructible? target)
    {
        if (target == null || character == null)
            return;
        attack_target = target;
        action_target = null;
        force_action = true;
        character.Attack(target);
        ChangeState(PetState.Attack);
    }

    public void MoveToTarget(Vector3 pos)
    {
        force_action = true;
        attack_target = null;
        action_target = null;
        ChangeState(PetState.MoveTo);
        character?.MoveTo(pos);
    }

    public void StopAction()
    {
        character?.Stop();
        if (dig_routine != null)
        {
            StopRoutine(dig_routine);
            dig_routine = null;
        }
        ChangeState(PetState.Idle);
        attack_target = null;
        action_target = null;
        force_action = false;
    }

    public void ChangeState(PetState next)
    {
        if (state == PetState.Dead)
            return;
        state = next;
        state_timer = 0f;
    }

    /// <summary>Stays where it stands until <see cref="Call"/>; remembered in the save.</summary>
    public void Wait()
    {
        is_waiting = true;
        StopAction();
        SaveWaiting();
    }

    /// <summary>Back to its owner's heel after a <see cref="Wait"/>.</summary>
    public void Call()
    {
        is_waiting = false;
        SaveWaiting();
        if (player_target != null && state == PetState.Idle)
            ChangeState(PetState.Follow);
    }

    private void SaveWaiting()
    {
        string key = GetWaitUID();
        if (key.Length == 0 || PlayerData.Get() is not PlayerData save)
            return;
        if (is_waiting)
            save.SetUniqueID(key, 1);
        else
            save.RemoveUniqueID(key);
    }

    public string GetWaitUID() => GetUID().Length > 0 ? GetUID() + WaitSuffix : "";

    /// <summary>Every player strictly within range, that it would take to, becomes its owner in turn; the last one wins.</summary>
    public void DetectPlayer()
    {
        foreach (PlayerCharacter player in PlayerCharacter.GetAll())
        {
            if (player.destroyed || player.IsDead())
                continue;
            if (Vector3.Distance(player.transform.position, transform.position) >= detect_range)
                continue;
            if (tame_food != null && !Feed(player))
                continue;
            StopAction();
            Adopt(player);
            ChangeState(PetState.Follow);
        }
    }

    // The food it wants is taken from the player as the price of its friendship.
    private bool Feed(PlayerCharacter player)
    {
        PlayerCharacterInventory? inventory = player.GetComponent<PlayerCharacterInventory>();
        if (inventory == null || !inventory.HasItem(tame_food))
            return false;
        inventory.UseItem(tame_food, 1);
        return true;
    }

    private void Adopt(PlayerCharacter player)
    {
        player_target = player;
        if (character?.SaveData is TrainedCharacterData record)
            record.owner = player.player_id;
    }

    /// <summary>Near its owner, the first qualifying selectable of the active list within range: an enemy to fight or a spot to dig.</summary>
    public void DetectAction()
    {
        if (player_target == null || character == null || PlayerIsFar(detect_range))
            return;
        Vector3 pos = transform.position;
        foreach (Selectable select in Selectable.GetAllActive())
        {
            if (select.destroyed || select.sceneObject == sceneObject)
                continue;
            if (Vector3.Distance(select.transform.position, pos) >= detect_range)
                continue;
            if (can_attack && select.GetComponent<Destructible>() is Destructible enemy
                && enemy.attack_group == AttackGroup.Enemy && enemy.required_item == null && !enemy.IsDead())
            {
                attack_target = enemy;
                action_target = null;
                character.Attack(enemy);
                ChangeState(PetState.Attack);
                return;
            }
            if (can_dig && select.GetComponent<DigSpot>() != null)
            {
                attack_target = null;
                action_target = select.sceneObject;
                ChangeState(PetState.Dig);
                character.MoveTo(select.transform.position);
                return;
            }
        }
    }

    public bool HasFollowTarget() => player_target != null;

    public bool PlayerIsFar(float distance) =>
        player_target != null && !player_target.destroyed && Vector3.Distance(player_target.transform.position, transform.position) > distance;

    // ----- what it hears from its body

    public void OnAttack()
    {
        animator?.SetTrigger("Attack");
        onAttack.Invoke();
    }

    public void OnTakeDamage()
    {
        if (!IsDead())
            onDamaged.Invoke();
    }

    public void OnKill()
    {
        state = PetState.Dead;
        animator?.SetTrigger("Death");
        onDeath.Invoke();
    }

    public bool IsDead() => character != null && character.IsDead();

    public bool IsMoving() => character != null && character.IsMoving();

    public string GetUID() => character?.GetUID() ?? "";
}
