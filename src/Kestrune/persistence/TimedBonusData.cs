namespace Kestrune;

/// <summary>One running timed bonus of a player; <see cref="time"/> counts down in game hours.</summary>
[Serializable]
public class TimedBonusData
{
    public BonusType bonus;
    public float time;
    public float value;

    public TimedBonusData()
    {
    }

    public TimedBonusData(BonusType bonus, float time, float value)
    {
        this.bonus = bonus;
        this.time = time;
        this.value = value;
    }
}
