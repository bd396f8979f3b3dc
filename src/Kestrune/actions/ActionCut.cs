namespace Kestrune;

/// <summary>Works one item with a tool of the target group (a blade carves wood): one goes, one <see cref="cut_item"/> comes.</summary>
public class ActionCut : MAction
{
    public ItemData? cut_item;

    public override void DoAction(PlayerCharacter? character, IItemSlot? slot, IItemSlot? slot_other)
    {
        if (InventoryOf(character) is not PlayerCharacterInventory inventory)
            return;
        if (!TryGetStack(slot, out InventoryData container, out _) || !HasResult(cut_item, nameof(cut_item)))
            return;
        container.RemoveItemAt(slot!.index, 1);
        inventory.GainItem(cut_item, 1);
    }
}
