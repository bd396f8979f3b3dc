namespace Kestrune;

/// <summary>Bonus effect kinds. The values are stored in saves and content.</summary>
public enum BonusType
{
    None = 0,
    SpeedBoost = 5,
    AttackBoost = 7,
    ArmorBoost = 8,
    HealthUp = 10,
    HungerUp = 11,
    ThirstUp = 12,
    HappyUp = 13,
    Invulnerable = 20,
}
