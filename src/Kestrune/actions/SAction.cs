namespace Kestrune;

/// <summary>
/// Something a player does to a world object or with an item, offered in an action menu.
/// Actions are shared, stateless assets: what they change lives in the player, the world object
/// or the save state.
/// </summary>
public class SAction : DataAsset
{
    /// <summary>Shown on the action's button.</summary>
    public string title = "";
}
