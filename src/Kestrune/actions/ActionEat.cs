namespace Kestrune;

/// <summary>Eats or drinks one of the item in the cell (the player's inventory does the work).</summary>
public class ActionEat : SAction
{
    public override bool CanDoAction(PlayerCharacter? character, IItemSlot? slot) => slot?.GetItem()?.type == ItemType.Consumable;

    public override void DoAction(PlayerCharacter? character, IItemSlot? slot)
    {
        if (slot?.GetInventory() is InventoryData container)
            InventoryOf(character)?.EatItem(container, slot.index);
    }
}
