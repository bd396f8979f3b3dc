/*
 * Checks that physics queries keep up with colliders as they are switched, moved, scaled, edited,
 * re-layered or destroyed. The tests build a small scene with PhysicsFixture inside a
 * HeadlessHost, change it, and cast rays, often without a step between, because a query must see
 * changes made by code earlier in the same frame. One theory covers Physics.changeSerial and
 * ChangedSince, which tell a caller whether an earlier answer about a region may be out of date.
 * The last tests compare collider bounds with hand-computed values.
 */
using System.Numerics;

namespace Kestrune.Tests;

[Collection(EngineCollection.Name)]
public sealed class ColliderLifecycleTests
{
    /// <summary>
    /// Casts 20 units straight down and reports whether anything was hit, not what, so the tests
    /// using it keep a single collider in the scene.
    /// </summary>
    private static bool Sees(Vector3 from) => Physics.Raycast(from, -Vector3.UnitY, out _, 20f);

    [Fact]
    public void DisabledDeactivatedAndDestroyedCollidersAreNotHit()
    {
        using var host = new HeadlessHost();
        var box = PhysicsFixture.Box("Box", Vector3.Zero, Vector3.One);
        var top = new Vector3(0f, 5f, 0f);
        Assert.True(Sees(top));

        box.enabled = false;
        Assert.False(Sees(top));
        box.enabled = true;
        Assert.True(Sees(top));

        box.sceneObject.SetActive(false);
        Assert.False(Sees(top));
        box.sceneObject.SetActive(true);
        Assert.True(Sees(top));

        // Destroy takes effect during the next step, so the collider is still hit until then;
        // SetActive(false) above worked at once.
        SceneObject.Destroy(box.sceneObject);
        Assert.True(Sees(top));
        host.Step();
        Assert.False(Sees(top));
    }

    [Theory]
    [InlineData("a collider added over it", true)]
    [InlineData("its collider removed", true)]
    [InlineData("its collider moved away by code", true)]
    [InlineData("its collider given another layer", true)]
    [InlineData("its collider made a trigger", true)]
    [InlineData("a walker passing through it", true)]
    [InlineData("its collider scaled", true)]
    [InlineData("a collider added 30 m away", false)]
    [InlineData("a walker falling 30 m away", false)]
    [InlineData("its collider given the layer it had", false)]
    public void TheChangeStampOfASpotMovesWithEveryChangeThatCouldAnswerAQueryThereDifferently(string change, bool changed)
    {
        using var host = new HeadlessHost();
        var box = PhysicsFixture.Box("Box", Vector3.Zero, Vector3.One);
        // Falling, with nothing under it: a body that moves every step, far off unless it is the one passing.
        var walker = PhysicsFixture.Walker("Walker", new Vector3(change.Contains("passing") ? 6f : 30f, 0f, 0f));
        // Lets the new scene settle before the stamp is read, so that building it does not count
        // as a change.
        host.Step(2);
        Vector3 min = new(-0.5f, 0f, -0.5f), max = new(0.5f, 0f, 0.5f);
        long before = Physics.changeSerial;
        Assert.False(Physics.ChangedSince(min, max, before));

        switch (change)
        {
            case "a collider added over it":
                // This box spans y 2.5 to 3.5, clear of the region's top at 0.5, and must still
                // count as a change there.
                PhysicsFixture.Box("Other", new Vector3(0f, 3f, 0f), Vector3.One);
                break;
            case "its collider removed":
                box.enabled = false;
                break;
            case "its collider moved away by code":
                // The region is where the box was, so leaving a place has to count as much as
                // arriving in it.
                box.transform.position = new Vector3(0f, 0f, 20f);
                break;
            case "its collider given another layer":
                box.sceneObject.layer = 4;
                break;
            case "its collider made a trigger":
                box.is_trigger = true;
                break;
            case "its collider scaled":
                box.transform.localScale = new Vector3(1f, 2f, 1f);
                break;
            case "a collider added 30 m away":
                PhysicsFixture.Box("Other", new Vector3(30f, 0f, 30f), Vector3.One);
                break;
            case "its collider given the layer it had":
                // Box gave the object layer 0, so this assignment changes nothing and must not
                // move the stamp.
                box.sceneObject.layer = 0;
                break;
            default:
                // Serves both walker cases. From x = 6 the walker touches the box at x = 1 (radius
                // 0.5 plus half width 0.5), 5 units or about 0.4 s away at this speed; from x = 30
                // it has 29 units to cover.
                walker.velocity = new Vector3(-12f, 0f, 0f);
                break;
        }
        host.Step(40);

        Assert.Equal(changed, Physics.ChangedSince(min, max, before));
    }

