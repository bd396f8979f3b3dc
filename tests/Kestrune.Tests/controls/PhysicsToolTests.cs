/*
 * Pins the results of the physics helpers: ground detection from several downward rays, the search
 * for a ground position, casts whose direction vector also sets their length, and layer mask
 * arithmetic. Tests with geometry open a headless host, place a few simple shapes and query them
 * at once, without running frames. Several first cast a plain ray to prove the setup, or to obtain
 * the value the helper must match.
 */
using System.Numerics;

namespace Kestrune.Tests;

[Collection(EngineCollection.Name)]
public sealed class PhysicsToolTests
{
    private const int GroundLayer = 9;
    /// <summary>
    /// Bit 9 is set, which is 512.
    /// </summary>
    private const int GroundMask = 1 << GroundLayer;

    [Fact]
    public void FlatGroundUnderTheBody()
    {
        using var host = new HeadlessHost();
        PhysicsFixture.Ground(top: 0f, layer: GroundLayer);
        var root = new Vector3(0f, 0.1f, 0f);
        Assert.True(PhysicsTool.DetectGround(root, root + new Vector3(0f, 1f, 0f), 1.5f, 0.4f, GroundMask, out float distance, out var normal));
        // The distance is the ground's height relative to the root: ground at 0 and root at 0.1
        // give -0.1. It is negative when the ground lies below.
        Assert.Equal(-0.1f, distance, 4);
        Assert.Equal(Vector3.UnitY, normal);
    }

