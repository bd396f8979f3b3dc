using System.Numerics;

namespace Kestrune.Tests;

/// <summary>Welding flat-shaded meshes for upload: fewer vertices, the same triangles and normals.</summary>
public sealed class FlatWeldTests
{
    private static FlatWeld? Weld(Mesh m, int submesh = 0) => FlatWeld.Build(m.vertices, m.normals, m.uv, m.colors, m.GetTriangles(submesh));

    /// <summary>
    /// Every source triangle comes out in its place, turned to the device's counter-clockwise
    /// front (any rotation of a, c, b), with the same corners and its own normal on its last corner.
    /// </summary>
    private static void AssertSamePicture(Mesh m, int[] tris, FlatWeld w)
    {
        Assert.Equal(tris.Length, w.indices.Length);
        bool hasUv = m.uv.Length == m.vertexCount, hasColor = m.colors.Length == m.vertexCount;
        for (int i = 0; i < tris.Length; i += 3)
        {
            int[] expected = { tris[i], tris[i + 2], tris[i + 1] };
            int[] got = { w.indices[i], w.indices[i + 1], w.indices[i + 2] };
            bool matched = false;
            for (int r = 0; r < 3 && !matched; r++)
            {
                matched = true;
                for (int k = 0; k < 3; k++)
                {
                    int s = expected[(k + r) % 3], d = got[k];
                    matched &= w.positions[d] == m.vertices[s]
                        && w.uv[d] == (hasUv ? m.uv[s] : Vector2.Zero)
                        && w.colors[d] == (hasColor ? m.colors[s] : Color.white);
                }
            }
            Assert.True(matched, "triangle " + i / 3 + " lost its corners or its winding");
            Assert.Equal(m.normals[tris[i]], w.normals[got[2]]);
        }
    }

    /// <summary>A unit cube of six faces, each with its own four corners and no texture coordinates.</summary>
    private static Mesh PlainCube()
    {
        var full = MeshPrimitives.Cube();
        return new Mesh("plain cube") { vertices = full.vertices, normals = full.normals, triangles = full.triangles };
    }

    [Fact]
    public void ACubeWeldsToItsEightCornersWithEveryFaceKeepingItsNormalOnItsLastCorner()
    {
        var cube = PlainCube();
        Assert.Equal(24, cube.vertexCount);
        var w = Weld(cube)!;
        Assert.NotNull(w);
        // The corners are handed out greedily: a face may find its free corners taken and copy one.
        Assert.Equal(8, w.positions.Distinct().Count());
        Assert.InRange(w.vertexCount, 8, 12);
        AssertSamePicture(cube, cube.triangles, w);
    }

    [Theory]
    [InlineData("cube")]      // per-face texture coordinates: only corners within a face are one
    [InlineData("gem")]       // facets
    [InlineData("rock:3")]    // generated facets with planar texture coordinates
    [InlineData("icosphere")]
    public void FlatShapesWeldWithoutChangingAnyTriangle(string name)
    {
        var m = MeshPrimitives.Get(name)!;
        var w = Weld(m);
        Assert.NotNull(w);
        Assert.True(w!.vertexCount <= m.vertexCount);
        AssertSamePicture(m, m.triangles, w);
    }

    [Fact]
    public void CornersOfDifferentColoursStayApart()
    {
        var cube = PlainCube();
        var colors = new Color[cube.vertexCount];
        for (int i = 0; i < colors.Length; i++)
            colors[i] = i < 12 ? new Color(1, 0, 0) : new Color(0, 0, 1);
        cube.colors = colors;
        var w = Weld(cube)!;
        Assert.NotNull(w);
        Assert.True(w.vertexCount > 8);
        AssertSamePicture(cube, cube.triangles, w);
    }

    [Fact]
    public void WhereEveryCornerCarriesAnotherNormalOneIsCopied()
    {
        // A closed four-sided shape has a corner free for each of its faces; the back of its
        // first face, drawn last, finds all three of its corners carrying other normals.
        var p = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ };
        (int a, int b, int c)[] fan = { (0, 1, 2), (0, 2, 3), (0, 3, 1), (1, 3, 2), (0, 2, 1) };
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var tris = new List<int>();
        foreach (var (a, b, c) in fan)
        {
            Vector3 n = Vector3.Normalize(Vector3.Cross(p[b] - p[a], p[c] - p[a]));
            foreach (int v in new[] { a, b, c })
            {
                tris.Add(vertices.Count);
                vertices.Add(p[v]);
                normals.Add(n);
            }
        }
        var m = new Mesh { vertices = vertices.ToArray(), normals = normals.ToArray(), triangles = tris.ToArray() };
        var w = Weld(m)!;
        Assert.NotNull(w);
        Assert.Equal(5, w.vertexCount);
        AssertSamePicture(m, m.triangles, w);
    }

    [Fact]
    public void SmoothShapesAreNotWelded()
    {
        // A sphere's corners carry their own normals, which the rasteriser must blend.
        var sphere = MeshPrimitives.Get("sphere")!;
        Assert.Null(Weld(sphere));
        var capsule = MeshPrimitives.Get("capsule")!;
        Assert.Null(Weld(capsule));
    }

    [Fact]
    public void MissingNormalsOrCornersOutOfRangeAreNotWelded()
    {
        var cube = PlainCube();
        Assert.Null(FlatWeld.Build(cube.vertices, Array.Empty<Vector3>(), cube.uv, cube.colors, cube.triangles));
        var tris = (int[])cube.triangles.Clone();
        tris[4] = cube.vertexCount;
        Assert.Null(FlatWeld.Build(cube.vertices, cube.normals, cube.uv, cube.colors, tris));
    }

    [Fact]
    public void SixteenBitIndicesAreKept()
    {
        // A flat field of 180 × 180 squares is 194,400 corners apart but 181² = 32,761 welded:
        // it fits. Just as many triangles that share nothing do not, and are left as they are.
        const int cells = 180;
        var grid = new List<Vector3>();
        var apart = new List<Vector3>();
        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                Vector3 a = new(x, 0, z), b = new(x, 0, z + 1), c = new(x + 1, 0, z + 1), d = new(x + 1, 0, z);
                grid.AddRange(new[] { a, b, c, a, c, d });
                var lift = new Vector3(0, (z * cells + x) * 0.001f, 0);
                apart.AddRange(new[] { a + lift, b + lift, c + lift, a + lift * 2, c + lift * 2, d + lift * 2 });
            }
        }
        var up = Enumerable.Repeat(Vector3.UnitY, grid.Count).ToArray();
        var tris = Enumerable.Range(0, grid.Count).ToArray();
        var field = FlatWeld.Build(grid.ToArray(), up, Array.Empty<Vector2>(), Array.Empty<Color>(), tris);
        Assert.NotNull(field);
        Assert.Equal((cells + 1) * (cells + 1), field!.vertexCount);
        Assert.All(field.indices, i => Assert.InRange(i, 0, field.vertexCount - 1));
        Assert.Null(FlatWeld.Build(apart.ToArray(), up, Array.Empty<Vector2>(), Array.Empty<Color>(), tris));
    }
}
