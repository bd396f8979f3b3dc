namespace Kestrune;

/// <summary>
/// One container of item stacks (a player's inventory or equipment, a storage, a bag), found in
/// <see cref="PlayerData.inventories"/> by its uid. Slots are the keys of <see cref="items"/>;
/// an absent key, or a record with quantity 0 or less, is an empty slot. Occupied slots are
/// visited in ascending slot order wherever the order matters.
/// </summary>
[Serializable]
public class InventoryData
{
    public Dictionary<int, InventoryItemData> items;
    public InventoryType type;
    public string uid;
    public int size;

    public InventoryData(InventoryType type, string uid)
    {
        items = new Dictionary<int, InventoryItemData>();
        this.type = type;
        this.uid = uid;
        size = 99;
    }

    /// <summary>A record as the file reader fills it in; <see cref="FixData"/> repairs what a file left out.</summary>
    internal InventoryData()
    {
        items = null!;
        uid = "";
    }

    public void FixData()
    {
        items ??= new Dictionary<int, InventoryItemData>();
    }

    public static InventoryData? Get(InventoryType type, string uid) => PlayerData.Get()?.GetInventory(type, uid);

    public static InventoryData? Get(InventoryType type, int player_id) => PlayerData.Get()?.GetInventory(type, player_id);

    public static InventoryData? GetEquip(InventoryType type, int player_id) => PlayerData.Get()?.GetEquipInventory(type, player_id);

    public InventoryItemData? GetItem(int slot) => items.TryGetValue(slot, out InventoryItemData? item) ? item : null;

    public ItemData? GetItemData(int slot) => GetItem(slot)?.GetItem();

    // ---- adding and removing

    /// <summary>
    /// Adds a whole quantity to the first stack of the item with room for all of it, else to the
    /// lowest empty slot; a quantity is never split over stacks. Answers the slot, or −1 when
    /// nothing was added (no room, no quantity, no id).
    /// </summary>
    public int AddItem(string item_id, int quantity, float durability, string uid)
    {
        if (quantity <= 0 || string.IsNullOrEmpty(item_id))
            return -1;
        int slot = GetFirstItemSlot(item_id, StackLimit(item_id) - quantity);
        if (slot >= 0)
            AddItemAt(item_id, slot, quantity, durability, uid);
        return slot;
    }

    /// <summary>The largest stack of an item; ids that no definition knows stack freely up to 999.</summary>
    private static int StackLimit(string item_id) => ItemData.Get(item_id)?.inventory_max ?? 999;

    /// <summary>
    /// Puts a quantity into one slot, merging with a stack of the same item (the stack's durability
    /// becomes the quantity-weighted mean). A slot holding another item is left alone. The stack
    /// limit is the caller's concern.
    /// </summary>
    public void AddItemAt(string item_id, int slot, int quantity, float durability, string uid)
    {
        if (quantity <= 0 || slot < 0 || string.IsNullOrEmpty(item_id))
            return;
        InventoryItemData? old = GetItem(slot);
        if (old != null && old.item_id == item_id)
        {
            int total = old.quantity + quantity;
            float merged = (quantity * durability + old.durability * old.quantity) / total;
            items[slot] = new InventoryItemData(item_id, total, merged, uid);
        }
        else if (old == null || old.quantity <= 0)
        {
            items[slot] = new InventoryItemData(item_id, quantity, durability, uid);
        }
    }

    public void RemoveItemAt(int slot, int quantity)
    {
        if (slot < 0 || quantity < 0)
            return;
        InventoryItemData? old = GetItem(slot);
        if (old == null || old.quantity <= 0)
            return;
        if (quantity >= old.quantity)
            items.Remove(slot);
        else
            items[slot] = new InventoryItemData(old.item_id, old.quantity - quantity, old.durability, old.uid);
    }

    /// <summary>Takes a quantity of an item from its stacks in slot order; asking for more than is held empties them all.</summary>
    public void RemoveItem(string item_id, int quantity)
    {
        if (quantity <= 0 || string.IsNullOrEmpty(item_id))
            return;
        // Plan first and remove after, so the map is not changed while it is walked.
        var planned = new List<(int slot, int amount)>();
        int remaining = quantity;
        foreach (int slot in SortedSlots())
        {
            if (remaining <= 0)
                break;
            InventoryItemData item = items[slot];
            if (item != null && item.item_id == item_id && item.quantity > 0)
            {
                int take = Math.Min(remaining, item.quantity);
                planned.Add((slot, take));
                remaining -= take;
            }
        }
        foreach ((int slot, int amount) in planned)
            RemoveItemAt(slot, amount);
    }

    public void SwapItemSlots(int slot1, int slot2)
    {
        InventoryItemData? item1 = GetItem(slot1);
        InventoryItemData? item2 = GetItem(slot2);
        Put(slot2, item1);
        Put(slot1, item2);
    }

    /// <summary>Stores a record in a slot, or empties the slot for null (the key goes, no empty record stays).</summary>
    internal void Put(int slot, InventoryItemData? item)
    {
        if (item != null)
            items[slot] = item;
        else
            items.Remove(slot);
    }

    public void AddItemDurability(int slot, float value)
    {
        InventoryItemData? item = GetItem(slot);
        if (item != null)
            item.durability += value;
    }

