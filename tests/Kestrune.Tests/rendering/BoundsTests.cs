/*
 * Checks the engine's axis-aligned box against answers worked out another way. The transform test
 * moves all eight corners by hand and compares their extremes with what Transformed returns, while
 * the ray and growth tests compare with distances and corners computed in advance. No engine host
 * is needed, as the boxes, rays and matrices are built directly in each test.
 */
using System.Numerics;

namespace Kestrune.Tests;

public sealed class BoundsTests
{
    /// <summary>
    /// Position, Euler angles in degrees and scale. The last row stretches Y by 4 and then turns it
    /// a quarter about X, so the box's height of 2 becomes a depth of 8.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Moves() => new()
    {
        { new Vector3(0, 0, 0), new Vector3(0, 0, 0), new Vector3(1, 1, 1) },
        { new Vector3(3, -2, 5), new Vector3(0, 45, 0), new Vector3(1, 1, 1) },
        { new Vector3(0, 1, 0), new Vector3(30, 60, 10), new Vector3(2, 0.5f, 3) },
        { new Vector3(-4, 0, 2), new Vector3(90, 0, 0), new Vector3(1, 4, 1) },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void TransformedBoxIsTheBoxOfTheMovedCorners(Vector3 position, Vector3 euler, Vector3 scale)
    {
        var local = new Bounds(new Vector3(0.2f, 0.5f, -0.1f), new Vector3(1f, 2f, 0.6f));
        // System.Numerics multiplies row vectors, so the leftmost matrix acts first: scale, then
        // turn, then move. Another order would shear the box or scale its position.
        var m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(euler)) * Matrix4x4.CreateTranslation(position);
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            // The three bits of i pick min or max per axis, so 0 to 7 visits each corner once: i =
            // 5 takes max X, min Y, max Z.
            var corner = new Vector3((i & 1) == 0 ? local.min.X : local.max.X, (i & 2) == 0 ? local.min.Y : local.max.Y, (i & 4) == 0 ? local.min.Z : local.max.Z);
            var p = Vector3.Transform(corner, m);
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        var got = local.Transformed(m);
        Assert.True(Vector3.Distance(lo, got.min) < 1e-4f, got.min + " vs " + lo);
        Assert.True(Vector3.Distance(hi, got.max) < 1e-4f, got.max + " vs " + hi);
    }

    /// <summary>
    /// The box spans -0.5 to 0.5, so a ray from x = -5 enters after 4.5. A start inside gives 0; a
    /// miss, or a box behind the ray, gives -1.
    /// </summary>
    [Theory]
    [InlineData(-5f, 0f, 0f, 1f, 0f, 0f, 4.5f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f)]
    [InlineData(-5f, 2f, 0f, 1f, 0f, 0f, -1f)]
    [InlineData(5f, 0f, 0f, 1f, 0f, 0f, -1f)]
    [InlineData(0f, 5f, 0f, 0f, -1f, 0f, 4.5f)]
    public void RayEntersTheBoxWhereExpected(float ox, float oy, float oz, float dx, float dy, float dz, float expected)
    {
        var box = new Bounds(Vector3.Zero, Vector3.One);
        Assert.Equal(expected, box.IntersectRay(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz))), 4);
    }

    [Fact]
    public void EncapsulateGrowsToHoldPointsAndBoxes()
    {
        var b = new Bounds(Vector3.Zero, Vector3.Zero);
        b.Encapsulate(new Vector3(2, -1, 0));
        // The second argument is a full size, not a half: this box reaches from (-4, -1, -1) to
        // (-2, 1, 1).
        b.Encapsulate(new Bounds(new Vector3(-3, 0, 0), new Vector3(2, 2, 2)));
        Assert.Equal(new Vector3(-4, -1, -1), b.min);
        Assert.Equal(new Vector3(2, 1, 1), b.max);
    }
}
