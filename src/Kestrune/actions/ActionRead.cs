namespace Kestrune;

/// <summary>Reads a note, a book or a sign: its title and description in the text reading panel.</summary>
public class ActionRead : SAction
{
    public const int PanelId = 0;

    public override void DoAction(PlayerCharacter? character, IItemSlot? slot)
    {
        if (slot?.GetItem() is ItemData item)
            ReadPanel.Get(PanelId)?.ShowPanel(item.title, item.desc);
    }

    /// <summary>A sign or a book lying in the world reads from its own kind's title and description.</summary>
    public override void DoAction(PlayerCharacter? character, Selectable? select)
    {
        if (Component.Alive(select) && select!.GetComponent<Craftable>()?.GetData() is CraftData data)
            ReadPanel.Get(PanelId)?.ShowPanel(data.title, data.desc);
    }
}
