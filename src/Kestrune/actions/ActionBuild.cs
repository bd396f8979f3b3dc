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
        {
            // The slot may have been emptied or refilled while the ghost was placed: only the
            // kit that started the building is used up.
            if (container.GetItem(index) is not InventoryItemData still || still.uid != uid)
                return;
            if (kind.HasDurability() && buildable.GetComponent<Construction>()?.SaveData is BuiltConstructionData record)
                record.durability = still.durability;
            container.RemoveItemAt(index, 1);
        });
        TheAudio.Get()?.PlaySFX(PlayerCharacterCraft.SoundChannel, kind.craft_sound, PlayerCharacterCraft.SoundVolume, true);
    }
}
