using System.Numerics;

namespace Kestrune;

/// <summary>
/// Makes a world object something the player can point at, walk to and use: trees, rocks, items
/// on the ground, constructions, plants, animals, water. It keeps the object's interaction
/// settings, lists every live selectable and the active ones (both in creation order, which is
/// what breaks ties in the nearest queries), shows a highlight while the pointer is over the
/// object, and can be switched off wholesale when far from the camera.
/// </summary>
public class Selectable : Component
{
    public SelectableType type = SelectableType.Interact;

    /// <summary>Largest distance from the interaction point at which the player can use it.</summary>
    public float use_range = 2f;

    /// <summary>A large object: distances are taken to its colliders' boxes rather than its centre.</summary>
    public bool surface;

    /// <summary>What the player can do to this object.</summary>
    public SAction?[] actions = [];

    /// <summary>The groups it belongs to from the start; more may be added while it lives.</summary>
    public GroupData?[] groups = [];

    /// <summary>Distance from the camera's target beyond which the active-area pass may switch it off.</summary>
    public float active_range = 40f;

    /// <summary>Keep the object and its other components running while it is switched off.</summary>
    public bool always_run_scripts;

    /// <summary>Shown while the pointer is over the object; generated copies go under it, made when it is first hovered.</summary>
    public SceneObject? outline;

    public bool generate_outline;
    public Material? outline_material;

    /// <summary>Never switched off by the active-area pass.</summary>
    public bool dont_optimize;

    /// <summary>Called by <see cref="Select"/>, when the player clicked the object.</summary>
    public readonly CallbackList onSelect = new();

    /// <summary>Called at the end of every <see cref="Use"/>, with the player who used it.</summary>
    public readonly CallbackList<PlayerCharacter> onUse = new();

    /// <summary>Called by <see cref="Destroy(float)"/>, when the object is about to go.</summary>
    public readonly CallbackList onDestroy = new();

    /// <summary>
    /// Set by the player interface: the inventory cell a player has selected (the item in hand),
    /// or null. Until an interface sets it nothing is ever in hand, so a use never merges.
    /// </summary>
    public static Func<PlayerCharacter, IItemSlot?>? interface_selected_slot;

    /// <summary>Set by the player interface: clears a player's selection once the item in hand was used.</summary>
    public static Action<PlayerCharacter>? interface_cancel_selection;

    /// <summary>
    /// Set by the world action menu: opens it for a player on an object at a point. Until a menu
    /// sets it, an object whose actions cannot run by themselves offers nothing.
    /// </summary>
    public static Action<PlayerCharacter, Selectable, Vector3>? interface_action_menu;

    private static readonly Registry<Selectable> selectable_list = new();
    private static readonly Registry<Selectable> active_list = new();
    private static long next_order;

    private readonly List<Collider> colliders = new();
    private readonly List<Component> components = new();
    private readonly List<GroupData> active_groups = new();
    private UniqueID? unique_id;
    private Destructible? destruct;
    private long order;
    private bool is_hovered;
    private bool is_active = true;
    private bool destroy_called;
    private bool outline_pending;

    protected override void Awake()
    {
        unique_id = GetComponent<UniqueID>();
        destruct = GetComponent<Destructible>();
        colliders.AddRange(GetComponentsInChildren<Collider>());
        components.AddRange(sceneObject.Components);
        foreach (GroupData? group in groups)
            AddGroup(group);
        order = next_order++;
        is_active = true;
        selectable_list.Add(this);
        active_list.Add(this);
        sceneObject.scene?.GetService<HoverWatch>();
    }

    protected override void Start()
    {
        // Made on the first hover rather than now: most things are never pointed at, and a big
        // world's copies of every mesh would only slow its first frame.
        outline_pending = generate_outline && outline_material != null;
        // Without a pointer to hover with, things the held item works on show it over themselves.
        if (active_groups.Count > 0 && (TheGame.IsMobile() || (PlayerControls.Get()?.IsGamePad() ?? false)))
            ItemMergeFX.Create(this);
    }

