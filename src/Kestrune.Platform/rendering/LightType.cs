namespace Kestrune;

/// <summary>The kinds of light. Only directional lights light the scene for now.</summary>
public enum LightType
{
    Directional = 0,
    Point = 1,
    Spot = 2,
}
