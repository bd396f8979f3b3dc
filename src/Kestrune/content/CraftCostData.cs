namespace Kestrune;

/// <summary>
/// What one craft of a craftable takes, counted from its recipe lists. Made fresh on every
/// request, so a caller may change it freely.
/// </summary>
public class CraftCostData
{
    public Dictionary<ItemData, int> craft_items = new();
    public Dictionary<GroupData, int> craft_fillers = new();
    public Dictionary<CraftData, int> craft_requirements = new();
    public GroupData? craft_near;
}
