namespace Kestrune;

/// <summary>
/// The layout of every class a save file holds, member by member in declaration order (which is
/// the order the stream carries them), and of every kind of map in the state.
/// </summary>
internal static class SaveLayouts
{
    public static readonly ClassLayout InventoryType = MapLayout.EnumLayout(typeof(InventoryType));
    public static readonly ClassLayout AttributeType = MapLayout.EnumLayout(typeof(AttributeType));
    public static readonly ClassLayout BonusType = MapLayout.EnumLayout(typeof(BonusType));

    public static readonly ClassLayout Vector3Data = ClassLayout.Game("Kestrune.Vector3Data",
        LayoutMember.Single(nameof(Kestrune.Vector3Data.x)),
        LayoutMember.Single(nameof(Kestrune.Vector3Data.y)),
        LayoutMember.Single(nameof(Kestrune.Vector3Data.z)));

    public static readonly ClassLayout QuaternionData = ClassLayout.Game("Kestrune.QuaternionData",
        LayoutMember.Single(nameof(Kestrune.QuaternionData.x)),
        LayoutMember.Single(nameof(Kestrune.QuaternionData.y)),
        LayoutMember.Single(nameof(Kestrune.QuaternionData.z)),
        LayoutMember.Single(nameof(Kestrune.QuaternionData.w)));

    public static readonly MapLayout PlayerCharacters = MapLayout.Create<int, PlayerCharacterData>();
    public static readonly MapLayout Inventories = MapLayout.Create<string, InventoryData>();
    public static readonly MapLayout Counts = MapLayout.Create<string, int>();
    public static readonly MapLayout Flags = MapLayout.Create<string, bool>();
    public static readonly MapLayout DroppedItems = MapLayout.Create<string, DroppedItemData>();
    public static readonly MapLayout BuiltConstructions = MapLayout.Create<string, BuiltConstructionData>();
    public static readonly MapLayout SowedPlants = MapLayout.Create<string, SowedPlantData>();
    public static readonly MapLayout TrainedCharacters = MapLayout.Create<string, TrainedCharacterData>();
    public static readonly MapLayout SceneObjects = MapLayout.Create<string, SceneObjectData>();
    public static readonly MapLayout WorldRegrowth = MapLayout.Create<string, WorldRegrowthData>();
    public static readonly MapLayout Attributes = MapLayout.Create<AttributeType, float>(AttributeType);
    public static readonly MapLayout TimedBonuses = MapLayout.Create<BonusType, TimedBonusData>(BonusType);
    public static readonly MapLayout Slots = MapLayout.Create<int, InventoryItemData>();

    public static readonly ClassLayout PlayerData = ClassLayout.Game("Kestrune.PlayerData",
        LayoutMember.String(nameof(Kestrune.PlayerData.filename)),
        LayoutMember.String(nameof(Kestrune.PlayerData.version)),
        LayoutMember.DateTime(nameof(Kestrune.PlayerData.last_save)),
        LayoutMember.Int32(nameof(Kestrune.PlayerData.world_seed)),
        LayoutMember.String(nameof(Kestrune.PlayerData.current_scene)),
        LayoutMember.Int32(nameof(Kestrune.PlayerData.current_entry_index)),
        LayoutMember.Int32(nameof(Kestrune.PlayerData.day)),
        LayoutMember.Single(nameof(Kestrune.PlayerData.day_time)),
        LayoutMember.Single(nameof(Kestrune.PlayerData.master_volume)),
        LayoutMember.Single(nameof(Kestrune.PlayerData.music_volume)),
        LayoutMember.Single(nameof(Kestrune.PlayerData.sfx_volume)),
        LayoutMember.Map(nameof(Kestrune.PlayerData.player_characters), PlayerCharacters),
        LayoutMember.Map(nameof(Kestrune.PlayerData.inventories), Inventories),
        LayoutMember.Map(nameof(Kestrune.PlayerData.unique_ids), Counts),
        LayoutMember.Map(nameof(Kestrune.PlayerData.removed_objects), Counts),
        LayoutMember.Map(nameof(Kestrune.PlayerData.hidden_objects), Counts),
        LayoutMember.Map(nameof(Kestrune.PlayerData.dropped_items), DroppedItems),
        LayoutMember.Map(nameof(Kestrune.PlayerData.built_constructions), BuiltConstructions),
        LayoutMember.Map(nameof(Kestrune.PlayerData.sowed_plants), SowedPlants),
        LayoutMember.Map(nameof(Kestrune.PlayerData.trained_characters), TrainedCharacters),
        LayoutMember.Map(nameof(Kestrune.PlayerData.scene_objects), SceneObjects),
        LayoutMember.Map(nameof(Kestrune.PlayerData.world_regrowth), WorldRegrowth));

