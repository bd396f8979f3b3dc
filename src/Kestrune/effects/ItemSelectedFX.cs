namespace Kestrune;

/// <summary>
/// The item in hand, shown at the pointer on the ground while an inventory slot is selected, so
/// the player sees what a click will use; over something the item can be used on it names the
/// action ("Plant", "Water"). Hidden for gamepad controls (the hand then has no pointer), while a
/// stack is being dragged (the interface shows that one) and while the pointer is over the interface.
/// </summary>
public class ItemSelectedFX : Component
{
    private static ItemSelectedFX? instance;

    /// <summary>Nearest hovered thing within this of the pointer counts as the target.</summary>
    public const float HoverRange = 999f;

    public SceneObject? icon_group;
    public SpriteRenderer? icon;
    public Text? title;

    public static ItemSelectedFX? Get() => Alive(instance) ? instance : null;

    protected override void Awake()
    {
        instance = this;
        icon_group?.SetActive(false);
        if (title != null)
            title.enabled = false;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    protected override void Update()
    {
        if (PlayerControlsMouse.Get() is PlayerControlsMouse mouse)
            transform.position = mouse.floor_pos;
        if (TheCamera.GetCamera() is Camera cam)
            transform.rotation = cam.transform.rotation;

        ItemSlot? slot = ItemSlotPanel.GetSelectedSlotInAllPanels();
        ItemData? item = slot?.GetItem();
        // Looked for only with an item in hand: the walk over every selectable is not free.
        Selectable? select = item != null ? Selectable.GetNearestHover(transform.position, HoverRange) : null;
        PlayerCharacter? player = PlayerCharacter.GetFirst();
        MAction? action = item?.FindMergeAction(select);

        if (title != null)
        {
            title.enabled = action != null && player != null && action.CanDoAction(player, slot, select);
            title.text = action?.title ?? "";
        }

        bool gamepad = PlayerControls.Get()?.IsGamePad() ?? false;
        bool over_interface = UserInterface.IsOverInterface(Input.mousePosition);
        bool show = slot != null && !gamepad && !ItemSlotPanel.dragging && !over_interface;
        if (icon_group != null && icon_group.activeSelf != show)
            icon_group.SetActive(show);
        if (show && item != null && icon != null)
            icon.sprite = item.GetIcon();
    }
}
