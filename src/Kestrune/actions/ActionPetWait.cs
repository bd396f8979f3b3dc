namespace Kestrune;

/// <summary>Tells one's own pet to stay where it is; offered while it follows.</summary>
public class ActionPetWait : SAction
{
    public override bool CanDoAction(PlayerCharacter? character, Selectable? select) =>
        select?.GetComponent<Pet>() is Pet pet && character != null && pet.player_target == character && !pet.is_waiting && !pet.IsDead();

    public override void DoAction(PlayerCharacter? character, Selectable? select) => select?.GetComponent<Pet>()?.Wait();
}
