/*
 * Builds, once, the table that describes a save's contents. Static initialisers run from top to
 * bottom: enumerations and value types first, then plain records, the maps that hold them, the
 * records that hold those maps, and finally the root, PlayerData. An initialiser that used a field
 * declared further down would receive null, so the order of the fields is part of the code. The
 * finished layouts are then gathered in All and Maps, and by_type indexes All by runtime type for
 * Of, while Records lists the entries that are not enumerations.
 */
using System.Runtime.CompilerServices;

namespace Kestrune;

/// <summary>
/// Every class a save file holds, member by member in declaration order (which is the order the
/// stream carries them), with the getter and setter of each member, and every kind of map in the
/// state. The writer and the reader walk these layouts and nothing else, so a saved field is
/// described here once besides its declaration (a test checks the two agree).
/// Fields are declared in dependency order: a layout is built after the layouts it refers to.
/// </summary>
internal static class SaveLayouts
{
    /// <summary>
    /// Each layout field has the same name as the type it describes. In an expression such as
    /// nameof(Vector3Data.x) the bare name would bind to the field, hence the Kestrune. prefix
    /// throughout.
    /// </summary>
    public static readonly ClassLayout InventoryType = MapLayout.EnumLayout<Kestrune.InventoryType>();
    /// <summary>
    /// Handed to the Attributes map below as the layout of its keys, so it has to be built before
    /// that map.
    /// </summary>
    public static readonly ClassLayout AttributeType = MapLayout.EnumLayout<Kestrune.AttributeType>();
    /// <summary>
    /// Used twice: as the layout of the bonus member in TimedBonusData and as the key layout of the
    /// TimedBonuses map.
    /// </summary>
    public static readonly ClassLayout BonusType = MapLayout.EnumLayout<Kestrune.BonusType>();

    /// <summary>
    /// A value type, so the object given to a setter is a box. Casting it would copy the struct and
    /// the write would miss the box; Unsafe.Unbox returns a reference into the box, so x, y and z
    /// land in the instance being filled. The number accessors exchange an int, so each float
    /// passes through Bits on the way out and Float on the way in.
    /// </summary>
    public static readonly ClassLayout Vector3Data = ClassLayout.Game(typeof(Kestrune.Vector3Data), static () => default(Kestrune.Vector3Data), false,
        LayoutMember.Number(nameof(Kestrune.Vector3Data.x), MemberKind.Single, static o => Bits(((Kestrune.Vector3Data)o).x), static (o, v) => Unsafe.Unbox<Kestrune.Vector3Data>(o).x = Float(v)),
        LayoutMember.Number(nameof(Kestrune.Vector3Data.y), MemberKind.Single, static o => Bits(((Kestrune.Vector3Data)o).y), static (o, v) => Unsafe.Unbox<Kestrune.Vector3Data>(o).y = Float(v)),
        LayoutMember.Number(nameof(Kestrune.Vector3Data.z), MemberKind.Single, static o => Bits(((Kestrune.Vector3Data)o).z), static (o, v) => Unsafe.Unbox<Kestrune.Vector3Data>(o).z = Float(v)));

    /// <summary>
    /// Boxed and written in place like Vector3Data. The factory starts from four zeros, which is
    /// not the identity rotation (0, 0, 0, 1), so w depends on its own setter just as the other
    /// three do.
    /// </summary>
    public static readonly ClassLayout QuaternionData = ClassLayout.Game(typeof(Kestrune.QuaternionData), static () => default(Kestrune.QuaternionData), false,
        LayoutMember.Number(nameof(Kestrune.QuaternionData.x), MemberKind.Single, static o => Bits(((Kestrune.QuaternionData)o).x), static (o, v) => Unsafe.Unbox<Kestrune.QuaternionData>(o).x = Float(v)),
        LayoutMember.Number(nameof(Kestrune.QuaternionData.y), MemberKind.Single, static o => Bits(((Kestrune.QuaternionData)o).y), static (o, v) => Unsafe.Unbox<Kestrune.QuaternionData>(o).y = Float(v)),
        LayoutMember.Number(nameof(Kestrune.QuaternionData.z), MemberKind.Single, static o => Bits(((Kestrune.QuaternionData)o).z), static (o, v) => Unsafe.Unbox<Kestrune.QuaternionData>(o).z = Float(v)),
        LayoutMember.Number(nameof(Kestrune.QuaternionData.w), MemberKind.Single, static o => Bits(((Kestrune.QuaternionData)o).w), static (o, v) => Unsafe.Unbox<Kestrune.QuaternionData>(o).w = Float(v)));

