using System.Numerics;

namespace Kestrune.Tests;

/// <summary>
/// The meadow's first night as the content balances it, headless and from a fixed seed: a player
/// who waits out the night in the open by the start is found by the wolves, one by a burning fire
/// is left alone. Hunger and thirst are kept full so only the night is measured.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class MeadowNightTests : SaveFolderTest
{
    private readonly HeadlessHost host = new(1f / 50f, new ScriptedInput());

    protected override void Dispose(bool disposing)
    {
        host.Dispose();
        base.Dispose(disposing);
    }

    /// <summary>The lowest health of a player standing at the spot from dusk to dawn.</summary>
    private float LowestHealthThroughTheNight(bool fire)
    {
        GameRandom.Seed(3);
        GameHints.FirstGameEnabled = false;
        PlayerData.NewGame("night");
        Assert.True(host.LoadScene("Meadow"));
        host.Step();
        var player = PlayerCharacter.GetFirst()!;
        Vector3 spot = new(3f, 0f, 4f);
        player.transform.position = spot;
        // The meadow's own camp fire is put out: the night is the player's alone.
        foreach (Firepit pit in Firepit.GetAll())
            pit.AddFuel(-pit.fuel - 1f);
        if (fire)
        {
            var built = Construction.Create(ConstructionData.Get("fire_pit"), spot + new Vector3(1.5f, 0f, 0f))!;
            built.GetComponent<Firepit>()!.AddFuel(14f);
        }
        PlayerData.Get()!.day_time = 18f;
        var attributes = player.Attributes!;
        float lowest = 100f;
        double end = Time.time + 12f * 3600f / TheGame.Get()!.GetGameTimeSpeed();
        while (Time.time < end && !player.IsDead())
        {
            host.Step(25);
            attributes.SetAttribute(AttributeType.Hunger, 100f);
            attributes.SetAttribute(AttributeType.Thirst, 100f);
            lowest = MathF.Min(lowest, attributes.GetAttributeValue(AttributeType.Health));
            // Standing still where it was put, as a player waiting for the dawn.
            if (MathUtil.Flat(player.transform.position - spot).Length() > 1f)
                player.MoveTo(spot);
        }
        Assert.True(PlayerData.Get()!.day == 2 || player.IsDead(), "the night did not end");
        return player.IsDead() ? 0f : lowest;
    }

    [Fact]
    public void TheFirstNightInTheOpenCostsHealthAndByABurningFireNone()
    {
        float open = LowestHealthThroughTheNight(fire: false);
        float by_fire = LowestHealthThroughTheNight(fire: true);
        Assert.True(open < 80f, "the wolves left a player in the open at " + open + " health");
        Assert.Equal(100f, by_fire, 0.5f);
    }
}
