namespace Kestrune;

/// <summary>Which hand or side an equipped model attaches to. The values are stored in content.</summary>
public enum EquipSide
{
    Default = 0,
    Right = 2,
    Left = 4,
}
