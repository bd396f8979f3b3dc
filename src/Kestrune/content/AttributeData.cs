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

    /// <summary>What the player is told as the value falls below <see cref="low_below"/> of its maximum; empty for no warning.</summary>
    public string low_warning = "";

    /// <summary>What the player is told once the value is empty and starts to cost health; empty for none.</summary>
    public string empty_warning = "";

    /// <summary>The fraction of the maximum under which the value counts as low.</summary>
    public float low_below = 0.3f;

    /// <summary>Played with each warning, so it is heard with the eyes elsewhere.</summary>
    public SoundClip? warning_sound;
}
