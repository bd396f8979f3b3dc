/*
 * Shows one inventory cell from values pushed into it, and keeps copies of them for others to read
 * back. ItemSlotPanel.RefreshPanel calls SetSlot first, then SetDurability and SetFilter; that
 * order matters because SetSlot zeroes the durability and hides both of those widgets. Update runs
 * apart from this and drives the highlight from the selection and hover state. Clicks are handled
 * by the panel, which asks the slot for its item, index and container. Drawing never changes the
 * container itself.
 */
namespace Kestrune;

/// <summary>
/// One cell of an inventory on screen: the item's icon, how many there are, and while it matters
/// how worn or spoilt it is. A kind with no picture (headless, or no model) shows the first letter of its title, so a
/// slot is never blank while it holds something.
/// </summary>
public class ItemSlot : UISlot, IItemSlot
{
    public Image? icon;
    public Text? value;
    public Text? title;
    public Text? dura;
    public Image? default_icon;
    public Image? highlight;
    public Image? filter;
    public Animator? animator;

    /// <summary>Stands in for the icon of a kind that has none: its title's first letter.</summary>
    public Text? initial;

    /// <summary>A faint name of what goes in the slot, shown while it is empty (the equipment's "Head", "Feet"...).</summary>
    public Text? ghost;
    public string ghost_label = "";

    public CraftData? item { get; private set; }
    public int quantity { get; private set; }
    public float durability { get; private set; }
    /// <summary>
    /// Taken from the highlight's own alpha in Start, before Update begins overwriting that alpha;
    /// reading it later would pick up an already dimmed value.
    /// </summary>
    public float highlight_opacity { get; private set; } = 1f;

    protected override void Start()
    {
        base.Start();
        SetShown(highlight, false);
        SetShown(dura, false);
        SetText(ghost, ghost_label, item == null && ghost_label.Length > 0);
        if (Alive(highlight))
            highlight_opacity = highlight!.color.a;
    }

    protected override void Update()
    {
        base.Update();
        if (!Alive(highlight))
            return;
        bool shown = selected || key_hover;
        SetShown(highlight, shown);
        if (shown)
        {
            var c = highlight!.color;
            // Selection outranks hover: with a starting alpha of 0.5, a selected slot draws at 0.5
            // and one only hovered at 0.4.
            highlight.color = new Color(c.r, c.g, c.b, selected ? highlight_opacity : 0.8f * highlight_opacity);
        }
    }

    public void SetSlot(CraftData? item, int quantity, bool selected)
    {
        if (item != null)
        {
            // The old values must be saved before the fields are overwritten, as the comparison
            // below decides whether the animation plays.
            var prev_item = this.item;
            int prev_quantity = this.quantity;
            this.item = item;
            this.quantity = quantity;
            durability = 0f;
            ShowIcon(item.GetIcon(), item.title);
            // The number is written even for a single unit but shown only from two up.
            SetText(value, quantity.ToString(System.Globalization.CultureInfo.InvariantCulture), quantity > 1);
            SetSelected(selected);
            SetText(title, item.title, selected);
            SetShown(default_icon, false);
            SetShown(dura, false);
            SetShown(filter, false);
            // A redraw with the same item and count stays still. Any difference triggers the
            // animation, so a stack going from 5 to 3 plays it just as 3 to 5 does.
            if (prev_item != item || prev_quantity != quantity)
                AnimateGain();
        }
        else
        {
            this.item = null;
            this.quantity = 0;
            durability = 0f;
            ShowIcon(null, null);
            SetShown(value, false);
            SetSelected(false);
            SetShown(dura, false);
            SetShown(filter, false);
            SetShown(title, false);
            SetShown(default_icon, true);
        }
        SetText(ghost, ghost_label, item == null && ghost_label.Length > 0);
        // RefreshPanel hides slots past the container's size, so a slot that comes back into range
        // has to be switched on again here.
        if (!sceneObject.activeSelf)
            sceneObject.SetActive(true);
    }