    /// <summary>
    /// The bonus is stored here and is also the type of the key in the TimedBonuses map. After a
    /// load, SaveMending drops an entry that is null or whose time or value is not finite; its log
    /// line gives time in hours.
    /// </summary>
    public static readonly ClassLayout TimedBonusData = new LayoutBuilder<Kestrune.TimedBonusData>(static () => new Kestrune.TimedBonusData())
        .Enum(nameof(Kestrune.TimedBonusData.bonus), BonusType, static r => r.bonus, static (r, v) => r.bonus = v)
        .Single(nameof(Kestrune.TimedBonusData.time), static r => r.time, static (r, v) => r.time = v)
        .Single(nameof(Kestrune.TimedBonusData.value), static r => r.value, static (r, v) => r.value = v)
        .Build();

    /// <summary>
    /// One stack in an inventory slot. Mending removes the slot when quantity is below 1 and caps
    /// it at the larger of 999 and the item's inventory_max: 1500 of an item with a maximum of 20
    /// becomes 999, but stays 1500 if the maximum is 2000.
    /// </summary>
    public static readonly ClassLayout InventoryItemData = new LayoutBuilder<Kestrune.InventoryItemData>(static () => new Kestrune.InventoryItemData())
        .String(nameof(Kestrune.InventoryItemData.item_id), static r => r.item_id, static (r, v) => r.item_id = v)
        .Int32(nameof(Kestrune.InventoryItemData.quantity), static r => r.quantity, static (r, v) => r.quantity = v)
        .Single(nameof(Kestrune.InventoryItemData.durability), static r => r.durability, static (r, v) => r.durability = v)
        .String(nameof(Kestrune.InventoryItemData.uid), static r => r.uid, static (r, v) => r.uid = v)
        .Build();

    /// <summary>
    /// Here uid comes before item_id, while InventoryItemData has them the other way round and uid
    /// last. The shared names do not make the two layouts interchangeable.
    /// </summary>
    public static readonly ClassLayout DroppedItemData = new LayoutBuilder<Kestrune.DroppedItemData>(static () => new Kestrune.DroppedItemData())
        .String(nameof(Kestrune.DroppedItemData.uid), static r => r.uid, static (r, v) => r.uid = v)
        .String(nameof(Kestrune.DroppedItemData.item_id), static r => r.item_id, static (r, v) => r.item_id = v)
        .String(nameof(Kestrune.DroppedItemData.scene), static r => r.scene, static (r, v) => r.scene = v)
        .Vector(nameof(Kestrune.DroppedItemData.pos), static r => r.pos, static (r, v) => r.pos = v)
        .Int32(nameof(Kestrune.DroppedItemData.quantity), static r => r.quantity, static (r, v) => r.quantity = v)
        .Single(nameof(Kestrune.DroppedItemData.durability), static r => r.durability, static (r, v) => r.durability = v)
        .Build();

    /// <summary>
    /// Vector and Rotation take no layout argument, unlike Enum and Map. A pos with a component
    /// that is not finite is mended to zero, such a rot to the identity, and such a durability to
    /// 0.
    /// </summary>
    public static readonly ClassLayout BuiltConstructionData = new LayoutBuilder<Kestrune.BuiltConstructionData>(static () => new Kestrune.BuiltConstructionData())
        .String(nameof(Kestrune.BuiltConstructionData.uid), static r => r.uid, static (r, v) => r.uid = v)
        .String(nameof(Kestrune.BuiltConstructionData.construction_id), static r => r.construction_id, static (r, v) => r.construction_id = v)
        .String(nameof(Kestrune.BuiltConstructionData.scene), static r => r.scene, static (r, v) => r.scene = v)
        .Int32(nameof(Kestrune.BuiltConstructionData.owner), static r => r.owner, static (r, v) => r.owner = v)
        .Vector(nameof(Kestrune.BuiltConstructionData.pos), static r => r.pos, static (r, v) => r.pos = v)
        .Rotation(nameof(Kestrune.BuiltConstructionData.rot), static r => r.rot, static (r, v) => r.rot = v)
        .Single(nameof(Kestrune.BuiltConstructionData.durability), static r => r.durability, static (r, v) => r.durability = v)
        .Build();