    [Fact]
    public void CollidersFollowTheirTransformWithinTheFrame()
    {
        using var host = new HeadlessHost();
        var box = PhysicsFixture.Box("Box", Vector3.Zero, Vector3.One, isStatic: false);
        host.Step();
        Assert.True(Sees(new Vector3(0f, 5f, 0f)));
        box.transform.position = new Vector3(10f, 0f, 0f);
        // No step has run since the move, so the query itself must pick up the new transform.
        Assert.False(Sees(new Vector3(0f, 5f, 0f)));
        Assert.True(Sees(new Vector3(10f, 5f, 0f)));

        // A bigger scale makes a bigger box.
        box.transform.localScale = new Vector3(4f, 1f, 1f);
        // Scaled by 4, the unit box reaches 2 either side of x = 10, from 8 to 12, so 11.9 is just
        // inside.
        Assert.True(Sees(new Vector3(11.9f, 5f, 0f)));
        Assert.Equal(new Vector3(8f, -0.5f, -0.5f), box.bounds.min);

        box.size = new Vector3(1f, 3f, 1f);
        Assert.True(Physics.Raycast(new Vector3(10f, 5f, 0f), -Vector3.UnitY, out var hit));
        // The size is now 3 high and the Y scale is 1, so the top lies at 1.5.
        Assert.Equal(1.5f, hit.point.Y, 3);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void AColliderMovedByCodeBetweenTwoRaysIsSeenByTheSecond(bool markedStatic, bool byItsParent)
    {
        using var host = new HeadlessHost();
        var parent = SceneObject.Create("Parent");
        parent.isStatic = markedStatic;
        var box = PhysicsFixture.Box("Box", Vector3.Zero, Vector3.One, isStatic: markedStatic);
        // Parent and box both stand at the origin, so moving either one by 10 puts the box at x =
        // 10 and the same checks serve both cases. The static flag must not make a query use an
        // old place.
        box.transform.SetParent(parent.transform);
        host.Step();
        Assert.True(Sees(new Vector3(0f, 5f, 0f)));

        (byItsParent ? parent.transform : box.transform).position = new Vector3(10f, 0f, 0f);
        Assert.False(Sees(new Vector3(0f, 5f, 0f)));
        Assert.True(Sees(new Vector3(10f, 5f, 0f)));

        // Again in the same frame, and scaled this time.
        (byItsParent ? parent.transform : box.transform).localScale = new Vector3(4f, 1f, 1f);
        Assert.True(Sees(new Vector3(11.9f, 5f, 0f)));
        // The scaled box ends at x = 12, so rays at 11.9 and 12.1 bracket its edge.
        Assert.False(Sees(new Vector3(12.1f, 5f, 0f)));
    }

    [Fact]
    public void AMeshEditedInPlaceIsSeenByTheNextRay()
    {
        using var host = new HeadlessHost();
        var quad = PhysicsFixture.Quad("Floor", 0f, 1f);
        host.Step();
        Assert.True(Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var before, 20f));
        Assert.Equal(0f, before.point.Y, 3);

        var mesh = quad.shared_mesh!;
        var raised = mesh.vertices;
        for (int i = 0; i < raised.Length; i++)
            raised[i].Y = 2f;
        // The loop writes into the array without assigning vertices again, so this call is what
        // announces the edit; the ray must then meet the floor at 2 instead of 0.
        mesh.MarkChanged();

        Assert.True(Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var after, 20f));
        Assert.Equal(2f, after.point.Y, 3);
    }

    [Fact]
    public void RotatedChildColliderSitsWhereItsTransformSays()
    {
        using var host = new HeadlessHost();
        var parent = SceneObject.Create("Parent", new Vector3(5f, 0f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
        var child = SceneObject.Create("Child", parent.transform);
        child.transform.localPosition = new Vector3(0f, 0f, 3f);
        var box = child.AddComponent<BoxCollider>();
        box.size = new Vector3(4f, 1f, 0.5f);

        // Turned a quarter about Y, the child's local +Z points along world +X: it lies at (8, 0, 0),
        // long along world Z.
        Assert.True(Sees(new Vector3(8f, 5f, 1.9f)));
        // The 0.5 depth now lies along world X, so the box covers only 7.75 to 8.25 there; an
        // unrotated box, 4 long in X, would have been hit at 9.
        Assert.False(Sees(new Vector3(9f, 5f, 0f)));
        var b = box.bounds;
        Assert.Equal(8f, b.center.X, 3);
        Assert.Equal(2f, b.extents.Z, 3);
        Assert.Equal(0.25f, b.extents.X, 3);
    }

    [Fact]
    public void CapsuleBoundsSpanItsHeight()
    {
        using var host = new HeadlessHost();
        var rb = PhysicsFixture.Walker("Walker", new Vector3(1f, 0f, 2f), radius: 0.4f, height: 1.8f);
        // Walker centres the capsule at half its height, so the bounds start at the feet: y 0 to
        // 1.8, and 0.4 either side of (1, 2) in x and z.
        var b = rb.GetComponent<CapsuleCollider>()!.bounds;
        Assert.Equal(new Vector3(0.6f, 0f, 1.6f), b.min);
        Assert.Equal(new Vector3(1.4f, 1.8f, 2.4f), b.max);
    }
}
