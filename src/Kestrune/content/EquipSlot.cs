namespace Kestrune;

/// <summary>
/// Where an item is worn. The values are stored in content; an equipment container numbers its
/// slots by <see cref="ItemData.GetEquipIndex"/> instead.
/// </summary>
public enum EquipSlot
{
    None = 0,
    Hand = 10,
    Head = 20,
    Body = 30,
    Feet = 40,
    Backpack = 50,
    Accessory = 60,
    Slot7 = 70,
    Slot8 = 80,
    Slot9 = 90,
}
