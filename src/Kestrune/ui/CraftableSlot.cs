namespace Kestrune;

/// <summary>
/// A cell that shows one craftable (or a stand-in such as a group) with a quantity and a title,
/// and a coloured filter over it: 0 clear, 1 yellow, 2 red. The crafting panels use it for the
/// recipe list, the result and each cost line; red marks what the player still lacks.
/// </summary>
public class CraftableSlot : UISlot
{
    public Image? icon;
    public Text? title;
    public Text? value;
    public Image? filter;

    public CraftData? craftable { get; private set; }
    public int quantity { get; private set; }
    public int filter_level { get; private set; }

    private bool show_title;

    protected override void Start()
    {
        base.Start();
        if (craftable == null && filter_level == 0 && Alive(filter))
            filter!.enabled = false;
    }

    protected override void Update()
    {
        base.Update();
        var tip = TooltipUI.Get();
        if (tip != null && craftable != null && (button?.hovered ?? false) && tip.rest_timer >= TooltipUI.RestSeconds && tip.slot_target == null)
            tip.SetSlot(() => Alive(this) && (button?.hovered ?? false) && IsVisible(), craftable, null);
    }

    public void SetSlot(CraftData? data, int quantity, bool show_title)
    {
        craftable = data;
        SetContent(data?.GetIcon(), data?.title ?? "", quantity, show_title);
    }

    /// <summary>Shows something that is not a craftable (a group of items, a nearby station kind).</summary>
    public void SetSlotCustom(Sprite? sprite, string label, int quantity, bool show_title)
    {
        craftable = null;
        SetContent(sprite, label, quantity, show_title);
    }

    private void SetContent(Sprite? sprite, string label, int qty, bool titled)
    {
        quantity = qty;
        show_title = titled;
        // The name stays beside the icon: a cost line must be readable at a glance, and headless there is no picture.
        if (Alive(icon))
        {
            icon!.sprite = sprite;
            icon.enabled = sprite != null;
        }
        if (Alive(title))
            title!.text = label;
        if (Alive(value))
            value!.text = qty > 1 ? qty.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        SetFilter(0);
        sceneObject.SetActive(true);
    }

    public void SetFilter(int level)
    {
        filter_level = level;
        if (!Alive(filter))
            return;
        var ui = TheUI.Get();
        filter!.enabled = level > 0;
        if (level == 1)
            filter.color = ui?.filter_yellow ?? new Color(0.9f, 0.75f, 0.2f, 0.5f);
        else if (level >= 2)
            filter.color = ui?.filter_red ?? new Color(0.85f, 0.25f, 0.2f, 0.5f);
    }

    /// <summary>The name is always shown on a cost line so a missing part can be read without an icon.</summary>
    public void ShowTitle()
    {
        show_title = true;
        if (Alive(title))
            title!.enabled = true;
    }

    public bool IsTitleShown() => show_title;

    public CraftData? GetCraftable() => craftable;

    public string GetTitle() => Alive(title) ? title!.text : "";
}
