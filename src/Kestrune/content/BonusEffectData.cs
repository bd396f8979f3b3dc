namespace Kestrune;

/// <summary>A bonus granted while an item is worn or for a while after eating.</summary>
public class BonusEffectData : DataAsset
{
    public string effect_id = "";
    public BonusType type;
    public float value;

    /// <summary>The bonus that raises an attribute's gain; <see cref="BonusType.None"/> for attributes without one.</summary>
    public static BonusType GetAttributeBonusType(AttributeType type) => type switch
    {
        AttributeType.Health => BonusType.HealthUp,
        AttributeType.Hunger => BonusType.HungerUp,
        AttributeType.Thirst => BonusType.ThirstUp,
        AttributeType.Happiness => BonusType.HappyUp,
        _ => BonusType.None,
    };
}
