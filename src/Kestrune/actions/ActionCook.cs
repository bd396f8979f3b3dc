namespace Kestrune;

/// <summary>Cooks one item on a world object of the target group (a fire, a stove): one goes, one <see cref="cooked_item"/> comes.</summary>
public class ActionCook : MAction
{
    public ItemData? cooked_item;

    public override void DoAction(PlayerCharacter? character, IItemSlot? slot, Selectable? select)
    {
        if (InventoryOf(character) is not PlayerCharacterInventory inventory)
            return;
        if (!TryGetStack(slot, out InventoryData container, out _) || !HasResult(cooked_item, nameof(cooked_item)))
            return;
        container.RemoveItemAt(slot!.index, 1);
        inventory.GainItem(cooked_item, 1);
    }
}
