/*
 * Checks the binary save format from three sides: the order of members in each class layout, a
 * round trip through a real file, and a file assembled by hand with fewer members.
 * SaveSystem.LoadFile returns the graph as it was stored, whereas PlayerData.Load also repairs it,
 * so the tests choose between the two by what they want to see. Reordering or adding a field in a
 * saved class shows up here first as a layout mismatch.
 */
using System.Reflection;

namespace Kestrune.Tests;

[Collection(EngineCollection.Name)]
public sealed class SaveFormatTests : SaveFolderTest
{
    [Fact]
    public void EveryClassIsWrittenWithItsFieldsInDeclarationOrder()
    {
        foreach ((Type type, ClassLayout layout) in SaveLayouts.Records())
        {
            // Reflection promises no order for GetFields, so the fields are sorted by metadata
            // token, which follows their declaration. Private fields are included because the
            // layout has to list them as well.
            string[] fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .OrderBy(f => f.MetadataToken)
                .Select(f => f.Name)
                .ToArray();
            Assert.Equal("Kestrune." + type.Name, layout.name);
            // The save state's record ends with the stream's checksum, which is no field.
            if (type == typeof(PlayerData))
                fields = fields.Append(SaveChecksum.MemberName).ToArray();
            Assert.Equal(fields, layout.member_names);
        }
    }

    [Fact]
    public void AFullStateComesBackEqualWithItsSharedRecords()
    {
        PlayerData data = SaveSamples.Full();
        Assert.True(SaveSystem.SaveFile("slot1", data));
        PlayerData loaded = SaveSystem.LoadFile<PlayerData>("slot1")!;

        GraphAssert.Equal(data, loaded);
        // Equal contents are not enough here: both containers must point to one object after
        // loading, as they did before saving.
        Assert.Same(loaded.inventories["chest_A1"].items[7], loaded.inventories["BagUid0000A"].items[0]);
        Assert.Equal(DateTimeKind.Local, loaded.last_save.Kind);
        Assert.Equal(data.last_save.Ticks, loaded.last_save.Ticks);
        Assert.Equal(87.5f, loaded.player_characters[0].attributes[AttributeType.Health]);
        Assert.Equal(InventoryType.Equipment, loaded.inventories["player_equip_0"].type);
    }

    [Fact]
    public void NullMembersStayNullInTheFileAndAreRepairedOnLoad()
    {
        var data = new PlayerData("holes") { current_scene = null!, hidden_objects = null!, world_regrowth = null! };
        data.dropped_items["d"] = new DroppedItemData { uid = null!, item_id = "x", scene = "s" };
        data.GetPlayerCharacter(0).kill_count = null!;
        SaveSystem.SaveFile("holes", data);

        // LoadFile does no repair, so the nulls must still be there and the graph must equal the
        // one saved.
        PlayerData raw = SaveSystem.LoadFile<PlayerData>("holes")!;
        GraphAssert.Equal(data, raw);

        PlayerData loaded = PlayerData.Load("holes")!;
        Assert.NotNull(loaded.hidden_objects);
        Assert.NotNull(loaded.world_regrowth);
        Assert.NotNull(loaded.player_characters[0].kill_count);
        // Only the maps are filled in. A null scene name stays null, so code that reads it after a
        // load has to expect that.
        Assert.Null(loaded.current_scene);
    }

    [Fact]
    public void AFileFromAnOlderVersionWithFewerMembersLoads()
    {
        // A state that knew only a name, a day and its removed objects.
        const int Root = 1, Lib = 2;
        string counts = NrbfBuilder.Map(NrbfBuilder.Core("System.String"), NrbfBuilder.Core("System.Int32"));
        string pair = NrbfBuilder.Pair(NrbfBuilder.Core("System.String"), NrbfBuilder.Core("System.Int32"));
        string comparer = "System.Collections.Generic.GenericEqualityComparer`1[[" + NrbfBuilder.Core("System.String") + "]]";
        // The numbers are object ids that tie the records together: the root refers to 4, the
        // dictionary, which refers to 5, its comparer, and 6, an array with one pair. That pair
        // holds "rock_1" and 1. References may point forward, so the order of calls is the order
        // in the stream and must match the members declared before it.
        byte[] file = new NrbfBuilder()
            .Header(Root).Library(Lib)
            .Class(Root, "Kestrune.PlayerData", Lib,
                ("filename", NrbfMemberType.String),
                ("day", NrbfMemberType.Int32),
                ("removed_objects", NrbfMemberType.SystemClass(counts)))
            .String(3, "old").Int32(12).Reference(4)
            .SystemClass(4, counts,
                ("Version", NrbfMemberType.Int32),
                ("Comparer", NrbfMemberType.SystemClass(comparer)),
                ("HashSize", NrbfMemberType.Int32),
                ("KeyValuePairs", NrbfMemberType.SystemClass(pair + "[]")))
            .Int32(1).Reference(5).Int32(3).Reference(6)
            .SystemClass(5, comparer)
            .SystemClassArray(6, 1, pair)
            .SystemClass(-7, pair, ("key", NrbfMemberType.String), ("value", NrbfMemberType.Int32))
            .String(8, "rock_1").Int32(1)
            .End()
            .ToArray();
        File.WriteAllBytes(SavePath("old"), file);

        PlayerData loaded = PlayerData.Load("old")!;
        // A member the file lacks keeps its default, so day_time is 0 and not the 6 of a new game.
        // Missing maps come back empty, not null.
        Assert.Equal(("old", 12, 0f), (loaded.filename, loaded.day, loaded.day_time));
        Assert.True(loaded.IsObjectRemoved("rock_1"));
        Assert.Empty(loaded.inventories);
        Assert.Empty(loaded.player_characters);
    }
}
