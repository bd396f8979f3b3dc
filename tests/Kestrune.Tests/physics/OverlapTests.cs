using System.Numerics;

namespace Kestrune.Tests;

[Collection(EngineCollection.Name)]
public sealed class OverlapTests
{
    [Fact]
    public void SphereOverlapFindsTouchingCollidersOnTheMaskedLayers()
    {
        using var host = new HeadlessHost();
        PhysicsFixture.Box("Touching", new Vector3(1.4f, 0f, 0f), Vector3.One, layer: 2);
        PhysicsFixture.Box("Apart", new Vector3(3f, 0f, 0f), Vector3.One, layer: 2);
        PhysicsFixture.Box("OtherLayer", new Vector3(-1.4f, 0f, 0f), Vector3.One, layer: 4);
        PhysicsFixture.Box("Zone", new Vector3(0f, 1.2f, 0f), Vector3.One, layer: 2, trigger: true);

        string[] Names(Collider[] found) => found.Select(c => c.name).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "OtherLayer", "Touching" }, Names(Physics.OverlapSphere(Vector3.Zero, 1f)));
        Assert.Equal(new[] { "Touching" }, Names(Physics.OverlapSphere(Vector3.Zero, 1f, 1 << 2)));
        Assert.Equal(new[] { "Touching", "Zone" }, Names(Physics.OverlapSphere(Vector3.Zero, 1f, 1 << 2, queryTriggers: true)));
    }

    [Fact]
    public void BoxOverlapHonoursTheBoxRotation()
    {
        using var host = new HeadlessHost();
        // A post at (1.2, 0, 1.2): beside a long thin box along X at the origin, inside the same box
        // turned 45° about Y so that it points at the post.
        PhysicsFixture.Box("Post", new Vector3(1.2f, 0f, 1.2f), new Vector3(0.2f, 1f, 0.2f));
        var half = new Vector3(2f, 0.5f, 0.1f);
        Assert.Empty(Physics.OverlapBox(Vector3.Zero, half, Quaternion.Identity));
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 4f);
        var found = Physics.OverlapBox(Vector3.Zero, half, turned);
        Assert.Equal("Post", Assert.Single(found).name);
    }

    [Fact]
    public void ConvexMeshPrismIsSolidInside()
    {
        using var host = new HeadlessHost();
        var polygon = new[] { new Vector2(0, 0), new Vector2(4, 0), new Vector2(5, 3), new Vector2(2, 5), new Vector2(-1, 3) };
        var obj = SceneObject.Create("Floor", new Vector3(10f, 0f, 0f), Quaternion.Identity);
        var collider = obj.AddComponent<MeshCollider>();
        collider.shared_mesh = PhysicsFixture.Prism(polygon, 0f, -10f);
        collider.convex = true;

        Assert.True(Physics.Raycast(new Vector3(12f, 5f, 2f), -Vector3.UnitY, out var hit));
        Assert.Equal(0f, hit.point.Y, 3);
        Assert.Equal(Vector3.UnitY, hit.normal);
        // Its side from (10, 0) to (14, 0) faces −Z.
        Assert.True(Physics.Raycast(new Vector3(12f, -5f, -3f), Vector3.UnitZ, out hit));
        Assert.Equal(3f, hit.distance, 3);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, hit.normal) < 1e-4f);
        Assert.Same(collider, Assert.Single(Physics.OverlapSphere(new Vector3(12f, -5f, 2f), 0.1f)));
        Assert.Empty(Physics.OverlapSphere(new Vector3(9f, -5f, 0f), 0.1f));
        var b = collider.bounds;
        Assert.Equal(new Vector3(9f, -10f, 0f), b.min);
        Assert.Equal(new Vector3(15f, 0f, 5f), b.max);
    }
}
