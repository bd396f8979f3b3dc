using System.Numerics;

namespace Kestrune;

/// <summary>
/// A panel showing one inventory container as a grid of item slots, turning clicks into moves,
/// swaps, stacking, merge actions and equipping. Every item panel shares one selection: at most
/// one slot in the whole interface is the item in hand, and a click on a second slot acts with
/// the two. A right click on a stack of two or more picks up half of it instead of the whole.
/// Every move goes through a container operation that either moves an item or leaves both slots
/// as they were, so no sequence of clicks makes or loses an item; a move that cannot be done says
/// why in the log.
/// </summary>
public class ItemSlotPanel : UISlotPanel
{
    private static readonly List<ItemSlotPanel> all = new();

    public bool limit_one_item;

    /// <summary>Built from <see cref="slot_template"/> when the panel has no slots of its own.</summary>
    public ObjectTemplate? slot_template;
    public int slot_count;
    public Vector2 slot_size = new(84f, 84f);
    public float slot_spacing = 8f;
    public SlotType slot_type = SlotType.Inventory;

    public readonly CallbackList<ItemSlot> onSelectSlot = new();
    public readonly CallbackList<(ItemSlot selected, ItemSlot clicked)> onMergeSlot = new();

    public PlayerCharacter? current_player;
    public InventoryType inventory_type = InventoryType.None;
    public string inventory_uid = "";
    public int inventory_size = 99;
    public int selected_slot = -1;
    public int selected_right_slot = -1;

    /// <summary>How many units of the selected stack are in hand; 0 is the whole stack.</summary>
    public static int selected_quantity { get; private set; }

    private readonly HashSet<string> unknown_reported = new();
    private PlayerControlsMouse? bound_mouse;

