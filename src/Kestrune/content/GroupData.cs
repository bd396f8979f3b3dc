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
}
