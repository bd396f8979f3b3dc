namespace Kestrune;

/// <summary>A kind of plant a player sows.</summary>
public class PlantData : CraftData
{
    public ObjectTemplate? plant_prefab;

    /// <summary>A plant is pictured grown (its last stage), or as sown when it has no stages.</summary>
    public override ObjectTemplate? GetIconModel() => growth_stage_prefabs.LastOrDefault(p => p != null) ?? plant_prefab;

    /// <summary>One template per growth stage, youngest first.</summary>
    public ObjectTemplate?[] growth_stage_prefabs = [];

    private static readonly List<PlantData> plant_data = new();

    public static void Load(string folder)
    {
        plant_data.Clear();
        plant_data.AddRange(Content.LoadAll<PlantData>(folder));
    }

    public static new PlantData? Get(string? id)
    {
        foreach (PlantData data in plant_data)
        {
            if (data.id == id)
                return data;
        }
        return null;
    }

    /// <summary>The registry itself, in load order; callers must not change it.</summary>
    public static new List<PlantData> GetAll() => plant_data;

    internal static new void Unload() => plant_data.Clear();

    /// <summary>The template of a growth stage; a stage the plant has no template for falls back to the main one.</summary>
    public ObjectTemplate? GetStagePrefab(int stage)
    {
        if (stage >= 0 && stage < growth_stage_prefabs.Length)
            return growth_stage_prefabs[stage];
        return plant_prefab;
    }
}
