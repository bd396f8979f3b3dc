/*
 * Runs rigid bodies through simulated seconds in a headless engine and checks where they come to
 * rest. Each test creates its own HeadlessHost first, then builds the scene from PhysicsFixture
 * shapes or SceneObject calls, advances it with host.Run and reads transforms, velocities or
 * Physics queries. Positions are mostly compared with narrow ranges, since contacts settle close
 * to the exact value rather than on it. Physics and SceneObject are reached through static calls,
 * so the classes that do this share one xUnit collection, whose tests do not run at the same time
 * as each other.
 */
using System.Numerics;

namespace Kestrune.Tests;

[Collection(EngineCollection.Name)]
public sealed class RigidbodyTests
{
    [Fact]
    public void ACapsulePushedByVelocityStopsAtAWallAndSlidesAlongIt()
    {
        using var host = new HeadlessHost(1f / 60f);
        PhysicsFixture.Ground(top: 0f);
        // The wall's face towards the walker is at x = 4.5.
        PhysicsFixture.Box("Wall", new Vector3(5f, 1.5f, 0f), new Vector3(1f, 3f, 20f));
        var rb = PhysicsFixture.Walker("Walker", new Vector3(0f, 0f, 0f), radius: 0.5f);
        var push = rb.sceneObject.AddComponent<PushVelocity>();
        push.velocity = new Vector3(3f, 0f, 0f);

        host.Run(3f);
        var p = rb.transform.position;
        // The face at 4.5 less the radius of 0.5 leaves the centre at 4.0; unhindered, 3 s at 3
        // units a second would have reached 9.
        Assert.InRange(p.X, 3.9f, 4.02f);
        Assert.InRange(p.Y, -0.05f, 0.05f);
        // Compared exactly: the contacts with floor and wall must not tip or turn the capsule at
        // all.
        Assert.Equal(Quaternion.Identity, rb.transform.rotation);

        // Pushed at an angle it slides along the wall at the full sideways speed (no friction).
        push.velocity = new Vector3(3f, 0f, 2f);
        float z0 = rb.transform.position.Z;
        host.Run(1f);
        // One second at a sideways speed of 2 gives about 2 units. The push into the wall must
        // cost none of it beyond the small margin, and X must not creep into the wall meanwhile.
        Assert.InRange(rb.transform.position.Z - z0, 1.85f, 2.05f);
        Assert.InRange(rb.transform.position.X, 3.9f, 4.02f);
    }

