using System.Collections;
using System.Numerics;

namespace Kestrune;

/// <summary>
/// Hit points of a world object: trees, rocks, constructions, plants, animals. Every attacker
/// hurts things through <see cref="TakeDamage"/> and every owner hears of hits and death through
/// <see cref="onDamaged"/> and <see cref="onDeath"/>. On death it drops its loot, gives every
/// player its experience, empties the storage that shares its uid onto the ground, leaves the
/// saved world and goes after <see cref="destroy_delay"/>. The hit points are kept in the save
/// under the uid followed by "_hp", so a half-felled tree is still half-felled after a load.
/// </summary>
public class Destructible : Component
{
    /// <summary>Current hit points; the value it is authored with is the most it can have.</summary>
    public int hp = 100;

    /// <summary>Taken off every hit.</summary>
    public int armor;

    public AttackGroup attack_group = AttackGroup.Neutral;

    /// <summary>Creatures of the same team do not take it for a threat or a target; none matches none.</summary>
    public GroupData? team_group;

    /// <summary>The group an item the player has equipped must belong to before the player can hit it.</summary>
    public GroupData? required_item;

    /// <summary>Shots from afar cannot hit it.</summary>
    public bool attack_melee_only = true;

    /// <summary>Reach added to an attacker's own when this is its target: a big thing is hit from farther.</summary>
    public float hit_range = 1f;

    /// <summary>Experience every player gains when it dies.</summary>
    public int xp;

    /// <summary>Each dropped once on death.</summary>
    public CraftData?[] loots = [];

    /// <summary>Each dropped once on death with its own chance.</summary>
    public RandomLoot?[] loots_random = [];

    public bool shake_on_hit = true;

    /// <summary>Seconds between death and the object going (time for a fall or a death effect).</summary>
    public float destroy_delay;

    /// <summary>The point attackers aim at; without it, just above the object's position.</summary>
    public SceneObject? attack_center;

    public ObjectTemplate? hit_fx;
    public ObjectTemplate? death_fx;
    public SoundClip? hit_sound;
    public SoundClip? death_sound;

    /// <summary>Called after every hit that lands, before a death it causes.</summary>
    public readonly CallbackList onDamaged = new();

    /// <summary>Called once, on death.</summary>
    public readonly CallbackList onDeath = new();

    public const string HpSuffix = "_hp";
    public const string SoundChannel = "destruct";
    public const float FeedbackVolume = 0.8f;

    /// <summary>Hits and deaths farther than this from the camera's target are not shown nor heard.</summary>
    public const float FeedbackRange = 20f;

    // ----- run-time state (read-only from outside) -----

    public bool dead { get; private set; }
    public Selectable? select { get; private set; }
    public UniqueID? unique_id { get; private set; }
    public IReadOnlyList<Collider> colliders => collider_list;
    public Vector3 shake_center { get; private set; }
    public Vector3 shake_vector { get; private set; }
    public bool is_shaking { get; private set; }
    public float shake_timer { get; private set; }
    public float shake_intensity { get; private set; } = 1f;

    /// <summary>The hit points it was authored with, before any saved value was read.</summary>
    public int max_hp { get; private set; }

    private readonly List<Collider> collider_list = new();

    protected override void Awake()
    {
        shake_center = transform.position;
        unique_id = GetComponent<UniqueID>();
        select = GetComponent<Selectable>();
        collider_list.AddRange(GetComponentsInChildren<Collider>(true));
        max_hp = hp;
        if (select == null)
            Log.Warning("Destructible " + name + " has no Selectable: it is hit and dies, but is never shown as hit and cannot be removed properly");
        // Its frame update only shakes it: most things are never hit, and thousands wait idle.
        if (!is_shaking)
            PauseUpdate();
    }

    protected override void Start()
    {
        var state = PlayerData.Get();
        if (state == null || !HasUID())
            return;
        string uid = GetUID();
        // Died before the save was written: it must not come back.
        if (state.IsObjectRemoved(uid))
        {
            SceneObject.Destroy(sceneObject);
            return;
        }
        if (!state.HasUniqueID(GetHpUID()))
            return;
        int saved = state.GetUniqueID(GetHpUID());
        // A save is untrusted: a living thing with no hit points left, or more than it can have,
        // was never written by the game; it keeps what it can sensibly have.
        if (saved < 1 || saved > max_hp)
        {
            Log.Warning("Saved hit points " + saved + " of " + GetUID() + " are outside 1 to " + max_hp + "; kept within them");
            saved = Math.Clamp(saved, 1, Math.Max(max_hp, 1));
        }
        hp = saved;
    }

