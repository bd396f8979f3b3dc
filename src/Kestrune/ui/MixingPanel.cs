namespace Kestrune;

/// <summary>
/// An opened cooking pot: its ingredient slots (one unit a slot, filled from the hotbar like a
/// chest), a mix button that works only while the pot can mix, the dish's cooking progress and
/// the dish to take once it is ready. It needs only the pot; it closes when the player walks
/// farther than a little more than the pot's use range, on the cancel key, or by its button.
/// </summary>
public class MixingPanel : ItemSlotPanel
{
    private static MixingPanel? instance;

    public Button? close_button;
    public Button? mix_button;
    public Button? result_button;
    public Text? result_text;
    public ProgressBar? cook_bar;

    public PlayerCharacter? player { get; private set; }
    public MixingPot? pot { get; private set; }

    protected override void Awake()
    {
        slot_type = SlotType.Mixing;
        // The pot counts units by slot, so a slot never holds a stack.
        limit_one_item = true;
        base.Awake();
        instance = this;
        MixingPot.interface_mixing_panel = ShowMixing;
        TheUI.MixingPanelOpen = () => Get()?.IsVisible() ?? false;
        close_button?.onClick.Add(() => Hide(false));
        mix_button?.onClick.Add(() => Mix());
        result_button?.onClick.Add(() => TakeResult());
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
        if (visible)
            RefreshResult();
    }

    public void ShowMixing(PlayerCharacter player, MixingPot pot, string uid)
    {
        if (string.IsNullOrEmpty(uid) || !Alive(pot))
        {
            Log.Info(this + ": no pot to show (empty id)");
            return;
        }
        if (!SetInventory(InventoryType.Storage, uid, pot.max_items))
            return;
        this.player = player;
        this.pot = pot;
        current_player = player;
        CancelSelectionAll();
        Show(false);
        RefreshPanel();
    }

    public override void Hide(bool instant = false)
    {
        base.Hide(instant);
        SetInventory(InventoryType.Storage, "", 0);
        pot = null;
        CancelSelection();
    }

    /// <summary>Mixes the pot's ingredients; false (and nothing changes) when the pot cannot mix or no recipe is covered.</summary>
    public bool Mix()
    {
        if (!visible || !Alive(pot) || !pot!.CanMix())
            return false;
        CancelSelectionAll();
        ItemData? dish = pot.MixItems();
        if (dish == null)
            Log.Info(this + ": these ingredients make nothing");
        RefreshPanel();
        return dish != null;
    }

    /// <summary>The player takes the ready dish; false while it cooks or when there is none.</summary>
    public bool TakeResult()
    {
        if (!visible || !Alive(pot) || !Alive(player))
            return false;
        bool taken = pot!.TakeResult(player);
        RefreshPanel();
        return taken;
    }

    public override void RefreshPanel()
    {
        base.RefreshPanel();
        if (!visible || !Alive(player) || !Alive(pot))
            return;
        float dist = (pot!.transform.position - player!.transform.position).Length();
        float range = Alive(pot.select) ? pot.select!.use_range : 1f;
        if (dist > 1.2f * range)
        {
            Hide(false);
            return;
        }
        RefreshResult();
    }

    private void RefreshResult()
    {
        if (!Alive(pot))
            return;
        if (Alive(mix_button))
            mix_button!.interactable = pot!.CanMix();
        ItemData? dish = pot!.GetResult();
        bool ready = pot.IsResultReady();
        if (Alive(result_button))
            result_button!.interactable = ready;
        if (Alive(result_text))
            result_text!.text = dish == null ? "" : ready ? dish.title : dish.title + " (cooking)";
        if (Alive(cook_bar))
            cook_bar!.SetValue((int)MathF.Round(pot.GetCookProgress() * cook_bar.max_value));
    }

    public static MixingPanel? Get() => Alive(instance) ? instance : null;
}