    public static readonly ClassLayout PlayerCharacterData = ClassLayout.Game("Kestrune.PlayerCharacterData",
        LayoutMember.Int32(nameof(Kestrune.PlayerCharacterData.player_id)),
        LayoutMember.GameClass(nameof(Kestrune.PlayerCharacterData.position), Vector3Data.name),
        LayoutMember.Int32(nameof(Kestrune.PlayerCharacterData.xp)),
        LayoutMember.Map(nameof(Kestrune.PlayerCharacterData.attributes), Attributes),
        LayoutMember.Map(nameof(Kestrune.PlayerCharacterData.timed_bonus_effects), TimedBonuses),
        LayoutMember.Map(nameof(Kestrune.PlayerCharacterData.crafted_count), Counts),
        LayoutMember.Map(nameof(Kestrune.PlayerCharacterData.kill_count), Counts),
        LayoutMember.Map(nameof(Kestrune.PlayerCharacterData.unlocked_ids), Flags));

    public static readonly ClassLayout TimedBonusData = ClassLayout.Game("Kestrune.TimedBonusData",
        LayoutMember.GameClass(nameof(Kestrune.TimedBonusData.bonus), BonusType.name),
        LayoutMember.Single(nameof(Kestrune.TimedBonusData.time)),
        LayoutMember.Single(nameof(Kestrune.TimedBonusData.value)));

    public static readonly ClassLayout InventoryData = ClassLayout.Game("Kestrune.InventoryData",
        LayoutMember.Map(nameof(Kestrune.InventoryData.items), Slots),
        LayoutMember.GameClass(nameof(Kestrune.InventoryData.type), InventoryType.name),
        LayoutMember.String(nameof(Kestrune.InventoryData.uid)),
        LayoutMember.Int32(nameof(Kestrune.InventoryData.size)));

    public static readonly ClassLayout InventoryItemData = ClassLayout.Game("Kestrune.InventoryItemData",
        LayoutMember.String(nameof(Kestrune.InventoryItemData.item_id)),
        LayoutMember.Int32(nameof(Kestrune.InventoryItemData.quantity)),
        LayoutMember.Single(nameof(Kestrune.InventoryItemData.durability)),
        LayoutMember.String(nameof(Kestrune.InventoryItemData.uid)));

    public static readonly ClassLayout DroppedItemData = ClassLayout.Game("Kestrune.DroppedItemData",
        LayoutMember.String(nameof(Kestrune.DroppedItemData.uid)),
        LayoutMember.String(nameof(Kestrune.DroppedItemData.item_id)),
        LayoutMember.String(nameof(Kestrune.DroppedItemData.scene)),
        LayoutMember.GameClass(nameof(Kestrune.DroppedItemData.pos), Vector3Data.name),
        LayoutMember.Int32(nameof(Kestrune.DroppedItemData.quantity)),
        LayoutMember.Single(nameof(Kestrune.DroppedItemData.durability)));

    public static readonly ClassLayout BuiltConstructionData = ClassLayout.Game("Kestrune.BuiltConstructionData",
        LayoutMember.String(nameof(Kestrune.BuiltConstructionData.uid)),
        LayoutMember.String(nameof(Kestrune.BuiltConstructionData.construction_id)),
        LayoutMember.String(nameof(Kestrune.BuiltConstructionData.scene)),
        LayoutMember.Int32(nameof(Kestrune.BuiltConstructionData.owner)),
        LayoutMember.GameClass(nameof(Kestrune.BuiltConstructionData.pos), Vector3Data.name),
        LayoutMember.GameClass(nameof(Kestrune.BuiltConstructionData.rot), QuaternionData.name),
        LayoutMember.Single(nameof(Kestrune.BuiltConstructionData.durability)));