    protected override void Awake()
    {
        if (slots.Length == 0 && slot_template != null && slot_count > 0)
            BuildSlots();
        base.Awake();
        all.Add(this);
        // A right click on a stack takes half; a long press and a double click still open the menu.
        foreach (var s in slots)
        {
            if (s == null)
                continue;
            s.onClickRight.Remove(OnClickSlotRight);
            s.onClickRight.Add(OnPressRight);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        all.Remove(this);
        if (Alive(bound_mouse))
            bound_mouse!.onRightClick.Remove(OnWorldRightClick);
    }

    protected override void Start()
    {
        bound_mouse = PlayerControlsMouse.Get();
        bound_mouse?.onRightClick.Add(OnWorldRightClick);
        onClickSlot.Add(OnClick);
        onRightClickSlot.Add(OnClickRight);
    }

    // A row (or rows) of copies of the slot template, laid out from the panel's top-left corner.
    private void BuildSlots()
    {
        int per_row = Math.Max(1, Math.Min(slots_per_row, slot_count));
        var built = new UISlot?[slot_count];
        for (int i = 0; i < slot_count; i++)
        {
            var obj = Templates.Instantiate(slot_template!, transform);
            obj.name = "Slot" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var slot = obj.GetComponent<ItemSlot>();
            if (slot == null)
            {
                Log.Error(this + ": the slot template " + slot_template + " has no ItemSlot");
                SceneObject.Destroy(obj);
                continue;
            }
            slot.type = slot_type;
            if (obj.GetComponent<RectTransform>() is RectTransform rt)
            {
                int col = i % per_row, row = i / per_row;
                rt.anchor_min = rt.anchor_max = Vector2.Zero;
                rt.pivot = Vector2.Zero;
                rt.size_delta = slot_size;
                rt.anchored_position = new Vector2(slot_spacing + col * (slot_size.X + slot_spacing), slot_spacing + row * (slot_size.Y + slot_spacing));
            }
            built[i] = slot;
        }
        slots = built;
        for (int i = 0; i < built.Length; i++)
        {
            if (built[i] is not UISlot s)
                continue;
            int col = i % per_row;
            s.left = col > 0 ? built[i - 1] : null;
            s.right = col < per_row - 1 && i + 1 < built.Length ? built[i + 1] : null;
            s.top = i - per_row >= 0 ? built[i - per_row] : null;
            s.down = i + per_row < built.Length ? built[i + per_row] : null;
        }
    }

    /// <summary>Sizes the panel's background to the rows that <paramref name="count"/> slots take (a small bag, a small box).</summary>
    public void FitToSlots(int count)
    {
        if (GetComponent<RectTransform>() is not RectTransform rt || count <= 0)
            return;
        int per_row = Math.Max(1, Math.Min(slots_per_row, Math.Min(count, Math.Max(slots.Length, 1))));
        int rows = (Math.Min(count, Math.Max(slots.Length, 1)) + per_row - 1) / per_row;
        rt.size_delta = new Vector2(slot_spacing + per_row * (slot_size.X + slot_spacing), slot_spacing + rows * (slot_size.Y + slot_spacing));
    }

    private void OnWorldRightClick(Vector3 _)
    {
        selected_slot = -1;
        selected_right_slot = -1;
    }

    // ----- binding

    /// <summary>
    /// Shows a container. A storage or bag id that names a container of another kind is refused
    /// (the panel would otherwise write into a player's inventory as if it were a chest).
    /// </summary>
    public virtual bool SetInventory(InventoryType type, string uid, int size)
    {
        if (type != InventoryType.None && !string.IsNullOrEmpty(uid) && PlayerData.Get() is PlayerData pdata
            && pdata.inventories.TryGetValue(uid, out var existing) && existing != null && existing.type != type)
        {
            Log.Warning(this + ": refused to show " + uid + " as " + type + ", it is " + existing.type);
            return false;
        }
        inventory_type = type;
        inventory_uid = uid ?? "";
        inventory_size = size;
        if (GetInventory() is InventoryData inv)
            inv.size = size;
        return true;
    }

    public void SetPlayer(PlayerCharacter? player) => current_player = player;

    public InventoryData? GetInventory() =>
        inventory_type == InventoryType.None || inventory_uid.Length == 0 ? null : InventoryData.Get(inventory_type, inventory_uid);

    public string GetInventoryUID() => inventory_uid;
    public bool IsInventorySet() => inventory_type != InventoryType.None;

    // ----- selection

    public void CancelSelection()
    {
        selected_slot = -1;
        selected_right_slot = -1;
    }

    public void CancelPlayerSelection()
    {
        CancelSelectionAll();
        if (current_player != null)
            PlayerUI.Get(current_player.player_id)?.CancelSelection();
    }

    public bool HasSlotSelected() => selected_slot >= 0;
    public int GetSelectedSlotIndex() => selected_slot;
    public ItemSlot? GetSelectedSlot() => GetSlot(selected_slot) as ItemSlot;

    /// <summary>How far in front of the game camera a slot is taken to hang, for things in the world that fly to it.</summary>
    public const float SlotWorldDepth = 2f;

    /// <summary>
    /// The point of the world that shows at the slot's centre on the screen, <see cref="SlotWorldDepth"/>
    /// in front of the game camera: where an item flying into the slot ends. Without a camera, the slot's own position.
    /// </summary>
    public Vector3 GetSlotWorldPosition(int slot)
    {
        var s = GetSlot(slot);
        if (s?.GetRect() is not RectTransform rt)
            return Vector3.Zero;
        if (TheCamera.GetCamera() is not Camera cam)
            return rt.transform.position;
        Vector2 at = rt.screenRect.center;
        return cam.ScreenToWorldPoint(new Vector3(at.X, at.Y, SlotWorldDepth));
    }

    public static void CancelSelectionAll()
    {
        selected_quantity = 0;
        foreach (var p in all)
            p.CancelSelection();
    }

    public static ItemSlot? GetSelectedSlotInAllPanels()
    {
        foreach (var p in all)
        {
            if (p.GetSelectedSlot() is ItemSlot s)
                return s;
        }
        return null;
    }

    /// <summary>The selected slot of a panel acting for this player (what the player has in hand).</summary>
    public static ItemSlot? GetSelectedSlotOf(PlayerCharacter player)
    {
        foreach (var p in all)
        {
            if ((p.current_player == player || p.current_player == null) && p.GetSelectedSlot() is ItemSlot s)
                return s;
        }
        return null;
    }

    public static ItemSlotPanel? Get(InventoryType type)
    {
        foreach (var p in all)
        {
            if (p.inventory_type == type)
                return p;
        }
        return null;
    }

    public static new IReadOnlyList<ItemSlotPanel> GetAll() => all;

    internal static new void ResetAll()
    {
        all.Clear();
        drag_slot = null;
        dragging = false;
        selected_quantity = 0;
    }

    // ----- redraw

    public override void RefreshPanel()
    {
        var inventory = GetInventory();
        if (inventory == null)
            return;
        for (int i = 0; i < slots.Length; i++)
        {
            if (GetSlot(i) is not ItemSlot slot)
                continue;
            var record = inventory.GetItem(i);
            ItemData? data = record != null && record.quantity > 0 ? ItemData.Get(record.item_id) : null;
            if (record != null && record.quantity > 0 && data == null && unknown_reported.Add(record.item_id))
                Log.Warning(this + ": slot " + i + " holds \"" + record.item_id + "\", a kind the content does not know; it is shown empty and left alone");
            if (record != null && data != null && record.quantity > 0)
            {
                bool selected = i == selected_slot || i == selected_right_slot;
                slot.SetSlot(data, record.quantity, selected);
                slot.SetDurability(data.GetDurabilityPercent(record.durability), ShouldShowDurability(data, record.durability));
                slot.SetFilter(GetFilterLevel(data, record.durability));
            }
            else if (i < inventory_size)
            {
                slot.SetSlot(null, 0, false);
            }
            else if (slot.sceneObject.activeSelf)
            {
                slot.Hide();
            }
        }
    }

    public static bool ShouldShowDurability(ItemData item, float durability)
    {
        int p = item.GetDurabilityPercent(durability);
        if (item.durability_type == DurabilityType.None || p >= 100 || item.durability < 0.1f)
            return false;
        return item.durability_type != DurabilityType.Spoilage || p <= 50;
    }

    public static int GetFilterLevel(ItemData item, float durability)
    {
        int p = item.GetDurabilityPercent(durability);
        if (item.durability_type != DurabilityType.Spoilage || p > 40 || item.durability < 0.1f)
            return 0;
        return p <= 20 ? 2 : 1;
    }

    // ----- clicks

    public void OnClick(UISlot uslot)
    {
        if (uslot is not ItemSlot clicked)
            return;
        int r = selected_right_slot;
        ActionSelectorUI.Get()?.Hide(false);
        selected_right_slot = -1;
        var s = GetSelectedSlotInAllPanels();

        if (clicked.index == r)
        {
            CancelSelection();
            return;
        }
        if (s == null && IsShiftHeld() && clicked.GetItem() != null)
        {
            QuickMove(clicked);
            return;
        }
        if (s != null)
        {
            MergeSlots(s, clicked);
            onMergeSlot.Invoke((s, clicked));
            return;
        }
        if (clicked.GetCraftable() != null)
        {
            CancelSelectionAll();
            selected_slot = clicked.index;
            clicked.Select();
            onSelectSlot.Invoke(clicked);
            BeginDrag(clicked);
        }
    }

    // ----- dragging

    /// <summary>Pixels the pointer must travel with the button held before a press becomes a drag.</summary>
    public const float DragThreshold = 12f;

    /// <summary>The slot whose stack is in hand under a held button, or null.</summary>
    public static ItemSlot? drag_slot { get; private set; }
    public static bool dragging { get; private set; }
    private static System.Numerics.Vector2 drag_start;

    private static void BeginDrag(ItemSlot slot)
    {
        bool held = Input.GetMouseButton(0) || Input.GetMouseButton(1);
        drag_slot = held ? slot : null;
        dragging = false;
        drag_start = Input.mousePosition;
    }

    /// <summary>
    /// Once a frame: a stack pressed and moved follows the pointer; let go over a slot it acts as
    /// a click there, let go over anything else it goes back to where it was (the hand is emptied).
    /// </summary>
    public static void UpdateDrag(ItemSlot? icon)
    {
        if (drag_slot != null && (!Alive(drag_slot) || GetSelectedSlotInAllPanels() != drag_slot))
            drag_slot = null;
        if (drag_slot == null)
        {
            dragging = false;
            ShowDragIcon(icon, null);
            return;
        }
        bool held = Input.GetMouseButton(0) || Input.GetMouseButton(1);
        if (!dragging && held && (Input.mousePosition - drag_start).Length() > DragThreshold)
            dragging = true;
        if (dragging)
            ShowDragIcon(icon, drag_slot);
        if (held)
            return;
        var from = drag_slot;
        bool was_dragging = dragging;
        drag_slot = null;
        dragging = false;
        ShowDragIcon(icon, null);
        if (!was_dragging)
            return;
        var target = UserInterface.Raycast(Input.mousePosition)?.GetComponentInParent<ItemSlot>();
        if (target == from)
            return;
        if (target != null && target.GetItemPanel() is ItemSlotPanel panel && panel.IsVisible() && target != icon)
            panel.OnClick(target);
        else
            CancelSelectionAll();
    }

    private static void ShowDragIcon(ItemSlot? icon, ItemSlot? from)
    {
        if (!Alive(icon))
            return;
        if (from == null || from.GetCraftable() == null)
        {
            if (icon!.sceneObject.activeSelf)
                icon.sceneObject.SetActive(false);
            return;
        }
        int quantity = selected_quantity > 0 ? selected_quantity : from.GetQuantity();
        if (icon!.GetCraftable() != from.GetCraftable() || icon.GetQuantity() != quantity)
            icon.SetSlot(from.GetCraftable(), quantity, false);
        if (!icon.sceneObject.activeSelf)
            icon.sceneObject.SetActive(true);
        if (icon.GetRect() is RectTransform rt && TheUI.Get() is TheUI ui)
            rt.anchored_position = ui.ScreenPointToCanvasPos(Input.mousePosition);
    }

    /// <summary>The mouse's right button on a slot: with nothing in hand a stack of two or more gives half into the hand; else the action menu.</summary>
    public void OnPressRight(UISlot uslot)
    {
        if (uslot is ItemSlot slot && GetSelectedSlotInAllPanels() == null && slot.GetItem() != null && slot.GetQuantity() >= 2
            && current_player != null)
        {
            ActionSelectorUI.Get()?.Hide(false);
            CancelSelectionAll();
            selected_slot = slot.index;
            selected_quantity = slot.GetQuantity() / 2;
            slot.Select();
            onSelectSlot.Invoke(slot);
            BeginDrag(slot);
            return;
        }
        OnClickSlotRight(uslot);
    }

    public void OnClickRight(UISlot uslot)
    {
        CancelSelection();
        selected_quantity = 0;
        ActionSelectorUI.Get()?.Hide(false);
        if (uslot is ItemSlot slot && slot.GetItem() is ItemData item && item.actions.Length > 0 && current_player != null)
        {
            selected_right_slot = slot.index;
            var at = slot.GetRect()?.screenRect.center ?? Input.mousePosition;
            ActionSelectorUI.Get()?.Show(current_player, slot, at);
        }
    }

    private static bool IsShiftHeld() => Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);

