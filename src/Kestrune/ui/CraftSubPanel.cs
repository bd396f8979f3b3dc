/*
 * Lists the recipes of one category and passes the clicked one to CraftInfoPanel. CraftPanel calls
 * ShowCategory, which stores the group and opens the panel, and Show then fills the cells through
 * RefreshCraftPanel. CraftPanel and CategorySlot read current_category to tell which group is
 * open, so Hide resets it to null and closes the recipe's info as well.
 */
namespace Kestrune;

/// <summary>The recipes of the chosen category, in their sort order and then by title.</summary>
public class CraftSubPanel : UISlotPanel
{
    public int player_id;
    public Text? title;

    public GroupData? current_category { get; private set; }

    private PlayerUI? parent_ui;
    private static CraftSubPanel? instance;

    public static CraftSubPanel? Get() => Alive(instance) ? instance : null;

    protected override void Awake()
    {
        base.Awake();
        instance = this;
        parent_ui = GetComponentInParent<PlayerUI>(includeInactive: true);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (instance == this)
            instance = null;
    }

    protected override void Start() => onClickSlot.Add(OnClick);

    public void ShowCategory(GroupData? group)
    {
        // Hide clears current_category, so it has to run before the new group is stored; it also
        // closes the info of a recipe from the previous group.
        Hide(true);
        current_category = group;
        if (Alive(title))
            title!.text = group?.title ?? "";
        Show(false);
    }

    public override void Show(bool instant = false)
    {
        // The base call goes first because RefreshCraftPanel fills nothing while visible is false.
        base.Show(instant);
        RefreshCraftPanel();
    }

    public override void Hide(bool instant = false)
    {
        base.Hide(instant);
        current_category = null;
        CraftInfoPanel.Get()?.Hide(false);
    }

    public void ShowAnim(bool visi) => SetVisible(visi);

    public void RefreshCraftPanel()
    {
        foreach (var slot in slots)
        {
            if (Alive(slot))
                slot!.Hide();
        }
        var player = GetPlayer();
        if (current_category == null || !visible || player == null)
            return;
        var list = CraftData.GetAllCraftableInGroup(player.Data, current_category);
        list.Sort((a, b) =>
        {
            // Equal sort orders fall back to the title: 1 Rope, 2 Axe, 2 Bow. The invariant
            // culture keeps that order the same under any system language.
            int c = a.craft_sort_order.CompareTo(b.craft_sort_order);
            return c != 0 ? c : string.Compare(a.title, b.title, StringComparison.InvariantCulture);
        });
        for (int i = 0; i < list.Count && i < slots.Length; i++)
            (slots[i] as CraftableSlot)?.SetSlot(list[i], 1, false);
    }

    public void OnClick(UISlot? slot)
    {
        if (slot is not CraftableSlot cslot)
            return;
        var d = cslot.GetCraftable();
        foreach (var s in slots)
            s?.UnselectSlot();
        var info = CraftInfoPanel.Get();
        if (info != null && info.visible && d == info.GetData())
        {
            info.Hide(false);
            return;
        }
        // This clears the selection in the other panels and, through CraftPanel, closes the info
        // panel and drops its data. So the toggle test above must come first and the new selection
        // after it.
        GetParentUI()?.CancelSelection();
        cslot.SelectSlot();
        info?.ShowData(d);
    }

    public void CancelSelection()
    {
        foreach (var s in slots)
            s?.UnselectSlot();
        CraftInfoPanel.Get()?.Hide(false);
    }

    public GroupData? GetCurrentCategory() => current_category;

    public PlayerUI? GetParentUI() => Alive(parent_ui) ? parent_ui : parent_ui = PlayerUI.Get(player_id);

    public PlayerCharacter? GetPlayer() => GetParentUI()?.GetPlayer() ?? PlayerCharacter.Get(player_id);
}
