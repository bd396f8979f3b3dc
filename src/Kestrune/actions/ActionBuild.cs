namespace Kestrune;

/// <summary>
/// Builds the construction an item stands for (a trap kit): a ghost to place, free of the
/// recipe's cost. The kit leaves its slot only once the building is finished, and a worn kit
/// makes a worn building.
/// </summary>
public class ActionBuild : SAction
{
    public override bool CanDoAction(PlayerCharacter? character, IItemSlot? slot) => slot?.GetItem()?.construction_data != null;

    public override void DoAction(PlayerCharacter? character, IItemSlot? slot)
    {
        if (!Component.Alive(character) || character!.Crafting is not PlayerCharacterCraft craft)
            return;
        if (!TryGetStack(slot, out InventoryData container, out InventoryItemData stack) || stack.GetItem() is not ItemData kind || kind.construction_data == null)
            return;
        int index = slot!.index;
        string uid = stack.uid;
        craft.CraftConstructionBuildMode(kind.construction_data, false, buildable =>
            PlayerCharacterInventory.SpendKit(container, index, uid, kind, buildable.GetComponent<Construction>()));
        TheAudio.Get()?.PlaySFX(PlayerCharacterCraft.SoundChannel, PlayerCharacterCraft.CraftSoundOf(kind), PlayerCharacterCraft.SoundVolume, true);
    }
}