    // ----- moves

    public void MergeSlots(ItemSlot? selected, ItemSlot? clicked)
    {
        if (selected == null || clicked == null || current_player == null)
            return;
        var a_item = selected.GetItem();
        var b_item = clicked.GetItem();
        MAction? a = a_item?.FindMergeAction(b_item);
        MAction? b = b_item?.FindMergeAction(a_item);

        if (selected_quantity > 0 && !(selected == clicked))
        {
            MovePart(selected, clicked, selected_quantity);
            return;
        }
        if (a_item != null && b_item != null)
        {
            if (selected == clicked)
            {
                CancelSelection();
                selected_quantity = 0;
                return;
            }
            if (a_item == b_item && !limit_one_item)
            {
                CombineItems(selected, clicked);
                return;
            }
            if (a != null && a.CanDoAction(current_player, selected, clicked))
            {
                DoMergeAction(a, selected, clicked);
                return;
            }
            if (b != null && b.CanDoAction(current_player, clicked, selected))
            {
                DoMergeAction(b, clicked, selected);
                return;
            }
        }
        if (a_item == b_item)
        {
            if (a_item == null && selected == clicked)
                CancelSelection();
            return;
        }
        bool same = !limit_one_item || ReferenceEquals(selected.GetInventory(), clicked.GetInventory());
        if (b_item == null && !same)
        {
            SetOneItem(selected, clicked);
            return;
        }
        if (same)
            SwapItems(selected, clicked);
    }

