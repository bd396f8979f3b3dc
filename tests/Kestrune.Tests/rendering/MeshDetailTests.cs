using System.Numerics;

namespace Kestrune.Tests;

public sealed class MeshDetailTests
{
    // Pixels across and at most what share of the shape's triangles is drawn there (1: the shape itself).
    [Theory]
    [InlineData("sphere", 60f, 1f)]
    [InlineData("sphere", 30f, 0.6f)]
    [InlineData("sphere", 12f, 0.3f)]
    [InlineData("capsule", 30f, 0.6f)]
    [InlineData("capsule", 5f, 0.25f)]
    [InlineData("cylinder", 30f, 0.75f)]
    [InlineData("cylinder", 10f, 0.5f)]
    [InlineData("cone", 30f, 1f)]
    [InlineData("cone", 10f, 0.67f)]
    [InlineData("icosphere", 20f, 1f)]
    [InlineData("icosphere", 12f, 0.4f)]
    [InlineData("icosphere", 4f, 0.1f)]
    [InlineData("gem", 12f, 1f)]
    [InlineData("gem", 5f, 0.4f)]
    [InlineData("cube", 2f, 1f)]
    [InlineData("rock:3", 20f, 1f)]
    [InlineData("rock:3", 12f, 0.3f)]
    [InlineData("rock", 4f, 0.3f)]
    [InlineData("crown:2", 10f, 0.25f)]
    [InlineData("bush:1", 15f, 0.3f)]
    [InlineData("bush:1", 16f, 1f)]
    [InlineData("pine:1", 2f, 1f)]
    public void ShapesThatComeOutSmallAreDrawnCoarser(string name, float pixels, float share)
    {
        var mesh = MeshPrimitives.Get(name)!;
        var drawn = MeshDetail.For(mesh, pixels);
        // A share of 1 demands the very same mesh and anything less a different one. The bush:1
        // rows at 15 and 16 pixels pin the border between the two.
        Assert.Equal(share < 1f, !ReferenceEquals(mesh, drawn));
        Assert.True(drawn.triangleCount <= share * mesh.triangleCount, drawn.triangleCount + " of " + mesh.triangleCount);
        Assert.Same(drawn, MeshDetail.For(mesh, pixels));
        Assert.Null(drawn.Validate());
    }

    // Texels across in the shadow map, and whether the shape's corners alone throw the shadow.
    [Theory]
    [InlineData("bush:2", 40f, true)]
    [InlineData("rock:3", 47f, true)]
    [InlineData("rock", 10f, true)]
    [InlineData("bush:2", MeshDetail.shadowCornersBelow, false)]
    [InlineData("crown:1", 20f, false)]
    [InlineData("sphere", 40f, false)]
    public void SmallRocksAndBushesThrowTheirShadowsFromTheirCorners(string name, float texels, bool corners)
    {
        var mesh = MeshPrimitives.Get(name)!;
        var drawn = MeshDetail.ForShadow(mesh, texels);
        // At a size of 1 a rock or bush is down to its corners, which makes this the mesh to
        // compare with. The limit itself is exclusive: at exactly shadowCornersBelow the bush no
        // longer uses it.
        var cornersOnly = MeshDetail.For(mesh, 1f);
        Assert.Equal(corners, ReferenceEquals(drawn, cornersOnly) && !ReferenceEquals(drawn, mesh));
        // Otherwise the shadow uses what the picture would at the same size.
        if (!corners)
            Assert.Same(MeshDetail.For(mesh, texels), drawn);
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("capsule")]
    [InlineData("cylinder")]
    [InlineData("cone")]
    [InlineData("icosphere")]
    [InlineData("gem")]
    public void ARoundShapesStandInsFillItsBox(string name)
    {
        var mesh = MeshPrimitives.Get(name)!;
        foreach (float pixels in new[] { 40f, 12f, 4f })
        {
            var drawn = MeshDetail.For(mesh, pixels);
            // A ring with fewer sides can fall short of the box: six sides at radius 0.5 reach 0.5
            // along one axis but only 0.433 along the other. The shape would then shrink visibly
            // as it changes detail.
            Assert.True(Vector3.Distance(mesh.bounds.size, drawn.bounds.size) < 0.01f, pixels + " px: " + drawn.bounds.size);
            Assert.True(Vector3.Distance(mesh.bounds.center, drawn.bounds.center) < 0.01f, pixels + " px: " + drawn.bounds.center);
        }
    }

