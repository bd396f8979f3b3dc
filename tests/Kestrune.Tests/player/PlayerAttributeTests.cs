using System.Numerics;

namespace Kestrune.Tests;

[Collection(EngineCollection.Name)]
public sealed class PlayerAttributeTests : IDisposable
{
    private readonly AttributeWorld world = new();

    public void Dispose() => world.Dispose();

    private static AttributeData Kind(AttributeType type, float start = 100f, float max = 100f, float per_hour = 0f, float hp_loss = 0f, float move_mult = 1f) =>
        AttributeWorld.Kind(type, start, max, per_hour, hp_loss, move_mult);

    private static readonly AttributeData Health = Kind(AttributeType.Health);

    // ----- start values

    [Fact]
    public void ANewCharacterStartsWithinRangeAndALoadedOneKeepsWhatItSaved()
    {
        world.Load(
        [
            Health,
            Kind(AttributeType.Hunger, start: 150f),
            Kind(AttributeType.Thirst, start: -5f),
            Kind(AttributeType.Happiness, start: 80f),
            Kind(AttributeType.Attribute5, start: 30f),
        ], saved: record =>
        {
            record.attributes[AttributeType.Happiness] = 42f;
            // A broken save: a value that is not a number would never empty nor kill.
            record.attributes[AttributeType.Attribute5] = float.NaN;
        });
        world.host.Step();

        Assert.Equal(100f, world.Value(AttributeType.Hunger));
        Assert.Equal(0f, world.Value(AttributeType.Thirst));
        Assert.Equal(42f, world.Value(AttributeType.Happiness));
        Assert.Equal(30f, world.Value(AttributeType.Attribute5));
    }

    // ----- drift

    // Per game hour: the attribute's own rate plus a running timed bonus of its kind, kept within 0 and its max.
    [Theory]
    [InlineData(AttributeType.Hunger, 100f, -4f, 0f, 96f)]
    [InlineData(AttributeType.Hunger, 50f, -4f, 3f, 49f)] // a hunger bonus slows the drain
    [InlineData(AttributeType.Thirst, 95f, 10f, 0f, 100f)] // stops at the max
    [InlineData(AttributeType.Happiness, 20f, -50f, 0f, 0f)] // stops at 0
    [InlineData(AttributeType.Attribute5, 10f, 5f, 0f, 15f)] // no bonus kind of its own
    public void AGameHourMovesAValueByItsRatePlusItsBonus(AttributeType type, float start, float per_hour, float bonus, float after)
    {
        world.Load([Health, Kind(type, start: start, per_hour: per_hour)], saved: record =>
        {
            if (bonus != 0f)
                record.AddTimedBonus(BonusEffectData.GetAttributeBonusType(type), bonus, 99f);
        });
        world.HourIn(20);
        world.host.Step(20);
        Assert.Equal(after, world.Value(type), 3);
    }

