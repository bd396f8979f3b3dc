namespace Kestrune;

/// <summary>
/// Cuts a plant back to its first stage: it keeps its place, record and fruit, and what cutting
/// yields (its loot) falls beside it.
/// </summary>
public class ActionCutPlant : AAction
{
    public const float Duration = 0.5f;

    public override bool CanDoAction(PlayerCharacter? character, Selectable? select) =>
        select?.GetComponent<Plant>() is Plant;

    public override void DoAction(PlayerCharacter? character, Selectable? select)
    {
        if (character == null || select?.GetComponent<Plant>() is not Plant plant)
            return;
        character.TriggerAction(PlayerCharacterAnim.GetTakeAnim(), plant.transform.position, Duration, () =>
        {
            if (!Component.Alive(plant))
                return;
            Destructible? destruct = plant.GetDestructible();
            plant.GrowPlant(0);
            // The old object goes at the end of the frame, so its sound and loot are still at hand.
            if (destruct != null)
            {
                TheAudio.Get()?.PlaySFX(Destructible.SoundChannel, destruct.death_sound, Destructible.FeedbackVolume, true);
                destruct.SpawnLoots();
            }
        });
    }
}
