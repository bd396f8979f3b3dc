namespace Kestrune;

/// <summary>Drops the cell's whole stack at the player's feet (an item that cannot lie in the world is built instead, if it can be).</summary>
public class ActionDrop : SAction
{
    public override void DoAction(PlayerCharacter? character, IItemSlot? slot)
    {
        if (slot?.GetInventory() is InventoryData container)
            InventoryOf(character)?.DropItem(container, slot.index);
    }
}
