namespace Kestrune.Tests;

/// <summary>
/// Saves that hold values out of range, and saves damaged after they were written: the first load
/// mended, one log line for each mended value, the second refused whole with a reason the
/// interface can show.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class DamagedSaveTests : SaveFolderTest
{
    public static TheoryData<string> OutOfRange => new()
    {
        "day", "day_time", "master_volume", "quantity", "pos", "attributes", "current_scene",
    };

    /// <summary>Puts one bad value into a small state and says what loading it must give.</summary>
    private static Func<PlayerData, bool> Damage(string which, PlayerData data)
    {
        PlayerCharacterData player = data.GetPlayerCharacter(0);
        InventoryData inventory = data.GetInventory(InventoryType.Inventory, 0)!;
        switch (which)
        {
            case "day":
                data.day = int.MinValue;
                return d => d.day == 1;
            case "day_time":
                // NaN would stop the clock for good: NaN >= 24 is false, so the day never rolls.
                data.day_time = float.NaN;
                return d => d.day_time == 6f;
            case "master_volume":
                data.master_volume = float.PositiveInfinity;
                return d => d.master_volume == 1f;
            case "quantity":
                inventory.items[1].quantity = -5;
                data.dropped_items["DropUid0001"].quantity = 131_073;
                return d => !d.inventories["player_0"].items.ContainsKey(1) && d.dropped_items["DropUid0001"].quantity == SaveMending.MaxQuantity;
            case "pos":
                data.dropped_items["DropUid0001"].pos = new Vector3Data(float.NaN, 0, 1);
                return d => d.dropped_items["DropUid0001"].pos.Equals(default(Vector3Data));
            case "attributes":
                player.attributes[AttributeType.Thirst] = float.NegativeInfinity;
                // The attribute starts again at its start value; a mended 0 would be a death.
                return d => !d.player_characters[0].attributes.ContainsKey(AttributeType.Thirst);
            default:
                data.current_scene = "NoSuchScene";
                data.current_entry_index = -1;
                return d => (d.current_scene, d.current_entry_index) == (TheGame.default_scene, 0);
        }
    }

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void AValueOutOfRangeIsMendedOnLoadWithALogLineNamingIt(string which)
    {
        SceneCatalog.Register(TheGame.default_scene, _ => { });
        try
        {
            PlayerData data = SaveSamples.Small();
            Func<PlayerData, bool> mended = Damage(which, data);
            Assert.True(SaveSystem.SaveFile("bad", data));

            PlayerData loaded = PlayerData.Load("bad")!;
            Assert.True(mended(loaded), which + " was not mended");
            string[] lines = AllLines().Where(l => l.Contains("Mended save bad: ", StringComparison.Ordinal)).ToArray();
            Assert.NotEmpty(lines);
            Assert.All(lines, l => Assert.Contains(which, l));
            Assert.Equal(which == "quantity" ? 2 : 1, lines.Length);
        }
        finally
        {
            SceneCatalog.Unregister(TheGame.default_scene);
        }
    }

    [Fact]
    public void ASaveInRangeLoadsUnmended()
    {
        Assert.True(SaveSystem.SaveFile("good", SaveSamples.Small()));
        Assert.NotNull(PlayerData.Load("good"));
        Assert.DoesNotContain(AllLines(), l => l.Contains("Mended", StringComparison.Ordinal));
    }

    [Fact]
    public void ADamagedSaveIsRefusedWholeAndTheGameInMemoryGoesOn()
    {
        PlayerData kept = PlayerData.NewGame("playing");
        kept.day = 9;
        PlayerData other = SaveSamples.Small();
        other.world_seed = 0x13572468;
        Assert.True(SaveSystem.SaveFile("other", other));
        byte[] bytes = File.ReadAllBytes(SavePath("other"));
        // One bit of the seed: the file still reads as a stream, only the checksum tells.
        int seed = bytes.AsSpan().IndexOf(BitConverter.GetBytes(other.world_seed));
        bytes[seed] ^= 0x10;
        File.WriteAllBytes(SavePath("other"), bytes);

        Assert.False(TheGame.Load("other"));
        Assert.Same(kept, PlayerData.Get());
        Assert.Equal(("playing", 9), (PlayerData.GetFileLoaded(), kept.day));
        Assert.Contains("damaged", SaveSystem.LastLoadError);
        Assert.Contains("checksum", Assert.Single(LinesAboutMyFolder()));

        // The reason is the last load's: a save that reads clears it.
        Assert.True(SaveSystem.SaveFile("other", SaveSamples.Small()));
        Assert.NotNull(SaveSystem.LoadFile<PlayerData>("other"));
        Assert.Equal("", SaveSystem.LastLoadError);
    }
}
