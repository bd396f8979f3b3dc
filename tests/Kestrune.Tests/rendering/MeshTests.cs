/*
 * Checks the Mesh class by itself: its version counter, computed normals, validation messages,
 * submeshes and copying. Most tests start from the single triangle that Triangle builds, change
 * one thing and look at the effect. No engine host is needed, since a mesh here is plain data.
 */
using System.Numerics;

namespace Kestrune.Tests;

public sealed class MeshTests
{
    private static Mesh Triangle() => new()
    {
        vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 0, 0) },
        triangles = new[] { 0, 1, 2 },
    };

    [Fact]
    public void EveryChangeBumpsTheVersion()
    {
        var m = Triangle();
        // The steps run in order on one mesh, each starting from what the last one left. The first
        // assigns the array the mesh already holds, so the setter must count an assignment even
        // when the reference is the same.
        var changes = new Action[]
        {
            () => m.vertices = m.vertices,
            () => m.normals = new Vector3[3],
            () => m.uv = new Vector2[3],
            () => m.colors = new Color[3],
            () => m.triangles = new[] { 0, 2, 1 },
            () => m.SetTriangles(new[] { 0, 1, 2 }, 1),
            () => m.RecalculateNormals(),
            () => m.RecalculateTangents(),
            () => m.MarkChanged(),
        };
        foreach (var change in changes)
        {
            int before = m.version;
            change();
            Assert.NotEqual(before, m.version);
        }
    }

    [Fact]
    public void NormalsFollowTheClockwiseFront()
    {
        // Seen from −Z (in front of the camera's default view), (0,0) → (0,1) → (1,0) is clockwise.
        var m = Triangle();
        m.RecalculateNormals();
        Assert.All(m.normals, n => Assert.Equal(-Vector3.UnitZ, n));
    }

    [Fact]
    public void VerticesOfADifferentCountDropMismatchedAttributes()
    {
        var m = Triangle();
        m.normals = new Vector3[3];
        m.uv = new Vector2[3];
        m.vertices = new Vector3[4];
        Assert.Empty(m.normals);
        Assert.Empty(m.uv);
        Assert.Equal(4, m.vertexCount);
    }

    /// <summary>
    /// Each key is a fragment expected in Validate's message. The triangle has 3 vertices, so 2
    /// normals or 5 uvs do not match, and index 3 is the first one past the end.
    /// </summary>
    public static TheoryData<string, Action<Mesh>> Broken() => new()
    {
        { "normals", m => m.normals = new Vector3[2] },
        { "uvs", m => m.uv = new Vector2[5] },
        { "multiple of 3", m => m.triangles = new[] { 0, 1 } },
        { "refers to vertex 3", m => m.triangles = new[] { 0, 1, 3 } },
        { "refers to vertex -1", m => m.triangles = new[] { 0, 1, -1 } },
        { "more than 65535", m => m.vertices = new Vector3[70000] },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void ValidateNamesWhatIsWrong(string expected, Action<Mesh> breakIt)
    {
        var m = Triangle();
        // Shows that the mesh is valid beforehand, so the message can only come from the change.
        Assert.Null(m.Validate());
        breakIt(m);
        Assert.Contains(expected, m.Validate());
    }

    [Fact]
    public void SubMeshesKeepTheirOwnTrianglesAndConcatenate()
    {
        var m = new Mesh { vertices = new Vector3[6] };
        m.SetTriangles(new[] { 0, 1, 2 }, 0);
        m.SetTriangles(new[] { 3, 4, 5 }, 1);
        Assert.Equal(2, m.subMeshCount);
        Assert.Equal(new[] { 3, 4, 5 }, m.GetTriangles(1));
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, m.triangles);
        // A submesh index past the last one gives an empty array instead of throwing.
        Assert.Empty(m.GetTriangles(2));
        // Assigning triangles replaces the whole list, so the two submeshes collapse into one.
        m.triangles = new[] { 0, 1, 2 };
        Assert.Equal(1, m.subMeshCount);
    }

    [Fact]
    public void CopyOwnsItsArrays()
    {
        var source = MeshPrimitives.Get("cube")!;
        var copy = source.Copy();
        // The cube is the shared built-in instance; if the copy used its array, this write would
        // change the cube for all other users.
        copy.vertices[0] = new Vector3(9, 9, 9);
        Assert.NotEqual(source.vertices[0], copy.vertices[0]);
        Assert.Equal(source.triangles, copy.triangles);
    }
}