    protected override void Update()
    {
        // The outline shows last frame's hover, so it follows the pointer one frame late.
        bool shown = SceneObject.Alive(outline);
        if (shown)
        {
            outline!.SetActive(is_hovered);
            shown = is_hovered;
        }
        is_hovered = PlayerControlsMouse.Get()?.IsInRaycast(sceneObject) ?? false;
        if (is_hovered)
            GenerateOutlineOnce();
        // Neither pointed at nor lit, it has nothing to do until the pointer comes: the hover
        // watch wakes it then, so the thousands of things not pointed at cost no frame update.
        if (!is_hovered && !shown)
            PauseUpdate();
    }

    /// <summary>The pointer came over it while its frame update was paused: it is hovered from now and lights up next frame.</summary>
    internal void WakeHovered()
    {
        is_hovered = true;
        GenerateOutlineOnce();
        ResumeUpdate();
    }

    // The new outline starts hidden, as it would have been: it lights up the frame after the hover.
    private void GenerateOutlineOnce()
    {
        if (!outline_pending)
            return;
        outline_pending = false;
        bool authored = SceneObject.Alive(outline);
        SelectableOutline.Generate(this);
        if (!authored && SceneObject.Alive(outline))
            outline!.SetActive(false);
    }

    protected override void OnDestroy()
    {
        selectable_list.Remove(this);
        active_list.Remove(this);
    }

    public Vector3 GetPosition() => transform.position;

    public Transform GetTransform() => transform;

    /// <summary>The object's uid, or "" when it has none.</summary>
    public string GetUID() => Alive(unique_id) ? unique_id!.unique_id ?? "" : "";

    public bool IsActive() => is_active && enabled;

    /// <summary>The hit points on the same object, or none for a thing that cannot be hurt.</summary>
    public Destructible? GetDestructible() => Alive(destruct) ? destruct : null;

    public bool AreScriptsActive() => is_active || always_run_scripts;

    public bool CanBeInteracted() => is_active && enabled && type != SelectableType.CantInteract;

    /// <summary>Whether using it does something by itself: someone listens to its use, or it offers an action.</summary>
    public bool CanAutoInteract() => CanBeInteracted() && (onUse.Count > 0 || HasAction());

    public bool IsHovered() => is_hovered;

    /// <summary>The groups it has now: its authored groups and those added since.</summary>
    public IReadOnlyList<GroupData> GetGroups() => active_groups;

    public void AddGroup(GroupData? group)
    {
        if (group != null && !active_groups.Contains(group))
            active_groups.Add(group);
    }

    public void RemoveGroup(GroupData? group)
    {
        if (group != null)
            active_groups.Remove(group);
    }

    /// <summary>Whether it has that very group (groups are told apart by the asset, not by id).</summary>
    public bool HasGroup(GroupData? group) => group != null && active_groups.Contains(group);

    /// <summary>Whether it has any of the groups.</summary>
    public bool HasGroup(GroupData?[]? mgroups)
    {
        if (mgroups == null)
            return false;
        foreach (GroupData? group in mgroups)
        {
            if (HasGroup(group))
                return true;
        }
        return false;
    }

    /// <summary>Where the player uses it from: the nearest point of a large object, else its position.</summary>
    public Vector3 GetClosestInteractPoint(Vector3 pos) => surface ? GetClosestPoint(pos) : GetPosition();

    /// <summary>
    /// Of the object's position and the nearest point of each of its colliders' boxes, the one
    /// closest to <paramref name="pos"/>; the first of equal ones wins.
    /// </summary>
    public Vector3 GetClosestPoint(Vector3 pos)
    {
        Vector3 best = GetPosition();
        float best_dist = Vector3.Distance(pos, best);
        foreach (Collider collider in colliders)
        {
            if (!Alive(collider))
                continue;
            Vector3 point = collider.ClosestPointOnBounds(pos);
            float dist = Vector3.Distance(pos, point);
            if (dist < best_dist)
            {
                best = point;
                best_dist = dist;
            }
        }
        return best;
    }

    public bool IsInUseRange(Vector3 pos) => Vector3.Distance(pos, GetClosestInteractPoint(pos)) <= use_range;

    /// <summary>Whether the object is nearer than <paramref name="distance"/> to the point the camera looks at.</summary>
    public bool IsNearCamera(float distance)
    {
        // Without the game camera (tools, bare test scenes) the drawing camera itself stands in.
        Vector3? target = TheCamera.Get()?.GetTargetPos() ?? Camera.main?.transform.position;
        return target is Vector3 at && Vector3.Distance(GetPosition(), at) < distance;
    }

