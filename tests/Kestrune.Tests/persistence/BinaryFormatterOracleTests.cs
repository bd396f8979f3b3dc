using System.Runtime.Serialization.Formatters.Binary;

namespace Kestrune.Tests;

/// <summary>
/// The platform's own serialiser, which the game never uses, as the judge of the file format:
/// it must read our files back to the same graph, our reader must read the files it writes for the
/// same classes, and both files must have the same record structure.
/// </summary>
public sealed class BinaryFormatterOracleTests
{
    public static TheoryData<string> States => new() { "full", "small", "fresh", "holes" };

    private static PlayerData Build(string name)
    {
        switch (name)
        {
            case "full":
                return SaveSamples.Full();
            case "small":
                return SaveSamples.Small();
            case "fresh":
                return new PlayerData("fresh") { last_save = new DateTime(2023, 7, 1, 12, 0, 0, DateTimeKind.Local) };
            default:
                var data = SaveSamples.Small();
                data.version = null!;
                data.sowed_plants = null!;
                data.GetPlayerCharacter(0).unlocked_ids = null!;
                data.GetInventory(InventoryType.Inventory, 0)!.items[1].uid = null!;
                return data;
        }
    }

#pragma warning disable SYSLIB0011 // the oracle is the unsafe serialiser on purpose, and only here
    private static byte[] WrittenByOracle(object graph)
    {
        var stream = new MemoryStream();
        new BinaryFormatter().Serialize(stream, graph);
        return stream.ToArray();
    }

    private static object ReadByOracle(byte[] bytes) => new BinaryFormatter().Deserialize(new MemoryStream(bytes));
#pragma warning restore SYSLIB0011

    [Theory]
    [MemberData(nameof(States))]
    public void TheOracleReadsOurFilesBackToTheSameGraph(string state)
    {
        PlayerData data = Build(state);
        object back = ReadByOracle(SaveFileWriter.Write(data));
        GraphAssert.Equal(data, back);
    }

    [Theory]
    [MemberData(nameof(States))]
    public void OurReaderReadsTheOraclesFiles(string state)
    {
        PlayerData data = Build(state);
        PlayerData back = SaveFileReader.Read<PlayerData>(WrittenByOracle(data));
        GraphAssert.Equal(data, back);
    }

    [Theory]
    [MemberData(nameof(States))]
    public void OurFilesHaveTheOraclesRecordStructure(string state)
    {
        PlayerData data = Build(state);
        byte[] ours = SaveFileWriter.Write(data);
        Assert.Equal(NrbfStructure.Of(WrittenByOracle(data)), NrbfStructure.Of(ours));
        // The one member beyond the oracle's: the checksum, which the oracle skips when it reads the file back.
        var root = (System.Formats.Nrbf.ClassRecord)System.Formats.Nrbf.NrbfDecoder.Decode(new MemoryStream(ours));
        Assert.Equal(SaveChecksum.MemberName, root.MemberNames.Last());
    }

    [Fact]
    public void TheOracleAgreesOnEveryRecordClassAsARoot()
    {
        PlayerData full = SaveSamples.Full();
        object[] roots =
        {
            full.player_characters[0], full.player_characters[0].timed_bonus_effects[BonusType.SpeedBoost],
            full.inventories["player_0"], full.inventories["player_0"].items[4], full.dropped_items["DropUid0001"],
            full.built_constructions["BuildUid001"], full.sowed_plants["PlantUid001"], full.trained_characters["PetUid00001"],
            full.scene_objects["deer_01"], full.world_regrowth["tree_09"],
        };
        foreach (object root in roots)
        {
            byte[] ours = SaveFileWriter.Write(root);
            GraphAssert.Equal(root, ReadByOracle(ours));
            Assert.Equal(NrbfStructure.Of(WrittenByOracle(root)), NrbfStructure.Of(ours));
        }
    }
}