    // ---- queries

    public int CountItem(string item_id)
    {
        int count = 0;
        foreach (InventoryItemData item in items.Values)
        {
            if (item != null && item.item_id == item_id)
                count += item.quantity;
        }
        return count;
    }

    public bool HasItem(string item_id, int quantity) => CountItem(item_id) >= quantity;

    public bool HasItemIn(int slot)
    {
        InventoryItemData? item = GetItem(slot);
        return item != null && item.quantity > 0;
    }

    public bool IsItemIn(string item_id, int slot)
    {
        InventoryItemData? item = GetItem(slot);
        return item != null && item.item_id == item_id && item.quantity > 0;
    }

    public int GetFirstEmptySlot()
    {
        for (int slot = 0; slot < size; slot++)
        {
            if (!HasItemIn(slot))
                return slot;
        }
        return -1;
    }

    public bool HasEmptySlot() => GetFirstEmptySlot() >= 0;

    /// <summary>The first stack of that item with at most slot_max in it (room left), else the first empty slot, else −1.</summary>
    public int GetFirstItemSlot(string item_id, int slot_max)
    {
        foreach (int slot in SortedSlots())
        {
            InventoryItemData item = items[slot];
            if (item != null && item.item_id == item_id && item.quantity > 0 && item.quantity <= slot_max)
                return slot;
        }
        return GetFirstEmptySlot();
    }

    public bool CanTakeItem(string item_id, int quantity) => GetFirstItemSlot(item_id, StackLimit(item_id) - quantity) >= 0;

    /// <summary>How many items of the group the container holds; items without a definition belong to no group.</summary>
    public int CountItemInGroup(GroupData? group)
    {
        int count = 0;
        foreach (InventoryItemData item in items.Values)
        {
            if (item != null && item.GetItem() is ItemData data && data.HasGroup(group))
                count += item.quantity;
        }
        return count;
    }

    public bool HasItemInGroup(GroupData? group, int quantity) => CountItemInGroup(group) >= quantity;

    /// <summary>The stack in the lowest slot holding an item of the group, or null.</summary>
    public InventoryItemData? GetFirstItemInGroup(GroupData? group)
    {
        foreach (int slot in SortedSlots())
        {
            InventoryItemData item = items[slot];
            if (item != null && item.quantity > 0 && item.GetItem() is ItemData data && data.HasGroup(group))
                return item;
        }
        return null;
    }

    // ---- equipment: the slot number is the equip index of the item's equip slot

    /// <summary>Wears one item in an equip slot, replacing whatever was there. A slot without an equip index is ignored.</summary>
    public void EquipItem(EquipSlot equip_slot, string item_id, float durability, string uid)
    {
        int index = ItemData.GetEquipIndex(equip_slot);
        if (index < 0)
            return;
        items[index] = new InventoryItemData(item_id, 1, durability, uid);
    }

    public void UnequipItem(EquipSlot equip_slot)
    {
        int index = ItemData.GetEquipIndex(equip_slot);
        if (index >= 0)
            items.Remove(index);
    }

    public InventoryItemData? GetEquippedItem(EquipSlot equip_slot)
    {
        int index = ItemData.GetEquipIndex(equip_slot);
        return index < 0 ? null : GetItem(index);
    }

    public bool HasEquippedItem(EquipSlot equip_slot)
    {
        int index = ItemData.GetEquipIndex(equip_slot);
        return index >= 0 && HasItemIn(index);
    }

    public ItemData? GetEquippedItemData(EquipSlot equip_slot) => GetEquippedItem(equip_slot)?.GetItem();

    // ---- wear over time

    /// <summary>
    /// One frame of wear, with game_speed in game hours per real second: spoiling items lose
    /// durability wherever they are, time-worn items only while worn in an equipment container.
    /// A stack worn out completely is replaced, in its slot, by the item it leaves behind (a
    /// spoiled drink by its empty bottle), if any. Use-counted durability is lowered by whoever
    /// uses the item, but a stack used down to 0 breaks here like any other.
    /// </summary>
    public void UpdateAllDurability(float game_speed)
    {
        float wear = Time.deltaTime * game_speed;
        var worn_out = new List<int>();
        foreach (int slot in SortedSlots())
        {
            InventoryItemData item = items[slot];
            if (item == null || item.GetItem() is not ItemData data)
                continue;
            if (data.durability_type == DurabilityType.Spoilage)
                item.durability -= wear;
            else if (data.durability_type == DurabilityType.UsageTime && type == InventoryType.Equipment)
                item.durability -= wear;
            if (data.HasDurability() && item.durability <= 0f)
                worn_out.Add(slot);
        }
        foreach (int slot in worn_out)
        {
            InventoryItemData item = items[slot];
            ItemData? container = item.GetItem()?.container_data;
            RemoveItemAt(slot, item.quantity);
            if (container != null)
                AddItemAt(container.id, slot, item.quantity, container.durability, UniqueID.GenerateUniqueID(11, 17));
        }
    }

    /// <summary>Occupied slot numbers in ascending order.</summary>
    internal List<int> SortedSlots()
    {
        var slots = new List<int>(items.Keys);
        slots.Sort();
        return slots;
    }
}
