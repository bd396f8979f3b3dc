namespace Kestrune;

/// <summary>
/// A cooking pot: a small storage whose ingredients are mixed into one result, the first of its
/// recipes they cover. The ingredients are the storage container with the pot's uid; the mixing
/// panel shows them and calls the mixing here. A mixed result cooks for <see cref="cook_time"/>
/// game hours and then waits in the pot until a player takes it; the dish and the time cooked
/// are kept in the save under the pot's uid, so neither the ingredients paid nor the dish are
/// lost to a save and load, and a pot broken with a dish in it drops the dish.
/// </summary>
public class MixingPot : Component, IGameTimeCatchUp
{
    /// <summary>What can be mixed, tried in order: the first whose cost the ingredients cover is made.</summary>
    public ItemData?[] recipes = [];

    /// <summary>Slots of the pot's storage.</summary>
    public int max_items = 6;

    /// <summary>Mixing also throws away the ingredients the recipe did not use.</summary>
    public bool clear_on_mix;

    /// <summary>Game hours a mixed dish cooks before it can be taken; 0 serves it at once.</summary>
    public float cook_time;

    /// <summary>Shown while a dish cooks; may be absent.</summary>
    public SceneObject? cooking_fx;

    public Selectable? select { get; private set; }

    /// <summary>Game hours the current dish has cooked.</summary>
    public float cook_timer { get; private set; }

    /// <summary>
    /// Set by the mixing panel: shows the pot's storage to a player (the player, this pot, its
    /// uid). Until a panel sets it, using a pot opens nothing.
    /// </summary>
    public static Action<PlayerCharacter, MixingPot, string>? interface_mixing_panel;

    public const string ResultSuffix = "_result";
    public const string CookSuffix = "_cook";

    private const float SavedHourScale = 1000f;
    private UniqueID? unique_id;

    protected override void Awake()
    {
        select = GetComponent<Selectable>();
        unique_id = GetComponent<UniqueID>();
        select?.onDestroy.Add(OnLeave);
    }

    protected override void Start()
    {
        if (Array.Exists(recipes, r => r == null))
            Log.Warning("Mixing pot " + name + " lists a recipe that names nothing; it is passed over");
        select?.onUse.Add(OnUse);
        if (PlayerData.Get() is PlayerData save && save.HasUniqueID(CookKey))
            cook_timer = Math.Max(save.GetUniqueID(CookKey) / SavedHourScale, 0f);
        if (GetResultStack() is InventoryItemData stack && ItemData.Get(stack.item_id) == null)
        {
            Log.Warning("Mixing pot " + GetUID() + " holds " + stack.item_id + ", which the game does not know; it is dropped");
            ClearResult();
        }
        ShowCooking();
    }

    protected override void Update()
    {
        if (GetResult() == null || IsResultReady())
            return;
        TheGame? game = TheGame.Get();
        if (game == null || game.IsPaused())
            return;
        cook_timer += game.GetGameTimeSpeedPerSec() * Time.deltaTime;
        PlayerData.Get()?.SetUniqueID(CookKey, ToSaved(cook_timer));
        ShowCooking();
    }

    /// <summary>The cooking done while it slept.</summary>
    public void CatchUp(float hours)
    {
        if (GetResult() == null || IsResultReady() || !(hours > 0f))
            return;
        cook_timer += hours;
        PlayerData.Get()?.SetUniqueID(CookKey, ToSaved(cook_timer));
        ShowCooking();
    }

    private void ShowCooking()
    {
        bool cooking = GetResult() != null && !IsResultReady();
        if (SceneObject.Alive(cooking_fx) && cooking_fx!.activeSelf != cooking)
            cooking_fx.SetActive(cooking);
    }

    public void OnUse(PlayerCharacter? player)
    {
        if (Alive(player) && GetUID().Length > 0)
            interface_mixing_panel?.Invoke(player!, this, GetUID());
    }

    // ----- the ingredients

    /// <summary>The pot's storage, as many slots as it holds; none without a uid or a game state.</summary>
    public InventoryData? GetInventory()
    {
        InventoryData? store = GetUID().Length > 0 ? InventoryData.Get(InventoryType.Storage, GetUID()) : null;
        if (store != null)
            store.size = max_items;
        return store;
    }

    /// <summary>Puts one unit of the kind into the first free slot (one unit a slot); false when there is none.</summary>
    public bool AddIngredient(ItemData? item, float durability, string uid)
    {
        if (item == null || GetInventory() is not InventoryData store)
            return false;
        int slot = store.GetFirstEmptySlot();
        if (slot < 0)
            return false;
        store.AddItemAt(item.id, slot, 1, durability, uid);
        return true;
    }

    public bool HasItem(ItemData? item, int quantity) => Count(s => s.item_id == item?.id) >= quantity;

    public bool HasItemInGroup(GroupData? group, int quantity) => Count(s => s.GetItem()?.HasGroup(group) ?? false) >= quantity;

    private int Count(Func<InventoryItemData, bool> match)
    {
        int total = 0;
        foreach (InventoryItemData stack in Stacks())
        {
            if (match(stack))
                total += stack.quantity;
        }
        return total;
    }

    private List<InventoryItemData> Stacks()
    {
        var stacks = new List<InventoryItemData>();
        if (GetInventory() is not InventoryData store)
            return stacks;
        foreach (int slot in store.SortedSlots())
        {
            InventoryItemData? stack = store.GetItem(slot);
            if (stack != null && stack.quantity > 0)
                stacks.Add(stack);
        }
        return stacks;
    }

