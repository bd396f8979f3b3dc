using Kestrune.WorldGen;

namespace Kestrune.Tests;

/// <summary>
/// A save of a generated world that no longer gives that world: its seed lost or changed, or the
/// generator's settings broken. Each is mended with a line that says what happened, never an
/// exception and never a player over an empty scene.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class WorldSaveMendTests : IDisposable
{
    private const string Refuge = "Refuge";

    private readonly GenWorld world = new();

    public WorldSaveMendTests()
    {
        GameHints.Clear();
        world.configure = g => g.mode = WorldGeneratorMode.Runtime;
        SceneCatalog.Register(Refuge, _ => SceneObject.Create("Shelter"));
        TheGame.default_scene = Refuge;
    }

    public void Dispose()
    {
        world.Dispose();
        GameHints.Clear();
    }

    // A save made standing in the generated world, as the game writes it, then changed by the case.
    private WorldGenerator LoadSaved(int seed, int? check_seed)
    {
        PlayerData save = PlayerData.NewGame("mend_test");
        save.current_scene = GenWorld.SceneName;
        save.current_entry_index = -1;
        save.world_seed = seed;
        if (check_seed is int c)
        {
            // The check the generator writes, taken from one made with the same settings.
            Assert.True(world.host.LoadScene(GenWorld.SceneName));
            save.SetUniqueID(WorldGenerator.world_check_key, WorldGenerator.Get()!.WorldCheck(c));
            save.world_seed = seed;
        }
        Assert.True(world.host.LoadScene(GenWorld.SceneName));
        world.host.Step();
        return WorldGenerator.Get()!;
    }

    [Theory]
    [InlineData(99, 99, "", 99)]                                     // as saved: nothing to say
    [InlineData(99, null, "", 99)]                                   // a save from before the check: taken as it is
    [InlineData(98, 99, "could not be made again as it was", 98)]    // a damaged seed
    [InlineData(0, 99, "lost the seed of its world", 0)]             // the seed lost
    [InlineData(0, null, "lost the seed of its world", 0)]           // the seed lost from a save without the check
    public void ASavedWorldThatCannotBeMadeAgainAsItWasIsMendedAndSaysSo(int seed, int? check_seed, string problem, int made)
    {
        WorldGenerator generator = LoadSaved(seed, check_seed);
        Assert.True(generator.AreZonesGenerated());
        Assert.NotEmpty(generator.zones.SelectMany(z => z.spawned_items));
        PlayerData save = PlayerData.Get()!;
        if (problem.Length == 0)
        {
            Assert.Equal("", generator.last_problem);
            Assert.Equal("", GameHints.last);
            Assert.Equal(-1, save.current_entry_index);
        }
        else
        {
            Assert.Contains(problem, generator.last_problem);
            Assert.Equal((generator.last_problem, true), (GameHints.last, GameHints.last_warning));
            // Its saved place belongs to another world: the player starts at this one's start.
            Assert.Equal(0, save.current_entry_index);
        }
        if (made != 0)
            Assert.Equal(made, generator.seed);
        Assert.NotEqual(0, save.world_seed);
        Assert.Equal(generator.WorldCheck(generator.seed), save.GetUniqueID(WorldGenerator.world_check_key));
    }

    [Fact]
    public void ASavedWorldWhoseGeneratorCanMakeNoWorldGoesOnInTheFirstSceneKeepingTheSave()
    {
        world.configure = g =>
        {
            g.mode = WorldGeneratorMode.Runtime;
            g.biomes = [];
        };
        var lines = new List<string>();
        Action<string> listen = lines.Add;
        Log.onLine += listen;
        try
        {
            LoadSaved(99, 99);
            world.host.Step(2);
        }
        finally
        {
            Log.onLine -= listen;
        }
        Assert.Contains(lines, l => l.Contains("No world could be made in " + GenWorld.SceneName, StringComparison.Ordinal) && l.Contains("goes on in " + Refuge, StringComparison.Ordinal));
        Assert.Equal(Refuge, Scenes.ActiveName);
        // The first scene's hint line, when it appears, tells the player why they are there.
        var line = SceneObject.Create("Hint line").AddComponent<HintPanel>();
        Assert.Contains("No world could be made in " + GenWorld.SceneName, GameHints.last, StringComparison.Ordinal);
        Assert.True(GameHints.last_warning);
        Assert.Null(GameHints.TakeHeld());
        Assert.True(line.visible);
        // The save is untouched: the world's seed and check are still there for a mended game.
        Assert.Equal(99, PlayerData.Get()!.world_seed);
        Assert.Equal(0, PlayerData.Get()!.current_entry_index);
    }
}

/// <summary>A saved world is built before the players are put back where they stood, so where they stood cannot change it.</summary>
[Collection(EngineCollection.Name)]
public sealed class WorldSavedAwayFromTheStartTests : SaveFolderTest
{
    private const string SceneName = "GenAway";

    private readonly GenWorld world = new();

    // As the game's own scenes have it: the game controller and the player before the generator.
    public WorldSavedAwayFromTheStartTests()
    {
        SceneCatalog.Register(SceneName, _ =>
        {
            SceneObject.Create("Game").AddComponent<TheGame>();
            PlayerWorld.Player(new System.Numerics.Vector3(0f, 0.5f, 0f));
            var generator = SceneObject.Create("Generator").AddComponent<WorldGenerator>();
            generator.map_size = 60f;
            generator.nb_zones = 12f;
            generator.iterations = 300;
            generator.biomes = [world.grass, world.wood, world.lake];
        });
    }

    protected override void Dispose(bool disposing)
    {
        world.Dispose();
        base.Dispose(disposing);
    }

    [Fact]
    public void AWorldSavedStandingInAZoneThatIsNoStartingZoneLoadsAsTheSameWorld()
    {
        WorldGenerator.NewWorldGame(77);
        PlayerData.Get()!.current_scene = SceneName;
        Assert.True(world.host.LoadScene(SceneName));
        world.host.Step(2);
        WorldGenerator generator = WorldGenerator.Get()!;
        string made = GenWorld.Hash(generator);
        // The player walks off into a wood (a biome no one starts in) and saves there.
        BiomeZone wood = generator.zones.First(z => z.data == world.wood);
        PlayerCharacter.GetFirst()!.transform.position = wood.transform.position with { Y = 0.5f };
        Assert.True(TheGame.Get()!.Save("away"));

        PlayerData.Unload();
        Assert.True(TheGame.Load("away"));
        world.host.Step(3);
        Assert.Equal(SceneName, Scenes.ActiveName);
        Assert.Equal(made, GenWorld.Hash(WorldGenerator.Get()!));
        Assert.True(System.Numerics.Vector3.Distance(wood.transform.position, PlayerCharacter.GetFirst()!.transform.position with { Y = 0f }) < 1f);
    }
}
