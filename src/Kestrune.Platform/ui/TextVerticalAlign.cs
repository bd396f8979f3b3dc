namespace Kestrune;

/// <summary>Where the block of lines sits down its box.</summary>
public enum TextVerticalAlign
{
    Top = 0,
    Middle = 1,
    Bottom = 2,
}
