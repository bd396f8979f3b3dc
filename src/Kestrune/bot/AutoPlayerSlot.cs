namespace Kestrune;

/// <summary>
/// One cell of the player's inventory as the scripted player hands it to an item's action: the
/// same thing the action menu hands over when a player picks an action on a slot.
/// </summary>
public sealed class AutoPlayerSlot : IItemSlot
{
    private readonly InventoryData container;

    public AutoPlayerSlot(InventoryData container, int index)
    {
        this.container = container;
        this.index = index;
    }

    public int index { get; }

    public ItemData? GetItem() => container.GetItemData(index);

    public InventoryData? GetInventory() => container;

    public EquipSlot GetEquipSlot() => ItemData.GetEquipType(index);
}
