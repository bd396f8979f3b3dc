namespace Kestrune;

/// <summary>What a tame creature is doing.</summary>
public enum PetState
{
    Idle = 0,
    Follow = 2,
    Attack = 5,
    Dig = 8,
    Pet = 10,
    MoveTo = 15,
    Dead = 20,
}
