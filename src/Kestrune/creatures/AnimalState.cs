namespace Kestrune;

/// <summary>What a wild animal is doing; the numbers are kept in saves and content.</summary>
public enum AnimalState
{
    Wander = 0,
    Alerted = 2,
    Escape = 4,
    Attack = 6,
    MoveTo = 10,
    Dead = 20,
}
