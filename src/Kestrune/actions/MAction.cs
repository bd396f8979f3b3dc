namespace Kestrune;

/// <summary>An action of an item used on a world object or on another item of the target group.</summary>
public class MAction : SAction
{
    /// <summary>The group the other side must belong to.</summary>
    public GroupData? merge_target;
}
