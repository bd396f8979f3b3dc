namespace Kestrune;

/// <summary>
/// What the player wears and holds: slot i stands for one equip slot (the hand first). It opens
/// and closes with the inventory key, and keeps trying to bind while its player is missing.
/// </summary>
public class EquipPanel : ItemSlotPanel
{
    private static EquipPanel? instance;

    public PlayerUI? parent_ui { get; private set; }

    protected override void Awake()
    {
        slot_type = SlotType.Equipment;
        base.Awake();
        instance = this;
        parent_ui = GetComponentInParent<PlayerUI>(includeInactive: true);
        MarkSlotKinds();
    }

    // An empty place shows what goes there, as an outline and a faint name, so a player knows
    // where the helmet goes before owning one.
    private void MarkSlotKinds()
    {
        foreach (var s in slots)
        {
            if (s is not ItemSlot slot)
                continue;
            slot.ghost_label = SlotLabel(ItemData.GetEquipType(slot.index));
            if (slot.ghost_label.Length > 0 && Alive(slot.default_icon))
            {
                slot.default_icon!.image_type = ImageType.Outline;
                slot.default_icon.outline_width = 2f;
                slot.default_icon.color = new Color(0.96f, 0.93f, 0.86f, 0.3f);
            }
        }
    }

    public static string SlotLabel(EquipSlot kind) => kind switch
    {
        EquipSlot.Hand => "Hand",
        EquipSlot.Head => "Head",
        EquipSlot.Body => "Body",
        EquipSlot.Feet => "Feet",
        EquipSlot.Backpack => "Bag",
        EquipSlot.Accessory => "Charm",
        _ => "",
    };

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (instance == this)
            instance = null;
    }

    protected override void Start()
    {
        base.Start();
        InitInventory();
    }

    protected override void Update()
    {
        base.Update();
        InitInventory();
    }

    public override void AfterHide()
    {
        if (IsInventorySet())
            base.AfterHide();
    }

    // A worn item or a bag's stack left in hand behind a closed window would drop on the next floor click.
    public override void Hide(bool instant = false)
    {
        base.Hide(instant);
        var bag = BagPanel.Get();
        if (HasSlotSelected() || (bag?.HasSlotSelected() ?? false))
            CancelSelectionAll();
        bag?.Hide(instant);
    }

    public override void Show(bool instant = false)
    {
        base.Show(instant);
        RefreshPanel();
    }

    public void InitInventory()
    {
        if (IsInventorySet())
            return;
        var player = parent_ui?.GetPlayer();
        if (player?.Inventory is not PlayerCharacterInventory inv || inv.EquipData is not InventoryData data)
            return;
        SetInventory(InventoryType.Equipment, data.uid, 99);
        current_player = player;
        // Bound, but the equipment opens only when asked.
        Hide(true);
    }

    public static EquipPanel? Get() => Alive(instance) ? instance : null;
}