    /// <summary>
    /// Where a smooth round shape is drawn with fewer sides, its outline (traced by its edges) lies
    /// within half a pixel of the true round shape at the largest size that stand-in is drawn at.
    /// </summary>
    [Theory]
    [InlineData("sphere", MeshDetail.fineBelow - 0.01f)]
    [InlineData("sphere", MeshDetail.coarseBelow - 0.01f)]
    [InlineData("capsule", MeshDetail.fineBelow - 0.01f)]
    [InlineData("capsule", MeshDetail.coarseBelow - 0.01f)]
    [InlineData("cylinder", MeshDetail.fineBelow - 0.01f)]
    [InlineData("cylinder", MeshDetail.coarseBelow - 0.01f)]
    public void ASmoothShapesOutlineStraysUnderHalfAPixel(string name, float pixels)
    {
        var mesh = MeshPrimitives.Get(name)!;
        var drawn = MeshDetail.For(mesh, pixels);
        Assert.NotSame(mesh, drawn);
        // Pixels across measure the box's diagonal.
        float pixelsPerUnit = pixels / mesh.bounds.size.Length();
        // The shapes are taken to have a radius of 0.5, so the spine runs half - 0.5 up and down
        // from the middle. For a sphere, where half is 0.5, it shrinks to the centre point.
        float half = mesh.bounds.extents.Y;
        var v = drawn.vertices;
        var t = drawn.triangles;
        float worst = 0f;
        for (int i = 0; i < t.Length; i += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                // A straight edge between two points on a round surface lies deepest at its
                // middle, so that is where it is measured.
                var mid = (v[t[i + k]] + v[t[i + (k + 1) % 3]]) / 2f;
                // How far inside the round surface the edge passes: from the axis for a cylinder's side, from the spine for the rest.
                var spine = name == "cylinder" ? new Vector3(0f, mid.Y, 0f) : new Vector3(0f, Math.Clamp(mid.Y, -(half - 0.5f), half - 0.5f), 0f);
                // Edges across the flat ends pass near the axis without straying from the shape,
                // so they are left out. The rims go with them, but the diagonals of the side have
                // middles just as deep.
                if (name == "cylinder" && MathF.Abs(mid.Y) > half - 1e-4f)
                    continue;
                worst = MathF.Max(worst, 0.5f - Vector3.Distance(mid, spine));
            }
        }
        // Units become pixels here: an edge 0.02 inside at 20 pixels per unit strays by 0.4.
        Assert.InRange(worst * pixelsPerUnit, 0f, 0.5f);
    }

    [Theory]
    [InlineData("rock:3")]
    [InlineData("rock:8")]
    [InlineData("crown:1")]
    [InlineData("bush:2")]
    [InlineData("bush:40")]
    public void AFacetedOutdoorShapeCutToItsCornersKeepsItsSizeAndStance(string name)
    {
        var mesh = MeshPrimitives.Get(name)!;
        var corners = MeshDetail.For(mesh, MeshDetail.coarseBelow - 1f);
        Assert.NotSame(mesh, corners);
        // Pushed out to hold as much as the full shape, it fills about the same box, on the same ground.
        var a = mesh.bounds;
        var b = corners.bounds;
        // Ratios are compared axis by axis, so a shape that grew in width and lost height can't
        // pass on its overall size.
        for (int axis = 0; axis < 3; axis++)
            Assert.True(MathF.Abs(b.size[axis] / a.size[axis] - 1f) < 0.12f, a.size + " " + b.size);
        Assert.True(Vector3.Distance(a.center, b.center) < 0.06f * a.size.Length(), a.center + " " + b.center + " " + a.size + " " + b.size);
        // If the lowest point moved, the shape would sink or float as its detail changes; crowns
        // are exempt from this check.
        if (!name.StartsWith("crown", StringComparison.Ordinal))
            Assert.Equal(a.min.Y, b.min.Y, 3);
        // Still faceted, and every face turned outwards from the shape's middle.
        var v = corners.vertices;
        var t = corners.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            Assert.Equal(corners.normals[t[i]], corners.normals[t[i + 2]]);
            var middle = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            // The small negative margin allows for faces on an uneven shape that lean slightly
            // past sideways.
            Assert.True(Vector3.Dot(corners.normals[t[i]], middle - b.center) > -0.05f, name + ": face " + i / 3 + " points inwards");
        }
    }

    [Theory]
    [InlineData("icosphere", 12f)]
    [InlineData("icosphere", 4f)]
    [InlineData("gem", 4f)]
    public void AFacetedBallStaysFacetedWhenDrawnCoarser(string name, float pixels)
    {
        var drawn = MeshDetail.For(MeshPrimitives.Get(name)!, pixels);
        var tris = drawn.GetTriangles(0);
        for (int i = 0; i < tris.Length; i += 3)
        {
            var n = drawn.normals[tris[i]];
            var middle = (drawn.vertices[tris[i]] + drawn.vertices[tris[i + 1]] + drawn.vertices[tris[i + 2]]) / 3f;
            // One normal shared by a face's three corners is what makes it look flat; averaged
            // normals would round the edges off.
            Assert.Equal(n, drawn.normals[tris[i + 1]]);
            Assert.Equal(n, drawn.normals[tris[i + 2]]);
            // The face's middle serves as the outward direction, which counts on the shape being
            // centred on the origin.
            Assert.True(Vector3.Dot(n, middle) > 0f, "face " + i / 3 + " points inwards");
        }
    }

    [Fact]
    public void AMeshMadeInCodeIsDrawnAsItIsWhateverItsName()
    {
        var own = MeshPrimitives.Sphere(16, 10);
        Assert.Same(own, MeshDetail.For(own, 2f));
    }

    [Fact]
    public void TheSizeOnScreenHalvesWithTwiceTheDistance()
    {
        var berry = new Bounds(default, new Vector3(0.1f));
        float near = MeshDetail.PixelsAcross(berry, 10f, 45f, 720);
        // The box's diagonal is 0.1 * √3 = 0.173. At 10 m a 45 degree view is 8.28 high, so 720
        // pixels give about 87 per unit and the berry is about 15 across.
        Assert.InRange(near, 13f, 17f);
        Assert.Equal(near / 2f, MeshDetail.PixelsAcross(berry, 20f, 45f, 720), 3);
    }
}