    /// <summary>
    /// growth_stage is a whole number with a floor of 0: mending raises a negative stage to 0 but
    /// sets no upper limit.
    /// </summary>
    public static readonly ClassLayout SowedPlantData = new LayoutBuilder<Kestrune.SowedPlantData>(static () => new Kestrune.SowedPlantData())
        .String(nameof(Kestrune.SowedPlantData.uid), static r => r.uid, static (r, v) => r.uid = v)
        .String(nameof(Kestrune.SowedPlantData.plant_id), static r => r.plant_id, static (r, v) => r.plant_id = v)
        .String(nameof(Kestrune.SowedPlantData.scene), static r => r.scene, static (r, v) => r.scene = v)
        .Int32(nameof(Kestrune.SowedPlantData.owner), static r => r.owner, static (r, v) => r.owner = v)
        .Vector(nameof(Kestrune.SowedPlantData.pos), static r => r.pos, static (r, v) => r.pos = v)
        .Rotation(nameof(Kestrune.SowedPlantData.rot), static r => r.rot, static (r, v) => r.rot = v)
        .Int32(nameof(Kestrune.SowedPlantData.growth_stage), static r => r.growth_stage, static (r, v) => r.growth_stage = v)
        .Build();

    /// <summary>
    /// The members match the first six of SowedPlantData in kind and order, with character_id in
    /// place of plant_id; there is no durability or stage to mend, just pos and rot.
    /// </summary>
    public static readonly ClassLayout TrainedCharacterData = new LayoutBuilder<Kestrune.TrainedCharacterData>(static () => new Kestrune.TrainedCharacterData())
        .String(nameof(Kestrune.TrainedCharacterData.uid), static r => r.uid, static (r, v) => r.uid = v)
        .String(nameof(Kestrune.TrainedCharacterData.character_id), static r => r.character_id, static (r, v) => r.character_id = v)
        .String(nameof(Kestrune.TrainedCharacterData.scene), static r => r.scene, static (r, v) => r.scene = v)
        .Int32(nameof(Kestrune.TrainedCharacterData.owner), static r => r.owner, static (r, v) => r.owner = v)
        .Vector(nameof(Kestrune.TrainedCharacterData.pos), static r => r.pos, static (r, v) => r.pos = v)
        .Rotation(nameof(Kestrune.TrainedCharacterData.rot), static r => r.rot, static (r, v) => r.rot = v)
        .Build();

    /// <summary>
    /// Holds a placement and no owner or content id, so uid and scene are what ties the record to
    /// its object.
    /// </summary>
    public static readonly ClassLayout SceneObjectData = new LayoutBuilder<Kestrune.SceneObjectData>(static () => new Kestrune.SceneObjectData())
        .String(nameof(Kestrune.SceneObjectData.uid), static r => r.uid, static (r, v) => r.uid = v)
        .String(nameof(Kestrune.SceneObjectData.scene), static r => r.scene, static (r, v) => r.scene = v)
        .Vector(nameof(Kestrune.SceneObjectData.pos), static r => r.pos, static (r, v) => r.pos = v)
        .Rotation(nameof(Kestrune.SceneObjectData.rot), static r => r.rot, static (r, v) => r.rot = v)
        .Build();

    /// <summary>
    /// data_id comes before uid here. Mending sets a scale that is zero, negative or not finite to
    /// 1, and keeps probability within 0 to 1: 1.4 becomes 1, -0.2 becomes 0, and NaN becomes 1.
    /// </summary>
    public static readonly ClassLayout WorldRegrowthData = new LayoutBuilder<Kestrune.WorldRegrowthData>(static () => new Kestrune.WorldRegrowthData())
        .String(nameof(Kestrune.WorldRegrowthData.data_id), static r => r.data_id, static (r, v) => r.data_id = v)
        .String(nameof(Kestrune.WorldRegrowthData.uid), static r => r.uid, static (r, v) => r.uid = v)
        .String(nameof(Kestrune.WorldRegrowthData.scene), static r => r.scene, static (r, v) => r.scene = v)
        .Vector(nameof(Kestrune.WorldRegrowthData.pos), static r => r.pos, static (r, v) => r.pos = v)
        .Rotation(nameof(Kestrune.WorldRegrowthData.rot), static r => r.rot, static (r, v) => r.rot = v)
        .Single(nameof(Kestrune.WorldRegrowthData.scale), static r => r.scale, static (r, v) => r.scale = v)
        .Single(nameof(Kestrune.WorldRegrowthData.time), static r => r.time, static (r, v) => r.time = v)
        .Single(nameof(Kestrune.WorldRegrowthData.probability), static r => r.probability, static (r, v) => r.probability = v)
        .Build();

