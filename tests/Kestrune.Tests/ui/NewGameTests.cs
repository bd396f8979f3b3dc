using Kestrune.WorldGen;

namespace Kestrune.Tests;

/// <summary>The new-game question of the pause menu: a name, the meadow or a generated world, and the seed that makes it.</summary>
[Collection(EngineCollection.Name)]
public sealed class NewGameTests : SaveFolderTest
{
    private const string SmallWorld = "SmallWorld";

    private readonly GameInterface world = new();

    /// <summary>The shipped world scene with a smaller map, so a test makes a world in a moment.</summary>
    public NewGameTests()
    {
        SceneCatalog.Register(SmallWorld, scene =>
        {
            SceneCatalog.Find(WorldGenerator.world_scene)!(scene);
            var generator = scene.FindObjectOfType<WorldGenerator>()!;
            generator.map_size = 60f;
            generator.nb_zones = 12f;
            generator.iterations = 300;
        });
    }

    protected override void Dispose(bool disposing)
    {
        SceneCatalog.Unregister(SmallWorld);
        world.Dispose();
        base.Dispose(disposing);
    }

    private static SaveBrowserPanel Browser => GameInterface.UI.pause_panel!.save_browser!;

    private void Type(string text)
    {
        foreach (char c in text)
        {
            if (c == '-')
                world.Tap(Key.Minus);
            else if (char.IsAsciiDigit(c))
                world.Tap(Key.Alpha0 + (c - '0'));
            else
                world.Tap(Key.A + (char.ToLowerInvariant(c) - 'a'));
        }
    }

    /// <summary>From the pause menu: New game, the name typed, then a generated world with that seed typed (null: the meadow), then Start.</summary>
    private void AskForNewGame(string name, string? seed)
    {
        world.Tap(Key.Escape);
        world.host.Run(0.3f);
        world.Click(GameInterface.UI.pause_panel!.new_button!);
        world.host.Run(0.3f);
        Assert.True(Browser.name_panel!.IsVisible());
        Browser.generated_scene = SmallWorld;
        Type(name);
        if (seed != null)
        {
            world.Click(Browser.generated_button!);
            world.Click(Browser.seed_field!);
            Type(seed);
        }
        world.Click(Browser.name_ok!);
    }

    /// <summary>Past the black screen and into the new scene's first frames.</summary>
    private void WaitForScene()
    {
        world.host.Run(1.2f);
        world.host.Step(2);
    }

    private static string PauseSeedLine()
    {
        var pause = GameInterface.UI.pause_panel!;
        return pause.seed_text!.text;
    }

    [Fact]
    public void TheMeadowIsChosenFirstAndStartsTheAuthoredSceneWithNoSeed()
    {
        world.Start("before");
        AskForNewGame("farm", null);
        Assert.False(Browser.generated_world);
        Assert.False(Browser.seed_row!.activeSelf);
        WaitForScene();

        Assert.Equal(("Meadow", "farm", 0), (Scenes.ActiveName, PlayerData.GetFileLoaded(), PlayerData.Get()!.world_seed));
        Assert.Null(WorldGenerator.Get());
        world.Tap(Key.Escape);
        Assert.Equal("", PauseSeedLine());
    }

    [Fact]
    public void ATypedSeedMakesItsWorldWhichThePauseMenuAndTheSaveListShow()
    {
        world.Start("before");
        AskForNewGame("wild", "4242");
        WaitForScene();

        Assert.Equal((SmallWorld, "wild", 4242), (Scenes.ActiveName, PlayerData.GetFileLoaded(), PlayerData.Get()!.world_seed));
        var generator = WorldGenerator.Get()!;
        Assert.Equal(4242, generator.seed);
        Assert.True(generator.AreZonesGenerated());

        world.Tap(Key.Escape);
        world.host.Run(0.3f);
        Assert.Equal("World seed: 4242", PauseSeedLine());
        world.Click(GameInterface.UI.pause_panel!.save_button!);
        world.Click(GameInterface.UI.pause_panel!.load_button!);
        world.host.Run(0.3f);
        var row = Browser.GetRows().Single(r => r.transform.Find("Name")!.sceneObject.GetComponent<Text>()!.text.StartsWith("wild", StringComparison.Ordinal));
        Assert.EndsWith(" · world seed 4242", row.transform.Find("Info")!.sceneObject.GetComponent<Text>()!.text);
    }