    protected override void Update()
    {
        if (!is_shaking)
        {
            PauseUpdate();
            return;
        }
        float dt = Time.deltaTime;
        shake_timer -= dt;
        if (shake_timer > 0f)
        {
            shake_vector = new Vector3(MathF.Cos(shake_timer * MathF.PI * 16f) * 0.02f, 0f, MathF.Sin(shake_timer * MathF.PI * 8f) * 0.01f);
            transform.position += shake_vector * shake_intensity;
        }
        else if (shake_timer > -0.5f)
        {
            transform.position = Vector3.Lerp(transform.position, shake_center, Math.Clamp(4f * dt, 0f, 1f));
        }
        else
        {
            is_shaking = false;
            PauseUpdate();
        }
    }

    // ----- damage and death -----

    /// <summary>One hit: at least one hit point goes whatever the armour, and at none left it dies.</summary>
    public void TakeDamage(int damage)
    {
        if (dead)
            return;
        // Long arithmetic: a huge hit against negative armour must not wrap round into healing.
        long lost = Math.Max((long)damage - armor, 1L);
        hp = (int)Math.Max((long)hp - lost, int.MinValue);
        PlayerData.Get()?.SetUniqueID(GetHpUID(), hp);

        if (shake_on_hit)
            ShakeFX(1f, 0.2f);

        if (IsFeedbackVisible())
        {
            if (hit_fx != null)
                Templates.Instantiate(hit_fx, transform.position, Quaternion.Identity);
            TheAudio.Get()?.PlaySFXAt(SoundChannel, hit_sound, transform.position, FeedbackVolume, true);
        }

        onDamaged.Invoke();

        if (hp <= 0)
            Kill();
    }

    /// <summary>Gives hit points back, never above what it was authored with; the dead stay dead.</summary>
    public void Heal(int value)
    {
        if (dead)
            return;
        hp = (int)Math.Min((long)hp + value, max_hp);
        PlayerData.Get()?.SetUniqueID(GetHpUID(), hp);
    }

    /// <summary>Dies now: drops what it holds and leaves the saved world. A second call does nothing.</summary>
    public void Kill()
    {
        if (dead)
            return;
        dead = true;
        hp = 0;

        foreach (Collider collider in collider_list)
        {
            if (Alive(collider))
                collider.enabled = false;
        }

        SpawnLoots();
        GiveXPLoot();
        DropStorage();

        var state = PlayerData.Get();
        if (state != null && HasUID())
        {
            state.RemoveObject(GetUID());
            state.RemoveUniqueID(GetHpUID());
        }

        if (IsFeedbackVisible())
        {
            if (death_fx != null)
                Templates.Instantiate(death_fx, transform.position, Quaternion.Identity);
            TheAudio.Get()?.PlaySFXAt(SoundChannel, death_sound, transform.position, FeedbackVolume, true);
        }

        onDeath.Invoke();

        if (Alive(select))
            select!.Destroy(destroy_delay);
        else
            SceneObject.Destroy(sceneObject, MathF.Max(0f, float.IsFinite(destroy_delay) ? destroy_delay : 0f));
    }

    /// <summary>Dies after a delay (a felling blow that needs a moment to land).</summary>
    public void KillIn(float delay) => StartRoutine(KillInRoutine(delay));

    private IEnumerator KillInRoutine(float delay)
    {
        yield return new WaitSeconds(delay);
        Kill();
    }

    // ----- what it leaves behind -----

    /// <summary>Drops every fixed loot once, then each random loot that wins its own draw.</summary>
    public void SpawnLoots()
    {
        foreach (CraftData? loot in loots)
        {
            if (loot != null)
                SpawnLoot(loot, 1);
        }
        foreach (RandomLoot? loot in loots_random)
        {
            if (loot?.item == null)
                continue;
            // Each entry draws for itself, so several or none may drop.
            if (GameRandom.Range(0f, 1f) < loot.probability)
                SpawnLoot(loot.item, 1);
        }
    }

    /// <summary>Every player gains the experience, whoever dealt the blow.</summary>
    public void GiveXPLoot()
    {
        if (xp == 0)
            return;
        foreach (PlayerCharacter player in PlayerCharacter.GetAll())
        {
            if (!player.destroyed)
                player.Data?.GainXP(xp);
        }
    }

