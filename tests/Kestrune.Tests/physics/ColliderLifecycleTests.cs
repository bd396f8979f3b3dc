using System.Numerics;

namespace Kestrune.Tests;

[Collection(EngineCollection.Name)]
public sealed class ColliderLifecycleTests
{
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

        SceneObject.Destroy(box.sceneObject);
        Assert.True(Sees(top));
        host.Step();
        Assert.False(Sees(top));
    }

    [Fact]
    public void CollidersFollowTheirTransformWithinTheFrame()
    {
        using var host = new HeadlessHost();
        var box = PhysicsFixture.Box("Box", Vector3.Zero, Vector3.One, isStatic: false);
        host.Step();
        Assert.True(Sees(new Vector3(0f, 5f, 0f)));
        box.transform.position = new Vector3(10f, 0f, 0f);
        Assert.False(Sees(new Vector3(0f, 5f, 0f)));
        Assert.True(Sees(new Vector3(10f, 5f, 0f)));

        // A bigger scale makes a bigger box.
        box.transform.localScale = new Vector3(4f, 1f, 1f);
        Assert.True(Sees(new Vector3(11.9f, 5f, 0f)));
        Assert.Equal(new Vector3(8f, -0.5f, -0.5f), box.bounds.min);

        box.size = new Vector3(1f, 3f, 1f);
        Assert.True(Physics.Raycast(new Vector3(10f, 5f, 0f), -Vector3.UnitY, out var hit));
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
        box.transform.SetParent(parent.transform);
        host.Step();
        Assert.True(Sees(new Vector3(0f, 5f, 0f)));

        (byItsParent ? parent.transform : box.transform).position = new Vector3(10f, 0f, 0f);
        Assert.False(Sees(new Vector3(0f, 5f, 0f)));
        Assert.True(Sees(new Vector3(10f, 5f, 0f)));

        // Again in the same frame, and scaled this time.
        (byItsParent ? parent.transform : box.transform).localScale = new Vector3(4f, 1f, 1f);
        Assert.True(Sees(new Vector3(11.9f, 5f, 0f)));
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
        var b = rb.GetComponent<CapsuleCollider>()!.bounds;
        Assert.Equal(new Vector3(0.6f, 0f, 1.6f), b.min);
        Assert.Equal(new Vector3(1.4f, 1.8f, 2.4f), b.max);
    }
}
