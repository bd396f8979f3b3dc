/*
 * Checks Physics.Raycast, RaycastAll and RaycastAllParallel against boxes, capsules, triangle
 * meshes and convex hulls, with distances and normals worked out by hand from the scene. Filters
 * are covered too: length, layer mask, triggers, back faces and a skip predicate. The parallel
 * cast has no hand-made expectations; it is compared ray by ray with RaycastAll, so the two must
 * agree on order, distance, point and normal. Physics.queriesHitBackfaces is a static setting and
 * not an argument, so tests that need it set it before casting.
 */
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
        // The crate spans y 0 to 2, so from y = 10 its top is 8 away.
        Assert.Equal(8f, hit.distance, 3);
        Assert.Equal(Vector3.UnitY, hit.normal);

        // Beside the crate the ray reaches the ground.
        Assert.True(Physics.Raycast(new Vector3(5f, 10f, 0f), new Vector3(0f, -3f, 0f), out hit));
        Assert.Same(ground, hit.collider);
        // The direction was 3 long, yet the distance is 10 and not 3.33: distances are in world
        // units, whatever the direction's length.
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

    /// <summary>
    /// The mask has one bit per layer: -1 sets them all, 1 &lt;&lt; 5 hides the nearer box so the
    /// ray passes through to the farther, and 1 &lt;&lt; 7 matches neither.
    /// </summary>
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
        // On a miss the hit's collider is null, which matches the null expected for the last case.
        Assert.Equal(expected, hit.collider?.name);
    }

    [Fact]
    public void TriggersAreSkippedUnlessAskedFor()
    {
        using var host = new HeadlessHost();
        var zone = PhysicsFixture.Box("Zone", new Vector3(0f, 0f, 3f), Vector3.One, trigger: true);
        var wall = PhysicsFixture.Box("Wall", new Vector3(0f, 0f, 6f), Vector3.One);

        // By default the ray goes through the trigger at 2.5 and stops at the wall behind it.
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
        // The ray starts at the box's centre and leaves through its far face at z = 1; that exit
        // must not count, so the wall is the first hit.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(wall, hit.collider);
    }

    [Fact]
    public void RaycastAllListsEachColliderOnceNearestFirst()
    {
        using var host = new HeadlessHost();
        // Created out of order, so the expected list can only come from sorting by distance.
        PhysicsFixture.Box("C", new Vector3(0f, 0f, 9f), Vector3.One);
        PhysicsFixture.Box("A", new Vector3(0f, 0f, 3f), Vector3.One);
        PhysicsFixture.Box("Zone", new Vector3(0f, 0f, 5f), Vector3.One, trigger: true);
        PhysicsFixture.Box("B", new Vector3(0f, 0f, 6f), Vector3.One);
        PhysicsFixture.Box("Aside", new Vector3(3f, 0f, 6f), Vector3.One);
        // A mesh is many shapes, but it is one collider and is listed once.
        var floor = PhysicsFixture.Quad("Floor", -1f, 20f);
        // Turns the upward face towards -Z, facing the ray; a quad seen from behind would not be
        // hit. The quad's own y of -1 becomes +1 in z, so it stands at z = 13.
        floor.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        floor.transform.position = new Vector3(0f, 0f, 12f);

        var names = Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f).Select(h => h.collider!.name).ToArray();
        // The ray meets the quad on the diagonal its two triangles share, the place where one
        // collider could most easily be listed twice.
        Assert.Equal(new[] { "A", "B", "C", "Floor" }, names);
        var withTriggers = Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 7f, queryTriggers: true).Select(h => h.collider!.name).ToArray();
        // The limit of 7 drops C, whose face is at 8.5, while the trigger at 4.5 now appears in
        // its place between A and B.
        Assert.Equal(new[] { "A", "Zone", "B" }, withTriggers);
    }

    // Parallel rays cast together must see exactly what each would see alone: every kind of shape,
    // triggers, layers, back faces, rays starting inside a collider, rays that miss, a bad origin.
    [Theory]
    [InlineData(Physics.AllLayers, false, false, null)]
    [InlineData(Physics.AllLayers, true, false, null)]
    [InlineData(Physics.AllLayers, false, true, null)]
    [InlineData(1 << 9, false, false, null)]
    [InlineData(Physics.AllLayers, true, false, "Crate")]
    public void ParallelRaysFindWhatEachRayFindsAlone(int mask, bool triggers, bool backfaces, string? skipped)
    {
        using var host = new HeadlessHost();
        PhysicsFixture.Ground(top: 0f, size: 10f, layer: 9);
        PhysicsFixture.Box("Crate", new Vector3(0.5f, 0.5f, 0f), Vector3.One).transform.rotation = MathUtil.FromEuler(20f, 35f, 0f);
        PhysicsFixture.Box("Zone", new Vector3(-0.5f, 1f, 0.5f), new Vector3(1f, 2f, 1f), trigger: true);
        PhysicsFixture.Box("Shelf", new Vector3(0f, 1.2f, -0.8f), new Vector3(2f, 0.2f, 0.6f), layer: 9);
        var post = SceneObject.Create("Post", new Vector3(-0.6f, 0f, -0.4f), Quaternion.Identity);
        var capsule = post.AddComponent<CapsuleCollider>();
        capsule.radius = 0.3f;
        capsule.height = 2f;
        capsule.center = new Vector3(0f, 1f, 0f);
        // Faces down while the rays come from above, so it shows up only when back faces count.
        PhysicsFixture.Quad("Roof", 1.6f, 0.7f, facingDown: true);
        var rock = SceneObject.Create("Rock", new Vector3(0.8f, 0.3f, 0.8f), Quaternion.Identity);
        var hull = rock.AddComponent<MeshCollider>();
        hull.shared_mesh = PhysicsFixture.Prism(new[] { new Vector2(-0.4f, -0.4f), new Vector2(0.4f, -0.3f), new Vector2(0f, 0.5f) }, 0.3f, -0.3f);
        hull.convex = true;
        // Set before either kind of cast, so the parallel and single rays run under the same
        // setting.
        Physics.queriesHitBackfaces = backfaces;

        var origins = new List<Vector3>();
        // The bound of 1.21 leaves room for rounding in the repeated additions, so the column at
        // 1.2 is not lost: 13 columns by 9 rows, 117 origins.
        for (float x = -1.2f; x <= 1.21f; x += 0.2f)
        {
            for (float z = -1.2f; z <= 1.21f; z += 0.3f)
                origins.Add(new Vector3(x, 2.5f, z));
        }
        // Starts at the crate's centre, so this ray must not report the crate.
        origins.Add(new Vector3(0.5f, 0.5f, 0f));
        // The bad origin is cast along with the good ones, so it must not disturb their results.
        origins.Add(new Vector3(float.NaN, 1f, 0f));
        // Two units long on purpose: the limit of 2.6 still means world units, taking rays from y
        // = 2.5 to -0.1, just past the ground at 0.
        var down = new Vector3(0f, -2f, 0f);
        var together = origins.Select(_ => new List<RaycastHit>()).ToArray();
        // The predicate returns true for a collider to leave out; null means no filter.
        Func<Collider, bool>? skip = skipped == null ? null : c => c.name == skipped;
        int total = Physics.RaycastAllParallel(origins.ToArray(), down, 2.6f, together, mask, triggers, skip);

        int expected = 0;
        var alone = new List<RaycastHit>();
        var seen = new HashSet<string>();
        for (int i = 0; i < origins.Count; i++)
        {
            // The same list is handed in for every origin and not cleared here, so the counts
            // match only if the call replaces its contents.
            Physics.RaycastAll(origins[i], down, alone, 2.6f, mask, triggers);
            // This call was given no predicate, so the skipped collider is taken out afterwards;
            // with a null name nothing matches and nothing is removed.
            alone.RemoveAll(h => h.collider!.name == skipped);
            expected += alone.Count;
            // Comparing whole name sequences settles both order and count, which makes the index
            // into together[i] below valid.
            Assert.Equal(alone.Select(h => h.collider!.name), together[i].Select(h => h.collider!.name));
            for (int k = 0; k < alone.Count; k++)
            {
                Assert.Equal(alone[k].distance, together[i][k].distance, 4);
                Assert.True(Vector3.Distance(alone[k].normal, together[i][k].normal) < 1e-4f);
                Assert.True(Vector3.Distance(alone[k].point, together[i][k].point) < 1e-4f);
                seen.Add(alone[k].collider!.name);
            }
        }
        Assert.Equal(expected, total);
        // The fixture is worth its name: the rays do meet the shapes of every kind the mask lets through.
        var reachable = mask == Physics.AllLayers ? new[] { "Ground", "Crate", "Shelf", "Post", "Rock" } : new[] { "Ground", "Shelf" };
        Assert.All(reachable.Where(name => name != skipped), name => Assert.Contains(name, seen));
        // Has force only in the case that skips the crate; in the others the filter leaves an
        // empty sequence.
        Assert.DoesNotContain("Crate", together.SelectMany(h => h).Where(_ => skipped != null).Select(h => h.collider!.name));
        // The zone is on the default layer, so it takes both the trigger flag and the full mask to
        // see it; the roof below likewise needs back faces and the full mask.
        Assert.Equal(triggers && mask == Physics.AllLayers, seen.Contains("Zone"));
        Assert.Equal(backfaces && mask == Physics.AllLayers, seen.Contains("Roof"));
    }

    [Fact]
    public void MeshTrianglesBlockFromTheFrontAndFromBehindOnlyWhenAsked()
    {
        using var host = new HeadlessHost();
        PhysicsFixture.Quad("Up", 0f, 5f);
        PhysicsFixture.Quad("Down", 2f, 5f, facingDown: true);

        // The ray crosses the upper quad from behind at y = 2 and goes on to the one facing it.
        Assert.True(Physics.Raycast(new Vector3(1f, 5f, 1f), -Vector3.UnitY, out var hit));
        Assert.Equal("Up", hit.collider!.name);
        Assert.Equal(Vector3.UnitY, hit.normal);

        Physics.queriesHitBackfaces = true;
        Assert.True(Physics.Raycast(new Vector3(1f, 5f, 1f), -Vector3.UnitY, out hit));
        Assert.Equal("Down", hit.collider!.name);
        Assert.Equal(3f, hit.distance, 3);
        // The normal is the triangle's own, still pointing down; it is not turned to face the ray.
        Assert.True(hit.normal.Y < -0.99f);
    }

    /// <summary>
    /// Columns are origin, direction, distance and normal, with origins relative to the capsule and
    /// -1 for a miss. Third row: at x = 0.3 the cap, centred at y = 1.5, is √(0.25 - 0.09) = 0.4
    /// higher, so it is met at 1.9, 3.1 below the start, with normal (0.3, 0.4) / 0.5 = (0.6, 0.8).
    /// </summary>
    [Theory]
    // Side, top cap, off-centre on the top cap, just beside, from inside, from below.
    [InlineData(-5f, 1f, 0f, 1f, 0f, 0f, 4.5f, -1f, 0f, 0f)]
    [InlineData(0f, 5f, 0f, 0f, -1f, 0f, 3f, 0f, 1f, 0f)]
    [InlineData(0.3f, 5f, 0f, 0f, -1f, 0f, 3.1f, 0.6f, 0.8f, 0f)]
    [InlineData(0.6f, 5f, 0f, 0f, -1f, 0f, -1f, 0f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 0f, -1f, 0f, 0f, 0f)]
    [InlineData(0f, -3f, 0.2f, 0f, 1f, 0f, 3.04174f, 0f, -0.91652f, 0.4f)]
    public void CapsulesAreHitOnTheirWallAndCaps(float ox, float oy, float oz, float dx, float dy, float dz, float distance, float nx, float ny, float nz)
    {
        using var host = new HeadlessHost();
        // Radius 0.5, 2 tall, standing on the origin, moved by its object and offset by its centre.
        var obj = SceneObject.Create("Post", new Vector3(10f, 0f, 0f), Quaternion.Identity);
        // Radius and height are left at the component's defaults, on which the table's numbers
        // depend.
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.center = new Vector3(0f, 1f, 0f);
        // Shifts the row's origin by the object's own 10 along X.
        var origin = new Vector3(ox + 10f, oy, oz);
        bool hit = Physics.Raycast(origin, new Vector3(dx, dy, dz), out var h, 10f);
        Assert.Equal(distance >= 0f, hit);
        // A miss has no distance or normal to compare.
        if (!hit)
            return;
        Assert.Equal(distance, h.distance, 3);
        Assert.True(Vector3.Distance(new Vector3(nx, ny, nz), h.normal) < 1e-3f, "normal " + h.normal);
    }

    [Fact]
    public void ACapsuleLyingAlongXIsHitAlongItsLength()
    {
        using var host = new HeadlessHost();
        var obj = SceneObject.Create("Log", Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
        var capsule = obj.AddComponent<CapsuleCollider>();
        // Direction 0 lays the capsule along its local X axis.
        capsule.direction = 0;
        capsule.height = 4f;
        capsule.radius = 0.25f;
        // Turned a quarter about Y, its length runs along world Z.
        Assert.True(Physics.Raycast(new Vector3(0f, 5f, 1.6f), -Vector3.UnitY, out var h));
        // The height of 4 includes the caps, so the straight part reaches 1.75 either way and the
        // ray at 1.6 meets the full radius of 0.25.
        Assert.Equal(0.25f, h.point.Y, 3);
        Assert.False(Physics.Raycast(new Vector3(1.6f, 5f, 0f), -Vector3.UnitY, out _));
    }

    [Fact]
    public void ABoxMovedOffItsObjectByItsCentreIsHitThere()
    {
        using var host = new HeadlessHost();
        var obj = SceneObject.Create("Rock", new Vector3(2f, 0f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
        var box = obj.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, 0.5f, 3f);
        // The centre's +3 along the object's Z is world +X after the quarter turn.
        Assert.True(Physics.Raycast(new Vector3(5f, 5f, 0f), -Vector3.UnitY, out var h));
        // The centre is raised by 0.5 and the size left at its default of 1, so the top is at 1.
        Assert.Equal(1f, h.point.Y, 3);
        Assert.Same(box, h.collider);
        // Nothing may be hit at the object's own position, since the box has moved away entirely.
        Assert.False(Physics.Raycast(new Vector3(2f, 5f, 0f), -Vector3.UnitY, out _));
        Assert.Equal(5f, box.bounds.center.X, 3);
    }

    [Fact]
    public void BadArgumentsFindNothing()
    {
        using var host = new HeadlessHost();
        // The ground lies under the ray, so a valid cast would hit it; only the zero direction,
        // NaN origin or negative length can explain each miss.
        PhysicsFixture.Ground();
        Assert.False(Physics.Raycast(new Vector3(0f, 5f, 0f), Vector3.Zero, out _));
        Assert.False(Physics.Raycast(new Vector3(float.NaN, 5f, 0f), -Vector3.UnitY, out _));
        Assert.False(Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out _, -1f));
        // The sphere is centred on the ground's top face, so an ordinary radius would find it; NaN
        // must give an empty result and not throw.
        Assert.Empty(Physics.OverlapSphere(new Vector3(0f, 0f, 0f), float.NaN));
    }
}
