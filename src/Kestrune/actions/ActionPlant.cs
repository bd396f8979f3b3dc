namespace Kestrune;

/// <summary>Sows a seed: a ghost of its plant at the first growth stage to place; the seed goes once it is placed.</summary>
public class ActionPlant : SAction
{
    public override bool CanDoAction(PlayerCharacter? character, IItemSlot? slot) => slot?.GetItem()?.plant_data != null;

    public override void DoAction(PlayerCharacter? character, IItemSlot? slot)
    {
        if (!Component.Alive(character) || character!.Crafting is not PlayerCharacterCraft craft)
            return;
        if (!TryGetStack(slot, out InventoryData container, out InventoryItemData stack) || stack.GetItem() is not ItemData kind || kind.plant_data == null)
            return;
        int index = slot!.index;
        string uid = stack.uid;
        craft.CraftPlantBuildMode(kind.plant_data, 0, false, _ =>
        {
            // Only the seed that was sown is used up, not whatever took its slot meanwhile.
            if (container.GetItem(index) is InventoryItemData still && still.uid == uid)
                container.RemoveItemAt(index, 1);
        });
        TheAudio.Get()?.PlaySFX(PlayerCharacterCraft.SoundChannel, PlayerCharacterCraft.CraftSoundOf(kind), PlayerCharacterCraft.SoundVolume, true);
    }
}
