namespace Kestrune;

/// <summary>Whether a tooltip describes the object's own kind or the texts set on it.</summary>
public enum TooltipTargetType
{
    Automatic = 0,
    Custom = 10,
}
