/*
 * Checks the meshes that MeshPrimitives.Get hands out by name, the seeded shapes of NatureMeshes
 * and the meshes that MeshDetail.For derives from them. The tests recompute geometry from the
 * vertices and triangles themselves: cross products for winding and area, folded minima and maxima
 * for bounds, and ray hits for visibility. AllNames feeds the broad soundness test, while the
 * others list the shapes whose size, facing or side count they pin down. FirstHit is the ray
 * caster behind the visibility test. Get returns one shared instance per name, so the tests only
 * read what they are given.
 */
using System.Numerics;

namespace Kestrune.Tests;

public sealed class MeshPrimitiveTests
{
    /// <summary>
    /// Joins the plain names with names that carry a number after a colon. The number is a seed for
    /// a rock ("rock:7") but a side count for a cylinder or cone ("cylinder:6"), so both ways of
    /// reading it go through the soundness test.
    /// </summary>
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
            // The cross product has length zero when two corners coincide or all three lie on a
            // line. Testing that first keeps a collapsed triangle from being reported as wrongly
            // wound, since its dot product below would be zero too.
            Assert.True(face.LengthSquared() > 0f, name + ": degenerate triangle " + i / 3);
            // The sum is left undivided because only the sign of the dot product counts. On
            // smoothly shaded shapes a single vertex normal may lean away from the face, so the
            // three are judged together.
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
        // The last argument is a number of decimal places, so sizes may differ only by rounding to
        // 3 decimals. The flat shapes must measure 0 on the axis they face along.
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
            // Normalised so that the size of the triangle drops out and the face can be compared
            // directly with a unit axis.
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
        // The seed suffix makes this a generated variant rather than the plain name. Its lowest
        // point must be at Y = 0, so that an object placed at ground height neither floats nor
        // sinks.
        Assert.Equal(0f, MeshPrimitives.Get(name + ":3")!.bounds.min.Y, 4);
    }

    [Fact]
    public void GeneratedShapesDependOnlyOnTheirSeed()
    {
        // The two arrays are built by separate calls and compared element by element, so the order
        // of the vertices must repeat as well as their positions.
        Assert.Equal(NatureMeshes.Rock(5).vertices, NatureMeshes.Rock(5).vertices);
        Assert.Equal(NatureMeshes.Bush(5).colors, NatureMeshes.Bush(5).colors);
        Assert.NotEqual(NatureMeshes.Rock(5).vertices, NatureMeshes.Rock(6).vertices);
        // "rock" is seed 0, and a name always gives the one shared instance.
        Assert.Equal(NatureMeshes.Rock(0).vertices, MeshPrimitives.Get("rock")!.vertices);
        Assert.Same(MeshPrimitives.Get("rock:2"), MeshPrimitives.Get("rock:2"));
    }

    /// <summary>
    /// Names match whole and by case, a number is refused on shapes that take none ("cube:1",
    /// "sphere:8"), and a seed must be a whole number that is not negative. Side counts have limits
    /// at both ends: 2 and 65 are refused. Get answers null instead of throwing, and Exists must
    /// agree with it.
    /// </summary>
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
        // A cylinder costs four triangles a side (64 / 16, 24 / 6), which is two for the wall and
        // one in each cap; a cone costs two (24 / 12, 12 / 6).
        Assert.Equal(triangles, mesh.triangleCount);
        // Every rim corner lies on the circle of radius 0.5, one every 1/sides of a turn.
        var angles = mesh.vertices.Where(p => MathF.Abs(new Vector2(p.X, p.Z).Length() - 0.5f) < 1e-4f)
            .Select(p => (int)MathF.Round((MathF.Atan2(p.X, p.Z) * 180f / MathF.PI + 360f) * 10f) % 3600).Distinct().Count();
        // Angles are counted in tenths of a degree, so copies of a corner shared by wall and cap
        // fall together. Adding 360 lifts negative angles, and the remainder folds a full turn
        // back to 0: -90 degrees becomes 2700. Sixteen sides step by 225, from 0 to 3375, which
        // makes 16 distinct values.
        Assert.Equal(sides, angles);
    }

    /// <summary>
    /// A bush or a rock leaves out the facets no one can see (inside another of a bush's lumps,
    /// or flat on the ground under it): seen from anywhere above the ground, every sight line
    /// meets it where it meets the whole shape.
    /// </summary>
    [Theory]
    [InlineData("bush", 0)]
    [InlineData("bush", 7)]
    [InlineData("bush", 40)]
    [InlineData("rock", 0)]
    [InlineData("rock", 3)]
    public void AnOutdoorShapeDrawsOnlyTheFacetsThatCanBeSeen(string shape, int seed)
    {
        // Both meshes come from the same seed, so the untrimmed one serves as the reference for
        // what a viewer should meet.
        var whole = shape == "bush" ? NatureMeshes.Bush(seed, 1, trim: false) : NatureMeshes.Rock(seed, 1, trim: false);
        var trimmed = shape == "bush" ? NatureMeshes.Bush(seed) : NatureMeshes.Rock(seed);
        Assert.True(trimmed.triangleCount < whole.triangleCount * 0.9f, trimmed.triangleCount + " of " + whole.triangleCount);
        // Compared exactly: leaving facets out must not shrink the box, even when the ones flat on
        // the ground go.
        Assert.Equal(whole.bounds.min, trimmed.bounds.min);
        Assert.Equal(whole.bounds.max, trimmed.bounds.max);
        var box = whole.bounds;
        // A fixed start for each seed makes the sequence repeat, so the sight line number in a
        // failure message names the same line on the next run.
        uint state = 12345u + (uint)seed;
        float Next()
        {
            state = state * 1664525u + 1013904223u;
            // Dropping the low 8 bits, the least random ones of such a generator, leaves 24.
            // Divided by 2^24 they give a value from 0 up to but not including 1, which a float
            // holds exactly.
            return (state >> 8) / 16777216f;
        }
        int hits = 0;
        for (int i = 0; i < 3000; i++)
        {
            // From a few metres off, above the ground, towards a point of the bush's box.
            float yaw = Next() * MathF.Tau, pitch = Next() * 1.5f;
            // Pitch stays between 0 and 1.5 radians (about 86 degrees), so the eye is 3 units from
            // the box's centre and not below its height. From underneath, the missing ground
            // facets would show.
            var eye = box.center + 3f * new Vector3(MathF.Cos(pitch) * MathF.Sin(yaw), MathF.Sin(pitch), MathF.Cos(pitch) * MathF.Cos(yaw));
            var target = box.min + new Vector3(Next(), Next(), Next()) * box.size;
            var dir = Vector3.Normalize(target - eye);
            float a = FirstHit(whole, eye, dir), b = FirstHit(trimmed, eye, dir);
            if (float.IsFinite(a))
                hits++;
            // Equality is tried first for lines that miss both meshes: infinity minus infinity is
            // NaN, which would fail the tolerance test. A line that hits only one mesh gives an
            // infinite difference and fails.
            Assert.True(a == b || MathF.Abs(a - b) < 1e-4f, "sight line " + i + ": " + a + " against " + b);
        }
        // Misses agree trivially, so at least a third of the 3000 lines must really meet the shape
        // for the comparison to mean anything.
        Assert.True(hits > 1000, hits + " sight lines met the bush");
    }

    /// <summary>
    /// Tests the ray against each triangle in turn and keeps the smallest distance, or positive
    /// infinity when nothing is hit. Distances are in world units only while dir has length 1. Both
    /// sides of a triangle count, because the sign of the determinant is not checked.
    /// </summary>
    private static float FirstHit(Mesh mesh, Vector3 from, Vector3 dir)
    {
        var v = mesh.vertices;
        var t = mesh.triangles;
        float best = float.PositiveInfinity;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 e1 = v[t[i + 1]] - v[t[i]], e2 = v[t[i + 2]] - v[t[i]];
            Vector3 h = Vector3.Cross(dir, e2);
            float det = Vector3.Dot(e1, h);
            // A determinant near zero means that the ray runs parallel to the triangle, and the
            // divisions below would blow up.
            if (MathF.Abs(det) < 1e-12f)
                continue;
            Vector3 s = from - v[t[i]];
            float u = Vector3.Dot(s, h) / det;
            Vector3 q = Vector3.Cross(s, e1);
            float w = Vector3.Dot(dir, q) / det;
            float d = Vector3.Dot(e2, q) / det;
            // u and w place the hit inside the triangle. Edges are included, so a ray through the
            // seam between two triangles is not lost; d > 0 drops hits behind the start.
            if (u >= 0f && w >= 0f && u + w <= 1f && d > 0f)
                best = MathF.Min(best, d);
        }
        return best;
    }

    /// <summary>The rings of a round shape close at its poles in a fan, without a ring of slivers that cost as much as real faces.</summary>
    [Theory]
    [InlineData("sphere", 288)]
    [InlineData("capsule", 256)]
    public void RoundShapesCloseAtThePolesWithoutSlivers(string name, int triangles)
    {
        foreach (var mesh in new[] { MeshPrimitives.Get(name)!, MeshDetail.For(MeshPrimitives.Get(name)!, 20f), MeshDetail.For(MeshPrimitives.Get(name)!, 4f) })
        {
            var v = mesh.vertices;
            var t = mesh.triangles;
            for (int i = 0; i < t.Length; i += 3)
            {
                // Half the length of the cross product is the triangle's area. A ring of quads
                // drawn into a pole would leave triangles with two corners at one point and an
                // area of about 0.
                float area = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Length() / 2f;
                Assert.True(area > 1e-4f, mesh.name + ": triangle " + i / 3 + " has an area of " + area);
            }
        }
        Assert.Equal(triangles, MeshPrimitives.Get(name)!.triangleCount);
    }
}
