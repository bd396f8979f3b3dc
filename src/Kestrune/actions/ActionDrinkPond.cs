namespace Kestrune;

/// <summary>Drinks from water in the world (a pond, a stream): the four amounts go to the attributes after the motion.</summary>
public class ActionDrinkPond : SAction
{
    public float drink_hp;
    public float drink_hunger;
    public float drink_thirst;
    public float drink_happiness;

    public const float Duration = 0.5f;

    public override void DoAction(PlayerCharacter? character, Selectable? select)
    {
        if (!Component.Alive(character) || select == null)
            return;
        PlayerCharacter player = character!;
        player.TriggerAction(PlayerCharacterAnim.GetTakeAnim(), select.GetPosition(), Duration, () =>
        {
            if (player.Attributes is not PlayerCharacterAttribute attributes)
                return;
            attributes.AddAttribute(AttributeType.Health, drink_hp);
            attributes.AddAttribute(AttributeType.Hunger, drink_hunger);
            attributes.AddAttribute(AttributeType.Thirst, drink_thirst);
            attributes.AddAttribute(AttributeType.Happiness, drink_happiness);
        });
    }
}
