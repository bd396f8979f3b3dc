namespace Kestrune;

/// <summary>
/// A kind of thing that goes into inventories: resources, food, tools, weapons, clothing, bags,
/// seeds, books. Kept in a list in load order and in a map by id.
/// </summary>
public class ItemData : CraftData
{
    public ItemType type;

    /// <summary>Largest stack in one inventory slot.</summary>
    public int inventory_max = 20;

    public DurabilityType durability_type;

    /// <summary>Full durability: uses, or game hours for the time-based kinds.</summary>
    public float durability;

    public EquipSlot equip_slot;
    public EquipSide equip_side;
    public int armor;

    /// <summary>Slots of the bag this item opens when equipped; 0 for anything that is not a bag.</summary>
    public int bag_size;
    public BonusEffectData?[] equip_bonus = [];

    public bool weapon;
    public bool ranged;
    public int damage;
    public float range = 1f;
    public int strike_per_attack;
    public float strike_interval;

    public int eat_hp;
    public int eat_hunger;
    public int eat_thirst;
    public int eat_happiness;
    public BonusEffectData?[] eat_bonus = [];
    public float eat_bonus_duration;

    /// <summary>What a player can do with this item in an inventory.</summary>
    public SAction?[] actions = [];

    /// <summary>The item left behind once this one is used up (the empty bottle of a full one).</summary>
    public ItemData? container_data;
    public PlantData? plant_data;
    public ConstructionData? construction_data;

    /// <summary>The ammunition group this ranged weapon fires.</summary>
    public GroupData? projectile_group;

    public ObjectTemplate? item_prefab;
    public ObjectTemplate? equipped_prefab;
    public ObjectTemplate? projectile_prefab;

    /// <summary>An item is pictured by its dropped model, or else by what it builds or sows.</summary>
    public override ObjectTemplate? GetIconModel() =>
        item_prefab ?? construction_data?.construction_prefab ?? plant_data?.plant_prefab;

    private static readonly List<ItemData> item_data = new();
    private static readonly Dictionary<string, ItemData> item_dict = new();

    /// <summary>
    /// Refills the item registry from a content folder. Two items sharing an id are a content
    /// fault that the rest of the start-up load must not paper over: entering stops there, the
    /// fault is logged with the id and both files, and false is returned so the caller stops too.
    /// </summary>
    public static bool Load(string folder)
    {
        item_data.Clear();
        item_dict.Clear();
        item_data.AddRange(Content.LoadAll<ItemData>(folder));
        foreach (ItemData item in item_data)
        {
            // A file may say "id": null; the map cannot hold a null key, so it stands for "".
            string key = item.id ?? "";
            if (item_dict.TryGetValue(key, out ItemData? first))
            {
                Log.Error(DuplicateMessage(key, first, item));
                return false;
            }
            item_dict.Add(key, item);
        }
        return true;
    }

    /// <summary>What is said of two items that share an id, at start-up and by the content check.</summary>
    public static string DuplicateMessage(string id, ItemData first, ItemData second) =>
        "two items share the id \"" + id + "\": " + first.asset_path + " and " + second.asset_path
        + "; the content load stops there";

    public static new ItemData? Get(string? item_id)
    {
        if (item_id == null)
            return null;
        return item_dict.TryGetValue(item_id, out ItemData? item) ? item : null;
    }

    /// <summary>The registry itself, in load order; callers must not change it.</summary>
    public static new List<ItemData> GetAll() => item_data;

    internal static new void Unload()
    {
        item_data.Clear();
        item_dict.Clear();
    }

    public bool HasDurability() => durability_type != DurabilityType.None && durability >= 0.1f;

    /// <summary>A durability as a whole percentage of the full one, 0 for items without a real full durability.</summary>
    public int GetDurabilityPercent(float current_durability)
    {
        if (durability <= 0.01f)
            return 0;
        float ratio = Math.Clamp(current_durability / durability, 0f, 1f);
        return (int)MathF.Round(ratio * 100f, MidpointRounding.ToEven);
    }

    public bool CanBeDropped() => item_prefab != null;
    public bool CanBeBuilt() => construction_data != null;
    public bool CanBeSowed() => plant_data != null;

    /// <summary>This item's first merge action that the other item is a target of.</summary>
    public MAction? FindMergeAction(ItemData? other)
    {
        if (other == null)
            return null;
        foreach (SAction? action in actions)
        {
            if (action is MAction merge && other.HasGroup(merge.merge_target))
                return merge;
        }
        return null;
    }

    /// <summary>
    /// This item's first merge action that the world object is a target of, counting the groups
    /// the object has taken on while it lives (a fire pit is a fire only while it burns).
    /// </summary>
    public MAction? FindMergeAction(Selectable? other)
    {
        if (other == null)
            return null;
        foreach (SAction? action in actions)
        {
            if (action is MAction merge && other.HasGroup(merge.merge_target))
                return merge;
        }
        return null;
    }

    /// <summary>The slot number an equipment container keeps that equip slot under, or −1.</summary>
    public static int GetEquipIndex(EquipSlot slot) => slot switch
    {
        EquipSlot.Hand => 0,
        EquipSlot.Head => 1,
        EquipSlot.Body => 2,
        EquipSlot.Feet => 3,
        EquipSlot.Backpack => 4,
        EquipSlot.Accessory => 5,
        EquipSlot.Slot7 => 6,
        EquipSlot.Slot8 => 7,
        EquipSlot.Slot9 => 8,
        _ => -1,
    };

    /// <summary>The equip slot kept under an equipment container's slot number.</summary>
    public static EquipSlot GetEquipType(int index)
    {
        if (index >= 0 && index <= 7)
            return (EquipSlot)((index + 1) * 10);
        if (index == 8)
            return EquipSlot.Slot9;
        return EquipSlot.None;
    }
}
