using System.Numerics;

namespace Kestrune;

/// <summary>
/// Digs with the equipped tool of the cell: the nearest buried spot within reach, else the
/// nearest plant (dug up), else the bare ground ahead. The tool wears by one use either way.
/// </summary>
public class ActionDig : SAction
{
    public float dig_range = 2f;

    public const float Duration = 1.5f;

    public override bool CanDoAction(PlayerCharacter? character, IItemSlot? slot) =>
        slot?.GetInventory()?.type == InventoryType.Equipment;

    public override void DoAction(PlayerCharacter? character, IItemSlot? slot)
    {
        if (!Component.Alive(character) || slot?.GetInventory() is not InventoryData container)
            return;
        Vector3 pos = character!.transform.position;
        DigSpot? spot = DigSpot.GetNearest(pos, dig_range);
        Plant? plant = Plant.GetNearest(pos, dig_range);
        Vector3 face = spot != null ? spot.transform.position : plant != null ? plant.transform.position : pos + character.GetFacing();
        int index = slot.index;
        character.TriggerAction(PlayerCharacterAnim.GetDigAnim(), face, Duration, () =>
        {
            if (spot != null && Component.Alive(spot))
                spot.Dig();
            else if (spot == null && plant != null && Component.Alive(plant))
                plant.Kill();
            container.AddItemDurability(index, -1f);
        });
    }
}
