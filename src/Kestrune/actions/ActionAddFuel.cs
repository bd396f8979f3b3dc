namespace Kestrune;

/// <summary>Feeds a fire one fuel item: the fire burns the pit's <c>wood_add_fuel</c> game hours longer.</summary>
public class ActionAddFuel : MAction
{
    /// <summary>Kept for content; how near the player must be is the fire's own use range.</summary>
    public float range = 2f;

    public override void DoAction(PlayerCharacter? character, IItemSlot? slot, Selectable? select)
    {
        if (select?.GetComponent<Firepit>() is not Firepit fire || !TryGetStack(slot, out InventoryData container, out _))
            return;
        fire.AddFuel(fire.wood_add_fuel);
        container.RemoveItemAt(slot!.index, 1);
    }
}
