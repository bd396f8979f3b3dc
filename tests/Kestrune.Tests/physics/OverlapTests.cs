/*
 * Checks sphere and box overlaps, and the solid that a convex MeshCollider makes from its mesh's
 * points. Shapes are placed so that a probe falls just inside or just outside a face, which
 * separates a true hull from its bounding box and a fresh hull from an outdated one. Several tests
 * share one mesh between colliders or edit it after assignment, since the hull must follow both
 * the mesh's current points and each collider's own transform. Rays add the exact face position
 * and normal that an overlap can't report.
 */
using System.Numerics;

namespace Kestrune.Tests;

[Collection(EngineCollection.Name)]
public sealed class OverlapTests
{
    [Fact]
    public void SphereOverlapFindsTouchingCollidersOnTheMaskedLayers()
    {
        using var host = new HeadlessHost();
        // The unit boxes at ±1.4 have their near faces at ±0.9, inside the sphere's radius of 1,
        // though their centres are outside it. "Apart" starts at 2.5. "Zone" starts at y 0.7, so
        // only its being a trigger keeps it out.
        PhysicsFixture.Box("Touching", new Vector3(1.4f, 0f, 0f), Vector3.One, layer: 2);
        PhysicsFixture.Box("Apart", new Vector3(3f, 0f, 0f), Vector3.One, layer: 2);
        PhysicsFixture.Box("OtherLayer", new Vector3(-1.4f, 0f, 0f), Vector3.One, layer: 4);
        PhysicsFixture.Box("Zone", new Vector3(0f, 1.2f, 0f), Vector3.One, layer: 2, trigger: true);

        // Sorted by name, so the test doesn't depend on the order in which the overlap lists its
        // colliders.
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
        // Unturned, the box reaches only 0.1 in z, while the post begins at z = 1.1.
        Assert.Empty(Physics.OverlapBox(Vector3.Zero, half, Quaternion.Identity));
        // The minus sign matters: a turn of -45° about Y takes +X to (0.71, 0, 0.71), towards the
        // post, which is 1.7 away and within the half length of 2. A turn of +45° would point the
        // box at negative z.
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
        // Prism lists triangles for the top only, so the side hit and the solid inside checked
        // below have to come from the hull of the points, not from the triangles.
        collider.shared_mesh = PhysicsFixture.Prism(polygon, 0f, -10f);
        collider.convex = true;

        Assert.True(Physics.Raycast(new Vector3(12f, 5f, 2f), -Vector3.UnitY, out var hit));
        Assert.Equal(0f, hit.point.Y, 3);
        Assert.Equal(Vector3.UnitY, hit.normal);
        // Its side from (10, 0) to (14, 0) faces −Z.
        Assert.True(Physics.Raycast(new Vector3(12f, -5f, -3f), Vector3.UnitZ, out hit));
        Assert.Equal(3f, hit.distance, 3);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, hit.normal) < 1e-4f);
        // The centre is 5 below the top and 2 from the nearest side, so a sphere of 0.1 touches no
        // face: only a solid hull finds it.
        Assert.Same(collider, Assert.Single(Physics.OverlapSphere(new Vector3(12f, -5f, 2f), 0.1f)));
        // This point is on the edge of the bounding box, whose x starts at 9, but the hull's
        // slanted side is at x = 10 where z = 0. Testing bounds alone would wrongly find it.
        Assert.Empty(Physics.OverlapSphere(new Vector3(9f, -5f, 0f), 0.1f));
        var b = collider.bounds;
        Assert.Equal(new Vector3(9f, -10f, 0f), b.min);
        Assert.Equal(new Vector3(15f, 0f, 5f), b.max);
    }

    [Fact]
    public void ConvexMeshesSharingAMeshAreEachSolidWhereTheirOwnTransformPutsThem()
    {
        using var host = new HeadlessHost();
        // A 2 × 2 × 2 cube of points; one collider as it is, one stretched along x and turned a
        // quarter about y (so it lies long along z), one moved by a parent.
        var cube = new Mesh("cube points")
        {
            vertices = new[]
            {
                new Vector3(-1, -1, -1), new Vector3(1, -1, -1), new Vector3(1, 1, -1), new Vector3(-1, 1, -1),
                new Vector3(-1, -1, 1), new Vector3(1, -1, 1), new Vector3(1, 1, 1), new Vector3(-1, 1, 1),
            },
        };
        // The position is in world space even with a parent: "Carried" is given z = 21 under a
        // holder at z = 20 and is found around 21, which leaves it 1 ahead of the holder.
        MeshCollider Rock(string name, Vector3 at, Quaternion turn, Vector3 scale, Transform? parent = null)
        {
            var obj = SceneObject.Create(name, at, turn, parent);
            obj.transform.localScale = scale;
            var c = obj.AddComponent<MeshCollider>();
            c.shared_mesh = cube;
            c.convex = true;
            return c;
        }
        var plain = Rock("Plain", Vector3.Zero, Quaternion.Identity, Vector3.One);
        // The scale acts on the mesh's own x before the turn, so the half length of 3 ends up
        // along world z and the width across x stays 1 either side of 20.
        var stretched = Rock("Stretched", new Vector3(20f, 0f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f), new Vector3(3f, 1f, 1f));
        var holder = SceneObject.Create("Holder", new Vector3(0f, 0f, 20f), Quaternion.Identity);
        var carried = Rock("Carried", new Vector3(0f, 0f, 21f), Quaternion.Identity, Vector3.One, holder.transform);

        Assert.Same(plain, Assert.Single(Physics.OverlapSphere(new Vector3(0.9f, 0f, 0f), 0.05f)));
        Assert.Empty(Physics.OverlapSphere(new Vector3(1.2f, 0f, 0f), 0.05f));
        // Three long along z, one wide along x.
        Assert.Same(stretched, Assert.Single(Physics.OverlapSphere(new Vector3(20f, 0f, 2.8f), 0.05f)));
        Assert.Empty(Physics.OverlapSphere(new Vector3(21.2f, 0f, 0f), 0.05f));
        Assert.True(Physics.Raycast(new Vector3(20f, 0f, 10f), -Vector3.UnitZ, out var hit));
        Assert.Same(stretched, hit.collider);
        // From z = 10 to the stretched end at z = 3.
        Assert.Equal(7f, hit.distance, 3);
        Assert.True(Physics.Raycast(new Vector3(0f, 5f, 21.5f), -Vector3.UnitY, out hit));
        Assert.Same(carried, hit.collider);
        Assert.Equal(4f, hit.distance, 3);

        // Moving the holder moves the hull it carries.
        holder.transform.position = new Vector3(0f, 0f, 30f);
        Assert.Empty(Physics.OverlapSphere(new Vector3(0f, 0f, 21f), 0.05f));
        // The offset of 1 from the holder is kept, so the hull is now centred on z = 31.
        Assert.Same(carried, Assert.Single(Physics.OverlapSphere(new Vector3(0f, 0f, 31f), 0.05f)));
    }

    /// <summary>
    /// Eight corners of a cube centred on the origin; its side is twice the argument.
    /// </summary>
    private static Vector3[] CubeCorners(float half) =>
        new[]
        {
            new Vector3(-half, -half, -half), new Vector3(half, -half, -half), new Vector3(half, half, -half), new Vector3(-half, half, -half),
            new Vector3(-half, -half, half), new Vector3(half, -half, half), new Vector3(half, half, half), new Vector3(-half, half, half),
        };

    [Fact]
    public void AConvexMeshEditedJustAfterItsColliderIsSwitchedOnIsSolidWhereTheEditPutsIt()
    {
        using var host = new HeadlessHost();
        // Switching the collider on starts its hull from the small cube; the mesh grows at once,
        // before any query, and the query must see the grown one.
        var mesh = new Mesh("growing") { vertices = CubeCorners(1f) };
        var obj = SceneObject.Create("Rock", Vector3.Zero, Quaternion.Identity);
        var collider = obj.AddComponent<MeshCollider>();
        collider.convex = true;
        collider.shared_mesh = mesh;
        // Assigning a whole new array is enough for the collider to notice; unlike writing into
        // the existing array, it is not followed by MarkChanged here.
        mesh.vertices = CubeCorners(3f);

        // x = 2.5 misses the small cube, which ends at 1, and meets the grown one, which ends at
        // 3, so an outdated hull fails here.
        Assert.True(Physics.Raycast(new Vector3(2.5f, 10f, 0f), -Vector3.UnitY, out var hit));
        Assert.Same(collider, hit.collider);
        Assert.Equal(3f, hit.point.Y, 3);
        Assert.Same(collider, Assert.Single(Physics.OverlapSphere(new Vector3(0f, 0f, 2.8f), 0.1f)));
    }

    [Fact]
    public void AFacetedMeshRepeatingItsCornersIsTheSameSolidAsItsCorners()
    {
        using var host = new HeadlessHost();
        // Each corner three times, as a mesh with a normal per face holds it.
        var corners = CubeCorners(1f);
        // Gives 24 points at 8 distinct places; the repeats must not upset the building of the
        // hull.
        var faceted = new Mesh("faceted") { vertices = corners.Concat(corners).Concat(corners).ToArray() };
        var obj = SceneObject.Create("Faceted", new Vector3(10f, 0f, 0f), Quaternion.Identity);
        var collider = obj.AddComponent<MeshCollider>();
        collider.shared_mesh = faceted;
        collider.convex = true;

        Assert.True(Physics.Raycast(new Vector3(10.5f, 10f, 0.5f), -Vector3.UnitY, out var hit));
        Assert.Equal(1f, hit.point.Y, 3);
        Assert.True(Physics.Raycast(new Vector3(0f, 0f, 0f), Vector3.UnitX, out hit));
        Assert.Equal(9f, hit.distance, 3);
        // The sphere reaches back to x = 11.1, just short of the face at 11.
        Assert.Empty(Physics.OverlapSphere(new Vector3(11.2f, 0f, 0f), 0.1f));
        // The hull must have its face planes in spite of the repeated points, not merely answer
        // the queries.
        Assert.NotNull(collider.hullPlanes);
    }

    // A wedge whose slanted face x + y = 2 rises over 0 ≤ x ≤ 2: one mesh placed four ways, the
    // face planes found once for the mesh must land where each placement puts the face, its
    // outward side kept through a mirror and a stretch.
    public static TheoryData<string, Vector3, float, Vector3, Vector3, float, Vector3> WedgePlacements => new()
    {
        { "as it is", Vector3.Zero, 0f, Vector3.One, new Vector3(0.5f, 10f, 0f), 1.5f, new Vector3(1f, 1f, 0f) },
        { "mirrored", new Vector3(10f, 0f, 0f), 0f, new Vector3(-1f, 1f, 1f), new Vector3(9.5f, 10f, 0f), 1.5f, new Vector3(-1f, 1f, 0f) },
        { "stretched", new Vector3(20f, 0f, 0f), 0f, new Vector3(3f, 1f, 1f), new Vector3(21.5f, 10f, 0f), 1.5f, new Vector3(1f, 3f, 0f) },
        { "turned and tall", new Vector3(30f, 0f, 0f), 90f, new Vector3(1f, 2f, 1f), new Vector3(30f, 10f, -0.5f), 3f, new Vector3(0f, 0.5f, -1f) },
    };

    /// <summary>
    /// The ray's start is chosen to fall on local x = 0.5, where the slanted face is 1.5 high.
    /// Stretched: (21.5 - 20) / 3 = 0.5, and the normal (1, 1, 0) is divided by the scale to (1/3,
    /// 1, 0), along (1, 3, 0). Turned and tall: local +X points along world -Z, so z = -0.5 is
    /// local 0.5, and the doubled height gives 3.
    /// </summary>
    [Theory]
    [MemberData(nameof(WedgePlacements))]
    public void ConvexMeshFacesLandWhereThePlacementPutsThem(string placement, Vector3 at, float turnDegrees, Vector3 scale, Vector3 from, float hitHeight, Vector3 faceNormal)
    {
        using var host = new HeadlessHost();
        var wedge = new Mesh("wedge")
        {
            vertices = new[]
            {
                new Vector3(0, 0, -1), new Vector3(2, 0, -1), new Vector3(0, 2, -1),
                new Vector3(0, 0, 1), new Vector3(2, 0, 1), new Vector3(0, 2, 1),
            },
        };
        // Another collider on the same mesh first, so the second one is placed from what the first found.
        foreach (var (name, offset) in new[] { ("First", new Vector3(0f, 0f, 100f)), (placement, Vector3.Zero) })
        {
            // The first wedge stands 100 further along z, out of the ray's way, but has the same
            // turn and scale, so only the second can be hit.
            var obj = SceneObject.Create(name, at + offset, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turnDegrees * MathF.PI / 180f));
            obj.transform.localScale = scale;
            var c = obj.AddComponent<MeshCollider>();
            c.shared_mesh = wedge;
            c.convex = true;
        }

        Assert.True(Physics.Raycast(from, -Vector3.UnitY, out var hit), placement);
        Assert.Equal(placement, hit.collider?.name);
        Assert.Equal(hitHeight, hit.point.Y, 3);
        // The expected normals in the table are not unit length, so they are normalised before
        // comparing; a normal facing inwards would be about 2 away.
        Assert.True(Vector3.Distance(Vector3.Normalize(faceNormal), hit.normal) < 1e-4f, placement + ": normal " + hit.normal);
        Assert.NotNull(((MeshCollider)hit.collider!).hullPlanes);
    }
}
