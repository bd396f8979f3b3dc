namespace Kestrune;

/// <summary>
/// Something a player does to a world object or with an item, offered in an action menu.
/// Actions are shared, stateless assets: what they change lives in the player, the world object
/// or the save state, and a timed action keeps what it needs in the callback it hands the player.
/// Callers ask <c>CanDoAction</c> before <c>DoAction</c>; answers for a missing player, object or
/// slot are false wherever an action has something to test.
/// </summary>
public class SAction : DataAsset
{
    /// <summary>Shown on the action's button.</summary>
    public string title = "";

    /// <summary>Heard when a player does the action (a gulp, a dig, the creak of a lid); none for silence.</summary>
    public SoundClip? sound;

    /// <summary>The effect channel of <see cref="sound"/>: actions are the player's making and doing.</summary>
    public string sound_channel = "craft";

    public const float SoundVolume = 0.8f;

    /// <summary>Plays the action's sound; called by whatever carried the action out, once it was done.</summary>
    public void PlaySound() => TheAudio.Get()?.PlaySFX(sound_channel, sound, SoundVolume, true);

    /// <summary>Does the action to a world object.</summary>
    public virtual void DoAction(PlayerCharacter? character, Selectable? select) { }

    /// <summary>Does the action with the item in an inventory cell.</summary>
    public virtual void DoAction(PlayerCharacter? character, IItemSlot? slot) { }

    public virtual bool CanDoAction(PlayerCharacter? character, Selectable? select) => true;

    public virtual bool CanDoAction(PlayerCharacter? character, IItemSlot? slot) => true;

    /// <summary>The inventory companion of a live player, which does the moving of items.</summary>
    protected static PlayerCharacterInventory? InventoryOf(PlayerCharacter? character) =>
        Component.Alive(character) ? character!.Inventory : null;

    /// <summary>
    /// The stack a cell stands for, read from its container rather than from what the cell last
    /// showed: the interface redraws only every tenth of a second, and an action must never act
    /// on units that have already gone.
    /// </summary>
    protected static bool TryGetStack(IItemSlot? slot, out InventoryData container, out InventoryItemData stack)
    {
        container = null!;
        stack = null!;
        if (slot?.GetInventory() is not InventoryData inventory || inventory.GetItem(slot.index) is not InventoryItemData item || item.quantity <= 0)
            return false;
        container = inventory;
        stack = item;
        return true;
    }

    /// <summary>
    /// Whether content named the item the action hands out. Without it the player's item is kept
    /// rather than traded for nothing, and the log says which asset lacks what.
    /// </summary>
    protected bool HasResult(ItemData? result, string field)
    {
        if (result != null)
            return true;
        Log.Error(this + ": " + GetType().Name + " has no " + field + "; the item is kept");
        return false;
    }
}
