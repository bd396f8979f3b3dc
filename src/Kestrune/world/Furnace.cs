using System.Numerics;

namespace Kestrune;

/// <summary>
/// Turns one input stack into a product after a while (ore into bars) and drops the product at
/// its spawn point. The work under way is kept in the save under the furnace's uid (the product
/// as a stack of a container of its own, the hours worked and needed as keyed values), so the
/// stack the player put in is never lost to a save and load, nor to the furnace being broken or
/// taken down: then the product falls where it would have appeared.
/// </summary>
public class Furnace : Component, IGameTimeCatchUp
{
    /// <summary>Where products appear; without it, at the furnace itself.</summary>
    public SceneObject? spawn_point;

    /// <summary>Shown while working; may be absent.</summary>
    public SceneObject? active_fx;

    public SoundClip? put_audio;
    public SoundClip? finish_audio;

    public Selectable? select { get; private set; }

    /// <summary>The product being made, or none (an empty furnace).</summary>
    public ItemData? current_item { get; private set; }

    public int current_quantity { get; private set; }

    /// <summary>Game hours worked.</summary>
    public float timer { get; private set; }

    /// <summary>Game hours needed.</summary>
    public float duration { get; private set; }

    public const string WorkSuffix = "_furnace";
    public const string DurationSuffix = "_furnace_duration";
    public const string SoundChannel = "furnace";
    public const float SoundVolume = 0.8f;

    /// <summary>Furnace sounds are heard only this near to the camera's target.</summary>
    public const float SoundRange = 10f;

    // Hours are kept in the save's integer table in thousandths.
    private const float SavedHourScale = 1000f;

    private static readonly Registry<Furnace> furnace_list = new();
    private UniqueID? unique_id;

    protected override void Awake()
    {
        furnace_list.Add(this);
        select = GetComponent<Selectable>();
        unique_id = GetComponent<UniqueID>();
        select?.onDestroy.Add(OnLeave);
    }

    protected override void Start()
    {
        LoadWork();
        ShowActive();
    }

    protected override void OnDestroy() => furnace_list.Remove(this);

    protected override void Update()
    {
        if (!HasItem())
            return;
        TheGame? game = TheGame.Get();
        if (game == null || game.IsPaused())
            return;
        timer += game.GetGameTimeSpeedPerSec() * Time.deltaTime;
        if (timer > duration)
            FinishItem();
        else
            SaveTimer();
        ShowActive();
    }

    /// <summary>The work done while it slept: finished if the hours were enough.</summary>
    public void CatchUp(float hours)
    {
        if (!HasItem() || !(hours > 0f))
            return;
        timer += hours;
        if (timer > duration)
            FinishItem();
        else
            SaveTimer();
        ShowActive();
    }

    private void ShowActive()
    {
        if (SceneObject.Alive(active_fx) && active_fx!.activeSelf != HasItem())
            active_fx.SetActive(HasItem());
    }

    /// <summary>
    /// Starts making quantity × create in duration game hours. The input kind plays no further
    /// part: the caller has already taken the stack. Ignored on a busy furnace.
    /// </summary>
    public void PutItem(ItemData? item, ItemData? create, float duration, int quantity)
    {
        if (HasItem() || create == null || quantity <= 0)
            return;
        current_item = create;
        this.duration = float.IsFinite(duration) ? Math.Max(duration, 0f) : 0f;
        current_quantity = quantity;
        timer = 0f;
        SaveWork();
        ShowActive();
        if (select != null && select.IsNearCamera(SoundRange))
            TheAudio.Get()?.PlaySFX(SoundChannel, put_audio, SoundVolume, true);
    }

    /// <summary>The product drops at the spawn point as one pile, and the furnace is empty again.</summary>
    public void FinishItem()
    {
        if (current_item == null)
            return;
        Item.Create(current_item, SpawnPosition(), current_quantity);
        Clear();
        if (select != null && select.IsNearCamera(SoundRange))
            TheAudio.Get()?.PlaySFX(SoundChannel, finish_audio, SoundVolume, true);
    }

