namespace Kestrune;

/// <summary>Digs a buried spot with an equipped tool of the group (a shovel), which wears by one use.</summary>
public class ActionDigAuto : AAction
{
    public GroupData? required_item;

    public const float Duration = 1.5f;

    public override bool CanDoAction(PlayerCharacter? character, Selectable? select) => Tool(character) != null;

    public override void DoAction(PlayerCharacter? character, Selectable? select)
    {
        if (character == null || select?.GetComponent<DigSpot>() is not DigSpot spot)
            return;
        character.TriggerAction(PlayerCharacterAnim.GetDigAnim(), spot.transform.position, Duration, () =>
        {
            if (!Component.Alive(spot))
                return;
            spot.Dig();
            // Whatever is in hand now: the tool may have been swapped during the motion.
            if (Tool(character) is InventoryItemData tool)
                tool.durability -= 1f;
        });
    }

    private InventoryItemData? Tool(PlayerCharacter? character) =>
        required_item == null ? null : InventoryOf(character)?.EquipData?.GetFirstItemInGroup(required_item);
}
