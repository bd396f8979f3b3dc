namespace Kestrune;

/// <summary>A kind of thing built in the world: fires, chests, walls, beds ...</summary>
public class ConstructionData : CraftData
{
    public ObjectTemplate? construction_prefab;

    public override ObjectTemplate? GetIconModel() => construction_prefab;

    /// <summary>The item the construction turns back into when a player takes it.</summary>
    public ItemData? take_item_data;

    public DurabilityType durability_type;
    public float durability;

    private static readonly List<ConstructionData> construction_data = new();

    public static void Load(string folder)
    {
        construction_data.Clear();
        construction_data.AddRange(Content.LoadAll<ConstructionData>(folder));
    }

    public static new ConstructionData? Get(string? id)
    {
        foreach (ConstructionData data in construction_data)
        {
            if (data.id == id)
                return data;
        }
        return null;
    }

    /// <summary>The registry itself, in load order; callers must not change it.</summary>
    public static new List<ConstructionData> GetAll() => construction_data;

    internal static new void Unload() => construction_data.Clear();

    public bool HasDurability() => durability_type != DurabilityType.None && durability >= 0.1f;
}
