namespace Kestrune;

/// <summary>Calls a waiting pet back to its owner's heel.</summary>
public class ActionPetCall : SAction
{
    public override bool CanDoAction(PlayerCharacter? character, Selectable? select) =>
        select?.GetComponent<Pet>() is Pet pet && character != null && pet.player_target == character && pet.is_waiting && !pet.IsDead();

    public override void DoAction(PlayerCharacter? character, Selectable? select) => select?.GetComponent<Pet>()?.Call();
}