    public void CombineItems(ItemSlot slot1, ItemSlot slot2)
    {
        var inv1 = slot1.GetInventory();
        var inv2 = slot2.GetInventory();
        if (inv1 == null || inv2 == null || current_player?.Inventory is not PlayerCharacterInventory pinv)
            return;
        if (inv1.type == InventoryType.Equipment || inv2.type == InventoryType.Equipment)
            return;
        var first = inv1.GetItem(slot1.index);
        var second = inv2.GetItem(slot2.index);
        if (first != null && second != null && first.GetItem() is ItemData data && first.quantity + second.quantity >= data.inventory_max)
        {
            // The stacks would overflow: exchange them instead, so the click still does something visible.
            Log.Info(this + ": " + data.id + " stacks of " + first.quantity + " and " + second.quantity + " do not fit in one stack of " + data.inventory_max);
            CancelPlayerSelection();
            return;
        }
        pinv.CombineItems(inv1, slot1.index, inv2, slot2.index);
        CancelPlayerSelection();
    }

    public void DoMergeAction(MAction action, ItemSlot slot_action, ItemSlot slot_other)
    {
        action.DoAction(current_player, slot_action, slot_other);
        action.PlaySound();
        CancelPlayerSelection();
    }

    public void SwapItems(ItemSlot slot1, ItemSlot slot2)
    {
        var inv1 = slot1.GetInventory();
        var inv2 = slot2.GetInventory();
        if (inv1 == null || inv2 == null || current_player?.Inventory is not PlayerCharacterInventory pinv)
            return;
        if (!CanHold(inv2, slot2.index) || !CanHold(inv1, slot1.index))
        {
            CancelPlayerSelection();
            return;
        }
        if (inv2.type == InventoryType.Equipment)
        {
            if (slot1.GetItem() is not ItemData data || data.type != ItemType.Equipment)
            {
                Log.Info(this + ": " + (slot1.GetItem()?.id ?? "nothing") + " cannot be worn; it stays where it was");
                CancelPlayerSelection();
                return;
            }
            pinv.EquipItem(inv1, slot1.index);
        }
        else if (inv1.type == InventoryType.Equipment)
        {
            pinv.UnequipItemTo(inv2, slot1.GetEquipSlot(), slot2.index);
        }
        else if (IsBagIntoItself(inv1, slot1.index, inv2) || IsBagIntoItself(inv2, slot2.index, inv1))
        {
            Log.Info(this + ": a bag cannot go inside itself");
        }
        else
        {
            pinv.SwapItems(inv1, slot1.index, inv2, slot2.index);
        }
        CancelPlayerSelection();
    }

