namespace Kestrune;

/// <summary>
/// Puts the whole stack of the cell into an empty furnace, which makes as many
/// <see cref="melt_item"/> from it in <see cref="duration"/> game hours. A busy furnace is left
/// alone and the stack kept.
/// </summary>
public class ActionFurnace : MAction
{
    public ItemData? melt_item;

    /// <summary>Game hours the furnace works on one stack.</summary>
    public float duration = 1f;

    public override bool CanDoAction(PlayerCharacter? character, IItemSlot? slot, Selectable? select) =>
        Component.Alive(select) && select!.GetComponent<Furnace>() is Furnace furnace && !furnace.HasItem();

    public override void DoAction(PlayerCharacter? character, IItemSlot? slot, Selectable? select)
    {
        if (!Component.Alive(select) || select!.GetComponent<Furnace>() is not Furnace furnace || furnace.HasItem())
            return;
        if (!TryGetStack(slot, out InventoryData container, out InventoryItemData stack) || !HasResult(melt_item, nameof(melt_item)))
            return;
        int quantity = stack.quantity;
        ItemData? input = stack.GetItem();
        container.RemoveItemAt(slot!.index, quantity);
        furnace.PutItem(input, melt_item, duration, quantity);
    }
}