    /// <summary>
    /// A map layout stands for a pair of key and value types, not for one member. This one serves
    /// five: crafted_count, kill_count, unique_ids, removed_objects and hidden_objects, so changing
    /// it changes them together. A new pair of types also has to be added to Maps by hand.
    /// </summary>
    public static readonly MapLayout Counts = MapLayout.Create<string, int>();
    public static readonly MapLayout Flags = MapLayout.Create<string, bool>();
    /// <summary>
    /// Keyed by int where Flags is keyed by string, so explored_zones needs a layout of its own.
    /// </summary>
    public static readonly MapLayout ZoneFlags = MapLayout.Create<int, bool>();
    /// <summary>
    /// The positional argument is the layout of the enumeration key; the float value needs none.
    /// </summary>
    public static readonly MapLayout Attributes = MapLayout.Create<Kestrune.AttributeType, float>(AttributeType);
    /// <summary>
    /// The one map with both arguments: the key's enumeration layout first, then the record layout
    /// of the value.
    /// </summary>
    public static readonly MapLayout TimedBonuses = MapLayout.Create<Kestrune.BonusType, Kestrune.TimedBonusData>(BonusType, TimedBonusData);
    /// <summary>
    /// An int key needs no layout, so value_record is passed by name to skip the key argument. A
    /// slot may hold null, which mending passes over.
    /// </summary>
    public static readonly MapLayout Slots = MapLayout.Create<int, Kestrune.InventoryItemData>(value_record: InventoryItemData);
    /// <summary>
    /// Unlike a slot, a null value is not expected here: SaveMending reads item.quantity without a
    /// null test, and does likewise with the members of the five maps that follow.
    /// </summary>
    public static readonly MapLayout DroppedItems = MapLayout.Create<string, Kestrune.DroppedItemData>(value_record: DroppedItemData);
    public static readonly MapLayout BuiltConstructions = MapLayout.Create<string, Kestrune.BuiltConstructionData>(value_record: BuiltConstructionData);
    public static readonly MapLayout SowedPlants = MapLayout.Create<string, Kestrune.SowedPlantData>(value_record: SowedPlantData);
    public static readonly MapLayout TrainedCharacters = MapLayout.Create<string, Kestrune.TrainedCharacterData>(value_record: TrainedCharacterData);
    public static readonly MapLayout SceneObjects = MapLayout.Create<string, Kestrune.SceneObjectData>(value_record: SceneObjectData);
    public static readonly MapLayout WorldRegrowth = MapLayout.Create<string, Kestrune.WorldRegrowthData>(value_record: WorldRegrowthData);

    /// <summary>
    /// Has to follow Attributes, TimedBonuses, Counts and Flags, which it takes as arguments. An
    /// attribute that is negative or not finite is removed from its map by mending rather than set
    /// to 0, so a missing key is a normal state.
    /// </summary>
    public static readonly ClassLayout PlayerCharacterData = new LayoutBuilder<Kestrune.PlayerCharacterData>(static () => new Kestrune.PlayerCharacterData())
        .Int32(nameof(Kestrune.PlayerCharacterData.player_id), static r => r.player_id, static (r, v) => r.player_id = v)
        .Vector(nameof(Kestrune.PlayerCharacterData.position), static r => r.position, static (r, v) => r.position = v)
        .Int32(nameof(Kestrune.PlayerCharacterData.xp), static r => r.xp, static (r, v) => r.xp = v)
        .Map(nameof(Kestrune.PlayerCharacterData.attributes), Attributes, static r => r.attributes, static (r, v) => r.attributes = v)
        .Map(nameof(Kestrune.PlayerCharacterData.timed_bonus_effects), TimedBonuses, static r => r.timed_bonus_effects, static (r, v) => r.timed_bonus_effects = v)
        .Map(nameof(Kestrune.PlayerCharacterData.crafted_count), Counts, static r => r.crafted_count, static (r, v) => r.crafted_count = v)
        .Map(nameof(Kestrune.PlayerCharacterData.kill_count), Counts, static r => r.kill_count, static (r, v) => r.kill_count = v)
        .Map(nameof(Kestrune.PlayerCharacterData.unlocked_ids), Flags, static r => r.unlocked_ids, static (r, v) => r.unlocked_ids = v)
        .Build();

