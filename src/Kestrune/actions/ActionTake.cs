namespace Kestrune;

/// <summary>
/// Takes a construction down into its item (a trap back into a trap kit): the item keeps the
/// construction's wear and uid, and the construction goes at once. Without room for the item it
/// stays where it is.
/// </summary>
public class ActionTake : SAction
{
    public override void DoAction(PlayerCharacter? character, Selectable? select)
    {
        if (InventoryOf(character) is not PlayerCharacterInventory inventory || select?.GetComponent<Construction>() is not Construction construct)
            return;
        if (construct.data?.take_item_data is not ItemData item || inventory.GetValidInventory(item, 1) is not InventoryData container)
            return;
        float durability = construct.SaveData?.durability ?? item.durability;
        container.AddItem(item.id, 1, durability, select.GetUID());
        select.Destroy(0f);
    }
}
