/*
 * Checks when trigger colliders report other colliders entering and leaving, and that they let
 * bodies pass. A test places volumes with PhysicsFixture, puts a TriggerProbe on the objects it
 * watches, runs the host for some simulated time and compares the recorded strings. Comparing
 * whole lists also catches repeated, missing or misordered events. Most walkers come from
 * MovingWalker, which drives them at a set velocity, so the distances below follow from speed
 * times time.
 */
using System.Numerics;

namespace Kestrune.Tests;

[Collection(EngineCollection.Name)]
public sealed class TriggerTests
{
    /// <summary>
    /// Builds a capsule that PushVelocity drives and that records its own events, so a test can
    /// compare both sides of an overlap. Gravity is off because these scenes have no ground. A zero
    /// velocity gives a body that only moves when its transform is set.
    /// </summary>
    private static (Rigidbody walker, TriggerProbe walkerProbe) MovingWalker(Vector3 feet, Vector3 velocity)
    {
        var rb = PhysicsFixture.Walker("Walker", feet);
        rb.use_gravity = false;
        rb.sceneObject.AddComponent<PushVelocity>().velocity = velocity;
        return (rb, rb.sceneObject.AddComponent<TriggerProbe>());
    }

    [Fact]
    public void ABodyPassingThroughATriggerEntersAndLeavesOnceWithoutBeingStopped()
    {
        using var host = new HeadlessHost(1f / 50f);
        var zone = PhysicsFixture.Box("Zone", new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        var zoneProbe = zone.sceneObject.AddComponent<TriggerProbe>();
        var (walker, walkerProbe) = MovingWalker(new Vector3(-5f, 0f, 0f), new Vector3(4f, 0f, 0f));

        host.Run(0.5f);
        // After half a second the walker is at -3, still well short of the zone's near face at -1.
        Assert.Empty(zoneProbe.events);
        // Stops as soon as the zone has its first event, so the next checks also show that the
        // walker hears of the meeting no later than the zone does.
        host.RunUntil(() => zoneProbe.events.Count > 0, 2f);
        Assert.Equal(new[] { "enter:Walker" }, zoneProbe.events);
        Assert.Equal(new[] { "enter:Zone" }, walkerProbe.events);

        host.Run(2.5f);
        Assert.Equal(new[] { "enter:Walker", "exit:Walker" }, zoneProbe.events);
        Assert.Equal(new[] { "enter:Zone", "exit:Zone" }, walkerProbe.events);
        // Nothing held it back: over 3 s at 4 units a second from −5.
        Assert.True(walker.transform.position.X > 6f, "walker at " + walker.transform.position);
    }

    [Fact]
    public void AStillTriggerMadeWhileTheWorldRunsReportsABodyEnteringIt()
    {
        using var host = new HeadlessHost(1f / 50f);
        var (_, walkerProbe) = MovingWalker(new Vector3(-8f, 0f, 0f), new Vector3(4f, 0f, 0f));
        // Brings the walker to -4, short of where the zone's near face will be. The 2.5 s that
        // follow carry it to 6, past the far face at 1.
        host.Run(1f);

        // Made ahead of the walker, which is already moving; and one made right where a still body stands.
        var zone = PhysicsFixture.Box("Zone", new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        var zoneProbe = zone.sceneObject.AddComponent<TriggerProbe>();
        var idle = PhysicsFixture.Walker("Idle", new Vector3(10f, 0f, 10f));
        idle.use_gravity = false;
        // Idle stands for half a second before its trigger appears, so the overlap has to be found
        // from the new trigger's side, with no movement to set it off.
        host.Run(0.5f);
        var around = PhysicsFixture.Box("Around", new Vector3(10f, 1f, 10f), new Vector3(3f, 3f, 3f), trigger: true);
        var aroundProbe = around.sceneObject.AddComponent<TriggerProbe>();
        host.Run(2f);

        Assert.Equal(new[] { "enter:Walker", "exit:Walker" }, zoneProbe.events);
        Assert.Equal(new[] { "enter:Zone", "exit:Zone" }, walkerProbe.events);
        // Idle never leaves, so there is one enter, no exit, and no repeat for the two seconds it
        // stays inside.
        Assert.Equal(new[] { "enter:Idle" }, aroundProbe.events);
    }

    [Fact]
    public void AmongManyStillTriggersOnlyThoseAMovingBodyCrossesReportIt()
    {
        using var host = new HeadlessHost(1f / 50f);
        // A row of still volumes along z; the walker runs along x through the one at z = 0 only.
        var probes = new List<TriggerProbe>();
        for (int i = -3; i <= 3; i++)
        {
            // Centres 4 apart and sides of 2 leave gaps of 2 between the volumes, so the walker in
            // the middle one does not touch its neighbours.
            var zone = PhysicsFixture.Box("Zone" + i, new Vector3(0f, 1f, i * 4f), new Vector3(2f, 2f, 2f), trigger: true);
            probes.Add(zone.sceneObject.AddComponent<TriggerProbe>());
        }
        var (_, walkerProbe) = MovingWalker(new Vector3(-5f, 0f, 0f), new Vector3(4f, 0f, 0f));

        host.Run(3f);

        // The loop above started at -3, so index 3 holds the probe of Zone0, the one in the
        // walker's path.
        for (int i = 0; i < probes.Count; i++)
            Assert.Equal(i == 3 ? new[] { "enter:Walker", "exit:Walker" } : Array.Empty<string>(), probes[i].events);
        Assert.Equal(new[] { "enter:Zone0", "exit:Zone0" }, walkerProbe.events);
    }

    [Fact]
    public void ABodyPutIntoAStillTriggerByCodeEntersItAndAMovingTriggerFindsStillColliders()
    {
        using var host = new HeadlessHost(1f / 50f);
        var zone = PhysicsFixture.Box("Zone", new Vector3(10f, 1f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        var zoneProbe = zone.sceneObject.AddComponent<TriggerProbe>();
        var (walker, walkerProbe) = MovingWalker(Vector3.Zero, Vector3.Zero);
        // The walker carries a trigger of its own, off to its side, clear of the zone.
        var sensor = SceneObject.Create("Sensor", walker.transform);
        sensor.transform.localPosition = new Vector3(0f, 0.5f, 5f);
        // The sensor has no rigid body of its own; it moves as part of the walker it is parented
        // to.
        sensor.AddComponent<SphereCollider>().is_trigger = true;
        var sensorProbe = sensor.AddComponent<TriggerProbe>();
        PhysicsFixture.Box("Rock", new Vector3(-10f, 0.5f, 5f), Vector3.One);
        host.Run(0.1f);
        Assert.Empty(zoneProbe.events);

        // A jump from outside to inside with no path between them: the enter must come from the
        // new overlap, not from crossing a face. The sensor lands at z = 5, clear of the zone,
        // which ends at z = 1.
        walker.transform.position = new Vector3(10f, 0f, 0f);
        host.Run(0.1f);
        Assert.Equal(new[] { "enter:Walker" }, zoneProbe.events);
        // Only asks that the event is there, since the walker's probe may have recorded others as
        // well.
        Assert.Contains("enter:Zone", walkerProbe.events);

        // Puts the sensor at (-10, 0.5, 5), right on the rock. The rock has no body and never
        // moves, so the moving trigger has to find it.
        walker.transform.position = new Vector3(-10f, 0f, 0f);
        host.Run(0.1f);
        Assert.Equal(new[] { "enter:Walker", "exit:Walker" }, zoneProbe.events);
        Assert.Contains("enter:Rock", sensorProbe.events);
    }

    [Fact]
    public void ThingsThatNeverMoveRaiseNoTriggerEvents()
    {
        using var host = new HeadlessHost(1f / 50f);
        var zone = PhysicsFixture.Box("Zone", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true);
        var zoneProbe = zone.sceneObject.AddComponent<TriggerProbe>();
        // The rock lies wholly inside the zone, but neither has a rigid body, and overlap alone
        // must not raise an event.
        PhysicsFixture.Box("Rock", Vector3.Zero, Vector3.One);
        host.Run(0.5f);
        Assert.Empty(zoneProbe.events);
    }

    [Fact]
    public void DisablingTheColliderInsideATriggerCountsAsLeaving()
    {
        using var host = new HeadlessHost(1f / 50f);
        var zone = PhysicsFixture.Box("Zone", new Vector3(0f, 1f, 0f), new Vector3(4f, 4f, 4f), trigger: true);
        var zoneProbe = zone.sceneObject.AddComponent<TriggerProbe>();
        var (walker, _) = MovingWalker(Vector3.Zero, Vector3.Zero);
        host.Run(0.1f);
        // The walker was created inside the zone and has not moved, yet it still counts as
        // entering.
        Assert.Equal(new[] { "enter:Walker" }, zoneProbe.events);

        // The body stays where it is; only its collider goes, and the zone must still receive the
        // exit that pairs with the enter.
        walker.GetComponent<CapsuleCollider>()!.enabled = false;
        host.Run(0.1f);
        Assert.Equal(new[] { "enter:Walker", "exit:Walker" }, zoneProbe.events);
    }

    [Fact]
    public void SwitchingAWallToATriggerLetsTheBodyThroughAndBackStopsIt()
    {
        using var host = new HeadlessHost(1f / 50f);
        var wall = PhysicsFixture.Box("Wall", new Vector3(0f, 1f, 0f), new Vector3(1f, 4f, 10f));
        var (walker, walkerProbe) = MovingWalker(new Vector3(-3f, 0f, 0f), new Vector3(3f, 0f, 0f));

        host.Run(1.5f);
        // The near face at -0.5 holds the walker's centre at about -1; unhindered it would have
        // reached 1.5.
        Assert.InRange(walker.transform.position.X, -1.05f, -0.95f);

        // Changed on a live collider that the walker is already pressed against. Its push is still
        // on, so it should go through without a new start.
        wall.is_trigger = true;
        host.Run(1.5f);
        Assert.True(walker.transform.position.X > 1f, "walker at " + walker.transform.position);
        Assert.Equal(new[] { "enter:Wall", "exit:Wall" }, walkerProbe.events);

        // Solid again: the walker, sent back, stops on the wall's other face.
        wall.is_trigger = false;
        walker.GetComponent<PushVelocity>()!.velocity = new Vector3(-3f, 0f, 0f);
        host.Run(2f);
        // The walker has reached about 3.5, and two seconds back at 3 units a second would take it
        // to -2.5. The face at 0.5 stops its centre near 1.
        Assert.InRange(walker.transform.position.X, 0.95f, 1.05f);
    }
}
