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
        // Keys and a mouse type as they always did: no keys on the screen.
        Assert.False(Browser.keyboard!.IsVisible());
        world.Click(Browser.name_ok!);
    }

    private static KeyControlsUI Keys => KeyControlsUI.Get()!;

    private void Pad(GamepadButton button)
    {
        world.input.TapButton(button);
        world.host.Step(3);
    }

    /// <summary>Walks the focus to the button with the pad's cross: along the rows first, then along the row.</summary>
    private void PadTo(Button target)
    {
        for (int i = 0; i < 30 && Keys.focused_button != target; i++)
        {
            var d = target.GetComponent<RectTransform>()!.rect.center - Keys.focused_button!.GetComponent<RectTransform>()!.rect.center;
            Pad(MathF.Abs(d.Y) > 20f ? (d.Y > 0f ? GamepadButton.DpadDown : GamepadButton.DpadUp) : (d.X > 0f ? GamepadButton.DpadRight : GamepadButton.DpadLeft));
        }
        Assert.Same(target, Keys.focused_button);
    }

    /// <summary>Each character walked to on the on-screen keys and pressed with A; capitals through the shift key.</summary>
    private void PadType(string text)
    {
        var keys = Browser.keyboard!;
        foreach (char c in text)
        {
            if (char.IsAsciiLetter(c) && char.IsUpper(c) != keys.capitals)
            {
                PadTo(keys.shift_key!);
                Pad(GamepadButton.South);
            }
            PadTo(c == ' ' ? keys.space_key! : keys.KeyFor(c)!);
            Pad(GamepadButton.South);
        }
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
    public void APadAloneTypesTheNameAndTheSeedOnTheScreenKeysAndStartsThatGame()
    {
        world.Start("before");
        world.input.ConnectGamepad();
        world.host.Step(8);
        Browser.generated_scene = SmallWorld;
        var pause = GameInterface.UI.pause_panel!;
        Pad(GamepadButton.Start);
        PadTo(pause.new_button!);
        Pad(GamepadButton.South);
        world.host.Run(0.3f);
        Assert.True(Browser.name_panel!.IsVisible());
        var keys = Browser.keyboard!;
        var nameBox = Browser.name_field!.GetComponent<Button>()!;
        Assert.Same(nameBox, Keys.focused_button);
        Assert.False(keys.IsVisible());

        // A on the name opens the keys over the box, and they alone have the focus.
        Pad(GamepadButton.South);
        Assert.True(keys.IsVisible());
        Assert.Same(keys, Keys.menu);
        PadType("Pad-farmzz");
        Assert.Equal("Pad-farmzz", Browser.name_field.value);
        PadTo(keys.delete_key!);
        Pad(GamepadButton.South);
        Assert.Equal("Pad-farmz", Browser.name_field.value);
        // X erases wherever the focus is, and leaves the focus there.
        PadTo(keys.KeyFor('q')!);
        Pad(GamepadButton.West);
        Assert.Equal("Pad-farm", Browser.name_field.value);
        Assert.Same(keys.KeyFor('q'), Keys.focused_button);
        // Done hands the focus on to Start.
        PadTo(keys.done_key!);
        Pad(GamepadButton.South);
        Assert.False(keys.IsVisible());
        Assert.Same(Browser.name_ok, Keys.focused_button);

        // The seed: a generated world, its field, two digits; B closes the keys back onto the field.
        PadTo(Browser.generated_button!);
        Pad(GamepadButton.South);
        Assert.True(Browser.seed_row!.activeSelf);
        // The hint under the seed speaks of the pad's way between the fields, not the keyboard's.
        var hints = Browser.seed_row.GetComponentsInChildren<KeyHint>().Select(h => h.text!.text).ToList();
        Assert.Contains(hints, h => h.Contains("Press a field"));
        Assert.DoesNotContain(hints, h => h.Contains("Tab"));
        var seedBox = Browser.seed_field!.GetComponent<Button>()!;
        PadTo(seedBox);
        Pad(GamepadButton.South);
        Assert.Same(Browser.seed_field, keys.target);
        PadType("77");
        Pad(GamepadButton.East);
        Assert.False(keys.IsVisible());
        Assert.True(Browser.name_panel.IsVisible());
        Assert.Same(seedBox, Keys.focused_button);
        Assert.Equal(("Pad-farm", "77"), (Browser.name_field.value, Browser.seed_field.value));

        PadTo(Browser.name_ok!);
        Pad(GamepadButton.South);
        WaitForScene();
        Assert.Equal((SmallWorld, "Pad-farm", 77), (Scenes.ActiveName, PlayerData.GetFileLoaded(), PlayerData.Get()!.world_seed));

        // Saved from the pause menu (the new scene's), still by pad: the file has the typed name.
        Pad(GamepadButton.Start);
        PadTo(GameInterface.UI.pause_panel!.save_button!);
        Pad(GamepadButton.South);
        Assert.True(SaveSystem.DoesFileExist("Pad-farm"));
        Assert.Contains(SaveCatalog.List(), e => e.name == "Pad-farm" && e.world_seed == 77);
    }

    [Fact]
    public void ThePadStepsFromTheNameDownToTheWorldChoiceAndAcrossIt()
    {
        world.Start("before");
        world.input.ConnectGamepad();
        world.host.Step(8);
        Pad(GamepadButton.Start);
        PadTo(GameInterface.UI.pause_panel!.new_button!);
        Pad(GamepadButton.South);
        world.host.Run(0.3f);
        Assert.Same(Browser.name_field!.GetComponent<Button>(), Keys.focused_button);
        // Down is the pair of worlds just below, not Start at the bottom; across the pair is the other one.
        Pad(GamepadButton.DpadDown);
        Assert.Contains(Keys.focused_button, new[] { Browser.meadow_button, Browser.generated_button });
        PadTo(Browser.meadow_button!);
        Pad(GamepadButton.DpadRight);
        Assert.Same(Browser.generated_button, Keys.focused_button);
        Pad(GamepadButton.DpadLeft);
        Assert.Same(Browser.meadow_button, Keys.focused_button);
    }

    [Fact]
    public void ATouchOnTheNameOpensTheKeysAndATouchOnAKeyTypesIt()
    {
        world.Start("before");
        world.Tap(Key.Escape);
        world.host.Run(0.3f);
        world.Click(GameInterface.UI.pause_panel!.new_button!);
        world.host.Run(0.3f);
        Touch(Browser.name_field!);
        var keys = Browser.keyboard!;
        Assert.True(keys.IsVisible());
        world.host.Run(0.3f);
        Touch(keys.KeyFor('k')!);
        Touch(keys.KeyFor('7')!);
        Assert.Equal("k7", Browser.name_field!.value);
        Touch(keys.done_key!);
        Assert.False(keys.IsVisible());
    }

    private void Touch(Component element)
    {
        var at = element.GetComponent<RectTransform>()!.screenRect.center;
        world.input.TouchDown(0, at);
        world.host.Step();
        world.input.TouchUp(0);
        world.host.Step(3);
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
