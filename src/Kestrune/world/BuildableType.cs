namespace Kestrune;

/// <summary>How a construction or plant is placed: anywhere, or on the grid at quarter turns.</summary>
public enum BuildableType
{
    Default = 0,
    Grid = 10,
}
