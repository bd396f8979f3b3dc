namespace Kestrune;

/// <summary>One player attribute (health, hunger ...): its range and how it drifts per game hour.</summary>
public class AttributeData : DataAsset
{
    public AttributeType type;
    public string title = "";
    public float start_value = 100f;
    public float max_value = 100f;

    /// <summary>Change per game hour.</summary>
    public float value_per_hour = -100f;

    /// <summary>Health change per game hour while this attribute is at 0.</summary>
    public float deplete_hp_loss = -100f;

    /// <summary>Movement speed factor while this attribute is at 0.</summary>
    public float deplete_move_mult = 1f;
}
