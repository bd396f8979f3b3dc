namespace Kestrune;

/// <summary>Picks the fruit of a plant that bears one, half a second after the player reaches for it.</summary>
public class ActionHarvest : AAction
{
    public const float Duration = 0.5f;

    public override bool CanDoAction(PlayerCharacter? character, Selectable? select) =>
        select?.GetComponent<Plant>() is Plant plant && plant.HasFruit();

    public override void DoAction(PlayerCharacter? character, Selectable? select)
    {
        if (character == null || select?.GetComponent<Plant>() is not Plant plant)
            return;
        character.TriggerAction(PlayerCharacterAnim.GetTakeAnim(), plant.transform.position, Duration, () =>
        {
            // The plant may have gone during the motion.
            if (Component.Alive(plant))
                plant.Harvest(character);
        });
    }
}
