namespace Kestrune;

/// <summary>Whose side an object with hit points is on; attackers choose their targets by it. The numbers are saved.</summary>
public enum AttackGroup
{
    /// <summary>Hit by a player who chooses to; creatures leave it alone.</summary>
    Neutral = 0,

    /// <summary>On the players' side: only hit with its required item in hand; aggressive creatures go for it.</summary>
    Ally = 10,

    /// <summary>Hostile: the player's attack button and pets go for it.</summary>
    Enemy = 20,

    /// <summary>Never hit by anyone.</summary>
    CantAttack = 50,
}
