namespace Kestrune;

/// <summary>
/// An action of an item used on something of the target group: another item (dropped on it in
/// an inventory) or a world object (the player uses the object with the item selected). Picked
/// from the item's own menu, it acts on the nearest object of the group, and is offered only
/// while the player stands within that object's use range.
/// </summary>
public class MAction : SAction
{
    /// <summary>The group the other side must belong to.</summary>
    public GroupData? merge_target;

    /// <summary>How far the item's menu looks for an object of the target group.</summary>
    public const float TargetSearchRange = 999f;

    /// <summary>Uses the item in <paramref name="slot"/> on the item in <paramref name="slot_other"/>.</summary>
    public virtual void DoAction(PlayerCharacter? character, IItemSlot? slot, IItemSlot? slot_other) { }

    /// <summary>Uses the item in <paramref name="slot"/> on a world object.</summary>
    public virtual void DoAction(PlayerCharacter? character, IItemSlot? slot, Selectable? select) { }

    public virtual bool CanDoAction(PlayerCharacter? character, IItemSlot? slot, IItemSlot? slot_other) =>
        merge_target != null && slot_other?.GetItem() is ItemData other && other.HasGroup(merge_target);

    public virtual bool CanDoAction(PlayerCharacter? character, IItemSlot? slot, Selectable? select) =>
        Component.Alive(select) && select!.HasGroup(merge_target);

    public override bool CanDoAction(PlayerCharacter? character, IItemSlot? slot)
    {
        Selectable? target = FindTarget(character);
        return target != null && target.IsInUseRange(character!.transform.position) && CanDoAction(character, slot, target);
    }

    public override void DoAction(PlayerCharacter? character, IItemSlot? slot)
    {
        Selectable? target = FindTarget(character);
        if (target != null)
            DoAction(character, slot, target);
    }

    /// <summary>The nearest object of the target group, wherever it is: the range is the caller's test.</summary>
    private Selectable? FindTarget(PlayerCharacter? character)
    {
        if (!Component.Alive(character) || merge_target == null)
            return null;
        return Selectable.GetNearestGroup(merge_target, character!.transform.position, TargetSearchRange);
    }
}