    /// <summary>An arbitrary picture and title without an item (the crafting details show a result this way).</summary>
    public void SetSlotCustom(Sprite? sprite, string title_text, int quantity, bool selected)
    {
        // With no item, GetCraftable and GetItem return null although a picture is showing, and
        // the next SetSlot with an item counts as a change.
        item = null;
        this.quantity = quantity;
        durability = 0f;
        // Without a sprite the name is withheld too, so no initial letter appears here.
        if (sprite != null)
            ShowIcon(sprite, title_text);
        else
            ShowIcon(null, null);
        SetText(value, quantity.ToString(System.Globalization.CultureInfo.InvariantCulture), quantity > 1);
        SetSelected(selected);
        SetText(title, title_text, selected);
        SetShown(dura, false);
        SetShown(filter, false);
        SetShown(default_icon, false);
        SetShown(ghost, false);
        if (!sceneObject.activeSelf)
            sceneObject.SetActive(true);
    }

    /// <summary>
    /// RefreshPanel passes a percentage, so GetDurability returns that and not the record's raw
    /// durability.
    /// </summary>
    public void SetDurability(int durability, bool show_value)
    {
        this.durability = durability;
        SetText(dura, durability.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%", show_value);
    }

    /// <summary>
    /// Level 0 hides the tint, 1 is yellow, 2 and above red. For spoiling items GetFilterLevel
    /// gives 1 at 35 percent and 2 at 20.
    /// </summary>
    public void SetFilter(int filter_level)
    {
        if (!Alive(filter))
            return;
        SetShown(filter, filter_level > 0);
        var ui = TheUI.Get();
        if (filter_level == 1)
            filter!.color = ui?.filter_yellow ?? new Color(0.9f, 0.75f, 0.2f, 0.5f);
        else if (filter_level >= 2)
            filter!.color = ui?.filter_red ?? new Color(0.85f, 0.25f, 0.2f, 0.5f);
    }

    public void Select()
    {
        SelectSlot();
        // SetSlot has already written the title text, even while hidden, so showing it is enough.
        SetShown(title, true);
    }

    public void Unselect()
    {
        UnselectSlot();
        SetShown(title, false);
    }

    public void ShowTitle() => SetShown(title, true);

    public void AnimateGain() => animator?.SetTrigger("Gain");

    public CraftData? GetCraftable() => item;
    public ItemData? GetItem() => item as ItemData;
    public ConstructionData? GetConstruction() => item as ConstructionData;
    public int GetQuantity() => quantity;
    public float GetDurability() => durability;

    int IItemSlot.index => index;

    /// <summary>
    /// Worked out from the index alone, so callers first check that the container is Equipment, as
    /// SwapItems does.
    /// </summary>
    public EquipSlot GetEquipSlot() => ItemData.GetEquipType(index);

    public ItemSlotPanel? GetItemPanel() => GetParent() as ItemSlotPanel;
    public string? GetInventoryUID() => GetItemPanel()?.inventory_uid;
    /// <summary>
    /// Looked up through the parent panel on each call, so it follows the panel when that is bound
    /// to another container; null without such a parent or container.
    /// </summary>
    public InventoryData? GetInventory() => GetItemPanel()?.GetInventory();

    private void SetSelected(bool s)
    {
        if (s)
            SelectSlot();
        else
            UnselectSlot();
    }

    // Either the kind's picture or, until it has one, its initial on the slot.
    private void ShowIcon(Sprite? sprite, string? name)
    {
        if (Alive(icon))
        {
            icon!.sprite = sprite;
            SetShown(icon, sprite != null);
        }
        // A sprite wins over the letter; with none, "apple" gives "A", and an empty name gives
        // nothing.
        bool letter = sprite == null && !string.IsNullOrEmpty(name);
        SetText(initial, letter ? char.ToUpperInvariant(name![0]).ToString() : "", letter);
    }

    private static void SetText(Text? text, string s, bool shown)
    {
        if (!Alive(text))
            return;
        if (text!.text != s)
            text.text = s;
        SetShown(text, shown);
    }

    /// <summary>
    /// Switches the component's whole scene object, so anything else on that object appears and
    /// disappears with it.
    /// </summary>
    private static void SetShown(Component? c, bool shown)
    {
        if (Alive(c) && c!.sceneObject.activeSelf != shown)
            c.sceneObject.SetActive(shown);
    }
}