    // Broken or taken down mid-work: what was paid for still comes out.
    private void OnLeave()
    {
        if (current_item != null)
        {
            Item.Create(current_item, SpawnPosition(), current_quantity);
            Clear();
        }
    }

    private void Clear()
    {
        current_item = null;
        current_quantity = 0;
        timer = 0f;
        duration = 0f;
        ForgetWork();
        ShowActive();
    }

    private Vector3 SpawnPosition() => SceneObject.Alive(spawn_point) ? spawn_point!.transform.position : transform.position;

    public bool HasItem() => current_item != null;

    /// <summary>How far the work has come, 0 to 1; 0 when empty.</summary>
    public float GetProgress() => HasItem() && duration > 0f ? Math.Clamp(timer / duration, 0f, 1f) : 0f;

    public string GetUID() => Alive(unique_id) ? unique_id!.unique_id ?? "" : "";

    // ----- the work in the save

    private string WorkKey => GetUID().Length > 0 ? GetUID() + WorkSuffix : "";

    private string DurationKey => GetUID().Length > 0 ? GetUID() + DurationSuffix : "";

    private InventoryData? WorkStore() => WorkKey.Length > 0 ? InventoryData.Get(InventoryType.Storage, WorkKey) : null;

    private void SaveWork()
    {
        if (WorkStore() is not InventoryData store || current_item == null)
            return;
        store.items.Clear();
        store.size = 1;
        store.AddItemAt(current_item.id, 0, current_quantity, current_item.durability, UniqueID.GenerateUniqueID(11, 17));
        PlayerData.Get()?.SetUniqueID(DurationKey, ToSaved(duration));
        SaveTimer();
    }

    private void SaveTimer() => PlayerData.Get()?.SetUniqueID(WorkKey, ToSaved(timer));

    private void ForgetWork()
    {
        if (PlayerData.Get() is not PlayerData save || WorkKey.Length == 0)
            return;
        save.inventories.Remove(WorkKey);
        save.RemoveUniqueID(WorkKey);
        save.RemoveUniqueID(DurationKey);
    }

    private void LoadWork()
    {
        if (PlayerData.Get() is not PlayerData save || WorkKey.Length == 0 || !save.inventories.TryGetValue(WorkKey, out InventoryData? store) || store == null)
            return;
        InventoryItemData? stack = store.GetItem(0);
        if (stack == null || stack.quantity <= 0 || ItemData.Get(stack.item_id) is not ItemData product)
        {
            // A product no longer in the game (or a broken record) cannot be made; it is let go, and said so.
            Log.Warning("Furnace " + GetUID() + " was making " + (stack?.item_id ?? "nothing") + ", which the game does not know; its work is dropped");
            ForgetWork();
            return;
        }
        current_item = product;
        current_quantity = stack.quantity;
        duration = Math.Max(save.GetUniqueID(DurationKey) / SavedHourScale, 0f);
        timer = Math.Clamp(save.GetUniqueID(WorkKey) / SavedHourScale, 0f, duration);
    }

    private static int ToSaved(float hours) => (int)Math.Clamp(MathF.Round(hours * SavedHourScale), 0f, int.MaxValue);

    /// <summary>The nearest furnace strictly within range; the first of equal distances wins.</summary>
    public static Furnace? GetNearestInRange(Vector3 pos, float range)
    {
        Furnace? nearest = null;
        float best = range;
        foreach (Furnace furnace in furnace_list)
        {
            if (furnace.destroyed)
                continue;
            float dist = Vector3.Distance(pos, furnace.transform.position);
            if (dist < best)
            {
                best = dist;
                nearest = furnace;
            }
        }
        return nearest;
    }

    public static Registry<Furnace> GetAll() => furnace_list;
}