    public void SetOneItem(ItemSlot slot_select, ItemSlot slot_target)
    {
        var inv1 = slot_select.GetInventory();
        var inv2 = slot_target.GetInventory();
        if (inv1 == null || inv2 == null || current_player == null)
            return;
        var record = inv1.GetItem(slot_select.index);
        if (record == null || record.quantity < 1 || slot_target.GetItem() != null)
            return;
        if (!CanHold(inv2, slot_target.index))
        {
            CancelPlayerSelection();
            return;
        }
        int quantity = record.quantity;
        string id = record.item_id;
        float durability = record.durability;
        string uid = quantity == 1 ? record.uid : UniqueID.GenerateUniqueID(11, 17);
        inv1.RemoveItemAt(slot_select.index, 1);
        inv2.AddItemAt(id, slot_target.index, 1, durability, uid);
        if (quantity == 1)
            CancelPlayerSelection();
    }

    /// <summary>Puts the units in hand (part of a stack) into an empty slot or onto a stack of their kind with room.</summary>
    private void MovePart(ItemSlot from, ItemSlot to, int quantity)
    {
        var inv1 = from.GetInventory();
        var inv2 = to.GetInventory();
        var record = inv1?.GetItem(from.index);
        if (inv1 == null || inv2 == null || record == null || record.GetItem() is not ItemData data || record.quantity < quantity)
        {
            CancelPlayerSelection();
            return;
        }
        var target = inv2.GetItem(to.index);
        bool fits = target == null || target.quantity <= 0
            ? CanHold(inv2, to.index)
            : target.item_id == record.item_id && target.quantity + quantity <= data.inventory_max;
        if (inv2.type == InventoryType.Equipment || IsBagIntoItself(inv1, from.index, inv2))
            fits = false;
        if (!fits)
        {
            Log.Info(this + ": " + quantity + " " + data.id + " do not fit in slot " + to.index + "; they stay where they were");
            CancelPlayerSelection();
            return;
        }
        string uid = target == null || target.quantity <= 0 ? UniqueID.GenerateUniqueID(11, 17) : target.uid;
        float durability = record.durability;
        inv1.RemoveItemAt(from.index, quantity);
        inv2.AddItemAt(record.item_id, to.index, quantity, durability, uid);
        CancelPlayerSelection();
    }

