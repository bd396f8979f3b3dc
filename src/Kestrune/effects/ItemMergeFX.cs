namespace Kestrune;

/// <summary>
/// A hint floating over a thing that the item in hand can be used on, with the item's icon and the
/// action's name: with a gamepad or on a phone there is no pointer to hover things with, so the
/// player is shown which ones the held item works on. One is made for each thing that belongs to a
/// group, under the scene's shared "FX" object.
/// </summary>
public class ItemMergeFX : Component
{
    private static ItemMergeFX? instance;

    public SceneObject? icon_group;
    public SpriteRenderer? icon;
    public Text? title;
    public Selectable? target;

    /// <summary>The last one made.</summary>
    public static ItemMergeFX? Get() => Alive(instance) ? instance : null;

    /// <summary>A hint over the thing, from the game's template; null when the game names none.</summary>
    public static ItemMergeFX? Create(Selectable target)
    {
        ObjectTemplate? template = GameData.Get()?.item_merge_fx;
        if (template == null || !Alive(target))
            return null;
        SceneObject parent = SceneObject.Find("FX") ?? SceneObject.Create("FX");
        SceneObject obj = Templates.Instantiate(template, target.GetPosition(), System.Numerics.Quaternion.Identity);
        obj.transform.SetParent(parent.transform, worldPositionStays: true);
        ItemMergeFX? fx = obj.GetComponent<ItemMergeFX>();
        if (fx == null)
        {
            Log.Warning("The item merge effect " + template + " has no ItemMergeFX");
            SceneObject.Destroy(obj);
            return null;
        }
        fx.target = target;
        instance = fx;
        return fx;
    }

    protected override void Update()
    {
        if (!Alive(target))
        {
            SceneObject.Destroy(sceneObject);
            return;
        }
        bool show = false;
        if (target!.IsActive())
        {
            transform.position = target.GetPosition();
            if (TheCamera.Get() is TheCamera cam)
                transform.rotation = cam.GetFacingRotation();
            ItemSlot? slot = ItemSlotPanel.GetSelectedSlotInAllPanels();
            ItemData? item = slot?.GetItem();
            MAction? action = item?.FindMergeAction(target);
            if (action != null)
            {
                foreach (PlayerCharacter player in PlayerCharacter.GetAll())
                {
                    if (!action.CanDoAction(player, slot, target))
                        continue;
                    show = true;
                    if (icon != null)
                        icon.sprite = item!.GetIcon();
                    if (title != null)
                        title.text = action.title;
                }
            }
        }
        if (icon_group != null && icon_group.activeSelf != show)
            icon_group.SetActive(show);
    }
}
