namespace Kestrune.WorldGen;

/// <summary>One object template a spawn group may place, with its weight in the draw.</summary>
public sealed class BiomeSpawn
{
    public ObjectTemplate? prefab;

    public float probability = 1f;
}