    /// <summary>
    /// Whether the ingredients cover the recipe's items and fillers; units named as an item do
    /// not count again towards a group of theirs. Requirements and the nearby group play no part.
    /// </summary>
    public bool CanCraft(CraftData? item)
    {
        if (item == null)
            return false;
        CraftCostData cost = item.GetCraftCost();
        var counted = new Dictionary<GroupData, int>();
        bool can = true;
        foreach (var (kind, n) in cost.craft_items)
        {
            foreach (GroupData? group in kind.groups)
            {
                if (group != null)
                    counted[group] = counted.TryGetValue(group, out int c) ? c + n : n;
            }
            if (!HasItem(kind, n))
                can = false;
        }
        foreach (var (group, n) in cost.craft_fillers)
        {
            if (!HasItemInGroup(group, n + (counted.TryGetValue(group, out int c) ? c : 0)))
                can = false;
        }
        return can && (cost.craft_items.Count > 0 || cost.craft_fillers.Count > 0);
    }

    public void PayCraftingCost(CraftData? item)
    {
        if (item == null)
            return;
        CraftCostData cost = item.GetCraftCost();
        foreach (var (kind, n) in cost.craft_items)
            RemoveWhere(s => s.item_id == kind.id, n);
        foreach (var (group, n) in cost.craft_fillers)
            RemoveWhere(s => s.GetItem()?.HasGroup(group) ?? false, n);
    }

    // Whole stacks go, slot by slot, until as many units as wanted are gone: with one unit a slot
    // that is exactly the units wanted.
    private void RemoveWhere(Func<InventoryItemData, bool> match, int quantity)
    {
        if (GetInventory() is not InventoryData store)
            return;
        foreach (int slot in store.SortedSlots())
        {
            if (quantity <= 0)
                break;
            InventoryItemData? stack = store.GetItem(slot);
            if (stack == null || stack.quantity <= 0 || !match(stack))
                continue;
            quantity -= stack.quantity;
            store.RemoveItemAt(slot, stack.quantity);
        }
    }

    public void RemoveAll() => GetInventory()?.items.Clear();

    // ----- mixing and the dish

    /// <summary>There are ingredients and no dish waiting in the pot.</summary>
    public bool CanMix() => GetResult() == null && Stacks().Count > 0;

    /// <summary>
    /// Mixes the first recipe the ingredients cover: its cost is paid and the dish starts cooking.
    /// Answers the dish, or none (and nothing changes) when no recipe is covered.
    /// </summary>
    public ItemData? MixItems()
    {
        if (!CanMix() || ResultStore() is not InventoryData results)
            return null;
        foreach (ItemData? recipe in recipes)
        {
            if (recipe == null || !CanCraft(recipe))
                continue;
            PayCraftingCost(recipe);
            if (clear_on_mix)
                RemoveAll();
            results.items.Clear();
            results.size = 1;
            results.AddItemAt(recipe.id, 0, 1, recipe.durability, UniqueID.GenerateUniqueID(11, 17));
            cook_timer = 0f;
            PlayerData.Get()?.SetUniqueID(CookKey, 0);
            ShowCooking();
            return recipe;
        }
        return null;
    }

    /// <summary>The dish in the pot, cooking or ready, or none.</summary>
    public ItemData? GetResult() => GetResultStack() is InventoryItemData stack ? ItemData.Get(stack.item_id) : null;

    public bool IsResultReady() => GetResult() != null && cook_timer >= cook_time;

    /// <summary>How far the dish has cooked, 0 to 1; 0 with no dish.</summary>
    public float GetCookProgress() => GetResult() == null ? 0f : cook_time <= 0f ? 1f : Math.Clamp(cook_timer / cook_time, 0f, 1f);

    /// <summary>The player takes the ready dish (at the feet when the inventory is full); false when none is ready.</summary>
    public bool TakeResult(PlayerCharacter? player)
    {
        if (!Alive(player) || player!.Inventory is not PlayerCharacterInventory inventory || !IsResultReady() || GetResult() is not ItemData dish)
            return false;
        ClearResult();
        inventory.GainItem(dish, 1, transform.position);
        return true;
    }

    // Broken or taken down with a dish in it: the dish falls beside it.
    private void OnLeave()
    {
        if (GetResult() is ItemData dish)
        {
            ClearResult();
            Item.Create(dish, transform.position, 1);
        }
    }

    private void ClearResult()
    {
        if (PlayerData.Get() is PlayerData save && ResultKey.Length > 0)
        {
            save.inventories.Remove(ResultKey);
            save.RemoveUniqueID(CookKey);
        }
        cook_timer = 0f;
        ShowCooking();
    }

    private InventoryItemData? GetResultStack()
    {
        if (PlayerData.Get() is not PlayerData save || ResultKey.Length == 0 || !save.inventories.TryGetValue(ResultKey, out InventoryData? store) || store == null)
            return null;
        InventoryItemData? stack = store.GetItem(0);
        return stack != null && stack.quantity > 0 ? stack : null;
    }

    private InventoryData? ResultStore() => ResultKey.Length > 0 ? InventoryData.Get(InventoryType.Storage, ResultKey) : null;

    public string GetUID() => Alive(unique_id) ? unique_id!.unique_id ?? "" : "";

    // Asked several times a frame by the pot and its work bar: made again only when the uid changes.
    private string ResultKey
    {
        get
        {
            string uid = GetUID();
            if (!ReferenceEquals(uid, result_key_uid))
            {
                result_key_uid = uid;
                result_key = uid.Length > 0 ? uid + ResultSuffix : "";
            }
            return result_key;
        }
    }

    private string? result_key_uid;
    private string result_key = "";

    private string CookKey => GetUID().Length > 0 ? GetUID() + CookSuffix : "";

    private static int ToSaved(float hours) => (int)Math.Clamp(MathF.Round(hours * SavedHourScale), 0f, int.MaxValue);
}
