namespace Kestrune;

/// <summary>
/// One occupied inventory slot. Containers replace these records rather than edit them,
/// so a holder of a record must not expect to see later changes.
/// </summary>
[Serializable]
public class InventoryItemData
{
    public string item_id = "";
    public int quantity;
    public float durability;
    public string uid = "";

    public InventoryItemData()
    {
    }

    public InventoryItemData(string item_id, int quantity, float durability, string uid)
    {
        this.item_id = item_id;
        this.quantity = quantity;
        this.durability = durability;
        this.uid = uid;
    }

    /// <summary>The definition of the item, or null when no item has this id any more.</summary>
    public ItemData? GetItem() => ItemData.Get(item_id);
}
