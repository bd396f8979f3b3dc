namespace Kestrune;

/// <summary>
/// Puts on the item in the cell, or takes it off when the cell is one of the equipment's: one
/// action serves both, so the menu of an equipped item reads the same as in the bag.
/// </summary>
public class ActionEquip : SAction
{
    public override bool CanDoAction(PlayerCharacter? character, IItemSlot? slot) => slot?.GetItem()?.type == ItemType.Equipment;

    public override void DoAction(PlayerCharacter? character, IItemSlot? slot)
    {
        if (InventoryOf(character) is not PlayerCharacterInventory inventory)
            return;
        if (slot?.GetInventory() is not InventoryData container)
            return;
        if (container.type == InventoryType.Equipment)
            inventory.UnequipItem(slot.GetEquipSlot());
        else
            inventory.EquipItem(container, slot.index);
    }
}
