namespace Kestrune;

/// <summary>
/// What a player can sleep on: how much each attribute gains per game hour while the player
/// sleeps there. The sleep action implements it; the attributes read it from the character's
/// sleep target, so they need not know which action put the player to bed.
/// </summary>
public interface ISleepTarget
{
    float sleep_hp_hour { get; }
    float sleep_hunger_hour { get; }
    float sleep_thirst_hour { get; }
    float sleep_hapiness_hour { get; }
}
