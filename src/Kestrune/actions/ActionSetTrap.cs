namespace Kestrune;

/// <summary>Sets a sprung trap again; offered only while it is sprung.</summary>
public class ActionSetTrap : SAction
{
    public override bool CanDoAction(PlayerCharacter? character, Selectable? select) =>
        select?.GetComponent<Trap>() is Trap trap && !trap.IsActive();

    public override void DoAction(PlayerCharacter? character, Selectable? select)
    {
        if (select?.GetComponent<Trap>() is Trap trap)
            trap.Activate();
    }
}
