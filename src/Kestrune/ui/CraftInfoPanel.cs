/*
 * Fills the recipe window from one CraftData and starts the craft from its button. CraftSubPanel
 * hands a recipe to ShowData, which stores it, fills the cells and opens the panel; Update then
 * repeats RefreshPanel on a timer while the recipe stays. The stored data drives everything: Hide
 * clears it, which stops the refresh and makes GetData return null, so the same recipe can be
 * chosen again.
 */
namespace Kestrune;

/// <summary>
/// The chosen recipe: its result, description and every cost line, each red while the player
/// lacks it, and the craft button, live only while everything is met. It re-reads the inventory
/// twice a second, so picking up the last missing piece turns the line and the button.
/// </summary>
public class CraftInfoPanel : UIPanel
{
    public const float RefreshSeconds = 0.5f;

    public int player_id;
    public CraftableSlot? slot;
    public Text? title;
    public Text? desc;
    public Button? craft_btn;
    public CraftableSlot?[] craft_slots = [];

    public CraftData? data { get; private set; }
    public float update_timer { get; private set; }

    private PlayerUI? parent_ui;
    private static CraftInfoPanel? instance;

    public static CraftInfoPanel? Get() => Alive(instance) ? instance : null;

    protected override void Awake()
    {
        base.Awake();
        instance = this;
        parent_ui = GetComponentInParent<PlayerUI>(includeInactive: true) ?? PlayerUI.Get(player_id);
        if (parent_ui == null)
            Log.Error("Warning: Missing PlayerUI script as parent of " + name);
        craft_btn?.onClick.Add(OnClickCraft);
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    protected override void Update()
    {
        base.Update();
        // Unscaled time keeps the refresh running even when the game's time scale is zero.
        update_timer += Time.unscaledDeltaTime;
        if (update_timer > RefreshSeconds)
        {
            update_timer = 0f;
            if (data != null && visible)
                RefreshPanel();
        }
    }

    public void ShowData(CraftData? item)
    {
        // Set before the refresh, which returns early on null data; the cells are then filled
        // before the panel is shown.
        data = item;
        RefreshPanel();
        Show(false);
    }

    public void RefreshPanel()
    {
        var player = GetPlayer();
        if (data == null)
            return;
        var cost = data.GetCraftCost();
        slot?.SetSlot(data, data.craft_quantity, true);
        if (Alive(title))
            title!.text = data.title;
        if (Alive(desc))
            desc!.text = data.desc;

        foreach (var s in craft_slots)
        {
            if (Alive(s))
                s!.Hide();
        }
        var inventory = player?.Inventory;
        // One counter runs through all four kinds of cost, so the lines follow on from each other:
        // two items, one filler and one requirement take cells 0 to 3, and the nearby station
        // takes cell 4. Costs past the last cell are not drawn, though CanCraft still decides the
        // button.
        int i = 0;
        foreach (var (item, n) in cost.craft_items)
        {
            if (GetCostSlot(i++) is { } s)
            {
                s.SetSlot(item, n, false);
                // SetSlot resets the filter to 0, so the filter must be set after it. With no
                // inventory the test falls to false and the line is red.
                s.SetFilter(inventory?.HasItem(item, n) ?? false ? 0 : 2);
                s.ShowTitle();
            }
        }
        foreach (var (group, n) in cost.craft_fillers)
        {
            if (GetCostSlot(i++) is { } s)
            {
                s.SetSlotCustom(group.GetIcon(), group.title, n, false);
                s.SetFilter(inventory?.HasItemInGroup(group, n) ?? false ? 0 : 2);
                s.ShowTitle();
            }
        }
        foreach (var (req, n) in cost.craft_requirements)
        {
            if (GetCostSlot(i++) is { } s)
            {
                s.SetSlot(req, n, false);
                s.SetFilter((player?.Crafting?.CountRequirements(req) ?? 0) < n ? 2 : 0);
                s.ShowTitle();
            }
        }
        if (cost.craft_near != null && GetCostSlot(i) is { } near)
        {
            var group = cost.craft_near;
            // Wearing an item of the group counts as well as standing near one.
            bool met = player != null && (player.IsNearGroup(group) || (player.EquipData?.HasItemInGroup(group, 1) ?? false));
            near.SetSlotCustom(group.GetIcon(), group.title, 1, false);
            near.SetFilter(met ? 0 : 2);
            near.ShowTitle();
        }
        if (Alive(craft_btn))
            craft_btn!.interactable = player?.Crafting?.CanCraft(data, false) ?? false;
    }

    private CraftableSlot? GetCostSlot(int i) => i < craft_slots.Length && Alive(craft_slots[i]) ? craft_slots[i] : null;

    public void OnClickCraft()
    {
        var craft = GetPlayer()?.Crafting;
        // The button can be about half a second stale, so the recipe is checked again here before
        // anything starts.
        if (data == null || craft == null || !craft.CanCraft(data, false))
            return;
        // Must come before Hide, which sets data to null.
        craft.StartCraftingOrBuilding(data);
        if (Alive(craft_btn))
            craft_btn!.interactable = false;
        Hide(false);
    }

    public override void Hide(bool instant = false)
    {
        base.Hide(instant);
        data = null;
    }

    public CraftData? GetData() => data;

    public PlayerUI? GetParentUI() => Alive(parent_ui) ? parent_ui : parent_ui = PlayerUI.Get(player_id);

    public PlayerCharacter? GetPlayer() => GetParentUI()?.GetPlayer() ?? PlayerCharacter.Get(player_id);
}
