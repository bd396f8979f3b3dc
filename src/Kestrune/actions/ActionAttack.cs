namespace Kestrune;

/// <summary>The menu's "attack": the player goes for the thing and hits it once in reach.</summary>
public class ActionAttack : SAction
{
    public override void DoAction(PlayerCharacter? character, Selectable? select)
    {
        if (select?.GetDestructible() is Destructible target)
            character?.Attack(target);
    }
}
