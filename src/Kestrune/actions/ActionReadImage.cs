namespace Kestrune;

/// <summary>Looks at a picture (a map, a drawing): the item's title over the picture in the picture reading panel.</summary>
public class ActionReadImage : SAction
{
    public const int PanelId = 1;

    public Sprite? image;

    public override void DoAction(PlayerCharacter? character, IItemSlot? slot)
    {
        if (slot?.GetItem() is ItemData item)
            ReadPanel.Get(PanelId)?.ShowPanel(item.title, image);
    }

    public override void DoAction(PlayerCharacter? character, Selectable? select)
    {
        if (Component.Alive(select) && select!.GetComponent<Craftable>()?.GetData() is CraftData data)
            ReadPanel.Get(PanelId)?.ShowPanel(data.title, image);
    }
}