    public static readonly ClassLayout SowedPlantData = ClassLayout.Game("Kestrune.SowedPlantData",
        LayoutMember.String(nameof(Kestrune.SowedPlantData.uid)),
        LayoutMember.String(nameof(Kestrune.SowedPlantData.plant_id)),
        LayoutMember.String(nameof(Kestrune.SowedPlantData.scene)),
        LayoutMember.Int32(nameof(Kestrune.SowedPlantData.owner)),
        LayoutMember.GameClass(nameof(Kestrune.SowedPlantData.pos), Vector3Data.name),
        LayoutMember.GameClass(nameof(Kestrune.SowedPlantData.rot), QuaternionData.name),
        LayoutMember.Int32(nameof(Kestrune.SowedPlantData.growth_stage)));

    public static readonly ClassLayout TrainedCharacterData = ClassLayout.Game("Kestrune.TrainedCharacterData",
        LayoutMember.String(nameof(Kestrune.TrainedCharacterData.uid)),
        LayoutMember.String(nameof(Kestrune.TrainedCharacterData.character_id)),
        LayoutMember.String(nameof(Kestrune.TrainedCharacterData.scene)),
        LayoutMember.Int32(nameof(Kestrune.TrainedCharacterData.owner)),
        LayoutMember.GameClass(nameof(Kestrune.TrainedCharacterData.pos), Vector3Data.name),
        LayoutMember.GameClass(nameof(Kestrune.TrainedCharacterData.rot), QuaternionData.name));

    public static readonly ClassLayout SceneObjectData = ClassLayout.Game("Kestrune.SceneObjectData",
        LayoutMember.String(nameof(Kestrune.SceneObjectData.uid)),
        LayoutMember.String(nameof(Kestrune.SceneObjectData.scene)),
        LayoutMember.GameClass(nameof(Kestrune.SceneObjectData.pos), Vector3Data.name),
        LayoutMember.GameClass(nameof(Kestrune.SceneObjectData.rot), QuaternionData.name));

    public static readonly ClassLayout WorldRegrowthData = ClassLayout.Game("Kestrune.WorldRegrowthData",
        LayoutMember.String(nameof(Kestrune.WorldRegrowthData.data_id)),
        LayoutMember.String(nameof(Kestrune.WorldRegrowthData.uid)),
        LayoutMember.String(nameof(Kestrune.WorldRegrowthData.scene)),
        LayoutMember.GameClass(nameof(Kestrune.WorldRegrowthData.pos), Vector3Data.name),
        LayoutMember.GameClass(nameof(Kestrune.WorldRegrowthData.rot), QuaternionData.name),
        LayoutMember.Single(nameof(Kestrune.WorldRegrowthData.scale)),
        LayoutMember.Single(nameof(Kestrune.WorldRegrowthData.time)),
        LayoutMember.Single(nameof(Kestrune.WorldRegrowthData.probability)));

    /// <summary>Every class layout of the game's own types, for checks that walk them all.</summary>
    public static IEnumerable<(Type type, ClassLayout layout)> Records()
    {
        yield return (typeof(Kestrune.PlayerData), PlayerData);
        yield return (typeof(Kestrune.PlayerCharacterData), PlayerCharacterData);
        yield return (typeof(Kestrune.TimedBonusData), TimedBonusData);
        yield return (typeof(Kestrune.InventoryData), InventoryData);
        yield return (typeof(Kestrune.InventoryItemData), InventoryItemData);
        yield return (typeof(Kestrune.DroppedItemData), DroppedItemData);
        yield return (typeof(Kestrune.BuiltConstructionData), BuiltConstructionData);
        yield return (typeof(Kestrune.SowedPlantData), SowedPlantData);
        yield return (typeof(Kestrune.TrainedCharacterData), TrainedCharacterData);
        yield return (typeof(Kestrune.SceneObjectData), SceneObjectData);
        yield return (typeof(Kestrune.WorldRegrowthData), WorldRegrowthData);
        yield return (typeof(Kestrune.Vector3Data), Vector3Data);
        yield return (typeof(Kestrune.QuaternionData), QuaternionData);
    }
}
