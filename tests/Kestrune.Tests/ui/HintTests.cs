/*
 * Plays the Meadow scene in a headless host and reads what the static GameHints holds after
 * clicks, attribute changes and the passing of time. Tests start a new game through one helper,
 * which also switches the first-game hints on or off, and some pick a tree or rock through
 * another. Because the hint state is static, it is cleared before and after each test. Clearing
 * empties the last hint but not the record of which first-game hints were already shown, and
 * several tests depend on that difference.
 */
using System.Numerics;

namespace Kestrune.Tests;

/// <summary>
/// The meadow as a new player meets it, headless: what the hint line says when a tree or rock
/// needs a tool, the warnings as thirst and hunger run low, the first game's hints each once (and
/// none with the setting off), and the pond drunk from its shore through the menu the water opens.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class HintTests : SaveFolderTest
{
    private readonly HeadlessHost host = new(1f / 50f, new ScriptedInput());

    /// <summary>
    /// Hint state is static, so a hint left by an earlier test would otherwise satisfy a wait for
    /// any text.
    /// </summary>
    public HintTests() => GameHints.Clear();

    /// <summary>
    /// The host goes first, so a hint raised while it shuts down is still cleared.
    /// </summary>
    protected override void Dispose(bool disposing)
    {
        host.Dispose();
        GameHints.Clear();
        base.Dispose(disposing);
    }

    /// <summary>
    /// The setting is written before the scene loads, so the first frame already runs under it.
    /// That one step comes before the player is looked up. A second call within a test starts
    /// another game in the same host and data folder.
    /// </summary>
    private PlayerCharacter Meadow(bool first_game_hints = true)
    {
        GameHints.FirstGameEnabled = first_game_hints;
        PlayerData.NewGame("hints");
        Assert.True(host.LoadScene("Meadow"));
        host.Step();
        return PlayerCharacter.GetFirst()!;
    }

    /// <summary>
    /// Matches on the start of the UID and throws when nothing matches, so a renamed object fails
    /// here and not later as a null.
    /// </summary>
    private static Selectable Nearest(string uid_prefix, Vector3 from) =>
        Selectable.GetAll()
            .Where(s => s.GetUID().StartsWith(uid_prefix, StringComparison.Ordinal))
            .OrderBy(s => Vector3.Distance(s.GetPosition(), from))
            .First();

    [Theory]
    [InlineData("meadow_oak_", "You need an axe in hand for this (craft one with C, then equip it)")]
    [InlineData("meadow_rock_", "You need a pickaxe in hand for this (craft one with C, then equip it)")]
    public void UsingATreeOrRockWithoutItsToolSaysWhichToolItNeeds(string uid_prefix, string expected)
    {
        var player = Meadow(first_game_hints: false);
        var target = Nearest(uid_prefix, player.transform.position);

        // The click only starts the walk and the hint comes on arrival, hence the wait of up to 20
        // s. With first-game hints off, the first text to appear is the tool's.
        player.OnClickObject(target, target.GetPosition());
        Assert.True(host.RunUntil(() => GameHints.last.Length > 0, 20f), "no hint after walking to " + target.name);

        Assert.Equal(expected, GameHints.last);
        Assert.False(GameHints.last_warning);
        Assert.Equal(expected, HintPanel.Get()!.GetText());
        // The hint takes the place of the blow: the target must still stand.
        Assert.False(target.GetDestructible()!.IsDead());
    }

    [Fact]
    public void TheAttackKeyBesideATreeWithoutAnAxeSaysSoAndWithTheAxeChopsWithoutAHint()
    {
        var player = Meadow(first_game_hints: false);
        var tree = Nearest("meadow_oak_", player.transform.position);
        // Close enough to attack without walking, so the hint can be read straight after the call.
        player.transform.position = tree.GetPosition() + new Vector3(1.2f, 0f, 0f);
        host.Step();

        player.AttackNearest();
        Assert.Equal("You need an axe in hand for this (craft one with C, then equip it)", GameHints.last);

        // Emptied so that the last check speaks only of the attack with the axe.
        GameHints.Clear();
        // Put in slot 0 and equipped from that slot, because the tool has to be in hand and not
        // merely carried.
        player.InventoryData!.AddItemAt("flint_axe", 0, 1, 40f, "HintAxe");
        player.Inventory!.EquipItem(0);
        player.AttackNearest();
        Assert.NotNull(player.GetAutoAttackTarget());
        host.Run(2f);
        Assert.Equal("", GameHints.last);
    }

    [Fact]
    public void ThirstWarnsOnceAsItRunsLowAgainWhenEmptyAndAfterADrinkOnlyWhenItFallsAgain()
    {
        var player = Meadow(first_game_hints: false);
        var attributes = player.Attributes!;
        var warnings = new List<string>();
        // Only warnings are collected, so an ordinary hint cannot disturb the counts below.
        GameHints.onHint.Add(h =>
        {
            if (h.warning)
                warnings.Add(h.text);
        });
        var thirst = attributes.GetAttribute(AttributeType.Thirst)!;

        // Just above the mark of 30, to show that a falling value alone does not warn.
        attributes.SetAttribute(AttributeType.Thirst, 32f);
        host.Run(1f);
        Assert.Empty(warnings);

        // Under 30 % it warns once, however long it stays low.
        attributes.SetAttribute(AttributeType.Thirst, 29f);
        host.Run(3f);
        Assert.Equal([thirst.low_warning], warnings);
        // The level remembers that the low warning was given, which is what keeps the three
        // seconds above to a single entry.
        Assert.Equal(1, attributes.GetWarningLevel(AttributeType.Thirst));

        attributes.SetAttribute(AttributeType.Thirst, 0f);
        host.Run(1f);
        Assert.Equal([thirst.low_warning, thirst.empty_warning], warnings);
        Assert.True(GameHints.last_warning);

        // A sip that leaves it low does not warn again; one that clears the mark re-arms it.
        attributes.SetAttribute(AttributeType.Thirst, 20f);
        host.Run(1f);
        Assert.Equal(2, warnings.Count);
        // 60 is above the mark, so the drop to 25 counts as a new fall and gives the third
        // warning. The step to 20 before it came up from empty and stayed below the mark.
        attributes.SetAttribute(AttributeType.Thirst, 60f);
        host.Run(1f);
        attributes.SetAttribute(AttributeType.Thirst, 25f);
        host.Run(1f);
        Assert.Equal(3, warnings.Count);
        Assert.Equal(thirst.low_warning, warnings[2]);
    }

    [Fact]
    public void HungerAndThirstOfTheMeadowBothHaveAWarningAndASound()
    {
        var player = Meadow();
        // Health is held to the same rule as the two in the name.
        foreach (var type in new[] { AttributeType.Hunger, AttributeType.Thirst, AttributeType.Health })
        {
            var a = player.Attributes!.GetAttribute(type)!;
            Assert.False(string.IsNullOrEmpty(a.low_warning), type + " has no warning");
            Assert.NotNull(a.warning_sound);
        }
    }

    [Fact]
    public void TheFirstGamesHintsComeOneAfterAnotherAsThePlayerPlaysAndNeverTwice()
    {
        var player = Meadow();
        host.Run(0.5f);
        Assert.Equal(FirstGameHints.Texts[FirstGameHints.Move], GameHints.last);
        Assert.True(GameHints.WasShown(FirstGameHints.Move));

        // Not before the player has walked a few steps.
        host.Run(FirstGameHints.Gap + 1f);
        Assert.False(GameHints.WasShown(FirstGameHints.Take));
        player.MoveTo(player.transform.position + new Vector3(4f, 0f, 0f));
        Assert.True(host.RunUntil(() => GameHints.WasShown(FirstGameHints.Take), 10f));
        Assert.Equal(FirstGameHints.Texts[FirstGameHints.Take], GameHints.last);

        // One stick is enough for the inventory hint but not for the crafting one, which comes
        // after three fibres are added. Each wait allows for the gap since the hint before.
        player.InventoryData!.AddItem("stick", 1, 0f, "HintStick");
        Assert.True(host.RunUntil(() => GameHints.WasShown(FirstGameHints.Inventory), FirstGameHints.Gap + 2f));
        Assert.False(GameHints.WasShown(FirstGameHints.Craft));
        player.InventoryData!.AddItem("fibre", 3, 0f, "HintFibre");
        Assert.True(host.RunUntil(() => GameHints.WasShown(FirstGameHints.Craft), FirstGameHints.Gap + 2f));

        // A new game in the same data folder shows none of them again.
        GameHints.Clear();
        // The last hint was just emptied, so finding it still empty after two gaps means that
        // nothing was raised again.
        Meadow();
        host.Run(FirstGameHints.Gap * 2f);
        Assert.Equal("", GameHints.last);
    }

    [Fact]
    public void TheFireHintComesInTheAfternoonOnlyToAPlayerAwayFromABurningFire()
    {
        // Marks the four earlier hints as shown, so that the fire hint is the only one left to
        // come. Showing them sets the last hint, which is why it is cleared next.
        foreach (string key in new[] { FirstGameHints.Move, FirstGameHints.Take, FirstGameHints.Inventory, FirstGameHints.Craft })
            GameHints.ShowOnce(key, "seen");
        GameHints.Clear();
        var player = Meadow();
        // The meadow's camp fire burns a few metres from the start: by it, no hint.
        var fire = Firepit.GetAll().First(f => f.IsOn());
        player.transform.position = fire.transform.position + new Vector3(2f, 0f, 0f);
        // Past the hour in both halves of the test, so only the distance to the fire decides.
        PlayerData.Get()!.day_time = FirstGameHints.FireHintHour + 0.5f;
        host.Run(2f);
        Assert.Equal("", GameHints.last);

        player.transform.position = fire.transform.position + new Vector3(FirstGameHints.FireNear + 8f, 0f, 0f);
        host.Run(2f);
        Assert.Equal(FirstGameHints.Texts[FirstGameHints.Fire], GameHints.last);
    }

    [Fact]
    public void WithTheSettingOffNoFirstGameHintShowsButToolHintsStill()
    {
        var player = Meadow(first_game_hints: false);
        // Reloading first makes the check read the stored setting and not just the value set in
        // memory.
        StoredSettings.Reload();
        Assert.False(GameHints.FirstGameEnabled);
        host.Run(FirstGameHints.Gap + 1f);
        Assert.Equal("", GameHints.last);
        Assert.False(GameHints.WasShown(FirstGameHints.Move));
        Assert.Equal("Off", SettingsPanel.Describe("hints"));

        var rock = Nearest("meadow_rock_", player.transform.position);
        player.OnClickObject(rock, rock.GetPosition());
        Assert.True(host.RunUntil(() => GameHints.last.Length > 0, 20f));
        Assert.Contains("pickaxe", GameHints.last, StringComparison.Ordinal);
    }

    [Fact]
    public void ANewPlayerClickingThePondWalksToItsShoreAndTheMenuThereDrinks()
    {
        var player = Meadow();
        // Low enough to leave room for the drink, yet above the mark of 30 where a warning would
        // come.
        player.Attributes!.SetAttribute(AttributeType.Thirst, 40f);
        var water = Selectable.GetByUID("meadow_water_0")!;
        var drink = water.actions.OfType<ActionDrinkPond>().Single();

        // The click is aimed at the nearest point of interaction, not the water's own position, so
        // the walk ends on the shore.
        player.OnClickObject(water, water.GetClosestInteractPoint(player.transform.position));
        var menu = ActionSelector.Get()!;
        Assert.True(host.RunUntil(() => menu.IsVisible() && menu.GetSelectable() == water, 20f), "the water's menu never opened");
        // On the shore, not in the water.
        Vector3 at = player.transform.position;
        Assert.InRange(MathUtil.Flat(water.GetClosestInteractPoint(at) - at).Length(), 0f, water.use_range + 0.01f);

        menu.OnClickAction(drink);
        host.Run(ActionDrinkPond.Duration + 0.2f);
        // Thirst may run down a little during the walk and the drink, hence the wider margin
        // below.
        Assert.InRange(player.Attributes.GetAttributeValue(AttributeType.Thirst), 40f + drink.drink_thirst - 1f, 40f + drink.drink_thirst + 0.5f);
    }
}
