namespace Kestrune;

/// <summary>Where lines sit across their box.</summary>
public enum TextAlign
{
    Left = 0,
    Center = 1,
    Right = 2,
}