    /// <summary>
    /// Spills the storage that shares this object's uid (a chest's contents): each stack as one pile
    /// keeping its durability and uid. The container itself is left as it is.
    /// </summary>
    public void DropStorage()
    {
        if (!HasUID())
            return;
        InventoryData? storage = InventoryData.Get(InventoryType.Storage, GetUID());
        if (storage == null)
            return;
        foreach (int slot in storage.SortedSlots())
        {
            InventoryItemData? stack = storage.GetItem(slot);
            if (stack == null || stack.quantity < 1 || ItemData.Get(stack.item_id) is not ItemData kind)
                continue;
            Item.Create(kind, GetLootRandomPos(), stack.quantity, stack.durability, stack.uid);
        }
    }

    /// <summary>
    /// One drop of a craftable beside the object: an item kind as a pile of that many, a
    /// construction built there, a plant sown there at its first stage. Any other kind (a
    /// character) drops nothing.
    /// </summary>
    public void SpawnLoot(CraftData? item, int quantity)
    {
        switch (item)
        {
            case ItemData kind:
                Item.Create(kind, GetLootRandomPos(), quantity);
                break;
            case ConstructionData construct:
                Construction.Create(construct, GetLootRandomPos());
                break;
            case PlantData plant:
                Plant.Create(plant, GetLootRandomPos(), 0);
                break;
        }
    }

    /// <summary>A point on a ring 0.5 to 1 unit around the object, at its own height.</summary>
    public Vector3 GetLootRandomPos()
    {
        float radius = GameRandom.Range(0.5f, 1f);
        // Degrees in [0, 360): a draw of exactly 360 is the same direction as 0.
        float angle = GameRandom.Range(0f, 360f) % 360f * MathF.PI / 180f;
        return transform.position + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * radius;
    }

    /// <summary>Starts a wobble about where the object stands now.</summary>
    public void ShakeFX(float intensity, float duration)
    {
        is_shaking = true;
        ResumeUpdate();
        shake_center = transform.position;
        shake_timer = duration;
        shake_intensity = intensity;
    }

    // ----- queries -----

    public bool HasUID() => GetUID().Length > 0;

    public string GetUID() => Alive(unique_id) ? unique_id!.unique_id ?? "" : "";

    /// <summary>The save key of the hit points; "" without a uid, which the save never keeps.</summary>
    public string GetHpUID() => HasUID() ? GetUID() + HpSuffix : "";

    public bool IsDead() => dead;

    public Vector3 GetCenter() =>
        SceneObject.Alive(attack_center) ? attack_center!.transform.position : transform.position + new Vector3(0f, 0.1f, 0f);

    public bool CanBeAttacked() => attack_group != AttackGroup.CantAttack && !dead;

    public bool CanAttackRanged() => CanBeAttacked() && !attack_melee_only;

    public int GetMaxHP() => max_hp;

    public Selectable? GetSelectable() => select;

    private bool IsFeedbackVisible() => Alive(select) && select!.IsActive() && select.IsNearCamera(FeedbackRange);

    // ----- searches -----

    /// <summary>
    /// The nearest object strictly within range that the player's attack button would hit rather
    /// than use; the first of equal distances, in the active order, wins.
    /// </summary>
    public static Destructible? GetNearestAutoAttack(PlayerCharacter? character, Vector3 pos, float range)
    {
        PlayerCharacterCombat? combat = character?.Combat;
        if (combat == null)
            return null;
        return Nearest(pos, range, d => combat.CanAutoAttack(d));
    }

    /// <summary>The nearest switched-on object with hit points strictly within range; the first of equal distances wins.</summary>
    public static Destructible? GetNearest(Vector3 pos, float range) => Nearest(pos, range, static _ => true);

    private static Destructible? Nearest(Vector3 pos, float range, Func<Destructible, bool> accept)
    {
        Destructible? nearest = null;
        float best = range;
        foreach (Selectable s in Selectable.GetAllActive())
        {
            if (s.destroyed || !s.IsActive() || s.GetDestructible() is not Destructible d || d.destroyed || !accept(d))
                continue;
            float dist = Vector3.Distance(pos, s.GetPosition());
            if (dist < best)
            {
                best = dist;
                nearest = d;
            }
        }
        return nearest;
    }
}
