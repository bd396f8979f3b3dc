namespace Kestrune.Tests;

/// <summary>
/// An inventory cell for action tests: one slot number of one container, showing what the
/// container holds there, as the interface's cells do once they have redrawn.
/// </summary>
internal sealed class ContainerSlot : IItemSlot
{
    private readonly InventoryData? container;

    public ContainerSlot(InventoryData? container, int index)
    {
        this.container = container;
        this.index = index;
    }

    public int index { get; }

    public ItemData? GetItem() => container?.GetItemData(index);

    public InventoryData? GetInventory() => container;

    public EquipSlot GetEquipSlot() => ItemData.GetEquipType(index);
}
