/*
 * Checks one player's record in memory, without saving or loading it: timed bonuses, clamped
 * attributes, craft and kill counts, unlocked ids and the repair of null maps. Every test builds
 * its own PlayerCharacterData, so no state passes between them and they can run in any order.
 * Several read or write the public maps directly, which pins what is stored as well as what the
 * accessors answer.
 */
namespace Kestrune.Tests;

public sealed class PlayerCharacterDataTests
{
    [Theory]
    // (first bonus value, its duration, second value, second duration) → kept value and time
    [InlineData(1f, 3f, 5f, 2f, 1f, 3f)] // a longer bonus already runs: the new one is dropped
    [InlineData(1f, 3f, 5f, 3f, 1f, 3f)] // equal time also keeps the running one
    [InlineData(1f, 3f, 5f, 4f, 5f, 4f)] // a longer new one replaces it
    public void TimedBonusKeepsTheLongerOne(float v1, float d1, float v2, float d2, float value, float time)
    {
        var c = new PlayerCharacterData(0);
        c.AddTimedBonus(BonusType.AttackBoost, v1, d1);
        c.AddTimedBonus(BonusType.AttackBoost, v2, d2);
        TimedBonusData bonus = c.timed_bonus_effects[BonusType.AttackBoost];
        // Value and time are compared as one tuple, so a mix fails: (1, 3) followed by (5, 4) must
        // end as (5, 4), never as (5, 3) or (1, 4).
        Assert.Equal((value, time, BonusType.AttackBoost), (bonus.value, bonus.time, bonus.bonus));
    }

    [Fact]
    public void ExpiredBonusAddsNothing()
    {
        var c = new PlayerCharacterData(0);
        c.AddTimedBonus(BonusType.SpeedBoost, 0.5f, 1f);
        Assert.Equal(0.5f, c.GetTotalTimedBonus(BonusType.SpeedBoost));
        // Setting the time to 0 by hand leaves the entry in its map, so the total has to look at
        // the time left and not just at the key. ArmorBoost below has no entry at all and must
        // also give 0.
        c.timed_bonus_effects[BonusType.SpeedBoost].time = 0f;
        Assert.Equal(0f, c.GetTotalTimedBonus(BonusType.SpeedBoost));
        Assert.Equal(0f, c.GetTotalTimedBonus(BonusType.ArmorBoost));
    }

    [Fact]
    public void AttributesClampToZeroAndMax()
    {
        var c = new PlayerCharacterData(0);
        Assert.False(c.HasAttribute(AttributeType.Health));
        c.AddAttributeValue(AttributeType.Health, 50, 100);
        Assert.Equal(50f, c.GetAttributeValue(AttributeType.Health));
        // 50 - 80 is -30, which is stored as 0; the set to 150 below is cut to its max of 100.
        c.AddAttributeValue(AttributeType.Health, -80, 100);
        Assert.Equal(0f, c.GetAttributeValue(AttributeType.Health));
        c.SetAttributeValue(AttributeType.Hunger, 150, 100);
        Assert.Equal(100f, c.GetAttributeValue(AttributeType.Hunger));
        // A negative max must not throw; the value sits at 0.
        c.SetAttributeValue(AttributeType.Thirst, 5, -1);
        Assert.Equal(0f, c.GetAttributeValue(AttributeType.Thirst));
    }

    public static TheoryData<string> Counters => new() { "craft", "kill" };

    [Theory]
    [MemberData(nameof(Counters))]
    public void CountsVanishAtZeroOrBelow(string which)
    {
        var c = new PlayerCharacterData(0);
        // Both delegates are bound to the same instance that owns the map, so one body checks
        // either counter through its methods and its storage.
        Action<string, int> add = which == "craft" ? c.AddCraftCount : c.AddKillCount;
        Func<string, int> get = which == "craft" ? c.GetCraftCount : c.GetKillCount;
        Dictionary<string, int> map = which == "craft" ? c.crafted_count : c.kill_count;

        // A result of zero or less leaves no key: -1 on a missing entry adds nothing, and 2 - 2
        // removes the entry.
        add("axe", -1);
        Assert.Empty(map);
        add("axe", 2);
        Assert.Equal(2, get("axe"));
        add("axe", -2);
        Assert.False(map.ContainsKey("axe"));
        add("", 5);
        Assert.Empty(map);
        Assert.Equal(0, get("missing"));
    }

    [Fact]
    public void ResetCountsRemoveOneOrAll()
    {
        var c = new PlayerCharacterData(0);
        c.AddCraftCount("a", 1);
        c.AddCraftCount("b", 1);
        c.ResetCraftCount("a");
        Assert.Equal(new[] { "b" }, c.crafted_count.Keys);
        c.ResetCraftCount();
        Assert.Empty(c.crafted_count);
        c.AddKillCount("wolf", 3);
        c.ResetKillCount();
        Assert.Empty(c.kill_count);
    }

    [Fact]
    public void UnlockedIdsIgnoreTheEmptyId()
    {
        var c = new PlayerCharacterData(0);
        c.UnlockID("");
        Assert.Empty(c.unlocked_ids);
        c.UnlockID("tent");
        Assert.True(c.IsIDUnlocked("tent"));
        Assert.False(c.IsIDUnlocked("boat"));
        c.RemoveUnlockedID("tent");
        Assert.False(c.IsIDUnlocked("tent"));
    }

    [Fact]
    public void FixDataFillsMissingMaps()
    {
        // An object initializer runs after the constructor, so these nulls replace whatever maps
        // it made.
        var c = new PlayerCharacterData(0) { attributes = null!, timed_bonus_effects = null!, crafted_count = null!, kill_count = null!, unlocked_ids = null! };
        c.FixData();
        Assert.NotNull(c.attributes);
        Assert.NotNull(c.timed_bonus_effects);
        Assert.NotNull(c.crafted_count);
        Assert.NotNull(c.kill_count);
        Assert.NotNull(c.unlocked_ids);
    }
}