    [Fact]
    public void AtTheGamesOwnRateTheDriftFollowsTheClock()
    {
        world.Load([Health, Kind(AttributeType.Hunger, per_hour: -4f)]);
        world.host.Step();
        var state = PlayerData.Get()!;
        float hunger = world.Value(AttributeType.Hunger);
        float clock = state.day_time;

        // 15 real seconds at 24 game hours a real hour: a tenth of a game hour.
        world.host.Run(15f);

        float hours = state.day_time - clock;
        // Both sums gather float rounding over 300 frames; a frame more or less would be 0.0013 of hunger.
        Assert.Equal(0.1, hours, 0.001);
        Assert.Equal(-4.0 * hours, world.Value(AttributeType.Hunger) - hunger, 0.001);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void NothingDriftsOrDiesWhileTheGameIsPaused(bool by_player)
    {
        world.Load([Kind(AttributeType.Health, start: 0f), Kind(AttributeType.Hunger, start: 50f, per_hour: -4f, hp_loss: -5f)]);
        world.HourIn(20);
        if (by_player)
            world.Game.Pause();
        else
            world.Game.PauseScripts();

        world.host.Step(40);
        Assert.Equal(50f, world.Value(AttributeType.Hunger));
        Assert.False(world.player.IsDead());

        // Health that starts empty kills on the first frame the game runs.
        world.Game.Unpause();
        world.host.Step();
        Assert.True(world.player.IsDead());
    }

    // ----- empty attributes

    // Empty is below 0.01. Each empty attribute multiplies the speed and changes health per game hour.
    [Theory]
    [InlineData(0.01f, 50f, 0f, 1f, 80f)]
    [InlineData(0.0099f, 50f, 0f, 0.5f, 75f)]
    [InlineData(0f, 50f, 0.5f, 0.75f, 75f)] // a speed bonus is multiplied, not added after
    [InlineData(0f, 0.0099f, 0f, 0.25f, 72f)] // two empty: factors multiply, losses add
    [InlineData(0f, 0.0099f, 0.5f, 0.375f, 72f)]
    public void EmptyAttributesSlowTheCharacterAndChangeHealth(float hunger, float thirst, float speed_bonus, float speed, float health)
    {
        world.Load(
        [
            Kind(AttributeType.Health, start: 80f),
            Kind(AttributeType.Hunger, start: hunger, hp_loss: -5f, move_mult: 0.5f),
            Kind(AttributeType.Thirst, start: thirst, hp_loss: -3f, move_mult: 0.5f),
        ], saved: record =>
        {
            if (speed_bonus != 0f)
                record.AddTimedBonus(BonusType.SpeedBoost, speed_bonus, 99f);
        });
        world.HourIn(20);
        world.host.Step(20);

        Assert.Equal(speed, world.attributes.GetSpeedMult(), 5);
        Assert.Equal(speed, world.player.GetSpeedMultiplier(), 5);
        Assert.Equal(health, world.Value(AttributeType.Health), 3);
    }

    [Fact]
    public void AnEmptyHungerSlowsTheWalkItself()
    {
        world.Load([Health, Kind(AttributeType.Hunger, start: 0f, move_mult: 0.5f)]);
        world.host.Step();
        world.player.MoveTo(new Vector3(0f, 0f, 40f));
        world.host.Run(3f);

        Vector3 move = world.player.GetMove();
        Assert.Equal(world.player.move_speed * 0.5f, new Vector2(move.X, move.Z).Length(), 2);
    }

    // ----- death

    [Fact]
    public void HealthDrainedByHungerKillsTheCharacterAndTheGameIsOver()
    {
        world.Load([Kind(AttributeType.Health, start: 2f), Kind(AttributeType.Hunger, start: 0f, hp_loss: -10f)]);
        world.HourIn(20);

        // 10 health a game hour: 2 health last 4 frames of a twentieth of an hour, and the
        // fourth frame leaves them just below empty.
        world.host.Step(3);
        Assert.False(world.player.IsDead());
        world.host.Step(1);
        Assert.True(world.player.IsDead());
        Assert.False(world.Game.IsGameOver());

        // A dead character's values stand still.
        float health = world.Value(AttributeType.Health);
        world.host.Run(TheGame.GameOverDelay + 0.2f);
        Assert.Equal(health, world.Value(AttributeType.Health));
        Assert.True(world.Game.IsGameOver());
    }

    // ----- sleeping

    [Fact]
    public void SleepingAddsItsRatesPerGameHourWhileTheClockRunsFaster()
    {
        world.Load(
        [
            Kind(AttributeType.Health, start: 50f),
            Kind(AttributeType.Hunger, start: 50f),
            Kind(AttributeType.Thirst, start: 50f),
            Kind(AttributeType.Happiness, start: 50f),
        ]);
        world.host.Step();
        var state = PlayerData.Get()!;
        float clock = state.day_time;
        float per_frame = world.HoursPerFrame;

        world.player.Sleep(new ActionSleep { sleep_hp_hour = 10f, sleep_hunger_hour = -2f, sleep_thirst_hour = -3f, sleep_hapiness_hour = 1f, sleep_speed_mult = 8f });
        world.host.Step(100);

        float hours = state.day_time - clock;
        Assert.True(world.player.IsSleeping());
        // The clock's sum and the values' sums gather their own float rounding; one frame asleep is 0.027 of health.
        Assert.Equal(100 * per_frame * 8.0, hours, 0.001);
        Assert.Equal(50.0 + 10.0 * hours, world.Value(AttributeType.Health), 0.002);
        Assert.Equal(50.0 - 2.0 * hours, world.Value(AttributeType.Hunger), 0.002);
        Assert.Equal(50.0 - 3.0 * hours, world.Value(AttributeType.Thirst), 0.002);
        Assert.Equal(50.0 + hours, world.Value(AttributeType.Happiness), 0.002);
    }

    // ----- setting, adding, eating, bonuses

    [Fact]
    public void ValuesAreKeptWithinTheKindsMaxAndAKindTheCharacterLacksTopsOutAt100()
    {
        world.Load([Health, Kind(AttributeType.Hunger, max: 50f)]);
        world.host.Step();
        var a = world.attributes;

        a.SetAttribute(AttributeType.Hunger, 70f);
        a.SetAttribute(AttributeType.Attribute7, 150f);
        a.AddAttribute(AttributeType.Attribute8, 20f);
        a.AddAttribute(AttributeType.Attribute8, -50f);

        Assert.Equal((50f, 100f, 0f), (a.GetAttributeValue(AttributeType.Hunger), a.GetAttributeValue(AttributeType.Attribute7), a.GetAttributeValue(AttributeType.Attribute8)));
        Assert.Equal((50f, 100f), (a.GetAttributeMax(AttributeType.Hunger), a.GetAttributeMax(AttributeType.Attribute7)));
        Assert.Null(a.GetAttribute(AttributeType.Attribute7));
    }

    [Fact]
    public void EatingRaisesEachAttributeUpToItsOwnMax()
    {
        world.Load([Kind(AttributeType.Health, start: 90f, max: 110f), Kind(AttributeType.Hunger, start: 40f, max: 50f)]);
        world.host.Step();
        world.player.InventoryData!.AddItemAt("bread", 0, 1, 0f, "BreadUid0001");

        world.player.Inventory!.EatItem(0);

        // Happiness is no attribute of this character, so it tops out at 100.
        Assert.Equal((110f, 50f, 100f), (world.Value(AttributeType.Health), world.Value(AttributeType.Hunger), world.Value(AttributeType.Happiness)));
    }

    [Fact]
    public void BonusesAddUpOverEveryEntryOfEveryEquippedItemAndTheTimedBonus()
    {
        world.Load([Health, Kind(AttributeType.Hunger, start: 50f, per_hour: -4f)]);
        world.player.EquipData!.EquipItem(EquipSlot.Feet, "boots", 0f, "BootsUid0001");
        world.Record.AddTimedBonus(BonusType.SpeedBoost, 0.25f, 5f);

        Assert.Equal(1.25f, world.attributes.GetBonusEffectTotal(BonusType.SpeedBoost), 5);
        Assert.Equal(0f, world.attributes.GetBonusEffectTotal(BonusType.ArmorBoost));

        world.HourIn(20);
        world.host.Step(20);
        Assert.Equal(2.25f, world.player.GetSpeedMultiplier(), 5);
        // The boots' hunger bonus of 3 leaves a drain of 1 a game hour.
        Assert.Equal(49f, world.Value(AttributeType.Hunger), 3);
    }
}
