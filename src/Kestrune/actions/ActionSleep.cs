namespace Kestrune;

/// <summary>
/// Sleeps in a bed: the clock runs <see cref="sleep_speed_mult"/> times faster and the attributes
/// change at the rates per game hour below until the player wakes (moving, acting, eating or
/// being hurt wakes it).
/// </summary>
public class ActionSleep : SAction
{
    public float sleep_hp_hour;
    public float sleep_hunger_hour;
    public float sleep_thirst_hour;
    public float sleep_hapiness_hour;
    public float sleep_speed_mult = 8f;

    public override void DoAction(PlayerCharacter? character, Selectable? select)
    {
        if (Component.Alive(character) && select?.GetComponent<Construction>() is Construction)
            character!.Sleep(this);
    }
}
