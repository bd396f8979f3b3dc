using System.Numerics;

namespace Kestrune.Tests;

/// <summary>Grass rectangles and discs: the flat ground meshes they make, replacing their object's mesh, and the blades grown over them.</summary>
[Collection(EngineCollection.Name)]
public sealed class GrassMeshTests : IDisposable
{
    private const string SceneName = "GrassField";
    private readonly HeadlessHost host = new(0.05f);
    private readonly Material blades = new() { name = "blades", sway = 0.08f, double_sided = true };

    public GrassMeshTests()
    {
        SceneCatalog.Register(SceneName, _ => { });
        Assert.True(host.LoadScene(SceneName));
    }

    public void Dispose()
    {
        SceneCatalog.Unregister(SceneName);
        host.Dispose();
    }

    private static Mesh Rect(float w, float h, float s) => new GrassMesh { width = w, height = h, spacing = s }.CreateMesh();

    private static Mesh Disc(float r, float s, int p) => new GrassCircle { radius = r, spacing = s, precision = p }.CreateMesh();

    [Theory]
    [InlineData(4f, 2f, 1f, 15, 8)]
    [InlineData(1f, 1f, 1f, 4, 1)]
    [InlineData(3f, 1f, 0.5f, 21, 12)]
    [InlineData(1f, 1f, 2f, 1, 0)] // the spacing rounds both sides to nothing: one vertex, no cell
    [InlineData(1f, 3f, 2f, 3, 0)] // no column: vertices up one side, no triangle
    [InlineData(0.005f, 1f, 1f, 0, 0)]
    [InlineData(1f, 1f, 0f, 0, 0)]
    public void ARectangleHasAVertexAtEveryCornerOfItsCells(float w, float h, float s, int vertices, int cells)
    {
        // Two triangles, six indices, per cell: 4 × 2 every metre is 15 vertices and 8 cells.
        Mesh m = Rect(w, h, s);
        Assert.Equal("GrassMesh", m.name);
        Assert.Equal(vertices, m.vertexCount);
        Assert.Equal(cells * 6, m.triangles.Length);
    }