    /// <summary>
    /// items precedes type, uid and size in the stream, so the order of this chain must not be
    /// tidied to put the plain members first.
    /// </summary>
    public static readonly ClassLayout InventoryData = new LayoutBuilder<Kestrune.InventoryData>(static () => new Kestrune.InventoryData())
        .Map(nameof(Kestrune.InventoryData.items), Slots, static r => r.items, static (r, v) => r.items = v)
        .Enum(nameof(Kestrune.InventoryData.type), InventoryType, static r => r.type, static (r, v) => r.type = v)
        .String(nameof(Kestrune.InventoryData.uid), static r => r.uid, static (r, v) => r.uid = v)
        .Int32(nameof(Kestrune.InventoryData.size), static r => r.size, static (r, v) => r.size = v)
        .Build();

    /// <summary>
    /// Declared apart from the other maps because its value layout, PlayerCharacterData, itself
    /// needs some of them. The key is an int, and PlayerCharacterData also carries a player_id.
    /// </summary>
    public static readonly MapLayout PlayerCharacters = MapLayout.Create<int, Kestrune.PlayerCharacterData>(value_record: PlayerCharacterData);
    /// <summary>
    /// Closes the longest chain of dependencies: InventoryItemData, Slots, InventoryData,
    /// Inventories, then PlayerData.
    /// </summary>
    public static readonly MapLayout Inventories = MapLayout.Create<string, Kestrune.InventoryData>(value_record: InventoryData);

    /// <summary>
    /// The root, and the one layout built with root_only; no map here has it as a value. Checksum()
    /// is chained after the last map and takes no name, getter or setter. SaveMending loops over
    /// most of these maps without a null test, so they must be set by then. It also wraps day_time
    /// into 0 to 24, with 24 excluded: 25.5 becomes 1.5 and -1 becomes 23, while a value that is
    /// not finite becomes 6.
    /// </summary>
    public static readonly ClassLayout PlayerData = new LayoutBuilder<Kestrune.PlayerData>(static () => new Kestrune.PlayerData(), root_only: true)
        .String(nameof(Kestrune.PlayerData.filename), static r => r.filename, static (r, v) => r.filename = v)
        .String(nameof(Kestrune.PlayerData.version), static r => r.version, static (r, v) => r.version = v)
        .DateTime(nameof(Kestrune.PlayerData.last_save), static r => r.last_save, static (r, v) => r.last_save = v)
        .Int32(nameof(Kestrune.PlayerData.world_seed), static r => r.world_seed, static (r, v) => r.world_seed = v)
        .String(nameof(Kestrune.PlayerData.current_scene), static r => r.current_scene, static (r, v) => r.current_scene = v)
        .Int32(nameof(Kestrune.PlayerData.current_entry_index), static r => r.current_entry_index, static (r, v) => r.current_entry_index = v)
        .Int32(nameof(Kestrune.PlayerData.day), static r => r.day, static (r, v) => r.day = v)
        .Single(nameof(Kestrune.PlayerData.day_time), static r => r.day_time, static (r, v) => r.day_time = v)
        .Single(nameof(Kestrune.PlayerData.master_volume), static r => r.master_volume, static (r, v) => r.master_volume = v)
        .Single(nameof(Kestrune.PlayerData.music_volume), static r => r.music_volume, static (r, v) => r.music_volume = v)
        .Single(nameof(Kestrune.PlayerData.sfx_volume), static r => r.sfx_volume, static (r, v) => r.sfx_volume = v)
        .Map(nameof(Kestrune.PlayerData.player_characters), PlayerCharacters, static r => r.player_characters, static (r, v) => r.player_characters = v)
        .Map(nameof(Kestrune.PlayerData.inventories), Inventories, static r => r.inventories, static (r, v) => r.inventories = v)
        .Map(nameof(Kestrune.PlayerData.unique_ids), Counts, static r => r.unique_ids, static (r, v) => r.unique_ids = v)
        .Map(nameof(Kestrune.PlayerData.removed_objects), Counts, static r => r.removed_objects, static (r, v) => r.removed_objects = v)
        .Map(nameof(Kestrune.PlayerData.hidden_objects), Counts, static r => r.hidden_objects, static (r, v) => r.hidden_objects = v)
        .Map(nameof(Kestrune.PlayerData.dropped_items), DroppedItems, static r => r.dropped_items, static (r, v) => r.dropped_items = v)
        .Map(nameof(Kestrune.PlayerData.built_constructions), BuiltConstructions, static r => r.built_constructions, static (r, v) => r.built_constructions = v)
        .Map(nameof(Kestrune.PlayerData.sowed_plants), SowedPlants, static r => r.sowed_plants, static (r, v) => r.sowed_plants = v)
        .Map(nameof(Kestrune.PlayerData.trained_characters), TrainedCharacters, static r => r.trained_characters, static (r, v) => r.trained_characters = v)
        .Map(nameof(Kestrune.PlayerData.scene_objects), SceneObjects, static r => r.scene_objects, static (r, v) => r.scene_objects = v)
        .Map(nameof(Kestrune.PlayerData.world_regrowth), WorldRegrowth, static r => r.world_regrowth, static (r, v) => r.world_regrowth = v)
        .Map(nameof(Kestrune.PlayerData.explored_zones), ZoneFlags, static r => r.explored_zones, static (r, v) => r.explored_zones = v)
        .Checksum()
        .Build();

