/*
 * Checks the whole save state: its maps of records, the repair of missing data, and the static
 * side that holds one current state and moves it to and from disk. Tests of the maps build a
 * PlayerData with its constructor and stay in memory, while those of the life cycle go through
 * NewGame, Load, Save and Unload. The order matters in the latter, because loading the name that
 * is already loaded returns the state in memory, so Unload has to come before a check of what the
 * file holds.
 */
namespace Kestrune.Tests;

/// <summary>
/// The current state and the last save are static, and xUnit does not run the tests of one
/// collection in parallel, so no other test of this collection can change them midway.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class PlayerDataTests : SaveFolderTest
{
    [Fact]
    public void NewGameStartsOnDayOneAtSixWithFullVolumes()
    {
        // NewGame both returns the state and makes it the current one, as the Same check shows. It
        // writes no file: the last check finds none until something saves.
        PlayerData data = PlayerData.NewGame("fresh");
        Assert.Same(data, PlayerData.Get());
        Assert.True(PlayerData.IsLoaded());
        Assert.Equal("fresh", PlayerData.GetFileLoaded());
        Assert.Equal(("fresh", 1, 6f, 1f, 1f, 1f), (data.filename, data.day, data.day_time, data.master_volume, data.music_volume, data.sfx_volume));
        Assert.Equal(("", 0, 0), (data.current_scene, data.current_entry_index, data.world_seed));
        Assert.False(data.IsWorldGenerated());
        Assert.True(data.IsVersionValid());
        Assert.Equal(DateTimeKind.Local, data.last_save.Kind);
        Assert.False(File.Exists(SavePath("fresh")));
    }

    [Fact]
    public void InventoriesArePlayerKeyedAndNeverMadeForAnEmptyUid()
    {
        var data = new PlayerData("p");
        // An empty uid gives null and must not leave an entry behind, or the map would gain a
        // container under an empty key.
        Assert.Null(data.GetInventory(InventoryType.Storage, ""));
        Assert.Empty(data.inventories);
        Assert.Equal("player_0", PlayerData.GetPlayerUID(0));
        Assert.Equal("player_equip_2", PlayerData.GetPlayerEquipUID(2));
        // The uid is built from the player's number, here 2, and the container is made on first
        // request under that key.
        InventoryData equip = data.GetEquipInventory(InventoryType.Equipment, 2)!;
        Assert.Equal(("player_equip_2", InventoryType.Equipment), (equip.uid, equip.type));
        // An existing container is returned whatever type is asked for.
        Assert.Same(equip, data.GetInventory(InventoryType.Bag, "player_equip_2"));
        Assert.Same(data.GetPlayerCharacter(4), data.GetPlayerCharacter(4));
        Assert.Equal(4, data.GetPlayerCharacter(4).player_id);
    }

    [Fact]
    public void SceneObjectOfAnotherSceneIsReplacedByAnEmptyOne()
    {
        var data = new PlayerData("p");
        SceneObjectData a = data.GetOrCreateSceneObject("deer", "A")!;
        a.pos = new Vector3Data(1, 2, 3);
        Assert.Same(a, data.GetOrCreateSceneObject("deer", "A"));
        // Records are keyed by uid alone, so "deer" can have one record at a time. Asking for it
        // in scene B drops the one from A, and the new record starts at the default position
        // instead of carrying (1, 2, 3) over.
        SceneObjectData b = data.GetOrCreateSceneObject("deer", "B")!;
        Assert.NotSame(a, b);
        Assert.Equal(("B", default(Vector3Data)), (b.scene, b.pos));
        Assert.Same(b, data.GetSceneObject("deer"));
        Assert.Null(data.GetOrCreateSceneObject("", "B"));
    }

    [Fact]
    public void CharacterPositionGoesToItsOwnRecordElseToASceneObject()
    {
        var data = new PlayerData("p");
        TrainedCharacterData pet = data.AddCharacter("dog", "Farm", 0, new Vector3Data(), new QuaternionData(0, 0, 0, 1));
        // The uid belongs to a trained character, so its own record takes the scene, position and
        // rotation, and no scene object may appear beside it.
        data.SetCharacterPosition(pet.uid, "Forest", new Vector3Data(4, 5, 6), new QuaternionData(0, 1, 0, 0));
        Assert.Equal(("Forest", new Vector3Data(4, 5, 6), new QuaternionData(0, 1, 0, 0)), (pet.scene, pet.pos, pet.rot));
        Assert.Empty(data.scene_objects);

        // No trained character has this uid, so the position is kept in a scene object that is
        // created on the way.
        data.SetCharacterPosition("wolf_01", "Forest", new Vector3Data(7, 8, 9), new QuaternionData(0, 0, 1, 0));
        SceneObjectData wolf = data.GetSceneObject("wolf_01")!;
        Assert.Equal(("Forest", new Vector3Data(7, 8, 9)), (wolf.scene, wolf.pos));
    }

    [Fact]
    public void SwapMovesRecordsAndLeavesTheEmptySideAbsent()
    {
        var data = new PlayerData("p");
        InventoryData a = data.GetInventory(InventoryType.Inventory, 0)!;
        InventoryData b = data.GetInventory(InventoryType.Storage, "chest")!;
        a.AddItemAt("wood", 0, 3, 1f, "W1");
        InventoryItemData wood = a.GetItem(0)!;
        // Slot 5 is empty, so nothing comes back to slot 0. Its key must disappear rather than
        // stay with a null value, and the very same record must turn up in the chest, not a copy.
        data.SwapInventoryItems(a, 0, b, 5);
        Assert.False(a.items.ContainsKey(0));
        Assert.Same(wood, b.GetItem(5));

        a.AddItemAt("stone", 1, 1, 1f, "S1");
        InventoryItemData stone = a.GetItem(1)!;
        // Both slots are filled now: stone goes to the chest and wood returns to slot 1.
        data.SwapInventoryItems(a, 1, b, 5);
        Assert.Same(wood, a.GetItem(1));
        Assert.Same(stone, b.GetItem(5));

        // Swapping a slot with itself must keep its record; an implementation that cleared one
        // side after filling the other would lose it.
        data.SwapInventoryItems(a, 1, a, 1);
        Assert.Same(wood, a.GetItem(1));
    }

    [Fact]
    public void CombineMovesTheWholeStackOnlyOntoTheSameItem()
    {
        var data = new PlayerData("p");
        InventoryData a = data.GetInventory(InventoryType.Inventory, 0)!;
        a.AddItemAt("berry", 0, 3, 10f, "B1");
        a.AddItemAt("berry", 1, 1, 2f, "B2");
        a.AddItemAt("stone", 2, 1, 2f, "S1");
        // Berry onto stone does nothing, so the three berries stay in slot 0.
        data.CombineInventoryItems(a, 0, a, 2);
        Assert.Equal(3, a.GetItem(0)!.quantity);
        data.CombineInventoryItems(a, 0, a, 1);
        Assert.Null(a.GetItem(0));
        InventoryItemData merged = a.GetItem(1)!;
        // The durability is the mean weighted by quantity: (3 × 10 + 1 × 2) / 4 = 8, where a plain
        // mean would give 6. The merged stack carries the uid of the one that was moved, B1.
        Assert.Equal((4, 8f, "B1"), (merged.quantity, merged.durability, merged.uid));
    }

    [Fact]
    public void KeyedValuesAndMarksIgnoreAnEmptyUid()
    {
        var data = new PlayerData("p");
        data.SetUniqueID("", 3);
        data.RemoveObject("");
        data.HideObject("");
        Assert.Empty(data.unique_ids);
        Assert.Empty(data.removed_objects);
        Assert.Empty(data.hidden_objects);

        // A stored 0 still counts as present. GetUniqueID also answers 0 for a missing key, so
        // only HasUniqueID can tell the two apart.
        data.SetUniqueID("tree_hp", 0);
        Assert.True(data.HasUniqueID("tree_hp"));
        Assert.Equal(0, data.GetUniqueID("missing"));
        data.RemoveUniqueID("tree_hp");
        Assert.False(data.HasUniqueID("tree_hp"));

        data.RemoveObject("rock");
        Assert.Equal(1, data.removed_objects["rock"]);
        Assert.True(data.IsObjectRemoved("rock"));
        // The mark is a number, and an entry holding 0 reads as not removed, so a test for the key
        // alone would be wrong. ClearRemovedObject then takes out the entry itself.
        data.removed_objects["rock"] = 0;
        Assert.False(data.IsObjectRemoved("rock"));
        data.ClearRemovedObject("rock");
        Assert.Empty(data.removed_objects);

        data.HideObject("bush");
        Assert.True(data.IsObjectHidden("bush"));
        data.ShowObject("bush");
        Assert.False(data.IsObjectHidden("bush"));
    }

    [Fact]
    public void RecordsGetFreshUidsAndDroppingUnderAUidReplaces()
    {
        var data = new PlayerData("p");
        DroppedItemData first = data.AddDroppedItem("stone", "A", new Vector3Data(1, 0, 0), 2, 5f);
        // No uid was passed, so one was generated; the length check accepts 11 to 16 characters,
        // both ends included.
        Assert.InRange(first.uid.Length, 11, 16);
        Assert.Same(first, data.GetDroppedItem(first.uid));
        // Passing a uid already in use puts the new record in place of the old one, so the map
        // still has one entry and it now describes the wood in scene B.
        DroppedItemData again = data.AddDroppedItem("wood", "B", new Vector3Data(), 1, 1f, first.uid);
        Assert.Single(data.dropped_items);
        Assert.Equal(("wood", "B"), (data.GetDroppedItem(first.uid)!.item_id, again.scene));

        SowedPlantData plant = data.AddPlant("carrot", "Farm", 1, new Vector3Data(), new QuaternionData(), 0);
        data.GrowPlant(plant.uid, 3);
        // Growing an unknown plant must neither throw nor add a record.
        data.GrowPlant("nothing", 3);
        Assert.Equal(3, data.GetSowedPlant(plant.uid)!.growth_stage);
        BuiltConstructionData fire = data.AddConstruction("campfire", "Farm", 0, new Vector3Data(), new QuaternionData(), 10f);
        Assert.InRange(fire.uid.Length, 11, 16);
        data.RemoveConstruction(fire.uid);
        data.RemovePlant(plant.uid);
        data.RemoveDroppedItem(first.uid);
        // Removing a uid that is not there has to pass quietly too.
        data.RemoveCharacter("missing");
        Assert.Empty(data.built_constructions);
        Assert.Empty(data.sowed_plants);
        Assert.Empty(data.dropped_items);
        Assert.Null(data.GetConstructed("missing"));
        Assert.Null(data.GetCharacter("missing"));

        var grow = new WorldRegrowthData { uid = "tree_1" };
        data.AddWorldRegrowth("tree_1", grow);
        Assert.True(data.HasWorldRegrowth("tree_1"));
        Assert.Same(grow, data.GetWorldRegrowth("tree_1"));
        data.RemoveWorldRegrowth("tree_1");
        Assert.False(data.HasWorldRegrowth("tree_1"));
    }

    [Fact]
    public void FixDataRepairsMissingMapsAndDropsMissingRecords()
    {
        // The initializer sets these maps to null after the constructor has run. The maps left out
        // of it are used below to plant damaged records inside them.
        var data = new PlayerData("p")
        {
            unique_ids = null!,
            removed_objects = null!,
            hidden_objects = null!,
            built_constructions = null!,
            sowed_plants = null!,
            trained_characters = null!,
            scene_objects = null!,
            world_regrowth = null!,
        };
        // Two kinds of damage are treated differently: a null record is dropped from its map,
        // whereas a record that exists but has a null map inside is kept and gets that map filled
        // in.
        data.dropped_items["gone"] = null!;
        data.player_characters[0] = new PlayerCharacterData(0) { kill_count = null! };
        data.inventories["player_0"] = new InventoryData(InventoryType.Inventory, "player_0") { items = null! };
        data.FixData();
        Assert.All(new object[] { data.unique_ids, data.removed_objects, data.hidden_objects, data.built_constructions, data.sowed_plants, data.trained_characters, data.scene_objects, data.world_regrowth }, Assert.NotNull);
        Assert.Empty(data.dropped_items);
        Assert.NotNull(data.player_characters[0].kill_count);
        Assert.NotNull(data.inventories["player_0"].items);
    }

    [Fact]
    public void LastSaveDefaultsToPlayer()
    {
        // SaveSystem reports that nothing is recorded as an empty string, and PlayerData turns
        // that into the name "player". No such file exists, so LoadLast has to start a game under
        // that name.
        Assert.Equal("", SaveSystem.GetLastSave());
        Assert.Equal("player", PlayerData.GetLastSave());
        Assert.Equal("player", PlayerData.LoadLast().filename);
        Assert.Equal("player", PlayerData.GetFileLoaded());
    }

    [Fact]
    public void SaveRetargetsTheCurrentStateAndRecordsTheLastSave()
    {
        PlayerData data = PlayerData.NewGame("one");
        data.day = 9;
        // An outdated version and time are planted so the checks below can show that Save stamps
        // both afresh.
        data.version = "old";
        data.last_save = new DateTime(2000, 1, 1);
        Assert.True(PlayerData.Save("two", data));
        // Saving under another name renames the state, the loaded file and the last save together.
        // The state was never written as "one", so that file must not exist.
        Assert.Equal(("two", "two", "two"), (data.filename, PlayerData.GetFileLoaded(), SaveSystem.GetLastSave()));
        Assert.Equal(AppInfo.Version, data.version);
        Assert.True(data.last_save > new DateTime(2020, 1, 1));
        Assert.True(File.Exists(SavePath("two")));
        Assert.False(File.Exists(SavePath("one")));

        // Without this, LoadLast could hand back the state in memory and prove nothing about the
        // file.
        PlayerData.Unload();
        PlayerData loaded = PlayerData.LoadLast();
        Assert.Equal((9, "two"), (loaded.day, loaded.filename));
    }

    [Theory]
    [InlineData("")]
    [InlineData("bad.name")]
    [InlineData("a/b")]
    public void SaveUnderAnInvalidNameWritesNothingAndKeepsTheLastSave(string name)
    {
        PlayerData data = PlayerData.NewGame("keep");
        // A good save comes first, so there is a last save to keep and a file to compare against.
        Assert.True(data.Save());
        Assert.False(PlayerData.Save(name, data));
        Assert.False(PlayerData.Save("keep", null));
        Assert.Equal("keep", SaveSystem.GetLastSave());
        // The settings file may still be on its way to disk, so the listing has to wait for it or
        // settings.json could be missing.
        StoredSettings.WaitForWrites();
        Assert.Equal(new[] { "keep.kestrune", "settings.json" }, Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void LoadingTheLoadedNameKeepsUnsavedChanges()
    {
        PlayerData.NewGame("s1").Save();
        PlayerData.Unload();
        // Day 42 is set in memory only. Loading "s1" again returns this same object; after Unload
        // the file is read and gives day 1.
        PlayerData first = PlayerData.Load("s1")!;
        first.day = 42;
        Assert.Same(first, PlayerData.Load("s1"));
        Assert.Equal(42, PlayerData.Get()!.day);
        PlayerData.Unload();
        Assert.Equal(1, PlayerData.Load("s1")!.day);
    }

    [Fact]
    public void AutoLoadOfAMissingSaveStartsANewGameUnderThatName()
    {
        // Load answers null for a missing save and leaves no current state; AutoLoad turns that
        // case into a new game. A missing file is no error, so nothing about it is logged.
        Assert.Null(PlayerData.Load("nothing"));
        Assert.False(PlayerData.IsLoaded());
        PlayerData data = PlayerData.AutoLoad("nothing");
        Assert.Equal(("nothing", "nothing", 1), (data.filename, PlayerData.GetFileLoaded(), data.day));
        Assert.Empty(LinesAboutMyFolder());
    }

    [Fact]
    public void AutoLoadOfADamagedSaveLogsAndStartsANewGame()
    {
        PlayerData old = PlayerData.NewGame("broken");
        old.day = 5;
        old.Save();
        byte[] bytes = File.ReadAllBytes(SavePath("broken"));
        // Half of the bytes leave a file that exists but cannot be read to its end. The cut must
        // happen before AutoLoad, and Unload too, or the good state in memory would be returned.
        File.WriteAllBytes(SavePath("broken"), bytes[..(bytes.Length / 2)]);
        PlayerData.Unload();

        PlayerData data = PlayerData.AutoLoad("broken");
        Assert.Equal(("broken", 1), (data.filename, data.day));
        var lines = LinesAboutMyFolder();
        // Exactly two lines are expected, in this order: the failed load, then the note on where
        // the damaged file was kept.
        Assert.Equal(2, lines.Count);
        Assert.Contains("Error Loading Data ", lines[0]);
        Assert.Contains("kept as", lines[1]);

        // The new game's first save does not overwrite the old game: it was kept aside whole.
        Assert.True(data.Save());
        // The copy is compared byte by byte with the cut file, and the next check shows that it is
        // not listed as a save.
        Assert.Equal(bytes[..(bytes.Length / 2)], File.ReadAllBytes(SavePath("broken") + SaveSystem.DamagedSuffix));
        Assert.Equal(new[] { "broken" }, SaveSystem.GetAllSave());
        PlayerData.Unload();
        Assert.Equal(1, PlayerData.Load("broken")!.day);
    }

    [Fact]
    public void DeletingTheLoadedSaveLeavesAFreshStateUnderItsName()
    {
        PlayerData data = PlayerData.NewGame("gone");
        data.day = 3;
        data.Save();
        // Deleting the loaded save must not leave the old state current, or day 3 could be saved
        // again. A fresh state with the same name takes its place.
        PlayerData.Delete("gone");
        Assert.False(File.Exists(SavePath("gone")));
        Assert.NotSame(data, PlayerData.Get());
        Assert.Equal(("gone", 1), (PlayerData.Get()!.filename, PlayerData.Get()!.day));

        PlayerData.NewGame("other").Save();
        PlayerData current = PlayerData.NewGame("current");
        // This save is not the loaded one, so its file goes and the current state stays the same
        // object.
        PlayerData.Delete("other");
        Assert.Same(current, PlayerData.Get());
        Assert.False(File.Exists(SavePath("other")));
    }

    [Fact]
    public void StaticShortcutsReachTheCurrentState()
    {
        // With no current state the shortcuts return null; after NewGame they reach the same
        // records as the instance methods, creating them where needed.
        Assert.Null(PlayerCharacterData.Get(0));
        Assert.Null(InventoryData.Get(InventoryType.Inventory, 0));
        PlayerData data = PlayerData.NewGame("s");
        Assert.Same(data.GetPlayerCharacter(1), PlayerCharacterData.Get(1));
        Assert.Same(data.GetInventory(InventoryType.Inventory, 1), InventoryData.Get(InventoryType.Inventory, 1));
        Assert.Same(data.GetEquipInventory(InventoryType.Equipment, 1), InventoryData.GetEquip(InventoryType.Equipment, 1));
        InventoryData chest = InventoryData.Get(InventoryType.Storage, "chest")!;
        Assert.Same(chest, data.inventories["chest"]);
    }
}
