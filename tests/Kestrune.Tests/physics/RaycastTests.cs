using System.Numerics;

namespace Kestrune.Tests;

[Collection(EngineCollection.Name)]
public sealed class RaycastTests
{
    [Fact]
    public void FirstHitReportsPointNormalColliderAndDistance()
    {
        using var host = new HeadlessHost();
        var ground = PhysicsFixture.Ground(top: 0f);
        var crate = PhysicsFixture.Box("Crate", new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f));

        Assert.True(Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var hit));
        Assert.Same(crate, hit.collider);
        Assert.Equal(2f, hit.point.Y, 3);
        Assert.Equal(8f, hit.distance, 3);
        Assert.Equal(Vector3.UnitY, hit.normal);

        // Beside the crate the ray reaches the ground.
        Assert.True(Physics.Raycast(new Vector3(5f, 10f, 0f), new Vector3(0f, -3f, 0f), out hit));
        Assert.Same(ground, hit.collider);
        Assert.Equal(10f, hit.distance, 3);
    }

    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(0.599f, false)]
    [InlineData(0.601f, true)]
    [InlineData(2f, true)]
    public void MaximumDistanceLimitsTheRay(float length, bool expected)
    {
        using var host = new HeadlessHost();
        // The wall's face is 0.6 in front of the ray's origin.
        PhysicsFixture.Box("Wall", new Vector3(0f, 0f, 1.1f), new Vector3(4f, 4f, 1f));
        Assert.Equal(expected, Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, length));
    }

    [Theory]
    [InlineData(-1, "Near")]
    [InlineData(1 << 3, "Near")]
    [InlineData(1 << 5, "Far")]
    [InlineData((1 << 3) | (1 << 5), "Near")]
    [InlineData(1 << 7, null)]
    public void LayerMaskChoosesWhatTheRaySees(int mask, string? expected)
    {
        using var host = new HeadlessHost();
        PhysicsFixture.Box("Near", new Vector3(0f, 0f, 3f), Vector3.One, layer: 3);
        PhysicsFixture.Box("Far", new Vector3(0f, 0f, 6f), Vector3.One, layer: 5);
        bool found = Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, mask);
        Assert.Equal(expected != null, found);
        Assert.Equal(expected, hit.collider?.name);
    }

    [Fact]
    public void TriggersAreSkippedUnlessAskedFor()
    {
        using var host = new HeadlessHost();
        var zone = PhysicsFixture.Box("Zone", new Vector3(0f, 0f, 3f), Vector3.One, trigger: true);
        var wall = PhysicsFixture.Box("Wall", new Vector3(0f, 0f, 6f), Vector3.One);

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(wall, hit.collider);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, queryTriggers: true));
        Assert.Same(zone, hit.collider);
    }

    [Fact]
    public void ARayStartingInsideAColliderDoesNotHitIt()
    {
        using var host = new HeadlessHost();
        PhysicsFixture.Box("Around", Vector3.Zero, new Vector3(2f, 2f, 2f));
        var wall = PhysicsFixture.Box("Wall", new Vector3(0f, 0f, 5f), Vector3.One);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(wall, hit.collider);
    }

    [Fact]
    public void RaycastAllListsEachColliderOnceNearestFirst()
    {
        using var host = new HeadlessHost();
        PhysicsFixture.Box("C", new Vector3(0f, 0f, 9f), Vector3.One);
        PhysicsFixture.Box("A", new Vector3(0f, 0f, 3f), Vector3.One);
        PhysicsFixture.Box("Zone", new Vector3(0f, 0f, 5f), Vector3.One, trigger: true);
        PhysicsFixture.Box("B", new Vector3(0f, 0f, 6f), Vector3.One);
        PhysicsFixture.Box("Aside", new Vector3(3f, 0f, 6f), Vector3.One);
        // A mesh is many shapes, but it is one collider and is listed once.
        var floor = PhysicsFixture.Quad("Floor", -1f, 20f);
        floor.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        floor.transform.position = new Vector3(0f, 0f, 12f);

        var names = Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f).Select(h => h.collider!.name).ToArray();
        Assert.Equal(new[] { "A", "B", "C", "Floor" }, names);
        var withTriggers = Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 7f, queryTriggers: true).Select(h => h.collider!.name).ToArray();
        Assert.Equal(new[] { "A", "Zone", "B" }, withTriggers);
    }

    [Fact]
    public void MeshTrianglesBlockFromTheFrontAndFromBehindOnlyWhenAsked()
    {
        using var host = new HeadlessHost();
        PhysicsFixture.Quad("Up", 0f, 5f);
        PhysicsFixture.Quad("Down", 2f, 5f, facingDown: true);

        Assert.True(Physics.Raycast(new Vector3(1f, 5f, 1f), -Vector3.UnitY, out var hit));
        Assert.Equal("Up", hit.collider!.name);
        Assert.Equal(Vector3.UnitY, hit.normal);

        Physics.queriesHitBackfaces = true;
        Assert.True(Physics.Raycast(new Vector3(1f, 5f, 1f), -Vector3.UnitY, out hit));
        Assert.Equal("Down", hit.collider!.name);
        Assert.Equal(3f, hit.distance, 3);
        Assert.True(hit.normal.Y < -0.99f);
    }

    [Fact]
    public void BadArgumentsFindNothing()
    {
        using var host = new HeadlessHost();
        PhysicsFixture.Ground();
        Assert.False(Physics.Raycast(new Vector3(0f, 5f, 0f), Vector3.Zero, out _));
        Assert.False(Physics.Raycast(new Vector3(float.NaN, 5f, 0f), -Vector3.UnitY, out _));
        Assert.False(Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out _, -1f));
        Assert.Empty(Physics.OverlapSphere(new Vector3(0f, 0f, 0f), float.NaN));
    }
}
