namespace Kestrune;

/// <summary>
/// An opened chest. It needs only the container's unique id; it closes when the player walks
/// farther than a little more than the chest's use range, on the cancel key, or by its button.
/// While open the world is not played under it.
/// </summary>
public class StoragePanel : ItemSlotPanel
{
    private static StoragePanel? instance;

    public Button? close_button;

    public PlayerCharacter? player { get; private set; }

    protected override void Awake()
    {
        slot_type = SlotType.Storage;
        base.Awake();
        instance = this;
        ActionStorage.interface_storage_panel = ShowStorage;
        TheUI.StoragePanelOpen = () => Get()?.IsVisible() ?? false;
        close_button?.onClick.Add(() => Hide(false));
        Hide(true);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (instance == this)
            instance = null;
    }

    protected override void Update()
    {
        base.Update();
        if (visible && (PlayerControls.Get()?.IsPressMenuCancel() ?? false) && !(TheGame.Get()?.IsPausedByPlayer() ?? false))
            Hide(false);
    }

    public void ShowStorage(PlayerCharacter player, string uid, int max)
    {
        if (string.IsNullOrEmpty(uid))
        {
            Log.Info(this + ": no storage to show (empty id)");
            return;
        }
        if (!SetInventory(InventoryType.Storage, uid, max))
            return;
        this.player = player;
        current_player = player;
        CancelSelectionAll();
        Show(false);
        RefreshPanel();
    }

    public override void Hide(bool instant = false)
    {
        base.Hide(instant);
        SetInventory(InventoryType.Storage, "", 0);
        CancelSelection();
    }

    public override void RefreshPanel()
    {
        base.RefreshPanel();
        if (!visible || !Alive(player) || Selectable.GetByUID(inventory_uid) is not Selectable select)
            return;
        float dist = (select.transform.position - player!.transform.position).Length();
        if (dist > 1.2f * select.use_range)
            Hide(false);
    }

    public string GetStorageUID() => inventory_uid;

    public static StoragePanel? Get() => Alive(instance) ? instance : null;
}
