namespace Kestrune;

/// <summary>Opens one of a packed item (a bundle, a crate): it goes, and one of each of its contents is the player's.</summary>
public class ActionOpen : SAction
{
    /// <summary>What one packed item holds; an item listed twice gives two.</summary>
    public ItemData?[] items = [];

    public override void DoAction(PlayerCharacter? character, IItemSlot? slot)
    {
        if (InventoryOf(character) is not PlayerCharacterInventory inventory)
            return;
        // A cell emptied since the menu opened holds nothing to unpack.
        if (!TryGetStack(slot, out InventoryData container, out _))
            return;
        container.RemoveItemAt(slot!.index, 1);
        foreach (ItemData? item in items)
        {
            if (item != null)
                inventory.GainItem(item, 1);
        }
    }
}
