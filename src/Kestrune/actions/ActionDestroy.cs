namespace Kestrune;

/// <summary>
/// Breaks a thing at once, without hitting it down: a fence pulled out, a torch put out. It dies
/// (dropping its loot) half a second after the player starts the motion.
/// </summary>
public class ActionDestroy : AAction
{
    /// <summary>The motion the player plays facing the thing while it goes.</summary>
    public string animation = "";

    public const float Duration = 0.5f;

    public override bool CanDoAction(PlayerCharacter? character, Selectable? select) =>
        select?.GetDestructible() is Destructible target && !target.IsDead();

    public override void DoAction(PlayerCharacter? character, Selectable? select)
    {
        if (select?.GetDestructible() is not Destructible target)
            return;
        target.KillIn(Duration);
        character?.TriggerAction(animation, select.GetPosition(), Duration);
    }
}
