namespace Kestrune;

/// <summary>What kind of cell a slot is; keyboard navigation reads it to decide what select, use and cancel do.</summary>
public enum SlotType
{
    None = 0,
    Inventory = 5,
    Equipment = 10,
    Storage = 15,
    Mixing = 17,
    Bag = 20,
    Craft = 30,
    CraftSub = 32,
    CraftInfo = 34,
    ActionSelectorUI = 40,
    ActionSelectorGame = 42,
    PauseMenu = 50,
    Other = 100,
}
