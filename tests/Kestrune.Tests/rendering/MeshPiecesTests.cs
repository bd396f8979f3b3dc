/*
 * Checks how one sub-mesh is cut into pieces by a grid of cells, using a strip of quads whose
 * expected cells are easy to work out. The strip is built with or without normals, cut, and its
 * pieces are joined again for comparison with the whole. Vertices are renumbered by the cut, so
 * the tests compare what each triangle corner looks up and not the indices.
 */
using System.Numerics;

namespace Kestrune.Tests;

public sealed class MeshPiecesTests
{
    /// <summary>
    /// A strip of quads along +X, two metres each, every other one raised at its far edge (so the
    /// normals a vertex gets from its faces differ from piece to piece), coloured and mapped by
    /// their x; a second sub-mesh holds one more triangle.
    /// </summary>
    private static Mesh Strip(int quads, bool withNormals)
    {
        var vertices = new List<Vector3>();
        for (int i = 0; i <= quads; i++)
        {
            float y = i % 2 == 0 ? 0f : 0.5f;
            vertices.Add(new Vector3(i * 2f, y, 0f));
            vertices.Add(new Vector3(i * 2f, y, 1f));
        }
        var tris = new List<int>();
        for (int i = 0; i < quads; i++)
        {
            int a = i * 2;
            // Vertices come in pairs, so quad i starts at 2i: quad 1 is 2, 3, 4 and 4, 3, 5. Both
            // triangles wind the same way and face up.
            tris.AddRange(new[] { a, a + 1, a + 2, a + 2, a + 1, a + 3 });
        }
        var mesh = new Mesh("strip") { vertices = vertices.ToArray() };
        mesh.uv = vertices.Select(v => new Vector2(v.X / 10f, v.Z)).ToArray();
        mesh.colors = vertices.Select(v => new Color(v.X / 10f, 1f, v.Z, 1f)).ToArray();
        mesh.subMeshCount = 2;
        mesh.SetTriangles(tris.ToArray(), 0);
        mesh.SetTriangles(new[] { 0, 1, 2 }, 1);
        if (withNormals)
            mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>
    /// Replaces each index by the vertex data it points to, in triangle order, so equal lists mean
    /// equal corners and winding however the vertices are numbered.
    /// </summary>
    private static List<(Vector3, Vector3, Vector2, Color)> Corners(Mesh mesh, int[] tris) =>
        tris.Select(i => (mesh.vertices[i], mesh.normals[i], mesh.uv[i], mesh.colors[i])).ToList();

    [Fact]
    public void EveryTriangleLandsInThePieceOfItsCentreWithItsCornersAndWindingAsTheyWere()
    {
        var strip = Strip(5, withNormals: true);

        var cut = MeshPieces.Cut(strip, 0, 4f);

        // Quad centres at x = 1, 3, 5, 7, 9: cells 0, 0, 1, 1, 2.
        Assert.Equal(new[] { 4, 4, 2 }, cut.pieces.Select(p => p.mesh.triangles.Length / 3).ToArray());
        var joined = cut.pieces.SelectMany(p => Corners(p.mesh, p.mesh.triangles)).ToList();
        // Joining the pieces restores the source order because the strip's quads are listed along
        // +X, as the cells are.
        Assert.Equal(Corners(strip, strip.GetTriangles(0)), joined);
        foreach (var (bounds, piece) in cut.pieces)
        {
            // Equal counts mean that a piece carries no vertices its triangles don't use.
            Assert.Equal(piece.vertices.Length, piece.triangles.Distinct().Count());
            Assert.All(piece.vertices, v => Assert.True(bounds.Contains(v), v + " outside " + bounds.min + " – " + bounds.max));
        }
    }

    [Fact]
    public void PiecesOfAMeshWithoutNormalsShadeAsTheWholeMeshWould()
    {
        var strip = Strip(5, withNormals: false);
        // The copy takes the normals so that the strip itself goes into the cut without them.
        var whole = strip.Copy();
        whole.RecalculateNormals();

        var cut = MeshPieces.Cut(strip, 0, 4f);

        var joined = cut.pieces.SelectMany(p => p.mesh.triangles.Select(i => (p.mesh.vertices[i], p.mesh.normals[i]))).ToList();
        // At x = 4, where two pieces meet, a normal blends the slopes on both sides. Working it
        // out from one piece's faces alone would give the two sides different normals and show a
        // seam.
        Assert.Equal(whole.GetTriangles(0).Select(i => (whole.vertices[i], whole.normals[i])).ToList(), joined);
    }

    [Fact]
    public void AMeshWithinOneCellIsOnePieceOfTheSubMeshAskedFor()
    {
        var strip = Strip(5, withNormals: true);

        // The triangle of sub-mesh 1 spans x = 0 to 2, inside the first 4 m cell, and nothing of
        // sub-mesh 0 may come along.
        var cut = MeshPieces.Cut(strip, 1, 4f);

        var only = Assert.Single(cut.pieces);
        Assert.Equal(Corners(strip, new[] { 0, 1, 2 }), Corners(only.mesh, only.mesh.triangles));
    }
}