    [Fact]
    public void ARectangleIsCentredFlatAndFacesUpRowByRow()
    {
        Mesh m = Rect(4f, 2f, 1f);
        Assert.Equal(new Vector3(-2f, 0f, -1f), m.vertices[0]);
        Assert.Equal(new Vector3(-1f, 0f, -1f), m.vertices[1]);
        Assert.Equal(new Vector3(-2f, 0f, 0f), m.vertices[5]);
        Assert.Equal(new Vector3(2f, 0f, 1f), m.vertices[14]);
        Assert.Equal(new Vector2(0.25f, 0f), m.uv[1]);
        Assert.Equal(new Vector2(1f, 1f), m.uv[14]);
        Assert.All(m.normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.All(m.tangents, t => Assert.Equal(new Vector4(-1f, 0f, 0f, -1f), t));
        // The first cell: (V, U + 1, V + 1) and (V, U, U + 1) with U the vertex above V.
        Assert.Equal([0, 6, 1, 0, 5, 6], m.triangles[..6]);
        Assert.Equal([8, 14, 9, 8, 13, 14], m.triangles[^6..]);
    }

    [Theory]
    [InlineData(2f, 1f, 8, 2)]
    [InlineData(1f, 1f, 10, 1)]
    [InlineData(0.3f, 1f, 6, 1)] // a radius under the spacing still has its one ring
    [InlineData(3f, 0.7f, 12, 4)]
    public void ADiscHasItsRingsAndSectors(float r, float s, int p, int rings)
    {
        Mesh m = Disc(r, s, p);
        Assert.Equal("GrassMesh", m.name);
        Assert.Equal(rings * (p + 1) + 1, m.vertexCount);
        Assert.Equal(p * (6 * rings - 3), m.triangles.Length);
        Assert.Equal(Vector3.Zero, m.vertices[0]);
        Assert.Equal(new Vector2(0.5f, 0.5f), m.uv[0]);
        // The outer ring lies on the radius; the seam's last spoke repeats the first.
        for (int i = 0; i <= p; i++)
            Assert.Equal(r, new Vector2(m.vertices[i * rings + rings].X, m.vertices[i * rings + rings].Z).Length(), 4);
        for (int j = 0; j < rings; j++)
        {
            Assert.Equal(m.vertices[1 + j].X, m.vertices[1 + p * rings + j].X, 4);
            Assert.Equal(m.vertices[1 + j].Z, m.vertices[1 + p * rings + j].Z, 4);
        }
        Assert.All(m.vertices, v => Assert.Equal(0f, v.Y));
        Assert.All(m.uv, uv => Assert.InRange(uv.X, 0f, 1f));
        Assert.All(m.normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.All(m.tangents, t => Assert.Equal(new Vector4(-1f, 0f, 0f, -1f), t));
    }

    [Fact]
    public void ADiscsTrianglesRunFromTheCentreOutEachSector()
    {
        Mesh m = Disc(2f, 1f, 4);
        // a = 2: V(i, j) = 1 + 2i + j. Sector 0: centre (0, V(1,0), V(0,0)), then (V(0,0), V(1,0), V(0,1)) and (V(1,0), V(1,1), V(0,1)).
        Assert.Equal([0, 3, 1, 1, 3, 2, 3, 4, 2], m.triangles[..9]);
        Assert.Equal(new Vector3(2f, 0f, 0f), m.vertices[2]);
        Assert.Equal(new Vector2(1f, 0.5f), m.uv[2]);
    }

    [Theory]
    [InlineData(0, 1f, 1f)]
    [InlineData(-3, 1f, 1f)]
    [InlineData(8, 0.005f, 1f)]
    [InlineData(8, 1f, 0.005f)]
    [InlineData(8, float.NaN, 1f)]
    public void ADiscThatCannotBeMadeIsEmpty(int precision, float radius, float spacing)
    {
        Mesh m = Disc(radius, spacing, precision);
        Assert.Equal((0, 0), (m.vertexCount, m.triangles.Length));
    }

    [Fact]
    public void OnCreationTheObjectsMeshIsReplacedAndBladesGrowOverIt()
    {
        var node = new TemplateNode("patch") { isStatic = true }
            .With<MeshRenderer>(r => r.mesh = MeshPrimitives.Get("cube"))
            .With<GrassMesh>(g =>
            {
                g.width = 3f;
                g.height = 2f;
                g.spacing = 0.5f;
                g.blade_material = blades;
                g.blade_height = 0.4f;
            });
        SceneObject patch = Templates.Instantiate(new ObjectTemplate(node, "Test/patch"), new Vector3(5f, 0f, 5f), Quaternion.Identity);
        Mesh ground = patch.GetComponent<MeshRenderer>()!.mesh!;
        Assert.Equal(("GrassMesh", 35), (ground.name, ground.vertexCount));

        MeshRenderer bladeRenderer = patch.transform.Find("Blades")!.sceneObject.GetComponent<MeshRenderer>()!;
        Mesh b = bladeRenderer.mesh!;
        Assert.Same(blades, bladeRenderer.material);
        Assert.False(bladeRenderer.cast_shadows);
        // Every interior vertex stands for a whole cell and always grows its tuft; edge vertices only sometimes.
        int tufts = b.vertexCount / 9;
        Assert.InRange(tufts, 15, 35);
        Assert.Equal(b.vertexCount / 3 * 3, b.triangles.Length);
        for (int t = 0; t < b.vertexCount; t += 3)
        {
            // Root on the ground, tip up: the second texture coordinate is the wind's share.
            Assert.Equal((0f, 0f, 1f), (b.vertices[t].Y, b.uv[t].Y, b.uv[t + 2].Y));
            Assert.InRange(b.vertices[t + 2].Y, 0.4f * 0.7f - 1e-4f, 0.4f * 1.3f + 1e-4f);
            Assert.InRange(b.vertices[t].X, -1.5f - 0.25f, 1.5f + 0.25f);
        }

        // Made again it is the same patch, and without a blade material there are none.
        var first = b.vertices.ToArray();
        patch.GetComponent<GrassMesh>()!.RefreshMesh();
        Assert.Equal(first, patch.transform.Find("Blades")!.sceneObject.GetComponent<MeshRenderer>()!.mesh!.vertices);
        patch.GetComponent<GrassMesh>()!.blade_material = null;
        patch.GetComponent<GrassMesh>()!.RefreshMesh();
        Assert.Null(patch.transform.Find("Blades"));
    }

    [Fact]
    public void ADiscsCrowdedMiddleGrowsNoDenserThanItsRim()
    {
        var obj = SceneObject.Create("disc");
        var disc = obj.AddComponent<GrassCircle>();
        disc.radius = 3f;
        disc.spacing = 0.3f;
        disc.precision = 40;
        disc.blade_material = blades;
        disc.blades_per_vertex = 1;
        disc.RefreshMesh();
        Mesh b = obj.transform.Find("Blades")!.sceneObject.GetComponent<MeshRenderer>()!.mesh!;
        int inner = 0, outer = 0;
        for (int t = 0; t < b.vertexCount; t += 3)
        {
            float d = new Vector2(b.vertices[t].X, b.vertices[t].Z).Length();
            if (d < 1f)
                inner++;
            else if (d > 2f && d < 2.8f)
                outer++;
        }
        // Per square metre, as a field is: the inner disc has π m², the ring 2.8² − 2² times that.
        float innerDensity = inner / MathF.PI;
        float outerDensity = outer / (MathF.PI * (2.8f * 2.8f - 4f));
        Assert.InRange(innerDensity / outerDensity, 0.6f, 1.5f);
        Assert.InRange(outerDensity, 0.6f / 0.09f, 1.4f / 0.09f);
    }
}
