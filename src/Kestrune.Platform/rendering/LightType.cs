namespace Kestrune;

/// <summary>The kinds of light. The window draws the first directional light and point lights; spot lights are not drawn.</summary>
public enum LightType
{
    Directional = 0,
    Point = 1,
    Spot = 2,
}
