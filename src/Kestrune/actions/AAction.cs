namespace Kestrune;

/// <summary>
/// An action run straight away when the player uses an object, without a menu: the first of an
/// object's automatic actions that can be done is the one run.
/// </summary>
public class AAction : SAction
{
    public override void DoAction(PlayerCharacter? character, Selectable? select) { }

    public override bool CanDoAction(PlayerCharacter? character, Selectable? select) => true;
}
