using System.Globalization;
using System.Numerics;
using System.Text;

namespace Kestrune;

/// <summary>
/// The one tooltip: after the mouse has rested a quarter second on a world object (or a cell
/// that asks for it) it shows the thing's name, description and the numbers a player chooses
/// by, next to the pointer and inside the screen; it goes as soon as the mouse moves or leaves.
/// </summary>
public class TooltipUI : UIPanel
{
    public const float RestSeconds = 0.25f;
    public const float MoveHideSeconds = 0.1f;
    public const float Width = 380f;

    public SceneObject? icon_group;
    public SceneObject? text_only_group;
    public Text? title;
    public Text? desc;
    public Image? icon;
    public Text? title2;
    public Text? desc2;

    public RectTransform? rect { get; private set; }
    public Selectable? target { get; private set; }

    /// <summary>An interface cell being described; it says itself whether the pointer is still on it.</summary>
    public Func<bool>? slot_target { get; private set; }

    /// <summary>Seconds the pointer has stayed where it is.</summary>
    public float rest_timer { get; private set; }

    private Vector2 last_pointer;
    private static TooltipUI? instance;

    public static TooltipUI? Get() => Alive(instance) ? instance : null;

    protected override void Awake()
    {
        base.Awake();
        instance = this;
        rect = GetComponent<RectTransform>();
        last_pointer = Input.mousePosition;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    // It stays switched on while faded out: it is the one that watches the pointer rest.
    public override void AfterHide() { }

    protected override void Update()
    {
        base.Update();
        var pointer = Input.mousePosition;
        float dt = Time.unscaledDeltaTime;
        rest_timer = Vector2.DistanceSquared(pointer, last_pointer) > 0.25f ? 0f : rest_timer + dt;
        last_pointer = pointer;

        if (rest_timer >= RestSeconds && slot_target == null && !(PlayerControlsMouse.Get()?.IsMouseOverUI() ?? true))
        {
            var mouse = PlayerControlsMouse.Get();
            var hovered = mouse != null ? Selectable.GetNearestHover(mouse.GetPointingPos(), 999f) : null;
            if (hovered != null)
                Describe(hovered);
        }
        RefreshTooltip();
        if (target == null && slot_target == null)
            Hide(false);
    }

    private void Describe(Selectable hovered)
    {
        var tt = hovered.GetComponent<TooltipTarget>();
        if (tt != null)
            tt.ShowOn(this);
        else if (hovered.GetComponent<Craftable>()?.GetData() is { } data)
            Set(hovered, data);
    }

    public void RefreshTooltip()
    {
        if (target == null && slot_target == null)
            return;
        bool still = slot_target != null ? slot_target() : Alive(target) && target!.IsHovered();
        if (!still || rest_timer < MoveHideSeconds)
        {
            Hide(false);
            return;
        }
        Place(Input.mousePosition);
    }

    /// <summary>Next to the pointer, below and to the right, moved back wholly onto the screen.</summary>
    public void Place(Vector2 pointer)
    {
        if (!Alive(rect))
            return;
        rect!.pivot = Vector2.Zero;
        MenuPlacement.PlaceOnScreen(rect, pointer + new Vector2(18f, 22f));
    }

    public void Set(Selectable? target, string atitle, string adesc, Sprite? aicon)
    {
        this.target = target;
        slot_target = null;
        SetTexts(atitle, adesc, aicon);
    }

    public void Set(Selectable? target, CraftData data)
    {
        string text = Describe(data, null);
        if (target != null && StorageFill(target) is { } fill)
            text += "\n" + fill;
        Set(target, data.title, text, data.GetIcon());
    }

    /// <summary>For an interface cell: shown while <paramref name="still_hovered"/> says the pointer is on it.</summary>
    public void SetSlot(Func<bool> still_hovered, CraftData data, InventoryItemData? held)
    {
        target = null;
        slot_target = still_hovered;
        SetTexts(data.title, Describe(data, held), data.GetIcon());
    }

    private void SetTexts(string atitle, string adesc, Sprite? aicon)
    {
        bool with_icon = aicon != null;
        foreach (var t in new[] { title, title2 })
        {
            if (Alive(t))
                t!.text = atitle;
        }
        foreach (var t in new[] { desc, desc2 })
        {
            if (Alive(t))
                t!.text = adesc;
        }
        if (Alive(icon))
            icon!.sprite = aicon;
        icon_group?.SetActive(with_icon);
        text_only_group?.SetActive(!with_icon);
        FitHeight(with_icon ? desc : desc2);
        if (!visible)
            Show(false);
        RefreshTooltip();
    }

    // The box grows with the description so a long one is never cut.
    private void FitHeight(Text? body)
    {
        if (!Alive(rect) || !Alive(body))
            return;
        var brect = body!.GetComponent<RectTransform>();
        float inner = brect != null ? Width + brect.size_delta.X : Width - 32f;
        float h = body.PreferredSize(MathF.Max(inner, 40f)).Y;
        rect!.size_delta = new Vector2(Width, 72f + h);
    }

    public override void Hide(bool instant = false)
    {
        base.Hide(instant);
        target = null;
        slot_target = null;
    }

    public Selectable? GetTarget() => target;

    public string GetTitle() => Alive(title) ? title!.text : "";
    public string GetText() => Alive(desc) ? desc!.text : "";

    /// <summary>
    /// The description and, for an item, the numbers a player decides by: what eating it gives,
    /// its damage, armour, how worn or how fresh it is. <paramref name="held"/> is the carried
    /// stack, whose own wear is shown; without it the full value is.
    /// </summary>
    public static string Describe(CraftData data, InventoryItemData? held)
    {
        var sb = new StringBuilder(data.desc);
        if (data is not ItemData item)
            return sb.ToString();
        var ci = CultureInfo.InvariantCulture;
        var food = new List<string>();
        void Food(int v, string what)
        {
            if (v != 0)
                food.Add((v > 0 ? "+" : "") + v.ToString(ci) + " " + what);
        }
        Food(item.eat_hunger, "hunger");
        Food(item.eat_thirst, "thirst");
        Food(item.eat_hp, "health");
        Food(item.eat_happiness, "mood");
        if (food.Count > 0)
            Line(sb, "Eating: " + string.Join(", ", food));
        if (item.damage > 0)
            Line(sb, "Damage: " + item.damage.ToString(ci) + (item.ranged ? " (ranged)" : ""));
        if (item.armor > 0)
            Line(sb, "Armour: " + item.armor.ToString(ci));
        if (item.HasDurability())
        {
            int pct = held != null ? item.GetDurabilityPercent(held.durability) : 100;
            string label = item.durability_type == DurabilityType.Spoilage ? "Freshness: " : "Durability: ";
            Line(sb, label + pct.ToString(ci) + "%");
        }
        if (item.bag_size > 0)
            Line(sb, "Bag: " + item.bag_size.ToString(ci) + " slots");
        return sb.ToString();
    }

    private static void Line(StringBuilder sb, string line)
    {
        if (sb.Length > 0)
            sb.Append('\n');
        sb.Append(line);
    }

    /// <summary>How full a chest is, as "Holds 3 of 10", or null for anything that stores nothing.</summary>
    public static string? StorageFill(Selectable select)
    {
        foreach (var action in select.actions)
        {
            if (action is ActionStorage storage && select.GetUID().Length > 0)
            {
                // Looked up, not asked for: hovering an unopened chest must not add a container to the save.
                InventoryData? store = null;
                PlayerData.Get()?.inventories?.TryGetValue(select.GetUID(), out store);
                int used = store?.items.Count ?? 0;
                return "Holds " + used.ToString(CultureInfo.InvariantCulture) + " of " + storage.max_storage.ToString(CultureInfo.InvariantCulture);
            }
        }
        return null;
    }
}
