namespace Kestrune;

/// <summary>
/// Fills one empty vessel at a world object of the target group (water): the vessel goes and
/// a <see cref="filled_item"/> takes its place in the same container, so a watering can filled
/// in the hand is back in the hand.
/// </summary>
public class ActionFill : MAction
{
    public ItemData? filled_item;

    /// <summary>Kept for content; how near the player must be is the target's own use range.</summary>
    public float fill_range = 2f;

    public override void DoAction(PlayerCharacter? character, IItemSlot? slot, Selectable? select)
    {
        if (InventoryOf(character) is not PlayerCharacterInventory inventory)
            return;
        if (!Component.Alive(select) || !select!.HasGroup(merge_target))
            return;
        if (!TryGetStack(slot, out InventoryData container, out _) || !HasResult(filled_item, nameof(filled_item)))
            return;
        container.RemoveItemAt(slot!.index, 1);
        inventory.GainItem(container, filled_item, 1);
    }
}
