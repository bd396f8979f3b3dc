namespace Kestrune;

/// <summary>Fishes at a spot that has a fish ready, with a fishing rod of the group equipped.</summary>
public class ActionFish : SAction
{
    public GroupData? fishing_rod;

    public override bool CanDoAction(PlayerCharacter? character, Selectable? select) =>
        Component.Alive(select) && select!.GetComponent<ItemProvider>() is ItemProvider provider && provider.HasItem()
        && fishing_rod != null && (InventoryOf(character)?.EquipData?.HasItemInGroup(fishing_rod, 1) ?? false);

    public override void DoAction(PlayerCharacter? character, Selectable? select)
    {
        if (!Component.Alive(character) || !Component.Alive(select))
            return;
        character!.FaceTorward(select!.GetPosition());
        if (select.GetComponent<ItemProvider>() is ItemProvider provider && provider.HasItem())
            character.FishItem(provider, 1);
    }
}