    [Fact]
    public void AnEmptySeedDrawsARandomOneThatIsKeptAndShown()
    {
        world.Start("before");
        AskForNewGame("first", "");
        WaitForScene();
        int seed = PlayerData.Get()!.world_seed;
        Assert.NotEqual(0, seed);
        Assert.Equal(seed, WorldGenerator.Get()!.seed);
        world.Tap(Key.Escape);
        Assert.Equal("World seed: " + seed, PauseSeedLine());
        world.Tap(Key.Escape);

        // A second random world is another world.
        AskForNewGame("second", "");
        WaitForScene();
        Assert.Equal("second", PlayerData.GetFileLoaded());
        Assert.NotEqual(seed, PlayerData.Get()!.world_seed);
    }

    [Fact]
    public void TheSameWordTypedAgainMakesTheSameWorld()
    {
        world.Start("before");
        AskForNewGame("one", "oak");
        WaitForScene();
        int seed = PlayerData.Get()!.world_seed;
        string first = GenWorld.Hash(WorldGenerator.Get()!);
        Assert.True(WorldGenerator.Get()!.zones.Sum(z => z.spawned_items.Count) > 100);

        AskForNewGame("two", "oak");
        WaitForScene();
        Assert.Equal(("two", seed), (PlayerData.GetFileLoaded(), PlayerData.Get()!.world_seed));
        Assert.Equal(first, GenWorld.Hash(WorldGenerator.Get()!));

        // Typing the number the menus show is the same world as the word.
        AskForNewGame("three", WorldSeed.Show(seed));
        WaitForScene();
        Assert.Equal(first, GenWorld.Hash(WorldGenerator.Get()!));
    }

    [Fact]
    public void ASeedThatCannotBeOneIsRefusedWithItsReasonAndNothingStarts()
    {
        world.Start("before");
        AskForNewGame("big", "99999999999");
        Assert.Equal("A number seed must be from -2147483648 to 2147483647", Browser.name_problem!.text);
        Assert.True(Browser.name_panel!.IsVisible());
        WaitForScene();
        Assert.Equal(("Meadow", "before"), (Scenes.ActiveName, PlayerData.GetFileLoaded()));

        // Mended, it starts; going back to the meadow choice ignores the seed field.
        world.Click(Browser.meadow_button!);
        world.Click(Browser.name_ok!);
        WaitForScene();
        Assert.Equal(("Meadow", "big", 0), (Scenes.ActiveName, PlayerData.GetFileLoaded(), PlayerData.Get()!.world_seed));
    }

    [Fact]
    public void KeysTypeIntoOneFieldAtATimeAndTabSwitches()
    {
        world.Start("before");
        AskForNewGameOpenOnly();
        Type("ab");
        world.Click(Browser.generated_button!);
        world.Tap(Key.Tab);
        Type("12");
        world.Tap(Key.Tab);
        Type("c");
        Assert.Equal(("abc", "12"), (Browser.name_field!.value, Browser.seed_field!.value));
        Assert.Equal("abc|", Browser.name_field.text!.text);
        Assert.Equal("12", Browser.seed_field.text!.text);
    }

    private void AskForNewGameOpenOnly()
    {
        world.Tap(Key.Escape);
        world.host.Run(0.3f);
        world.Click(GameInterface.UI.pause_panel!.new_button!);
        world.host.Run(0.3f);
    }

    [Theory]
    [InlineData("", null)]
    [InlineData("123", null)]
    [InlineData("-7", null)]
    [InlineData("oak tree", null)]
    [InlineData("12a", null)]
    [InlineData("-", null)]
    [InlineData("0", "0 is not a seed: leave the field empty for a random world")]
    [InlineData("-0", "0 is not a seed: leave the field empty for a random world")]
    [InlineData("2147483648", "A number seed must be from -2147483648 to 2147483647")]
    [InlineData("-2147483649", "A number seed must be from -2147483648 to 2147483647")]
    [InlineData(" 5", "A seed cannot start or end with a space")]
    [InlineData("abcdefghijklmnopqrstuvwxy", "A seed can have at most 24 characters")]
    public void ASeedIsRefusedWithItsReason(string text, string? reason)
    {
        Assert.Equal(reason, WorldSeed.Problem(text));
        Assert.Equal(reason == null, WorldSeed.TryParse(text, out int seed));
        Assert.Equal(reason == null, seed != 0);
    }

    [Theory]
    [InlineData("123", 123)]
    [InlineData("-7", -7)]
    [InlineData("007", 7)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("-2147483648", int.MinValue)]
    // Pinned: a word must make the same world on every machine, so its number cannot change.
    [InlineData("oak", -1471426958)]
    [InlineData("Oak", 181926162)]
    public void ANumberIsItselfAndAWordAlwaysTheSameNumber(string text, int expected)
    {
        Assert.True(WorldSeed.TryParse(text, out int seed));
        Assert.Equal(expected, seed);
    }
}