    public void Select() => onSelect.Invoke();

    /// <summary>
    /// The player has reached the object and uses it: with an item in hand that merges with this
    /// object, the merge; else the first automatic action that can be done; else, if the object
    /// has actions, the action menu at <paramref name="pos"/>. Whatever happened, <see cref="onUse"/>
    /// is called last (that is how a pile on the ground gets taken).
    /// </summary>
    public void Use(PlayerCharacter? character, Vector3 pos)
    {
        if (!enabled || !Alive(character))
            return;
        PlayerCharacter player = character!;

        IItemSlot? slot = interface_selected_slot?.Invoke(player);
        MAction? merge = slot?.GetItem()?.FindMergeAction(this);
        AAction? auto = FindAutoAction(player);

        if (merge != null && merge.CanDoAction(player, slot, this))
        {
            merge.DoAction(player, slot, this);
            merge.PlaySound();
            interface_cancel_selection?.Invoke(player);
        }
        else if (auto != null && auto.CanDoAction(player, this))
        {
            auto.DoAction(player, this);
            auto.PlaySound();
        }
        else if (HasAction())
        {
            interface_action_menu?.Invoke(player, this, pos);
        }
        else
            HintToolNeeded(player);

        onUse.Invoke(player);
    }

    /// <summary>
    /// A tree or rock used by a player without the tool it needs does nothing, so the player is
    /// told what it takes rather than left to wonder.
    /// </summary>
    private void HintToolNeeded(PlayerCharacter player)
    {
        if (GetDestructible() is not Destructible target || target.required_item is not GroupData tool || !target.CanBeAttacked()
            || (player.Combat?.CanAttack(target) ?? false))
            return;
        GameHints.Show(ToolNeededText(tool));
    }

    /// <summary>The hint for an object that needs a tool of the group: "You need an axe for this (craft one with C)".</summary>
    public static string ToolNeededText(GroupData tool)
    {
        string name = (tool.title.Length > 0 ? tool.title : tool.group_id).ToLowerInvariant();
        string article = name.Length > 0 && "aeiou".Contains(name[0], StringComparison.Ordinal) ? "an " : "a ";
        return "You need " + article + name + " in hand for this (craft one with C, then equip it)";
    }

    /// <summary>The first automatic action the player can do on this object now, or null.</summary>
    public AAction? FindAutoAction(PlayerCharacter? character)
    {
        foreach (SAction? action in actions)
        {
            if (action is AAction auto && auto.CanDoAction(character, this))
                return auto;
        }
        return null;
    }

    private bool HasAction() => Array.Exists(actions, a => a != null);

    /// <summary>
    /// Switches the object on or off for the active-area pass. With <paramref name="whole_object"/>
    /// the scene object itself is deactivated (unless its scripts must keep running); without it
    /// only its components are disabled, so its children stay as they are. Its renderers and
    /// colliders are left on: far things are still drawn where the camera sees them (culling is
    /// the renderer's business), and what stands on a far floor or walks around a far rock still
    /// finds it. Switched back on, whatever moves on with game time is handed the game hours it
    /// slept through, so a far fire has burnt down and a far field has grown.
    /// </summary>
    public void SetActive(bool visible, bool whole_object)
    {
        if (visible == is_active || (!visible && dont_optimize))
            return;

        if (whole_object)
        {
            if (!always_run_scripts)
                sceneObject.SetActive(visible);
            enabled = visible;
        }
        else
        {
            enabled = visible;
            if (!always_run_scripts)
            {
                foreach (Component c in components)
                {
                    if (Alive(c) && c is not Renderer && c is not Collider)
                        c.enabled = visible;
                }
            }
        }

        is_active = visible;
        is_hovered = false;
        if (visible)
        {
            InsertActive(this);
            if (!always_run_scripts)
                CatchUp();
        }
        else
        {
            active_list.Remove(this);
            slept_at = TheGame.GetTotalGameHours();
        }
    }

    // The game clock when the active-area pass last switched the object off.
    private double slept_at;

    private void CatchUp()
    {
        float hours = (float)(TheGame.GetTotalGameHours() - slept_at);
        if (!(hours > 0f))
            return;
        foreach (Component c in components)
        {
            if (c is IGameTimeCatchUp timed && Alive(c) && c.isActiveAndEnabled)
                timed.CatchUp(hours);
        }
    }

