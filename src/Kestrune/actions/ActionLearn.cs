/*
 * Teaches only once a live reader with crafting and a filled cell are confirmed, so a failed check
 * costs no item.
 */
namespace Kestrune;

/// <summary>Reads a book or a scroll: every recipe it lists is unlocked for the reader.</summary>
public class ActionLearn : SAction
{
    public SoundClip? learn_audio;
    public bool destroy_on_learn = true;
    public CraftData?[] learn_list = [];

    public const string SoundChannel = "learn";

    public override void DoAction(PlayerCharacter? character, IItemSlot? slot)
    {
        if (!Component.Alive(character) || character!.Crafting is not PlayerCharacterCraft craft)
            return;
        if (!TryGetStack(slot, out InventoryData container, out _))
            return;
        // Null entries are skipped; an empty list still plays the sound and can use up the item.
        foreach (CraftData? data in learn_list)
        {
            if (data != null)
                craft.LearnCraft(data.id);
        }
        TheAudio.Get()?.PlaySFX(SoundChannel, learn_audio, PlayerCharacterCraft.SoundVolume, true);
        // The slot cannot be null here, since TryGetStack succeeded on it.
        if (destroy_on_learn)
            container.RemoveItemAt(slot!.index, 1);
    }
}
