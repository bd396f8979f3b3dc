namespace Kestrune;

/// <summary>Player attribute kinds. The values are stored in saves and content.</summary>
public enum AttributeType
{
    None = 0,
    Health = 2,
    Happiness = 4,
    Hunger = 6,
    Thirst = 8,
    Attribute5 = 50,
    Attribute6 = 60,
    Attribute7 = 70,
    Attribute8 = 80,
    Attribute9 = 90,
}
