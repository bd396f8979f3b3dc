/*
 * Starts the Meadow scene with its full interface and checks that the heads-up display follows the
 * player and the save data. Tests change an attribute, the time or an action, usually run some
 * frames, and then read the widgets. The scene must be started before the display or the player is
 * fetched, since both are looked up from what is loaded. The test of the rolling bar is the
 * exception: it builds a single bar under a host of its own.
 */
namespace Kestrune.Tests;

/// <summary>The heads-up display: attribute bars, the clock, the bar of a timed action and the damage flash.</summary>
[Collection(EngineCollection.Name)]
public sealed class HudTests : SaveFolderTest
{
    private readonly GameInterface world = new();

    protected override void Dispose(bool disposing)
    {
        world.Dispose();
        base.Dispose(disposing);
    }

    [Theory]
    [InlineData(AttributeType.Health, 42.5f, 42)]   // halves go to the even number
    [InlineData(AttributeType.Health, 43.5f, 44)]
    [InlineData(AttributeType.Hunger, 12.2f, 12)]
    [InlineData(AttributeType.Thirst, 99.6f, 100)]
    [InlineData(AttributeType.Happiness, 0f, 0)]
    public void EachAttributeBarFollowsItsAttributeInTheSameFrame(AttributeType type, float value, int shown)
    {
        world.Start();
        var bars = GameInterface.Hud.GetComponentsInChildren<AttributeBar>();
        // Compares the sequence, so the order of the bars counts as well as their presence.
        Assert.Equal([AttributeType.Health, AttributeType.Hunger, AttributeType.Thirst, AttributeType.Happiness], bars.Select(b => b.attribute));
        var attrs = GameInterface.Player.Attributes!;
        attrs.SetAttribute(type, value);
        world.host.Step();
        value = attrs.GetAttributeValue(type);

        var bar = bars.Single(b => b.attribute == type).bar!;
        Assert.Equal(shown, bar.current_value);
        Assert.Equal(shown.ToString(System.Globalization.CultureInfo.InvariantCulture), bar.bar_text!.text);
        // The fill comes from the rounded number, not the raw one: with a maximum of 100, a health
        // of 42.5 fills 0.42 and not 0.425.
        Assert.Equal(shown / attrs.GetAttributeMax(type), bar.bar_fill!.fill_amount, 4);
    }

    /// <summary>
    /// Before noon the dial is time / 12, clockwise: 6 / 12 = 0.5. After noon it is (24 - time) /
    /// 12, the other way round: (24 - 13.5) / 12 = 0.875, and 0.01 / 12 = 0.000833 just before
    /// midnight.
    /// </summary>
    [Theory]
    [InlineData(1, 6f, "DAY 1", "6:00", 0.5f, true)]
    [InlineData(3, 7.0833f, "DAY 3", "7:04", 0.5903f, true)]  // minutes are floored
    [InlineData(12, 13.5f, "DAY 12", "13:30", 0.875f, false)]
    [InlineData(2, 0f, "DAY 2", "0:00", 0f, true)]
    [InlineData(4, 23.99f, "DAY 4", "23:59", 0.000833f, false)]
    public void TheClockShowsTheDayAndTimeAndItsDialGrowsUntilNoonThenShrinks(int day, float time, string dayText, string timeText, float dial, bool clockwise)
    {
        world.Start();
        PlayerData.Get()!.day = day;
        PlayerData.Get()!.day_time = time;
        // Scripts are paused so that the step refreshes the display without moving the time just
        // set.
        GameInterface.Game.PauseScripts();
        world.host.Step();
        var clock = GameInterface.Hud.GetComponentInChildren<TimeClockUI>()!;
        Assert.Equal((dayText, timeText), (clock.day_txt!.text, clock.time_txt!.text));
        Assert.Equal(dial, clock.clock_fill!.fill_amount, 3);
        Assert.Equal(clockwise, clock.clock_fill.fill_clockwise);
    }

    [Fact]
    public void ARollMovesTheShownValueOverTwoSecondsAndAJumpShowsItAtOnce()
    {
        using var host = new HeadlessHost(0.05f);
        var bar = SceneObject.Create("Bar").AddComponent<ProgressBar>();
        bar.SetValue(20);
        bar.SetValueRoll(80);
        host.Run(1f);
        // Halfway through the two seconds: 20 + 60 / 2 = 50.
        Assert.Equal(50, bar.current_value);
        // One step more than the second that remains, so accumulated float error cannot leave the
        // roll unfinished.
        host.Run(1.05f);
        Assert.Equal(80, bar.current_value);
        bar.SetValue(10);
        // A plain set writes the whole and the fractional value together, with no frame in
        // between.
        Assert.Equal((10, 10f), (bar.current_value, bar.current_value_float));
    }

    [Fact]
    public void ATimedActionShowsItsProgressAndTheBarGoesWhenItEnds()
    {
        world.Start();
        var hud = GameInterface.Hud;
        world.host.Step();
        Assert.False(hud.action_bar!.sceneObject.activeSelf);
        GameInterface.Player.TriggerAction(2f);
        world.host.Run(1f);
        Assert.True(hud.action_bar.sceneObject.activeSelf);
        // One of two seconds is about 50 percent; the range allows for a few frames either way.
        Assert.InRange(hud.action_bar.current_value, 45, 55);
        world.host.Run(1.2f);
        Assert.False(hud.action_bar.sceneObject.activeSelf);
    }

    [Fact]
    public void AHitFlashesTheScreenRedForASecondCountedFromTheFirstHit()
    {
        world.Start();
        var flash = GameInterface.Hud.damage_fx!;
        GameInterface.Player.Combat!.TakeDamage(5);
        Assert.True(flash.IsVisible());
        world.host.Run(0.6f);
        GameInterface.Player.Combat.TakeDamage(5);
        // Now 1.1 s after the first hit but only 0.5 s after the second. If the second hit
        // restarted the flash, it would still be visible.
        world.host.Run(0.5f);
        Assert.False(flash.IsVisible());
    }

    [Fact]
    public void TheBuildNoticeShowsExactlyWhileAConstructionIsBeingPlacedAndTheInterfaceCancelDropsIt()
    {
        world.Start();
        var notice = GameInterface.Hud.build_mode_text!;
        Assert.False(notice.sceneObject.activeSelf);
        var craft = GameInterface.Player.Crafting!;
        // The notice does not depend on the kind, so the first one will do.
        var kind = ConstructionData.GetAll().First();
        craft.CraftConstructionBuildMode(kind, false, null);
        world.host.Step();
        Assert.True(GameInterface.Hud.IsBuildMode());
        Assert.True(notice.sceneObject.activeSelf);
        // The interface's cancel (a right click in the world, game over) drops the ghost too.
        GameInterface.Hud.CancelSelection();
        world.host.Step();
        // Both sides must let go: the player's crafting leaves build mode and the notice hides
        // with it.
        Assert.False(craft.IsBuildMode());
        Assert.False(notice.sceneObject.activeSelf);
    }
}
