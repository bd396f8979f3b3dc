namespace Kestrune;

/// <summary>
/// Fills one empty vessel from a source that holds a stock (a well, a milking spot): the source
/// gives one of its stock, the vessel goes and a <see cref="filled_item"/> takes its place in the
/// same container.
/// </summary>
public class ActionFillProvider : MAction
{
    public ItemData? filled_item;

    public override bool CanDoAction(PlayerCharacter? character, IItemSlot? slot, Selectable? select) =>
        Component.Alive(select) && select!.GetComponent<ItemProvider>() is ItemProvider provider && provider.HasItem();

    public override void DoAction(PlayerCharacter? character, IItemSlot? slot, Selectable? select)
    {
        if (InventoryOf(character) is not PlayerCharacterInventory inventory)
            return;
        if (!Component.Alive(select) || !select!.HasGroup(merge_target) || select.GetComponent<ItemProvider>() is not ItemProvider provider)
            return;
        if (!TryGetStack(slot, out InventoryData container, out _) || !HasResult(filled_item, nameof(filled_item)))
            return;
        provider.RemoveItem();
        provider.PlayTakeSound();
        container.RemoveItemAt(slot!.index, 1);
        inventory.GainItem(container, filled_item, 1);
    }
}
