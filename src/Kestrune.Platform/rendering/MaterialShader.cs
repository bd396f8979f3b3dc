namespace Kestrune;

/// <summary>The surface programs a material can use.</summary>
public enum MaterialShader
{
    /// <summary>Lit by the sun and the ambient light, receives shadows; has the full blend property set.</summary>
    Standard = 0,

    /// <summary>Shows its colour and texture as they are; same properties as <see cref="Standard"/>.</summary>
    Unlit = 1,

    /// <summary>One flat unlit colour and nothing else ("_Color" only): outlines, markers.</summary>
    Color = 2,
}
