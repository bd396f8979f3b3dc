namespace Kestrune.WorldGen;

/// <summary>
/// One group of objects a biome scatters over its zones (its trees, or its flowers): how many for
/// the zone's area, how far apart, how turned and sized, and which templates by weight.
/// </summary>
[ContentFolder("Biomes/Spawns")]
public class BiomeSpawnData : DataAsset
{
    /// <summary>More objects per area, and closer together.</summary>
    public float density = 50f;

    /// <summary>Fewer objects per area, and closer together (below 150).</summary>
    public float variance = 50f;

    public bool random_rotation;

    /// <summary>Each copy is scaled by 1 plus a value drawn in [−random_scale, random_scale].</summary>
    public float random_scale;

    public BiomeSpawn?[] spawns = [];

    /// <summary>A template drawn by weight; none when every weight is 0 or the draw lands on the very total.</summary>
    public ObjectTemplate? PickRandomPrefab()
    {
        float total = 0f;
        foreach (BiomeSpawn? spawn in spawns)
            total += spawn?.probability ?? 0f;
        float r = GameRandom.Range(0f, total);
        foreach (BiomeSpawn? spawn in spawns)
        {
            if (spawn == null)
                continue;
            if (spawn.probability > r)
                return spawn.prefab;
            r -= spawn.probability;
        }
        return null;
    }

    /// <summary>The target number of objects for a zone of this area (halves to the even count).</summary>
    public int TargetCount(float area) =>
        variance > 0f ? (int)MathF.Round(area * density / (variance * 10f), MidpointRounding.ToEven) : 0;

    /// <summary>How far apart two objects of the group stay at least.</summary>
    public float DensityDistance() => density > 0f ? (150f - variance) / density : 0f;
}
