namespace Kestrune;

/// <summary>
/// The player's main inventory as the hotbar along the bottom of the screen. The number keys (and
/// the pad's shoulders, stepping over empty slots) pick a slot, the use key does the selected item's
/// first action that can be done now, and the inventory key opens and closes the equipment (and the
/// bag with it). It keeps trying to bind until its player exists, so it never misses one placed late by a save.
/// </summary>
public class InventoryPanel : ItemSlotPanel
{
    private static InventoryPanel? instance;

    public PlayerUI? parent_ui { get; private set; }

    /// <summary>The stack being dragged, drawn under the pointer above every panel; it catches no clicks.</summary>
    public ItemSlot? drag_icon { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        instance = this;
        parent_ui = GetComponentInParent<PlayerUI>(includeInactive: true);
        foreach (var s in slots)
            s?.onPressKey.Add(OnPressShortcut);
        Selectable.interface_selected_slot = GetSelectedSlotOf;
        BuildDragIcon();
        // The world's cancel (after an action, on a right click) empties the hand in every panel.
        parent_ui?.onCancelSelection.Add(CancelSelectionAll);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (instance == this)
            instance = null;
        parent_ui?.onCancelSelection.Remove(CancelSelectionAll);
    }

    protected override void Start()
    {
        base.Start();
        InitInventory();
    }

    protected override void Update()
    {
        base.Update();
        InitInventory();
        if (IsInventorySet() && !(TheGame.Get()?.IsPausedByPlayer() ?? false))
        {
            var controls = PlayerControls.Get();
            if (controls?.IsPressUseItem() ?? false)
                UseSelected();
            if (controls?.IsPressInventory() ?? false)
                EquipPanel.Get()?.Toggle(false);
            if (controls != null && controls.GetHotbarStep() != 0)
                StepHotbar(controls.GetHotbarStep());
        }
        // After the key, so the bag opens in the same frame as the equipment.
        BagPanel.Get()?.UpdateBag(EquipPanel.Get()?.IsVisible() ?? false);
    }

    protected override void LateUpdate() => UpdateDrag(drag_icon);

    private void BuildDragIcon()
    {
        var root = TheUI.Get()?.transform ?? GetComponentInParent<Canvas>(includeInactive: true)?.transform;
        if (slot_template == null || root == null)
            return;
        var obj = Templates.Instantiate(slot_template, root);
        obj.name = "DragIcon";
        var group = obj.AddComponent<CanvasGroup>();
        group.blocks_raycasts = false;
        group.alpha = 0.85f;
        drag_icon = obj.GetComponent<ItemSlot>();
        if (obj.GetComponent<RectTransform>() is RectTransform rt)
        {
            rt.anchor_min = rt.anchor_max = System.Numerics.Vector2.Zero;
            rt.pivot = new System.Numerics.Vector2(0.5f, 0.5f);
            rt.size_delta = slot_size;
        }
        obj.SetActive(false);
    }

    // Until bound the panel stays awake, so it can bind the frame its player appears.
    public override void AfterHide()
    {
        if (IsInventorySet())
            base.AfterHide();
    }

    public void InitInventory()
    {
        if (IsInventorySet())
            return;
        var player = parent_ui?.GetPlayer();
        if (player?.Inventory is not PlayerCharacterInventory inv || inv.InventoryData is not InventoryData data)
            return;
        SetInventory(InventoryType.Inventory, data.uid, inv.inventory_size);
        current_player = player;
        Show(true);
        RefreshPanel();
    }

    public void OnPressShortcut(UISlot slot)
    {
        if (TheGame.Get()?.IsPausedByPlayer() ?? false)
            return;
        CancelSelection();
        KeyClickSlot(slot.index, false);
    }

    /// <summary>
    /// Takes the next (or previous) hotbar slot that holds something into the hand, round the end
    /// of the bar; with nothing in any slot the hand stays empty.
    /// </summary>
    public void StepHotbar(int direction)
    {
        var inv = GetInventory();
        int count = Math.Min(slots.Length, inventory_size);
        if (inv == null || count <= 0 || direction == 0)
            return;
        int from = selected_slot >= 0 ? selected_slot : (direction > 0 ? -1 : count);
        for (int k = 1; k <= count; k++)
        {
            int i = ((from + k * Math.Sign(direction)) % count + count) % count;
            if (inv.GetItemData(i) != null && GetSlot(i) != null)
            {
                CancelSelectionAll();
                KeyClickSlot(i, false);
                return;
            }
        }
    }

    /// <summary>The item in hand does its first action that can be done (eat, equip, build...).</summary>
    public void UseSelected()
    {
        if (current_player == null || GetSelectedSlotOf(current_player) is not ItemSlot slot || slot.GetItem() is not ItemData item)
            return;
        foreach (var action in item.actions)
        {
            if (action == null || action is MAction || !action.CanDoAction(current_player, slot))
                continue;
            action.DoAction(current_player, slot);
            action.PlaySound();
            CancelPlayerSelection();
            return;
        }
        Log.Info(this + ": " + item.id + " has nothing to do here");
    }

    public static InventoryPanel? Get() => Alive(instance) ? instance : null;
}
