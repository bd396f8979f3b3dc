namespace Kestrune;

/// <summary>
/// Waters a plant from an equipped item of the group (a watering can): a can counted by uses loses
/// one, any other is used up and leaves its container in its place.
/// </summary>
public class ActionWaterPlant : AAction
{
    public GroupData? required_item;

    public const float Duration = 1f;

    public override bool CanDoAction(PlayerCharacter? character, Selectable? select) =>
        select?.GetComponent<Plant>() is Plant && WateringItem(character) != null;

    public override void DoAction(PlayerCharacter? character, Selectable? select)
    {
        if (character == null || select?.GetComponent<Plant>() is not Plant plant)
            return;
        if (WateringItem(character) is not InventoryItemData item || item.GetItem() is not ItemData data)
            return;
        if (data.durability_type == DurabilityType.UsageCount)
            item.durability -= 1f;
        else
            character.Inventory?.RemoveEquipItem(data.equip_slot);
        plant.AddWater(character);
        character.TriggerAction(PlayerCharacterAnim.GetWaterAnim(), plant.transform.position, Duration);
    }

    private InventoryItemData? WateringItem(PlayerCharacter? character) =>
        required_item == null ? null : InventoryOf(character)?.EquipData?.GetFirstItemInGroup(required_item);
}
