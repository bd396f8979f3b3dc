/*
 * Runs the first step of crafting: a chosen category opens its recipes in CraftSubPanel, and a
 * recipe chosen there opens CraftInfoPanel. Using a station reaches OpenFor through a static hook
 * on CraftStation, which shows the bar. Show and RefreshPanel both lead to RefreshCategories,
 * which refills the cells and closes the recipe list. Cancelling runs down the same chain, from
 * this bar to the recipe cells and the info panel.
 */
namespace Kestrune;

/// <summary>
/// The category bar of crafting: one cell per recipe group the player may craft something from
/// where they stand (a nearby station's groups, else their own). It rebuilds itself when the
/// nearest station changes, so walking up to a workbench swaps the categories.
/// </summary>
public class CraftPanel : UISlotPanel
{
    public int player_id;

    public CraftStation? current_staton { get; private set; }
    public int selected_slot { get; private set; } = -1;

    private PlayerUI? parent_ui;
    private static CraftPanel? instance;

    public static CraftPanel? Get() => Alive(instance) ? instance : null;

    protected override void Awake()
    {
        base.Awake();
        instance = this;
        parent_ui = GetComponentInParent<PlayerUI>(includeInactive: true);
        // The hook is static, so the panel that woke last answers for it; OnDestroy clears it only
        // if this panel is still the registered instance.
        CraftStation.interface_crafting_panel = OpenFor;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        var mouse = PlayerControlsMouse.Get();
        if (mouse != null)
        {
            mouse.onClick.Remove(OnClickWorld);
            mouse.onRightClick.Remove(OnRightClickWorld);
        }
        if (instance == this)
        {
            instance = null;
            CraftStation.interface_crafting_panel = null;
        }
    }

    protected override void Start()
    {
        var mouse = PlayerControlsMouse.Get();
        if (mouse != null)
        {
            mouse.onClick.Add(OnClickWorld);
            mouse.onRightClick.Add(OnRightClickWorld);
        }
        onClickSlot.Add(OnClick);
        GetParentUI()?.onCancelSelection.Add(CancelSelection);
        RefreshCategories();
    }

    protected override void Update()
    {
        base.Update();
        var controls = PlayerControls.Get();
        // Away from the gamepad, an action or attack press drops the chosen recipe but leaves the
        // category's list open.
        if (controls != null && !controls.gamepad_controls && (controls.IsPressAction() || controls.IsPressAttack()))
            CancelSubSelection();
    }

    private void OnClickWorld(System.Numerics.Vector3 _) => CancelSubSelection();
    private void OnRightClickWorld(System.Numerics.Vector3 _) => CancelSelection();

    // A station's use opens the bar; one already open stays as it is.
    private void OpenFor(PlayerCharacter player)
    {
        if (player.player_id == player_id && !visible)
            Show(false);
    }

    public override void Show(bool instant = false)
    {
        base.Show(instant);
        CancelSelection();
        CraftSubPanel.Get()?.Hide(false);
        RefreshCategories();
    }

    public override void Hide(bool instant = false)
    {
        base.Hide(instant);
        CancelSelection();
        CraftSubPanel.Get()?.Hide(false);
    }

    /// <summary>Watches for the player coming into or leaving a station's range.</summary>
    public override void RefreshPanel()
    {
        var craft = GetPlayer()?.Crafting;
        // The station is not followed while the bar is hidden; Show refills the cells itself.
        if (craft == null || !visible)
            return;
        var station = craft.GetCraftStation();
        if (station != current_staton)
        {
            current_staton = station;
            RefreshCategories();
        }
    }

    public void RefreshCategories()
    {
        foreach (var slot in slots)
        {
            if (Alive(slot))
                slot!.Hide();
        }
        var player = GetPlayer();
        var craft = player?.Crafting;
        if (player == null || craft == null)
            return;
        int i = 0;
        foreach (var group in craft.GetCraftGroups())
        {
            // The index moves on only for a group with something to craft, so the cells stay
            // packed: with 3, 0 and 2 recipes, the first group takes cell 0 and the third takes
            // cell 1. Groups beyond the last cell are left out.
            if (i < slots.Length && CraftData.GetAllCraftableInGroup(player.Data, group).Count > 0)
            {
                (slots[i] as CategorySlot)?.SetSlot(group);
                i++;
            }
        }
        // The open list may belong to a category that is no longer offered, so it closes after a
        // rebuild.
        CraftSubPanel.Get()?.Hide(false);
    }

    public void OnClick(UISlot? slot)
    {
        if (slot is not CategorySlot cslot)
            return;
        foreach (var s in slots)
            s?.UnselectSlot();
        var sub = CraftSubPanel.Get();
        // A second click on the open category closes it. Hiding the list clears its category, so a
        // third click opens it again.
        if (sub != null && sub.visible && cslot.group == sub.GetCurrentCategory())
        {
            sub.Hide(false);
            return;
        }
        selected_slot = cslot.index;
        cslot.SelectSlot();
        sub?.ShowCategory(cslot.group);
    }

    public void CancelSelection()
    {
        // -1 means no category is selected; the recipe list itself stays open, only its chosen
        // recipe is dropped.
        selected_slot = -1;
        foreach (var s in slots)
            s?.UnselectSlot();
        CancelSubSelection();
    }

    public void CancelSubSelection() => CraftSubPanel.Get()?.CancelSelection();

    public int GetSelected() => selected_slot;

    public PlayerUI? GetParentUI() => Alive(parent_ui) ? parent_ui : parent_ui = PlayerUI.Get(player_id);

    public PlayerCharacter? GetPlayer() => GetParentUI()?.GetPlayer() ?? PlayerCharacter.Get(player_id);
}
