namespace Kestrune;

/// <summary>
/// Halves a stack: the lower half (rounded down) moves to a free slot of the player's inventory
/// as a stack of its own, with the same durability and a uid of its own.
/// </summary>
public class ActionSplit : SAction
{
    public override bool CanDoAction(PlayerCharacter? character, IItemSlot? slot)
    {
        if (InventoryOf(character) is not PlayerCharacterInventory inventory)
            return false;
        return slot?.GetItem() != null && TryGetStack(slot, out _, out InventoryItemData stack) && stack.quantity >= 2
            && inventory.HasEmptySlot();
    }

    public override void DoAction(PlayerCharacter? character, IItemSlot? slot)
    {
        if (InventoryOf(character) is not PlayerCharacterInventory inventory)
            return;
        if (!TryGetStack(slot, out InventoryData container, out InventoryItemData stack) || stack.quantity < 2)
            return;
        if (stack.GetItem() is not ItemData item)
            return;
        int half = stack.quantity / 2;
        InventoryData? target = FindFreeSlotInventory(inventory, item, half);
        if (target == null)
            return;
        int free = target.GetFirstEmptySlot();
        float durability = stack.durability;
        // At least half stays behind, so a free slot of the stack's own container stays free.
        container.RemoveItemAt(slot!.index, half);
        target.AddItemAt(item.id, free, half, durability, UniqueID.GenerateUniqueID(11, 17));
    }

    /// <summary>
    /// The player's container for the new stack. The one that could take the half may only have
    /// room on a stack of the same kind (the halved one itself, once halved) and no free slot;
    /// the half would then have nowhere to go, so the main inventory or the bag with a free slot
    /// is taken instead, and none means nothing is split.
    /// </summary>
    private static InventoryData? FindFreeSlotInventory(PlayerCharacterInventory inventory, ItemData item, int half)
    {
        InventoryData? valid = inventory.GetValidInventory(item, half);
        if (valid != null && valid.HasEmptySlot())
            return valid;
        if (inventory.InventoryData is InventoryData main && main.HasEmptySlot())
            return main;
        if (inventory.BagData is InventoryData bag && bag.HasEmptySlot())
            return bag;
        return null;
    }
}