    /// <summary>Destroys the scene object after <paramref name="delay"/> seconds and tells the object's other parts at once.</summary>
    public void Destroy(float delay)
    {
        SceneObject.Destroy(sceneObject, MathF.Max(0f, float.IsFinite(delay) ? delay : 0f));
        // A second call may hurry the destruction up, but the object goes only once.
        if (destroy_called)
            return;
        destroy_called = true;
        onDestroy.Invoke();
    }

    /// <summary>Every live selectable, in creation order.</summary>
    public static Registry<Selectable> GetAll() => selectable_list;

    /// <summary>The selectables that are switched on, in creation order.</summary>
    public static Registry<Selectable> GetAllActive() => active_list;

    /// <summary>The first switched-on selectable with that uid; null for "".</summary>
    public static Selectable? GetByUID(string? uid)
    {
        if (string.IsNullOrEmpty(uid))
            return null;
        foreach (Selectable select in active_list)
        {
            if (!select.destroyed && select.GetUID() == uid)
                return select;
        }
        return null;
    }

    /// <summary>The nearest selectable by centre distance, strictly closer than range.</summary>
    public static Selectable? GetNearest(Vector3 pos, float range) =>
        Nearest(pos, range, 0, static (_, _) => true, static (s, p, _) => Vector3.Distance(p, s.GetPosition()));

    /// <summary>The nearest selectable under the pointer, by centre distance.</summary>
    public static Selectable? GetNearestHover(Vector3 pos, float range) =>
        Nearest(pos, range, 0, static (s, _) => s.is_hovered, static (s, p, _) => Vector3.Distance(p, s.GetPosition()));

    /// <summary>
    /// The nearest selectable that does something when used, by interaction-point distance; large
    /// objects count 2 farther, so a thing at hand wins over the edge of a pond.
    /// </summary>
    public static Selectable? GetNearestAutoInteract(Vector3 pos, float range) =>
        Nearest(pos, range, 0, static (s, _) => s.CanAutoInteract(), static (s, p, _) => InteractDistance(s, p) + (s.surface ? 2f : 0f));

    /// <summary>The nearest one of the group, by interaction-point distance; large objects count 1 farther.</summary>
    public static Selectable? GetNearestGroup(GroupData? group, Vector3 pos, float range) =>
        Nearest(pos, range, group, static (s, g) => s.HasGroup(g), static (s, p, _) => GroupDistance(s, p));

    /// <summary>The nearest one having any of the groups, by interaction-point distance; large objects count 1 farther.</summary>
    public static Selectable? GetNearestGroup(GroupData?[]? groups, Vector3 pos, float range) =>
        Nearest(pos, range, groups, static (s, g) => s.HasGroup(g), static (s, p, _) => GroupDistance(s, p));

    private static float InteractDistance(Selectable s, Vector3 pos) => Vector3.Distance(pos, s.GetClosestInteractPoint(pos));

    private static float GroupDistance(Selectable s, Vector3 pos) => InteractDistance(s, pos) + (s.surface ? 1f : 0f);

    /// <summary>
    /// The walk every nearest query shares: switched-on selectables in creation order, skipping
    /// disabled ones and inactive objects. A candidate must be strictly closer than the best so
    /// far, starting from range, so one at exactly range is never returned and the earliest of
    /// equal distances wins.
    /// </summary>
    private static Selectable? Nearest<TState>(Vector3 pos, float range, TState state,
        Func<Selectable, TState, bool> accept, Func<Selectable, Vector3, TState, float> distance)
    {
        Selectable? nearest = null;
        float best = range;
        foreach (Selectable select in active_list)
        {
            if (select.destroyed || !select.enabled || !select.sceneObject.activeInHierarchy || !accept(select, state))
                continue;
            float dist = distance(select, pos, state);
            if (dist < best)
            {
                best = dist;
                nearest = select;
            }
        }
        return nearest;
    }

    // Switched back on, it takes its creation place again, so ties keep breaking the same way
    // however often the active-area pass turns it off and on.
    private static void InsertActive(Selectable select)
    {
        int lo = 0, hi = active_list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (active_list[mid].order < select.order)
                lo = mid + 1;
            else
                hi = mid;
        }
        active_list.Insert(lo, select);
    }
}
