namespace Kestrune.WorldGen;

/// <summary>How a spawned object stands to the edge of its zone.</summary>
public enum WorldGenObjectType
{
    /// <summary>Kept its own size away from the zone's sides.</summary>
    Default = 0,

    /// <summary>Kept <c>edge_dist</c> away from the zone's sides.</summary>
    AvoidEdge = 10,

    /// <summary>Placed only within <c>edge_dist</c> of a side (a shore), yet its own size away from it.</summary>
    NearEdge = 12,
}
