/*
 * Tests exit zones in a small camp where a frame lasts a quarter of a second. Start builds two
 * zones with the same target and counts scene changes through the game's hook; a test then
 * triggers the zone named Gate by walking the player into it or by calling EnterZone. The outcome
 * is read from the zone's transition flag, the active scene, the count and the captured log lines.
 */
using System.Numerics;

namespace Kestrune.Tests;

/// <summary>The exit zone's rules, in a small camp: when it reacts, that it leaves once, and an unknown target.</summary>
[Collection(EngineCollection.Name)]
public sealed class ExitZoneTests : IDisposable
{
    private const string Elsewhere = "Elsewhere";
    private static readonly Vector3 ZonePos = new(10f, 0f, 5f);

    private readonly StationWorld camp = new();
    private readonly List<string> lines = new();
    private int changes;

    public ExitZoneTests()
    {
        SceneCatalog.Register(Elsewhere, _ => SceneObject.Create("Nothing"));
        // The log event is static and outlives the test, so Dispose must take this handler off
        // again.
        Log.onLine += Capture;
    }

    public void Dispose()
    {
        Log.onLine -= Capture;
        camp.Dispose();
    }

    private void Capture(string line)
    {
        // Writing and reading the list take the same lock, so a line logged meanwhile cannot
        // disturb a search.
        lock (lines)
            lines.Add(line);
    }

    private ExitZone Start(string scene, bool playerInside = false)
    {
        // Added before the camp starts so the zones are built with the scene. Gate is made before
        // Twin, an order the entry index test relies on.
        camp.sceneExtras.Add(_ =>
        {
            var obj = SceneObject.Create("Gate", ZonePos, Quaternion.Identity);
            obj.isStatic = true;
            var zone = obj.AddComponent<ExitZone>();
            zone.scene = scene;
            zone.go_to_index = 2;
            var trigger = obj.AddComponent<BoxCollider>();
            // With this size and centre the trigger spans x 9 to 11, y 0 to 2 and z 4 to 6, so a
            // player put at ZonePos touches it.
            trigger.is_trigger = true;
            trigger.size = new Vector3(2f, 2f, 2f);
            trigger.center = new Vector3(0f, 1f, 0f);
            var twin = SceneObject.Create("Twin", ZonePos + new Vector3(20f, 0f, 0f), Quaternion.Identity).AddComponent<ExitZone>();
            twin.scene = scene;
        });
        camp.Start();
        TheGame.beforeChangeScene.Add(_ => changes++);
        if (playerInside)
            camp.player.transform.position = ZonePos;
        return SceneObject.FindObjectsOfType<ExitZone>().Single(z => z.name == "Gate");
    }

    private void Walk(Vector3 to)
    {
        // The player is moved in one jump, then given two frames for the trigger to notice.
        camp.player.transform.position = to;
        camp.host.Step(2);
    }

    [Fact]
    public void APlayerInTheZoneInItsFirstSecondIsNotSentAndOneWalkingInLaterIs()
    {
        ExitZone gate = Start(Elsewhere, playerInside: true);
        camp.host.Step(6); // a second and a half
        Assert.False(gate.transition);
        // Standing inside past the first second is not enough; the player has to leave and come in
        // again.
        Walk(Vector3.Zero);
        Walk(ZonePos);
        Assert.True(gate.transition);
        Assert.True(camp.host.RunUntil(() => Scenes.ActiveName == Elsewhere, 3f));
        Assert.Equal(1, changes);
        // The save receives the zone's go_to_index as the entry to arrive at.
        Assert.Equal((Elsewhere, 2), (PlayerData.Get()!.current_scene, PlayerData.Get()!.current_entry_index));
    }

    [Fact]
    public void EnteringAgainDuringTheFadeStartsOnlyOneSceneChange()
    {
        ExitZone gate = Start(Elsewhere);
        gate.EnterZone();
        camp.host.Step();
        gate.EnterZone();
        Walk(ZonePos);
        Assert.True(camp.host.RunUntil(() => Scenes.ActiveName == Elsewhere, 3f));
        // Two more seconds after arrival, so a second change that came late would still be
        // counted.
        camp.host.Step(8);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void AZoneToASceneThatIsNotThereSaysSoAndTheGameGoesOn()
    {
        ExitZone gate = Start("Nowhere");
        gate.EnterZone();
        camp.host.Step(10);
        // The flag must stay down, or the zone would be stuck in a move that cannot happen.
        Assert.False(gate.transition);
        Assert.Equal(StationWorld.SceneName, Scenes.ActiveName);
        Assert.Equal(0, changes);
        lock (lines)
            Assert.Contains(lines, l => l.Contains("Scene don't exist: Nowhere", StringComparison.Ordinal));
    }

    [Fact]
    public void OfTwoZonesWithTheSameEntryIndexArrivalsUseTheOneMadeFirst()
    {
        ExitZone gate = Start(Elsewhere);
        // Neither zone sets its own entry index, so both keep 1. The 2 given to Gate is the entry
        // in the target scene and must not be found here.
        Assert.Same(gate, ExitZone.GetIndex(1));
        Assert.Null(ExitZone.GetIndex(2));
    }
}
