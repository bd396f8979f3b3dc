using System.Numerics;

namespace Kestrune.Tests;

public sealed class MeshPrimitiveTests
{
    public static TheoryData<string> AllNames()
    {
        var data = new TheoryData<string>();
        foreach (var n in MeshPrimitives.names)
            data.Add(n);
        foreach (var n in new[] { "rock:1", "rock:7", "crown:2", "pine:3", "bush:4", "ground:5", "patch:6", "cylinder:6", "cone:3" })
            data.Add(n);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void BuiltInMeshesAreSoundLowPolyAndWoundToMatchTheirNormals(string name)
    {
        var mesh = MeshPrimitives.Get(name);
        Assert.NotNull(mesh);
        Assert.Null(mesh!.Validate());
        Assert.Equal(mesh.vertexCount, mesh.normals.Length);
        Assert.Equal(mesh.vertexCount, mesh.uv.Length);
        Assert.Equal(mesh.vertexCount, mesh.tangents.Length);
        Assert.InRange(mesh.triangleCount, 2, 1200);

        // Fronts are clockwise: the face normal cross(b - a, c - a) must agree with the vertex normals.
        var v = mesh.vertices;
        var n = mesh.normals;
        var t = mesh.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(face.LengthSquared() > 0f, name + ": degenerate triangle " + i / 3);
            Vector3 avg = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            Assert.True(Vector3.Dot(face, avg) > 0f, name + ": triangle " + i / 3 + " is wound against its normals");
        }

        // The bounds are those of the vertices (to rounding).
        var b = mesh.bounds;
        Assert.True(Vector3.Distance(b.min, v.Aggregate(Vector3.Min)) < 1e-5f, name + ": bounds min " + b.min);
        Assert.True(Vector3.Distance(b.max, v.Aggregate(Vector3.Max)) < 1e-5f, name + ": bounds max " + b.max);
    }

    [Theory]
    [InlineData("cube")]
    [InlineData("sphere")]
    [InlineData("icosphere")]
    [InlineData("cylinder")]
    [InlineData("cone")]
    [InlineData("capsule")]
    [InlineData("cylinder:6")]
    [InlineData("cone:6")]
    public void ClosedBasicShapesFaceOutwardsAndAreCentred(string name)
    {
        var mesh = MeshPrimitives.Get(name)!;
        var v = mesh.vertices;
        var t = mesh.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            Vector3 face = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(face, (a + b + c) / 3f) > 0f, name + ": triangle " + i / 3 + " faces inwards");
        }
        Assert.True(Vector3.Distance(Vector3.Zero, mesh.bounds.center) < 1e-4f);
    }

    [Theory]
    [InlineData("cube", 1f, 1f, 1f)]
    [InlineData("sphere", 1f, 1f, 1f)]
    [InlineData("cylinder", 1f, 1f, 1f)]
    [InlineData("cone", 1f, 1f, 1f)]
    [InlineData("capsule", 1f, 2f, 1f)]
    [InlineData("cylinder:8", 1f, 1f, 1f)]
    [InlineData("cone:4", 1f, 1f, 1f)]
    [InlineData("plane", 1f, 0f, 1f)]
    [InlineData("quad", 1f, 1f, 0f)]
    public void BasicShapesHaveTheDocumentedSize(string name, float x, float y, float z)
    {
        var size = MeshPrimitives.Get(name)!.bounds.size;
        Assert.Equal(x, size.X, 3);
        Assert.Equal(y, size.Y, 3);
        Assert.Equal(z, size.Z, 3);
    }

    [Theory]
    [InlineData("plane", 0f, 1f, 0f)]
    [InlineData("quad", 0f, 0f, -1f)]
    public void FlatShapesFaceTheDocumentedWay(string name, float x, float y, float z)
    {
        var mesh = MeshPrimitives.Get(name)!;
        var v = mesh.vertices;
        var t = mesh.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Normalize(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]));
            Assert.Equal(new Vector3(x, y, z), face);
        }
    }

    [Theory]
    [InlineData("rock")]
    [InlineData("pine")]
    [InlineData("bush")]
    [InlineData("patch")]
    public void StandingNatureShapesRestOnTheOrigin(string name)
    {
        Assert.Equal(0f, MeshPrimitives.Get(name + ":3")!.bounds.min.Y, 4);
    }

    [Fact]
    public void GeneratedShapesDependOnlyOnTheirSeed()
    {
        Assert.Equal(NatureMeshes.Rock(5).vertices, NatureMeshes.Rock(5).vertices);
        Assert.Equal(NatureMeshes.Bush(5).colors, NatureMeshes.Bush(5).colors);
        Assert.NotEqual(NatureMeshes.Rock(5).vertices, NatureMeshes.Rock(6).vertices);
        // "rock" is seed 0, and a name always gives the one shared instance.
        Assert.Equal(NatureMeshes.Rock(0).vertices, MeshPrimitives.Get("rock")!.vertices);
        Assert.Same(MeshPrimitives.Get("rock:2"), MeshPrimitives.Get("rock:2"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("cub")]
    [InlineData("Cube")]
    [InlineData("cube:1")]
    [InlineData("rock:")]
    [InlineData("rock:-1")]
    [InlineData("rock:x")]
    [InlineData("cylinder:2")]
    [InlineData("cone:65")]
    [InlineData("sphere:8")]
    public void UnknownNamesGiveNoMesh(string name)
    {
        Assert.Null(MeshPrimitives.Get(name));
        Assert.False(MeshPrimitives.Exists(name));
    }

    [Theory]
    [InlineData("cylinder", 16, 64)]
    [InlineData("cylinder:6", 6, 24)]
    [InlineData("cone", 12, 24)]
    [InlineData("cone:6", 6, 12)]
    public void ACylinderOrConeHasTheSidesItsNameGives(string name, int sides, int triangles)
    {
        var mesh = MeshPrimitives.Get(name)!;
        Assert.Equal(triangles, mesh.triangleCount);
        // Every rim corner lies on the circle of radius 0.5, one every 1/sides of a turn.
        var angles = mesh.vertices.Where(p => MathF.Abs(new Vector2(p.X, p.Z).Length() - 0.5f) < 1e-4f)
            .Select(p => (int)MathF.Round((MathF.Atan2(p.X, p.Z) * 180f / MathF.PI + 360f) * 10f) % 3600).Distinct().Count();
        Assert.Equal(sides, angles);
    }
}
