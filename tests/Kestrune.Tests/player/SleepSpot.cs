namespace Kestrune.Tests;

/// <summary>A place to sleep with its own rates per game hour, standing in for the bed a construction offers.</summary>
internal sealed class SleepSpot : SAction, ISleepTarget
{
    public float hp;
    public float hunger;
    public float thirst;
    public float happiness;

    float ISleepTarget.sleep_hp_hour => hp;
    float ISleepTarget.sleep_hunger_hour => hunger;
    float ISleepTarget.sleep_thirst_hour => thirst;
    float ISleepTarget.sleep_hapiness_hour => happiness;
}
