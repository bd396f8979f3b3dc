namespace Kestrune.Tests;

public sealed class MeshDetailTests
{
    [Theory]
    [InlineData("sphere", 40f, false)]
    [InlineData("sphere", 12f, true)]
    [InlineData("capsule", 5f, true)]
    [InlineData("cylinder", 10f, true)]
    [InlineData("icosphere", 20f, false)]
    [InlineData("icosphere", 12f, true)]
    [InlineData("icosphere", 4f, true)]
    [InlineData("gem", 12f, false)]
    [InlineData("gem", 5f, true)]
    [InlineData("cube", 2f, false)]
    [InlineData("rock:3", 2f, false)]
    public void RoundShapesThatComeOutSmallAreDrawnCoarser(string name, float pixels, bool coarser)
    {
        var mesh = MeshPrimitives.Get(name)!;
        var drawn = MeshDetail.For(mesh, pixels);
        Assert.Equal(coarser, !ReferenceEquals(mesh, drawn));
        if (coarser)
        {
            Assert.True(drawn.GetTriangles(0).Length <= mesh.GetTriangles(0).Length / 2);
            Assert.Same(drawn, MeshDetail.For(mesh, pixels));
            // It stands in for the same shape: the same size.
            Assert.True(System.Numerics.Vector3.Distance(mesh.bounds.size, drawn.bounds.size) < 0.01f, drawn.bounds.size.ToString());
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
            Assert.Equal(n, drawn.normals[tris[i + 1]]);
            Assert.Equal(n, drawn.normals[tris[i + 2]]);
            Assert.True(System.Numerics.Vector3.Dot(n, middle) > 0f, "face " + i / 3 + " points inwards");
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
        var berry = new Bounds(default, new System.Numerics.Vector3(0.1f));
        float near = MeshDetail.PixelsAcross(berry, 10f, 45f, 720);
        Assert.InRange(near, 13f, 17f);
        Assert.Equal(near / 2f, MeshDetail.PixelsAcross(berry, 20f, 45f, 720), 3);
    }
}
