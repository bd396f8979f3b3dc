namespace Kestrune;

/// <summary>How an item or construction wears out. The values are stored in content.</summary>
public enum DurabilityType
{
    None = 0,

    /// <summary>Lost per use, by whoever uses the item.</summary>
    UsageCount = 5,

    /// <summary>Lost with game time, but only while equipped.</summary>
    UsageTime = 8,

    /// <summary>Lost with game time wherever the item is.</summary>
    Spoilage = 10,
}