    [Fact]
    public void OnALedgeOnlyTheSideRayOverTheGroundCounts()
    {
        using var host = new HeadlessHost();
        // Ground only at x ≥ 0.2 (its top at y = 0, its face sloping: a wedge turned so its top
        // leans, to tell its normal from straight up).
        var ledge = PhysicsFixture.Box("Ledge", new Vector3(5.2f, -0.5f, 0f), new Vector3(10f, 1f, 10f), layer: GroundLayer);
        // Turning by 0.1 radians about Z tips the top's normal to about (-0.1, 0.995, 0), so a
        // limit of -0.05 on X tells it from straight up. At x = 0.5 the tilted top lies roughly
        // 0.47 below zero, still within the ray's reach.
        ledge.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.1f);
        var center = new Vector3(0f, 1f, 0f);
        // Side points at x = ±0.5: only +X lies over the ledge; the centre is over the drop.
        bool found = PhysicsTool.DetectGround(Vector3.Zero, center, 2f, 0.5f, GroundMask, out float distance, out var normal);
        Assert.True(found);
        // The same ray the +X side should cast. With one hit to average, the helper must return
        // exactly this ray's height and normal.
        Assert.True(Physics.Raycast(new Vector3(0.5f, 1f, 0f), -Vector3.UnitY, out var single, 2f, GroundMask));
        Assert.Equal(single.point.Y, distance, 4);
        Assert.True(Vector3.Distance(single.normal, normal) < 1e-4f);
        Assert.True(normal.X < -0.05f, "the ledge's own tilt shows in the normal");
    }

    [Fact]
    public void GroundFoundOnlyByTheLongerSixthRayIsNoGround()
    {
        using var host = new HeadlessHost();
        PhysicsFixture.Ground(top: 0f, layer: GroundLayer);
        // Centre 1.5 above the ground, reach 1: the five rays stop short, the sixth (2 long) hits.
        var center = new Vector3(0f, 1.5f, 0f);
        Assert.True(Physics.Raycast(center, -Vector3.UnitY, 2f, GroundMask));
        Assert.False(PhysicsTool.DetectGround(new Vector3(0f, 0.5f, 0f), center, 1f, 0.3f, GroundMask, out float distance, out var normal));
        // When no ground is found the outputs still hold defined values: distance 0 and a normal
        // pointing up.
        Assert.Equal(0f, distance);
        Assert.Equal(Vector3.UnitY, normal);
    }

    [Fact]
    public void TheCentreHitCountsTwiceInTheAverage()
    {
        using var host = new HeadlessHost();
        // The centre lands on a 1-high step, the four sides on the ground: (2 × 1 + 4 × 0) / 6.
        PhysicsFixture.Ground(top: 0f, layer: GroundLayer);
        // The step reaches 0.2 to each side of the centre, so side rays at distance 1 miss it.
        // Counting the centre once would give 1/5 instead of 2/6.
        PhysicsFixture.Box("Step", new Vector3(0f, 0.5f, 0f), new Vector3(0.4f, 1f, 0.4f), layer: GroundLayer);
        Assert.True(PhysicsTool.DetectGround(Vector3.Zero, new Vector3(0f, 2f, 0f), 3f, 1f, GroundMask, out float distance, out _));
        Assert.Equal(2f / 6f, distance, 4);
    }

    [Fact]
    public void ARayHittingTheUndersideStillAveragesToAnUpwardNormal()
    {
        using var host = new HeadlessHost();
        // Ground whose triangles face down: a ray from above meets their back, normal pointing down.
        PhysicsFixture.Quad("Ground", 0f, 10f, facingDown: true, layer: GroundLayer);
        // Must be set before the casts below, since rays from above meet only the back of this
        // quad.
        Physics.queriesHitBackfaces = true;
        Assert.True(Physics.Raycast(new Vector3(0.3f, 1f, 0.1f), -Vector3.UnitY, out var raw, 2f, GroundMask));
        // Proves that the raw normal points down, so the upward one further on comes from the
        // helper.
        Assert.True(raw.normal.Y < 0f);

        Assert.True(PhysicsTool.DetectGround(Vector3.Zero, new Vector3(0.3f, 1f, 0.1f), 2f, 0.4f, GroundMask, out float distance, out var normal));
        Assert.Equal(0f, distance, 4);
        Assert.Equal(1f, normal.Y, 4);
    }

    /// <summary>
    /// A normal with negative Y is negated as a whole, so (0.6, -0.8, 0) becomes (-0.6, 0.8, 0).
    /// Level normals, with Y = 0, are returned unchanged.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f, 0f, 1f, 0f)]
    [InlineData(0.6f, -0.8f, 0f, -0.6f, 0.8f, 0f)]
    [InlineData(1f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, 0f, -1f, 0f, 0f, -1f)]
    public void FlipNormalUpTurnsOnlyDownwardNormals(float x, float y, float z, float ex, float ey, float ez)
    {
        Assert.Equal(new Vector3(ex, ey, ez), PhysicsTool.FlipNormalUp(new Vector3(x, y, z)));
    }

    [Fact]
    public void FindGroundPositionTellsGroundFromOtherObjectsAndNothing()
    {
        using var host = new HeadlessHost();
        PhysicsFixture.Ground(top: 0f, layer: GroundLayer);
        PhysicsFixture.Box("Rock", new Vector3(5f, 0.5f, 0f), Vector3.One, layer: 2);

        // The result keeps the X and Z asked for and takes its height from the surface.
        Assert.True(PhysicsTool.FindGroundPosition(new Vector3(1f, 0.5f, 1f), 3f, GroundMask, out var onGround));
        Assert.Equal(new Vector3(1f, 0f, 1f), onGround);

        // The mask decides the return value but not the position: the rock is no ground, yet its
        // top at 1 is still reported. The point asked about is at 0.5, inside the rock, so the
        // search must begin above it.
        Assert.False(PhysicsTool.FindGroundPosition(new Vector3(5f, 0.5f, 0f), 3f, GroundMask, out var onRock));
        Assert.Equal(1f, onRock.Y, 4);
        // Without a mask, the rock's top counts as ground.
        Assert.True(PhysicsTool.FindGroundPosition(new Vector3(5f, 0.5f, 0f), 3f, out onRock));
        Assert.Equal(1f, onRock.Y, 4);

        // With nothing at all below, the position comes back as zero, so callers must look at the
        // return value first.
        Assert.False(PhysicsTool.FindGroundPosition(new Vector3(100f, 0.5f, 0f), 3f, GroundMask, out var nowhere));
        Assert.Equal(Vector3.Zero, nowhere);
    }

    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(0.7f, true)]
    public void DirectedCastsReachAsFarAsTheirDirectionIsLong(float length, bool expected)
    {
        using var host = new HeadlessHost();
        // A depth of 1 around z = 1.1 puts the near face at 0.6, between the two tested lengths:
        // 0.5 stops short and 0.7 hits.
        var wall = PhysicsFixture.Box("Wall", new Vector3(0f, 0f, 1.1f), new Vector3(4f, 4f, 1f), layer: 4);
        Assert.Equal(expected, PhysicsTool.RaycastCollision(Vector3.Zero, new Vector3(0f, 0f, length), out var hit));
        Assert.Equal(expected ? wall : null, hit.collider);
        Assert.Equal(expected, PhysicsTool.RaycastCollisionLayer(Vector3.Zero, new Vector3(0f, 0f, length), 1 << 4, out _));
        // The wall is on layer 4, so a mask for layer 3 misses it at either length.
        Assert.False(PhysicsTool.RaycastCollisionLayer(Vector3.Zero, new Vector3(0f, 0f, length), 1 << 3, out _));
    }

    /// <summary>
    /// C# uses just the low five bits of an int's shift count, so 32 acts as 0 and 33 as 1. Layer
    /// 31 sets the sign bit, which makes the mask int.MinValue.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(9, 512)]
    [InlineData(31, int.MinValue)]
    [InlineData(32, 1)]
    [InlineData(33, 2)]
    public void LayerToLayerMaskShiftsModulo32(int layer, int mask) => Assert.Equal(mask, PhysicsTool.LayerToLayerMask(layer));

    /// <summary>
    /// The expected values fit a test for a result above zero. Layer 9 in mask -1 gives 512, which
    /// is true; layer 31 gives int.MinValue, a negative number, so the answer is false even though
    /// the bit is set in both masks.
    /// </summary>
    [Theory]
    [InlineData(9, 512, true)]
    [InlineData(9, -1, true)]
    [InlineData(9, 256, false)]
    [InlineData(0, 1, true)]
    [InlineData(31, -1, false)]
    [InlineData(31, int.MinValue, false)]
    public void LayerInMaskComparesAsASignedNumber(int layer, int mask, bool expected) =>
        Assert.Equal(expected, PhysicsTool.IsLayerIsInLayerMask(layer, mask));
}