    /// <summary>Every class layout of the game's own types, for checks that walk them all.</summary>
    public static IEnumerable<(Type type, ClassLayout layout)> Records()
    {
        // An iterator, so nothing runs until a caller enumerates it. By then the static
        // initialisers have finished, which is why it can use All although that field is declared
        // below.
        foreach (ClassLayout layout in All)
        {
            // Skips the enumerations at the end of All. Vector3Data and QuaternionData stay in,
            // since a struct is not an enumeration.
            if (!layout.type!.IsEnum)
                yield return (layout.type, layout);
        }
    }

    /// <summary>The layouts of the game's own classes, values and enumerations, for lookups by type and by name.</summary>
    public static readonly ClassLayout[] All =
    {
        PlayerData, PlayerCharacterData, TimedBonusData, InventoryData, InventoryItemData, DroppedItemData, BuiltConstructionData,
        SowedPlantData, TrainedCharacterData, SceneObjectData, WorldRegrowthData, Vector3Data, QuaternionData,
        InventoryType, AttributeType, BonusType,
    };

    /// <summary>Every kind of map in the state.</summary>
    public static readonly MapLayout[] Maps =
    {
        Counts, Flags, ZoneFlags, Attributes, TimedBonuses, Slots, DroppedItems, BuiltConstructions, SowedPlants, TrainedCharacters,
        SceneObjects, WorldRegrowth, PlayerCharacters, Inventories,
    };

    /// <summary>
    /// Must stay below All, which would still be null any earlier. ToDictionary throws on a
    /// repeated type, so listing a layout twice in All makes the initialisation of the whole class
    /// fail. A layout left out of All raises no error here, but Of then returns null for its type.
    /// </summary>
    private static readonly Dictionary<Type, ClassLayout> by_type = All.ToDictionary(l => l.type!);

    /// <summary>The layout of a saved record's class, or null for anything that is not part of a save.</summary>
    public static ClassLayout? Of(Type type) => by_type.GetValueOrDefault(type);

    /// <summary>
    /// Reinterprets the 32 bits instead of converting the number: 1f gives 1065353216, where a cast
    /// would give 1 and lose any fraction.
    /// </summary>
    private static int Bits(float v) => BitConverter.SingleToInt32Bits(v);

    /// <summary>
    /// The exact inverse of Bits: 1065353216 gives 1f again. NaN and the infinities also come
    /// through, so a loaded vector can hold them until SaveMending replaces it.
    /// </summary>
    private static float Float(int v) => BitConverter.Int32BitsToSingle(v);
}
