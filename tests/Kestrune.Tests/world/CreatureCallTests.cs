/*
 * Runs two creatures for 20 simulated seconds against a recording sound device and reads back what
 * was played. Each has its own clip, which is how a call is traced to its caller.
 */
using System.Numerics;

namespace Kestrune.Tests;

/// <summary>Creatures calling now and then, heard near the player and not from far off.</summary>
[Collection(EngineCollection.Name)]
public sealed class CreatureCallTests : IDisposable
{
    private readonly CharacterWorld world = new();

    /// <summary>
    /// Added before the test calls Start, so the scene has its audio object from the beginning.
    /// </summary>
    public CreatureCallTests() => world.sceneExtras.Add(_ => SceneObject.Create("Audio").AddComponent<TheAudio>());

    public void Dispose() => world.Dispose();

    [Fact]
    public void ACreatureCallsNowAndThenAtItsIntervalFainterFarOffAndSilentWhenDead()
    {
        world.Start();
        var device = RecordingSoundDevice.Install();
        var moo = SoundClip.Create("moo", new SoundTone { length = 0.2f });
        var caw = SoundClip.Create("caw", new SoundTone { length = 0.2f });
        var near = CharacterWorld.Placed(new Vector3(2f, 0f, 0f), "near", c => { c.call_sound = moo; c.call_interval = 2f; });
        CharacterWorld.Placed(new Vector3(0f, 0f, 40f), "far", c => { c.call_sound = caw; c.call_interval = 2f; });
        world.host.Run(20f);

        // Waits of 1 to 3 seconds: between 6 and 20 calls in 20 seconds.
        var calls = device.played.Where(p => p.clip == moo).ToList();
        Assert.InRange(calls.Count, 6, 20);
        Assert.All(calls, c => Assert.Equal(Character.CallVolume, c.volume, 4));
        // The far creature has the same interval, so only its distance of 40 keeps it out of the
        // record.
        Assert.DoesNotContain(device.played, p => p.clip == caw);

        near.GetComponent<Destructible>()!.Kill();
        world.host.Step();
        // Emptied after the kill and one frame, so only calls made by the dead creature could
        // still appear.
        device.played.Clear();
        world.host.Run(10f);
        Assert.DoesNotContain(device.played, p => p.clip == moo);
    }
}
