namespace Kestrune;

/// <summary>
/// A wild animal's temperament: whether it looks out for threats by itself, and whether it flees
/// or fights the threat it has.
/// </summary>
public enum AnimalBehavior
{
    /// <summary>Stands still and never reacts.</summary>
    None = 0,

    /// <summary>Looks out for threats and flees them.</summary>
    Escape = 5,

    /// <summary>Flees only once hurt.</summary>
    PassiveEscape = 10,

    /// <summary>Fights back only once hurt.</summary>
    PassiveDefense = 15,

    /// <summary>Looks out for threats and attacks them.</summary>
    Aggressive = 20,

    /// <summary>Attacks and never gives up the chase by distance.</summary>
    VeryAggressive = 25,
}
