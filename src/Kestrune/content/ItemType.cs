namespace Kestrune;

/// <summary>What a player can do with an item in an inventory. The values are stored in content.</summary>
public enum ItemType
{
    Basic = 0,
    Consumable = 10,
    Equipment = 20,
}
