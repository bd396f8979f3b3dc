/*
 * Builds the save states that the file tests write, read back and compare. Full covers the breadth
 * of the format and its awkward values, while Small gives a short file for tests that need just
 * some valid state. Both pass fixed uids and a fixed save time, because generated ones would
 * differ from run to run. A new record kind or map in PlayerData should get an entry in Full, or
 * the round trip will not exercise it.
 */
namespace Kestrune.Tests;

/// <summary>Save states for the file tests, each built the same way every time.</summary>
public static class SaveSamples
{
    /// <summary>
    /// Every record kind and every map with entries, records shared between holders, enumerations
    /// as keys and fields, strings that are empty, repeated or non-ASCII, and awkward numbers.
    /// </summary>
    public static PlayerData Full()
    {
        // The extra 1234567 ticks are 0.1234567 seconds, so a format that kept whole milliseconds
        // would lose part of the time. Negative zero equals 0 and NaN differs from itself under
        // ==, so a comparison of the loaded numbers cannot rely on that operator.
        var data = new PlayerData("slot1")
        {
            version = "0.9.7",
            last_save = new DateTime(2024, 3, 9, 17, 45, 12, DateTimeKind.Local).AddTicks(1234567),
            world_seed = -123456789,
            current_scene = "Forêt du Nord",
            current_entry_index = -1,
            day = int.MaxValue,
            day_time = 23.999f,
            master_volume = 0.5f,
            music_volume = -0f,
            sfx_volume = float.NaN,
        };

        PlayerCharacterData first = data.GetPlayerCharacter(0);
        first.position = new Vector3Data(1.5f, -2.25f, float.MaxValue);
        first.xp = 4200;
        first.attributes[AttributeType.Health] = 87.5f;
        first.attributes[AttributeType.Hunger] = 0f;
        // Epsilon is the smallest positive float, which any rounding on the way would turn into 0.
        first.attributes[AttributeType.Attribute9] = float.Epsilon;
        first.timed_bonus_effects[BonusType.SpeedBoost] = new TimedBonusData(BonusType.SpeedBoost, 2.5f, 0.25f);
        first.timed_bonus_effects[BonusType.Invulnerable] = new TimedBonusData(BonusType.Invulnerable, 0.1f, 1f);
        first.crafted_count["axe"] = 3;
        first.kill_count["wolf"] = 12;
        first.unlocked_ids["axe"] = true;
        // A false entry is not the same as no entry, so the stored flag has to survive along with
        // its key.
        first.unlocked_ids["secret"] = false;

        // Number 3 leaves a gap after 0, which shows that players are keyed by number and not by
        // position. This record's maps get no entries here.
        PlayerCharacterData second = data.GetPlayerCharacter(3);
        second.position = new Vector3Data(-7, 0, 7);

        InventoryData main = data.GetInventory(InventoryType.Inventory, 0)!;
        main.size = 15;
        main.AddItemAt("wood", 0, 12, 1f, "");
        // Slots 0 and 4 leave a gap as well. The wood above has an empty uid and this stone a
        // given one, so both forms reach the file.
        main.AddItemAt("stone", 4, 3, 0.5f, "St0neUidAbc");
        InventoryData equip = data.GetEquipInventory(InventoryType.Equipment, 0)!;
        equip.AddItemAt("axe", 0, 1, 37.5f, "AxeUid12345");
        InventoryData chest = data.GetInventory(InventoryType.Storage, "chest_A1")!;
        chest.size = 20;
        // One stack record held by two containers: the file must keep it one object.
        InventoryItemData shared = new("berry", 5, 48f, "BerryUid999");
        // Written straight into the maps so that both slots hold this very reference.
        chest.items[7] = shared;
        data.GetInventory(InventoryType.Bag, "BagUid0000A")!.items[0] = shared;

        data.SetUniqueID("tree_01_hp", 40);
        data.SetUniqueID("fire_02_fire", -3);
        // Together with 40 and -3, the lowest int covers both signs and the end of the range.
        data.SetUniqueID("spawner_timer", int.MinValue);
        data.RemoveObject("rock_07");
        data.HideObject("bush_03");

        data.AddDroppedItem("stone", "Forêt du Nord", new Vector3Data(3, 0, 4), 2, 5f, "DropUid0001");
        // The same item id again, under another uid and in another scene: records are told apart
        // by uid.
        data.AddDroppedItem("stone", "Cave", new Vector3Data(-3, 1, 4), 1, 0f, "DropUid0002");
        // Placed in the map by hand under a chosen uid, where AddConstruction would generate one.
        // The key and the uid field must be kept alike, as in the records that follow.
        data.built_constructions["BuildUid001"] = new BuiltConstructionData
        {
            uid = "BuildUid001",
            construction_id = "campfire",
            scene = "Forêt du Nord",
            owner = 0,
            pos = new Vector3Data(10, 0, 10),
            rot = new QuaternionData(0, 0.7071068f, 0, 0.7071068f),
            durability = 99.5f,
        };
        data.sowed_plants["PlantUid001"] = new SowedPlantData
        {
            uid = "PlantUid001",
            plant_id = "carrot",
            scene = "Farm",
            owner = 3,
            pos = new Vector3Data(1, 2, 3),
            rot = new QuaternionData(0, 0, 0, 1),
            growth_stage = 2,
        };
        data.trained_characters["PetUid00001"] = new TrainedCharacterData
        {
            uid = "PetUid00001",
            character_id = "dog",
            scene = "Farm",
            owner = 0,
            pos = new Vector3Data(5, 0, 5),
            rot = new QuaternionData(0, 1, 0, 0),
        };
        data.scene_objects["deer_01"] = new SceneObjectData
        {
            uid = "deer_01",
            scene = "Forêt du Nord",
            pos = new Vector3Data(20, 0, -20),
            rot = new QuaternionData(0, 0, 0, 1),
        };
        // This record has three floats after its rotation, each with a different value, so swapped
        // members would be noticed.
        data.world_regrowth["tree_09"] = new WorldRegrowthData
        {
            data_id = "tree",
            uid = "tree_09",
            scene = "Forêt du Nord",
            pos = new Vector3Data(8, 0, 8),
            rot = new QuaternionData(0, 0, 0, 1),
            scale = 1.25f,
            time = 48f,
            probability = 0.75f,
        };
        return data;
    }

    /// <summary>A new game with one player and one stack: a small file with every kind of record in a few hundred bytes.</summary>
    public static PlayerData Small()
    {
        var data = new PlayerData("small") { last_save = new DateTime(2025, 1, 2, 3, 4, 5, DateTimeKind.Local) };
        data.GetPlayerCharacter(0).attributes[AttributeType.Thirst] = 10f;
        // Asking for player 0 again returns the record made on the line before, so both entries
        // land in one character.
        data.GetPlayerCharacter(0).timed_bonus_effects[BonusType.HealthUp] = new TimedBonusData(BonusType.HealthUp, 1, 2);
        data.GetInventory(InventoryType.Inventory, 0)!.AddItemAt("wood", 1, 2, 3f, "WoodUid0001");
        data.SetUniqueID("tree_hp", 7);
        data.AddDroppedItem("stone", "Scene", new Vector3Data(1, 2, 3), 1, 1f, "DropUid0001");
        return data;
    }
}
