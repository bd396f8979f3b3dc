namespace Kestrune;

/// <summary>
/// The slots of the best bag the player wears, beside the equipment: shown with the equipment
/// while a bag is worn and hidden with it.
/// </summary>
public class BagPanel : ItemSlotPanel
{
    private static BagPanel? instance;

    public PlayerUI? parent_ui { get; private set; }

    protected override void Awake()
    {
        slot_type = SlotType.Bag;
        base.Awake();
        instance = this;
        parent_ui = GetComponentInParent<PlayerUI>(includeInactive: true);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (instance == this)
            instance = null;
    }

    /// <summary>Called every frame by the inventory (the bag panel itself sleeps while hidden).</summary>
    public void UpdateBag(bool equipment_open)
    {
        var player = parent_ui?.GetPlayer();
        var bag = player?.Inventory?.GetBestEquippedBag();
        if (equipment_open && bag != null && bag.GetItem() is ItemData kind)
            ShowBag(bag.uid, kind.bag_size);
        else if (IsVisible() || IsInventorySet())
            HideBag();
    }

    public void ShowBag(string uid, int max)
    {
        if (string.IsNullOrEmpty(uid))
            return;
        if (uid != inventory_uid && !SetInventory(InventoryType.Bag, uid, max))
            return;
        inventory_size = max;
        current_player = parent_ui?.GetPlayer();
        FitToSlots(max);
        if (!IsVisible())
        {
            SetVisible(true);
            RefreshPanel();
        }
    }

    public void HideBag()
    {
        SetInventory(InventoryType.Bag, "", 0);
        SetVisible(false);
    }

    public string GetStorageUID() => inventory_uid;

    public static BagPanel? Get() => Alive(instance) ? instance : null;
}
