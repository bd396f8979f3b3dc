namespace Kestrune.WorldGen;

/// <summary>How much room an object a biome scatters keeps around itself, and where in its zone it may stand.</summary>
public class WorldGenObject : Component
{
    /// <summary>The radius no other object of the zone may come within.</summary>
    public float size = 1f;

    /// <summary>The radius kept free of the other objects of its spawn group.</summary>
    public float size_group = 1f;

    public WorldGenObjectType type = WorldGenObjectType.Default;

    /// <summary>The distance from the zone's sides that <see cref="type"/> speaks of.</summary>
    public float edge_dist;
}
