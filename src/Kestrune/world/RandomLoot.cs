namespace Kestrune;

/// <summary>Something an object may drop when it dies, with the chance that it does.</summary>
public class RandomLoot
{
    public CraftData? item;

    /// <summary>0 never, 1 always.</summary>
    public float probability;
}
