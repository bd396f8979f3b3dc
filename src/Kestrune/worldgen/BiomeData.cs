namespace Kestrune.WorldGen;

/// <summary>A kind of zone of a generated world: its ground, its height, whether it is a lake, and what grows on it.</summary>
[ContentFolder("Biomes")]
public class BiomeData : DataAsset
{
    /// <summary>Also the name the zone's object takes.</summary>
    public string id = "";

    /// <summary>Weight in the draw of a zone's biome.</summary>
    public float probability = 1f;

    /// <summary>May be the zone the player starts in.</summary>
    public bool starting_zone;

    public Material? floor_material;

    /// <summary>Height of the top of the zone's floor.</summary>
    public float elevation;

    /// <summary>The zone is a lake: walkers are kept out and its surface can be drunk from.</summary>
    public bool is_water;

    public BiomeSpawnData?[] spawns = [];
}
