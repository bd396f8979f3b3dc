namespace Kestrune;

/// <summary>
/// One cell of an inventory as actions see it: the unit of which container they act on. The
/// interface's item slots are cells of this kind; an action needs nothing else of them.
/// </summary>
public interface IItemSlot
{
    /// <summary>The cell's slot number in its container.</summary>
    int index { get; }

    /// <summary>The item kind the cell shows, or null (empty, or a construction or plant).</summary>
    ItemData? GetItem();

    /// <summary>The container the cell shows, or null when it is bound to none.</summary>
    InventoryData? GetInventory();

    /// <summary>The equip slot an equipment cell stands for.</summary>
    EquipSlot GetEquipSlot();
}
