namespace Kestrune;

/// <summary>
/// A source that refills over game time and hands out one item per use: a berry bush, a nest, a
/// fishing spot, a water source. Its stock is kept in the save under its uid followed by
/// "_amount", so an emptied bush is still empty after a load and refills from there.
/// </summary>
public class ItemProvider : Component, IGameTimeCatchUp
{
    /// <summary>Most items it holds.</summary>
    public int item_max = 3;

    /// <summary>Game hours to grow one item.</summary>
    public float item_spawn_time = 2f;

    /// <summary>Using the object takes an item; otherwise only actions take from it.</summary>
    public bool take_by_default;

    /// <summary>What it gives.</summary>
    public ItemData? item;

    /// <summary>Model i shows exactly while the stock is above i (berries on the bush).</summary>
    public SceneObject?[] item_models = [];

    public SoundClip? take_sound;

    /// <summary>The current stock.</summary>
    public int nb_item = 1;

    /// <summary>Game hours towards the next item; starts again after a load.</summary>
    public float item_progress { get; private set; }

    public const string AmountSuffix = "_amount";
    public const float TakeDuration = 0.5f;
    public const string TakeChannel = "item";
    public const float TakeVolume = 0.8f;

    private UniqueID? unique_id;
    private Selectable? select;

    protected override void Awake()
    {
        unique_id = GetComponent<UniqueID>();
        select = GetComponent<Selectable>();
    }

    protected override void Start()
    {
        if (item == null)
            Log.Warning("Item provider " + name + " names no item: it holds nothing to take");
        if (PlayerData.Get() is PlayerData save && save.HasUniqueID(GetAmountUID()))
        {
            // A save is untrusted: a stock outside what the provider can hold was never written by the game.
            nb_item = Math.Clamp(save.GetUniqueID(GetAmountUID()), 0, Math.Max(item_max, 0));
        }
        if (take_by_default)
            select?.onUse.Add(OnUse);
        ShowModels();
    }

    protected override void Update()
    {
        float hours = TheGame.FrameGameHours();
        if (hours > 0f)
        {
            item_progress += hours;
            if (item_progress > item_spawn_time)
            {
                nb_item = Math.Min(nb_item + 1, item_max);
                item_progress = 0f;
                SaveAmount();
            }
        }
        ShowModels();
    }

    /// <summary>The items that grew while it slept, as many as the hours make, up to the most it holds.</summary>
    public void CatchUp(float hours)
    {
        if (!(hours > 0f) || !(item_spawn_time > 0f))
            return;
        item_progress += hours;
        while (item_progress > item_spawn_time)
        {
            nb_item = Math.Min(nb_item + 1, item_max);
            item_progress -= item_spawn_time;
        }
        SaveAmount();
        ShowModels();
    }

    private void ShowModels()
    {
        for (int i = 0; i < item_models.Length; i++)
        {
            SceneObject? model = item_models[i];
            bool shown = i < nb_item;
            if (SceneObject.Alive(model) && model!.activeSelf != shown)
                model.SetActive(shown);
        }
    }

    /// <summary>
    /// The player reaches for an item and gets it after the motion. The stock is looked at only
    /// now: the item comes even if another hand emptied the provider meanwhile.
    /// </summary>
    public void OnUse(PlayerCharacter? player)
    {
        if (nb_item <= 0 || item == null || !Alive(player))
            return;
        player!.TriggerAction(PlayerCharacterAnim.GetTakeAnim(), transform.position, TakeDuration, () =>
        {
            RemoveItem();
            GainItem(player);
            PlayTakeSound();
        });
    }

    /// <summary>One item fewer (never below none); the stock is saved.</summary>
    public void RemoveItem()
    {
        if (nb_item > 0)
            nb_item--;
        SaveAmount();
    }

    /// <summary>The player gains one of the item; what the inventory cannot hold falls at the player's feet.</summary>
    public void GainItem(PlayerCharacter? player)
    {
        if (item != null && Alive(player))
            player!.Inventory?.GainItem(item, 1, transform.position);
    }

    public void PlayTakeSound() => TheAudio.Get()?.PlaySFX(TakeChannel, take_sound, TakeVolume, true);

    public bool HasItem() => nb_item > 0;

    public int GetNbItem() => nb_item;

    public string GetUID() => Alive(unique_id) ? unique_id!.unique_id ?? "" : "";

    /// <summary>The save key of the stock; "" without a uid, which the save never keeps.</summary>
    public string GetAmountUID() => GetUID().Length > 0 ? GetUID() + AmountSuffix : "";

    private void SaveAmount() => PlayerData.Get()?.SetUniqueID(GetAmountUID(), nb_item);
}