    [Fact]
    public void FacingTurnsTheTransformButNotTheUprightBody()
    {
        using var host = new HeadlessHost(1f / 50f);
        PhysicsFixture.Ground();
        var rb = PhysicsFixture.Walker("Walker", Vector3.Zero);
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        // Set on the body, not the transform, so the turn has to reach the transform through the
        // simulation and survive half a second of steps.
        rb.rotation = facing;
        host.Run(0.5f);
        Assert.True(MathUtil.Angle(facing, rb.transform.rotation) < 0.01f);
        Assert.InRange(rb.transform.position.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void MovingTheTransformTeleportsTheBody()
    {
        using var host = new HeadlessHost(1f / 50f);
        PhysicsFixture.Ground(top: 0f);
        var rb = PhysicsFixture.Walker("Walker", Vector3.Zero);
        host.Run(0.2f);
        rb.transform.position = new Vector3(7f, 0f, -3f);
        // Asked before the world steps again, so it passes only if writing the transform moves the
        // body for queries at once. The ray starts 5 above the new spot and looks 10 down.
        Assert.True(Physics.Raycast(new Vector3(7f, 5f, -3f), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(rb, hit.rigidbody);
        // Stepping on shows that the body stays at the new place instead of pulling the transform
        // back to the old one.
        host.Run(0.2f);
        Assert.True(Vector3.Distance(new Vector3(7f, 0f, -3f), rb.transform.position) < 0.05f);
    }

    [Fact]
    public void ABodyFallsOntoTheGroundAndRests()
    {
        using var host = new HeadlessHost(1f / 50f);
        PhysicsFixture.Ground(top: 1f);
        var obj = SceneObject.Create("Crate", new Vector3(0f, 5f, 0f), Quaternion.Identity);
        obj.AddComponent<BoxCollider>();
        var rb = obj.AddComponent<Rigidbody>();
        host.Run(2f);
        // The ground's top at 1 plus half of the crate's unit height gives 1.5.
        Assert.InRange(obj.transform.position.Y, 1.45f, 1.55f);
        Assert.True(rb.velocity.Length() < 0.1f);
    }

    [Fact]
    public void ChildCollidersMoveWithTheirRigidBody()
    {
        using var host = new HeadlessHost(1f / 50f);
        var obj = SceneObject.Create("Cart", Vector3.Zero, Quaternion.Identity);
        var rb = obj.AddComponent<Rigidbody>();
        // With gravity off and no ground in the scene, the velocity alone moves the cart: 1 unit
        // in the second that is run.
        rb.use_gravity = false;
        var part = SceneObject.Create("Part", obj.transform);
        part.transform.localPosition = new Vector3(0f, 0f, 2f);
        // The only collider is on the child, two units from the object that holds the body, so it
        // has to be attached to a body further up the hierarchy.
        part.AddComponent<SphereCollider>().radius = 0.5f;
        rb.velocity = new Vector3(1f, 0f, 0f);

        host.Run(1f);
        Assert.InRange(obj.transform.position.X, 0.95f, 1.05f);
        // Measured from where the cart really is, so a small drift in its travel does not matter.
        // The tiny query sphere finds the part only if its collider travelled along.
        var hits = Physics.OverlapSphere(obj.transform.position + new Vector3(0f, 0f, 2f), 0.1f);
        Assert.Equal("Part", Assert.Single(hits).name);
        Assert.Same(rb, hits[0].attachedRigidbody);
    }

    [Fact]
    public void AddingAndRemovingARigidBodyMakesAStaticColliderMoveAndStop()
    {
        using var host = new HeadlessHost(1f / 50f);
        PhysicsFixture.Ground(top: 0f);
        var box = PhysicsFixture.Box("Crate", new Vector3(0f, 3f, 0f), Vector3.One, isStatic: false);
        host.Run(0.5f);
        // Exact, because a collider without a rigid body must not move at all, even when it hangs
        // in the air.
        Assert.Equal(3f, box.transform.position.Y);

        var rb = box.sceneObject.AddComponent<Rigidbody>();
        host.Run(2f);
        Assert.InRange(box.transform.position.Y, 0.45f, 0.55f);

        // A kinematic body ignores gravity but still follows its velocity: from about 0.5 it rises
        // 1 unit in a second, to 1.5.
        rb.is_kinematic = true;
        rb.velocity = new Vector3(0f, 1f, 0f);
        host.Run(1f);
        Assert.InRange(box.transform.position.Y, 1.4f, 1.6f);

        Component.Destroy(rb);
        host.Run(1f);
        // Read only after a second has passed, so the test does not demand that the box halt in
        // the very step of the removal, only that it then stays put.
        float y = box.transform.position.Y;
        host.Run(0.5f);
        Assert.Equal(y, box.transform.position.Y);
        Assert.Null(box.attachedRigidbody);
    }

    // Still colliders are put to sleep in the physics library as soon as they are made, so a world of
    // thousands costs nothing a step; whatever moves must still meet them, however late they came.
    [Fact]
    public void ABodyDroppedOntoAStaticMadeWhileTheWorldRunsRestsOnIt()
    {
        using var host = new HeadlessHost(1f / 50f);
        PhysicsFixture.Ground(top: 0f);
        host.Run(2f);

        PhysicsFixture.Box("Platform", new Vector3(0f, 1.5f, 0f), new Vector3(3f, 1f, 3f));
        var obj = SceneObject.Create("Crate", new Vector3(0f, 5f, 0f), Quaternion.Identity);
        obj.AddComponent<BoxCollider>();
        var rb = obj.AddComponent<Rigidbody>();
        host.Run(2f);
        // The platform's top is at 1.5 + 0.5 = 2, and the crate's centre rests half a unit above
        // it. Missing the platform would leave it at 0.5.
        Assert.InRange(obj.transform.position.Y, 2.45f, 2.55f);
        Assert.True(rb.velocity.Length() < 0.1f);
    }

    [Fact]
    public void BodiesStandingStillAreStoppedByStaticsMadeBesideOrUnderThem()
    {
        using var host = new HeadlessHost(1f / 50f);
        PhysicsFixture.Ground(top: 0f);
        var crate = SceneObject.Create("Crate", new Vector3(0f, 0.5f, 0f), Quaternion.Identity);
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<Rigidbody>();
        var walker = PhysicsFixture.Walker("Walker", new Vector3(-6f, 0f, 0f));
        // A second without movement lets both bodies settle before anything new is made near them.
        host.Run(1f);

        // A wall made a little ahead of the idle walker, which then starts walking into it.
        PhysicsFixture.Box("Wall", new Vector3(-3f, 1.5f, 0f), new Vector3(1f, 3f, 6f));
        host.Run(0.5f);
        walker.sceneObject.AddComponent<PushVelocity>().velocity = new Vector3(3f, 0f, 0f);
        // A slab made under the resting crate, its top half a unit above the crate's bottom.
        PhysicsFixture.Box("Slab", new Vector3(0f, 0f, 0f), new Vector3(3f, 1f, 3f));
        host.Run(2f);

        // The wall's near face is at -3.5, which leaves the walker's centre near -4. Two seconds
        // at 3 units a second from -6 would otherwise bring it to 0.
        Assert.InRange(walker.transform.position.X, -4.1f, -3.95f);
        // Pushed out of the slab, onto it.
        Assert.InRange(crate.transform.position.Y, 0.95f, 1.05f);
    }

    [Fact]
    public void AStaticMovedByCodeCarriesTheBodyRestingOnIt()
    {
        using var host = new HeadlessHost(1f / 50f);
        var floor = PhysicsFixture.Ground(top: 0f);
        var obj = SceneObject.Create("Crate", new Vector3(0f, 0.5f, 0f), Quaternion.Identity);
        obj.AddComponent<BoxCollider>();
        obj.AddComponent<Rigidbody>();
        host.Run(1f);

        floor.transform.position += new Vector3(0f, 0.3f, 0f);
        host.Run(1f);
        // The floor's new top at 0.3 plus the crate's half height gives 0.8.
        Assert.InRange(obj.transform.position.Y, 0.75f, 0.85f);

        // Moved away from under it, the floor no longer holds it: it falls.
        floor.transform.position += new Vector3(100f, 0f, 0f);
        host.Run(1f);
        Assert.True(obj.transform.position.Y < -2f, "crate at " + obj.transform.position);
    }

    [Fact]
    public void AStaticScaledUnderABodyHoldsItAtItsNewSize()
    {
        using var host = new HeadlessHost(1f / 50f);
        PhysicsFixture.Ground(top: 0f);
        var slab = PhysicsFixture.Box("Slab", new Vector3(0f, 0.25f, 0f), new Vector3(3f, 0.5f, 3f));
        var obj = SceneObject.Create("Crate", new Vector3(0f, 1f, 0f), Quaternion.Identity);
        obj.AddComponent<BoxCollider>();
        obj.AddComponent<Rigidbody>();
        host.Run(1f);
        // The slab's top is at 0.25 + 0.25 = 0.5, so the crate starts in its resting place and
        // should stay at 1.
        Assert.InRange(obj.transform.position.Y, 0.95f, 1.05f);

        // Twice as thick about its middle: its top rises from 0.5 to 0.75, and the crate with it.
        slab.transform.localScale = new Vector3(1f, 2f, 1f);
        host.Run(1f);
        Assert.InRange(obj.transform.position.Y, 1.2f, 1.3f);
        // At x = 1.4 the ray misses the crate, which reaches to about 0.5, but meets the slab,
        // which reaches to 1.5. It checks that queries see the new size as well as contacts do.
        Assert.True(Physics.Raycast(new Vector3(1.4f, 5f, 0f), -Vector3.UnitY, out var hit));
        Assert.Equal("Slab", hit.collider!.name);
        Assert.Equal(0.75f, hit.point.Y, 3);
    }
}
