using System.Numerics;

namespace Kestrune;

/// <summary>
/// Base of everything a player can hold, build, sow or raise: what it is, which groups it belongs
/// to, and its recipe. The four kinds keep their own registries; this class keeps the list of all
/// of them, items first, then constructions, plants and characters, which is also the order
/// lookups by id resolve a clash in.
/// </summary>
public abstract class CraftData : DataAsset
{
    /// <summary>Unique across all craftables; the key saves use. Compared case-sensitively.</summary>
    public string id = "";
    public string title = "";
    public Sprite? icon;
    public string desc = "";
    public GroupData?[] groups = [];

    /// <summary>Craftable from the start; otherwise the player must learn it first.</summary>
    public bool craftable;

    /// <summary>Produced per craft; 0 or less keeps it out of every crafting list.</summary>
    public int craft_quantity = 1;
    public float craft_duration;
    public int craft_sort_order;

    /// <summary>A member of this group must be near the player (or equipped) to craft.</summary>
    public GroupData? craft_near;

    /// <summary>Ingredients; an item listed n times is needed n times.</summary>
    public ItemData?[] craft_items = [];

    /// <summary>Ingredients picked freely from a group; a group listed n times needs n items of it.</summary>
    public GroupData?[] craft_fillers = [];

    /// <summary>Other craftables that must exist; listed n times means n of them.</summary>
    public CraftData?[] craft_requirements = [];

    /// <summary>Played when it has been made.</summary>
    public SoundClip? craft_sound;

    private static readonly List<CraftData> craft_data = new();

    /// <summary>Refills the list of all craftables from the four kind registries, which must be loaded first.</summary>
    public static void Load()
    {
        craft_data.Clear();
        craft_data.AddRange(ItemData.GetAll());
        craft_data.AddRange(ConstructionData.GetAll());
        craft_data.AddRange(PlantData.GetAll());
        craft_data.AddRange(CharacterData.GetAll());
    }

    public static CraftData? Get(string? id)
    {
        if (id == null)
            return null;
        foreach (CraftData data in craft_data)
        {
            if (data.id == id)
                return data;
        }
        return null;
    }

    /// <summary>The registry itself, in load order; callers must not change it.</summary>
    public static List<CraftData> GetAll() => craft_data;

    internal static void Unload() => craft_data.Clear();

    public static List<CraftData> GetAllInGroup(GroupData? group)
    {
        var list = new List<CraftData>();
        foreach (CraftData data in craft_data)
        {
            if (data.HasGroup(group))
                list.Add(data);
        }
        return list;
    }

    /// <summary>
    /// Everything of the group that can be crafted now by the player whose saved record is given:
    /// listed for crafting, and either known from the start or learned. A null record knows only
    /// what is craftable from the start.
    /// </summary>
    public static List<CraftData> GetAllCraftableInGroup(PlayerCharacterData? character, GroupData? group)
    {
        var list = new List<CraftData>();
        foreach (CraftData data in craft_data)
        {
            if (data.craft_quantity < 1 || !data.HasGroup(group))
                continue;
            if (data.craftable || (character != null && character.IsIDUnlocked(data.id)))
                list.Add(data);
        }
        return list;
    }

    // The world's objects of a definition, asked of the craftable registry.

    public static int CountSceneObjects(CraftData? data) => Craftable.CountSceneObjects(data);

    public static int CountSceneObjects(CraftData? data, Vector3 pos, float range) => Craftable.CountSceneObjects(data, pos, range);

    public static int CountObjectInRadius(CraftData? data, Vector3 pos, float radius) => Craftable.CountObjectInRadius(data, pos, radius);

    public static List<SceneObject> GetAllObjectsOf(CraftData? data) => Craftable.GetAllObjectsOf(data);

    public static SceneObject? Create(CraftData? data, Vector3 pos) => Craftable.Create(data, pos);

    public static SceneObject? Create(CraftData? data, Vector3 pos, PlayerCharacter? owner) => Craftable.Create(data, pos, owner);

    /// <summary>The size icons drawn from models are drawn at, in pixels: sharp in the largest slots at 1920 × 1080.</summary>
    public const int IconSize = 128;

    /// <summary>The model an icon is drawn from when none is authored; null when there is none.</summary>
    public virtual ObjectTemplate? GetIconModel() => null;

    /// <summary>
    /// The icon: the authored one, or else a picture of the model drawn the first time it is
    /// asked for and kept as <see cref="icon"/> from then on, so every interface that shows the
    /// icon shows the same picture. Null when there is neither (or, headless, nothing to draw with).
    /// </summary>
    public Sprite? GetIcon()
    {
        if (icon?.texture != null)
            return icon;
        var model = GetIconModel();
        if (model == null)
            return icon;
        var drawn = IconCache.Get(model, IconSize);
        if (drawn != null)
            icon = drawn;
        return icon;
    }

    /// <summary>True when <see cref="groups"/> holds that very asset; null matches only a null entry.</summary>
    public bool HasGroup(GroupData? group)
    {
        foreach (GroupData? g in groups)
        {
            if (ReferenceEquals(g, group))
                return true;
        }
        return false;
    }

    public bool HasGroup(GroupData?[]? mgroups)
    {
        if (mgroups == null)
            return false;
        foreach (GroupData? g in mgroups)
        {
            if (HasGroup(g))
                return true;
        }
        return false;
    }

    public ItemData? GetItem() => this as ItemData;
    public ConstructionData? GetConstruction() => this as ConstructionData;
    public PlantData? GetPlant() => this as PlantData;
    public CharacterData? GetCharacter() => this as CharacterData;

    /// <summary>
    /// The recipe counted into maps, a fresh object on every call. Empty entries in the recipe
    /// lists (a reference content failed to resolve) are left out rather than counted.
    /// </summary>
    public CraftCostData GetCraftCost()
    {
        var cost = new CraftCostData();
        foreach (ItemData? item in craft_items)
            Count(cost.craft_items, item);
        foreach (GroupData? group in craft_fillers)
            Count(cost.craft_fillers, group);
        foreach (CraftData? data in craft_requirements)
            Count(cost.craft_requirements, data);
        if (craft_near != null)
            cost.craft_near = craft_near;
        return cost;
    }

    private static void Count<T>(Dictionary<T, int> map, T? key) where T : class
    {
        if (key == null)
            return;
        map[key] = map.TryGetValue(key, out int n) ? n + 1 : 1;
    }
}