    /// <summary>
    /// Shift-click: the whole stack goes to the other open panel (the inventory to an open chest,
    /// else to the bag; a chest or bag to the inventory; worn equipment to the inventory).
    /// </summary>
    public void QuickMove(ItemSlot slot)
    {
        var from = slot.GetInventory();
        var record = from?.GetItem(slot.index);
        if (from == null || record == null || record.quantity <= 0 || current_player?.Inventory is not PlayerCharacterInventory pinv)
            return;
        if (from.type == InventoryType.Equipment)
        {
            pinv.UnequipItem(slot.GetEquipSlot());
            CancelPlayerSelection();
            return;
        }
        InventoryData? to = null;
        bool one = false;
        foreach (var p in all)
        {
            if (p == this || !p.IsVisible() || p.current_player != current_player || p.inventory_type == InventoryType.Equipment)
                continue;
            var inv = p.GetInventory();
            if (inv == null || ReferenceEquals(inv, from) || IsBagIntoItself(from, slot.index, inv))
                continue;
            // The inventory sends to a chest before a bag; everything else sends to the inventory.
            if (to == null || inv.type == InventoryType.Storage || (from.type != InventoryType.Inventory && inv.type == InventoryType.Inventory))
            {
                to = inv;
                one = p.limit_one_item;
            }
        }
        // A panel of single units (a pot) takes one unit into its first free slot.
        int free = one && to != null ? to.GetFirstEmptySlot() : -1;
        if (to == null || (one ? free < 0 : !to.CanTakeItem(record.item_id, record.quantity)))
        {
            Log.Info(this + ": no room elsewhere for " + (one ? 1 : record.quantity) + " " + record.item_id);
            return;
        }
        string id = record.item_id, uid = record.uid;
        int quantity = one ? 1 : record.quantity;
        float durability = record.durability;
        if (quantity < record.quantity)
            uid = UniqueID.GenerateUniqueID(11, 17);
        from.RemoveItemAt(slot.index, quantity);
        if (one)
            to.AddItemAt(id, free, 1, durability, uid);
        else
            to.AddItem(id, quantity, durability, uid);
        CancelPlayerSelection();
    }

    public void UseItem(ItemSlot slot, int quantity) => slot.GetInventory()?.RemoveItemAt(slot.index, quantity);

    /// <summary>A slot past the container's size, or one holding a kind the content does not know, takes nothing.</summary>
    private bool CanHold(InventoryData inv, int index)
    {
        if (inv.type != InventoryType.Equipment && inv.size > 0 && index >= inv.size)
        {
            Log.Info(this + ": slot " + index + " is past the end of " + inv.uid);
            return false;
        }
        var rec = inv.GetItem(index);
        if (rec != null && rec.quantity > 0 && ItemData.Get(rec.item_id) == null)
        {
            Log.Info(this + ": slot " + index + " of " + inv.uid + " holds an unknown kind and is left alone");
            return false;
        }
        return true;
    }

    private static bool IsBagIntoItself(InventoryData from, int index, InventoryData to) =>
        to.type == InventoryType.Bag && from.GetItem(index)?.uid == to.uid;
}
