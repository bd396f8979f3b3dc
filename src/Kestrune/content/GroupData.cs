namespace Kestrune;

/// <summary>
/// A named group that ties recipes, actions and tools together ("fire", "cutting tool" ...).
/// Groups are told apart by the asset itself, never by <see cref="group_id"/>, so two assets
/// that happen to share an id are still two groups.
/// </summary>
public class GroupData : DataAsset
{
    public string group_id = "";
    public string title = "";
    public Sprite? icon;

    /// <summary>
    /// The icon: the authored one, or else that of the first item of the group (an axe for the
    /// cutting tools), since a group has no model of its own. Null when neither exists.
    /// </summary>
    public Sprite? GetIcon()
    {
        if (icon?.texture != null)
            return icon;
        foreach (var item in ItemData.GetAll())
        {
            if (item.HasGroup(this) && item.GetIcon() is Sprite drawn)
                return drawn;
        }
        return icon;
    }
}
