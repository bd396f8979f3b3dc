namespace Kestrune;

/// <summary>Kind of item container. The values are stored in saves.</summary>
public enum InventoryType
{
    None = 0,
    Inventory = 5,
    Equipment = 10,
    Storage = 15,
    Bag = 20,
}
